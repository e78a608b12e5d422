using System.Diagnostics;

namespace Fray.Bench.Battle;

// A stage and its plain loop timed in alternation, frame by frame, so that load from other processes falls on both
// alike; the bytes are the stage's own, on this thread.
static class PairedTiming
{
    public readonly record struct Result(double[] Stage, double[] Plain, long BytesPerFrame)
    {
        public double StageMedian => Stage[Stage.Length / 2];
        public double PlainMedian => Plain[Plain.Length / 2];
    }

    /// <summary>Times both after the warm-up (and at least <paramref name="warmSeconds"/>: the JIT's tiers settle by
    /// time, not by count); the samples come back sorted, in microseconds.</summary>
    public static Result Run(Action stage, Action plain, int warmup, int frames, double warmSeconds = 0)
    {
        var warm = Stopwatch.StartNew();
        for (var i = 0; i < warmup || warm.Elapsed.TotalSeconds < warmSeconds; i++)
        {
            stage();
            plain();
        }
        var stageTimes = new double[frames];
        var plainTimes = new double[frames];
        long bytes = 0;
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            stage();
            stageTimes[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            start = Stopwatch.GetTimestamp();
            plain();
            plainTimes[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        Array.Sort(stageTimes);
        Array.Sort(plainTimes);
        return new Result(stageTimes, plainTimes, bytes / frames);
    }
}
