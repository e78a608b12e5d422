using System.Diagnostics;

namespace Fray.Bench.Battle;

// Quick figures for the factory frame without BenchmarkDotNet: the mean and median of 100 frames, with the bytes
// the frame allocates on this thread. 100 frames run first so tiered compilation has finished with the hot paths;
// without that the figures mix tier-0 and optimised code and swing by a factor of two between runs.
public static class FactoryQuickRun
{
    public static void Run()
    {
        var bench = new FactoryFrameBench();
        bench.Setup();
        const int warmup = 100, frames = 100;
        for (var i = 0; i < warmup; i++)
        {
            bench.PrepareFrame();
            bench.FactoryFrame();
        }
        var times = new double[frames];
        long bytes = 0;
        for (var i = 0; i < frames; i++)
        {
            bench.PrepareFrame();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            bench.FactoryFrame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Array.Sort(times);
        Console.WriteLine($"{FactoryFrameBench.Bullets} bullets + {FactoryFrameBench.DamageNumbers} damage numbers: {times.Average():F3} ms per frame "
            + $"(median {times[frames / 2]:F3}, best {times[0]:F3}), {bytes / frames} B allocated");
        bench.Cleanup();
    }
}
