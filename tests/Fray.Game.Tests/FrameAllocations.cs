namespace Fray.Game.Tests;

/// <summary>
/// Bytes a warm frame allocates on the test's thread. A parallel job's per-thread scratch is made the first time a
/// thread takes one of its batches, which on a busy machine can happen frames after the warm-up; that cost is paid
/// once, so the steadiest of a few frames is what a frame costs.
/// </summary>
static class FrameAllocations
{
    /// <summary>The least that <paramref name="frame"/> allocates over a few tries; <paramref name="prepare"/> (the test's own
    /// set-up of each frame, given the try's index) runs before each try and is not counted.</summary>
    public static long Steadiest(Action frame, Action<int>? prepare = null, int tries = 8)
    {
        var least = long.MaxValue;
        for (var i = 0; i < tries && least > 0; i++)
        {
            prepare?.Invoke(i);
            var before = GC.GetAllocatedBytesForCurrentThread();
            frame();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
