// The CPU time the calling thread has used, for script budgets: a script's budget is what the script itself costs,
// so other threads and processes taking the cores (a busy machine, the physics workers, a build) do not use it up.
// Linux and Windows ask the kernel for the thread's own clock; elsewhere, or when that call fails, it falls back to
// wall-clock time, which is what a budget measured before.
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Fray.Engine.Scripting;

internal static partial class ThreadCpuClock
{
    const int ClockThreadCpuTimeId = 3;
    static readonly double StopwatchToNanoseconds = 1e9 / Stopwatch.Frequency;
    static volatile int _source = OperatingSystem.IsLinux() ? 1 : OperatingSystem.IsWindows() ? 2 : 0;

    /// <summary>True while the thread's own CPU clock is read; false once it fell back to wall-clock time.</summary>
    public static bool IsThreadTime => _source != 0;

    /// <summary>Nanoseconds of CPU time of the calling thread (or of wall-clock time, see <see cref="IsThreadTime"/>).</summary>
    public static long Now()
    {
        try
        {
            switch (_source)
            {
                case 1:
                    if (clock_gettime(ClockThreadCpuTimeId, out var ts) == 0) return ts.Seconds * 1_000_000_000L + ts.Nanoseconds;
                    break;
                case 2:
                    if (GetThreadTimes(GetCurrentThread(), out _, out _, out var kernel, out var user)) return (kernel + user) * 100;
                    break;
                default:
                    return Wall();
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException or BadImageFormatException)
        {
        }
        _source = 0;
        return Wall();
    }

    static long Wall() => (long)(Stopwatch.GetTimestamp() * StopwatchToNanoseconds);

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", SetLastError = false)]
    private static partial int clock_gettime(int clockId, out TimeSpec time);

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetCurrentThread();

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool GetThreadTimes(IntPtr thread, out long creation, out long exit, out long kernel, out long user);
}
