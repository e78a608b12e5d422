using BenchmarkDotNet.Attributes;
using Fray.Engine;
using Fray.Engine.Backend;
using Fray.Engine.Backend.Headless;

namespace Fray.Bench;

// What the main-thread guard adds to a draw call on the main thread: the same thousand rectangles drawn straight
// into the headless backend (the baseline) and through the guarded seam the game holds.
[MemoryDiagnoser]
public class MainThreadGuardBench
{
    const int Calls = 1000;
    IDrawBackend _raw = null!;
    IDrawBackend _guarded = null!;

    [GlobalSetup]
    public void Setup()
    {
        var backends = HeadlessBackends.Create();
        _raw = backends.Draw;
        _guarded = MainThreadBackends.Guard(backends, new MainThread()).Draw;
    }

    [Benchmark(Baseline = true)]
    public int Raw()
    {
        for (var i = 0; i < Calls; i++) _raw.DrawRectangle(new ScreenRect(i, i, 10, 10), Color.White);
        return _raw.RenderWidth;
    }

    [Benchmark]
    public int Guarded()
    {
        for (var i = 0; i < Calls; i++) _guarded.DrawRectangle(new ScreenRect(i, i, 10, 10), Color.White);
        return _guarded.RenderWidth;
    }
}
