namespace Fray.Engine.Tests;

/// <summary>
/// Bytes a warm frame allocates on the test's thread. A cost paid once (the first time this thread takes a batch of a
/// parallel job, a method's later compilation), which on a busy machine can land in any frame, is not a per-frame
/// cost: the steadiest of a few frames is what a frame costs.
/// </summary>
static class Allocations
{
    public static long Steadiest(Action frame, int tries)
    {
        var least = long.MaxValue;
        for (var i = 0; i < tries && least > 0; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            frame();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
