// A chunk job over a managed column follows one reference per row to an object somewhere on the heap, and then maybe
// a second from that one: each load waits for the one before it. Asking for the objects some rows ahead lets those
// loads run side by side with the work on the current row.
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Fray.Engine.Ecs;

/// <summary>Hints to the processor to start loading memory that a loop is about to read.</summary>
public static class Prefetch
{
    /// <summary>
    /// Starts loading the first <paramref name="lines"/> cache lines (1 to 4) of <paramref name="obj"/>; nothing for
    /// null, for no lines, or where the processor has no such hint. A hint never faults: one for an object the collector has
    /// moved since only wastes the load.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? obj, int lines = 2)
    {
        if (obj is null || lines <= 0 || !Sse.IsSupported) return;
        var address = (byte*)Unsafe.As<object, nint>(ref obj);
        Sse.Prefetch0(address);
        if (lines > 1) Sse.Prefetch0(address + 64);
        if (lines > 2) Sse.Prefetch0(address + 128);
        if (lines > 3) Sse.Prefetch0(address + 192);
    }
}
