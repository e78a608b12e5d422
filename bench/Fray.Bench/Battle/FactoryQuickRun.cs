using System.Diagnostics;

namespace Fray.Bench.Battle;

// Quick figures for the factory frame without BenchmarkDotNet: the mean of 50 frames after warm-up, with the bytes
// the frame allocates on this thread.
public static class FactoryQuickRun
{
    public static void Run()
    {
        var bench = new FactoryFrameBench();
        bench.Setup();
        var sw = new Stopwatch();
        double total = 0;
        long bytes = 0;
        const int frames = 50;
        for (var i = 0; i < frames; i++)
        {
            bench.PrepareFrame();
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            bench.FactoryFrame();
            sw.Stop();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            total += sw.Elapsed.TotalMilliseconds;
        }
        Console.WriteLine($"{FactoryFrameBench.Bullets} bullets + {FactoryFrameBench.DamageNumbers} damage numbers: {total / frames:F3} ms per frame, "
            + $"{bytes / frames} B allocated");
        bench.Cleanup();
    }
}
