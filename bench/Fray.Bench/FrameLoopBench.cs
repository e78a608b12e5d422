/*
 * Runs the same 64 tiny callbacks once through FrameLoop.RunFrame and once from a plain array, so
 * the gap between the rows is the loop's own cost.
 */
using BenchmarkDotNet.Attributes;
using Fray.Engine;

namespace Fray.Bench;

// The loop's own cost per frame with a typical number of callbacks, beside calling them directly.
[MemoryDiagnoser]
public class FrameLoopBench
{
    const int Callbacks = 64;
    FrameLoop _loop = null!;
    Action<FrameTime>[] _direct = null!;
    long _sink;

    [GlobalSetup]
    public void Setup()
    {
        _loop = new FrameLoop();
        _direct = new Action<FrameTime>[Callbacks];
        for (var i = 0; i < Callbacks; i++)
        {
            _direct[i] = t => _sink += t.FrameCount;
            // i % 13 spreads them over phases 0 to 12: five callbacks each, but four in phase 12.
            _loop.Add((FramePhase)(i % 13), "cb" + i, _direct[i]);
        }
    }

    [Benchmark(Baseline = true)]
    public void DirectCalls()
    {
        var t = new FrameTime(0.016f, 0.016f, 0, 0, 1, 1);
        foreach (var cb in _direct) cb(t);
    }

    [Benchmark]
    public void LoopFrame() => _loop.RunFrame(0.016f);
}
