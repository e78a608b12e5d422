// The count of the sound system's error lines, kept off the console.
using System.Runtime.InteropServices;

namespace Fray.Desktop.Backend;

// The sound system's own error lines (dozens of "ALSA lib ..." lines on a machine with no sound card) are counted
// instead of printed: the program says once that sound is off.
static unsafe class AlsaErrors
{
    public sealed class Counter
    {
        public int Count => _count;
    }

    static int _count;
    static readonly Counter Shared = new();

    public static Counter Silence()
    {
        if (!OperatingSystem.IsLinux()) return Shared;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return Shared;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var set)) return Shared;
        // The handler is variadic in C; the fixed arguments come first and the rest is never read.
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set)(&OnError);
        return Shared;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static void OnError(nint file, int line, nint function, int error, nint format) => Interlocked.Increment(ref _count);
}
