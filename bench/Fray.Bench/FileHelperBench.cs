/*
 * Times FileHelper's two scrambling versions in both directions beside a one-constant XOR copy, at
 * two sizes. Setup scrambles the plain bytes once with each version, so the unscramble rows time
 * CopyTo alone.
 */
using BenchmarkDotNet.Attributes;
using Fray;

namespace Fray.Bench;

// Scrambling a saved text or a table, beside a plain copy that XORs every byte with one constant.
[MemoryDiagnoser]
public class FileHelperBench
{
    [Params(1024, 65536)]
    public int Size;

    byte[] _plain = null!;
    byte[] _scrambled3 = null!;
    byte[] _scrambled4 = null!;

    [GlobalSetup]
    public void Setup()
    {
        _plain = new byte[Size];
        // The fixed seed gives the same bytes in each run.
        new Random(1).NextBytes(_plain);
        _plain[0] = 0xEF;
        _scrambled3 = FileHelper.CopyFrom(_plain, 3);
        _scrambled4 = FileHelper.CopyFrom(_plain, 4);
    }

    [Benchmark(Baseline = true)]
    public byte[] PlainXorCopy()
    {
        // Three bytes longer than the input: the copy starts at index 3 and the first three stay
        // zero.
        var output = new byte[_plain.Length + 3];
        for (var i = 0; i < _plain.Length; i++) output[i + 3] = (byte)(_plain[i] ^ 0x5A);
        return output;
    }

    [Benchmark]
    public byte[] ScrambleVersion3() => FileHelper.CopyFrom(_plain, 3);

    [Benchmark]
    public byte[] ScrambleVersion4() => FileHelper.CopyFrom(_plain, 4);

    [Benchmark]
    public byte[] UnscrambleVersion3() => FileHelper.CopyTo(_scrambled3);

    [Benchmark]
    public byte[] UnscrambleVersion4() => FileHelper.CopyTo(_scrambled4);
}
