// Sleeping on an int and waking its sleepers straight through the kernel (Linux futex), for the job workers. The
// runtime's Monitor wait and pulse go through its own wait objects, a mutex and a condition variable: about 7 us of
// the waking thread per wake-up on these machines, paid on the scheduling thread for every job of a frame. The word
// must stay where it is while anyone sleeps on it (an array on the pinned heap).
using System.Runtime.InteropServices;

namespace Fray.Engine.Ecs;

internal static partial class Futex
{
    const int WaitPrivate = 128;
    const int WakePrivate = 129;

    static readonly long SyscallNumber = RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 => 202,
        Architecture.Arm64 => 98,
        _ => -1,
    };

    /// <summary>Whether the kernel call is there: Linux on x64 or arm64, and the call answered (a sandbox may refuse it).</summary>
    public static readonly bool Available = Probe();

    static int _probe;

    static bool Probe()
    {
        if (!OperatingSystem.IsLinux() || SyscallNumber < 0) return false;
        try
        {
            // Waking no one on a word nobody sleeps on answers 0; a refused call answers -1.
            return syscall(SyscallNumber, ref _probe, WakePrivate, 1, IntPtr.Zero) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Sleeps while <paramref name="word"/> holds <paramref name="expected"/>; may return early (a signal, a
    /// stray wake-up), so callers check again.</summary>
    public static void Wait(ref int word, int expected) => syscall(SyscallNumber, ref word, WaitPrivate, expected, IntPtr.Zero);

    /// <summary>Wakes every thread sleeping on <paramref name="word"/>.</summary>
    public static void WakeAll(ref int word) => syscall(SyscallNumber, ref word, WakePrivate, int.MaxValue, IntPtr.Zero);

    [LibraryImport("libc", SetLastError = false)]
    private static partial long syscall(long number, ref int word, int operation, int value, IntPtr timeout);
}
