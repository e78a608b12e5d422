// Views posed chunk by chunk in two passes: scene roots, each moving only itself and what hangs below it, on every
// core; then, only when there are any, the few under another object (they read their parent's pose) on this thread.
using Fray.Engine.Ecs;

namespace Fray;

sealed class RootsFirstPass
{
    int _parented;

    /// <summary>Runs the roots' pass on every core (in slices of <paramref name="minBatch"/>, on this thread up to
    /// <paramref name="inlineUpTo"/> rows), then the parented pass if the first one left any view to it.</summary>
    public void Run<TJob>(EntityQuery query, in TJob roots, in TJob parented, int minBatch = EntityQuery.DefaultMinBatch, int inlineUpTo = 0) where TJob : struct, IJobChunk
    {
        _parented = 0;
        query.RunChunksParallel(roots, minBatch, inlineUpTo);
        if (_parented > 0) query.RunChunks(parented);
    }

    /// <summary>Whether this pass leaves the view to the other one; the roots' pass counts what it leaves.</summary>
    public bool Leaves(bool hasParent, bool parentedPass)
    {
        if (hasParent == parentedPass) return false;
        if (!parentedPass) Interlocked.Increment(ref _parented);
        return true;
    }
}
