/*
 * Compares a table read through the in-memory zip cache with a look-up of a finished string. Setup
 * builds a synthetic archive, loads it into the static XResource cache and reads one table back as
 * the baseline's text, so both read benchmarks return the same content. The archive bytes stay in
 * a field so the fill benchmark can load them again. QuickRun calls Setup itself and times the
 * same methods with a stopwatch.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;

namespace Fray.Bench.Resource;

// A table read from the in-memory text archive (entry-name mapping, unscrambling and decoding on every read),
// beside a plain dictionary of already-decoded texts; and filling the cache from an archive of 200 entries.
[MemoryDiagnoser]
public class XResourceBench
{
    readonly Dictionary<string, string> _decoded = new(StringComparer.Ordinal);
    byte[] _archive = null!;

    [GlobalSetup]
    public void Setup()
    {
        Fray.Engine.Diagnostics.Log.ConsoleEnabled = false;
        XPlatform.IsWindowsBuildDebug = false;
        _archive = SampleArchive(200, 8 * 1024);
        XResource.FillZipCache(_archive);
        // Must follow the fill: the path Tables/T42.tab is served from the archive entry named
        // Tables_T42.tab.
        _decoded["Tables/T42.tab"] = XResource.LoadTableText("Tables/T42.tab");
    }

    /// <summary>An archive of <paramref name="entries"/> table texts of <paramref name="size"/> bytes each.</summary>
    public static byte[] SampleArchive(int entries, int size)
    {
        using var ms = new MemoryStream();
        // Disposing the archive writes its central directory, so the bytes may be taken only after
        // this block ends.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            var row = Encoding.UTF8.GetBytes("1\t2.5\tname\ttrue\t1,2,3\n");
            for (var i = 0; i < entries; i++)
            {
                // A zip in Create mode allows one open entry at a time; this using closes it
                // before the next pass.
                using var s = zip.CreateEntry("Tables_T" + i + ".tab").Open();
                s.Write(Encoding.UTF8.GetPreamble());
                // Whole rows only, so the size rounds up: 8192 bytes at 22 per row give 373 rows,
                // 8206 bytes, plus the 3-byte preamble.
                for (var n = 0; n < size; n += row.Length) s.Write(row);
            }
        }
        return ms.ToArray();
    }

    [Benchmark(Baseline = true)]
    public string DecodedDictionary() => _decoded["Tables/T42.tab"];

    [Benchmark]
    public string LoadTableTextFromCache() => XResource.LoadTableText("Tables/T42.tab");

    [Benchmark]
    public int FillCache200Entries()
    {
        XResource.FillZipCache(_archive);
        return XResource.ZipTextCache.Count;
    }

    /// <summary>Quick Stopwatch figures (dotnet run -c Release --project bench/Fray.Bench -- resources).</summary>
    public static void QuickRun()
    {
        var bench = new XResourceBench();
        bench.Setup();
        var fill = Best(20, () => bench.FillCache200Entries());
        // One read is too short to time alone, so 1,000 are timed and divided, leaving
        // milliseconds per read.
        var read = Best(20, () => { for (var i = 0; i < 1000; i++) bench.LoadTableTextFromCache(); }) / 1000;
        var plain = Best(20, () => { for (var i = 0; i < 1000; i++) bench.DecodedDictionary(); }) / 1000;
        Console.WriteLine($"fill cache from a 200-entry archive ({bench._archive.Length / 1024} KiB): {fill:F2} ms");
        Console.WriteLine($"LoadTableText of an 8 KiB table from the cache: {read * 1000:F2} us (plain decoded dictionary {plain * 1000:F3} us)");
    }

    /// <summary>
    /// Keeps the lowest time in milliseconds, which drops JIT warm-up and stray pauses from the
    /// figure.
    /// </summary>
    static double Best(int runs, Action action)
    {
        var best = double.MaxValue;
        for (var i = 0; i < runs; i++)
        {
            var sw = Stopwatch.StartNew();
            action();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
        }
        return best;
    }
}
