// Keeps the display from blanking while the game asks for it, through whatever the desktop offers: on Linux the
// desktop's screen-saver inhibit call on the session bus and the X screen saver's suspend, on Windows the
// execution state, on macOS a power assertion. Every native call is guarded: a missing library, symbol or service
// only means that way is not there; none at all is said once, and nothing here may take the game down.
using System.Runtime.InteropServices;
using Fray.Engine.Diagnostics;

namespace Fray.Desktop.Backend;

sealed class DisplaySleepInhibitor : IDisposable
{
    const string AppName = "Fray";
    const string Reason = "A battle is running";

    bool _active;
    bool _saidNone, _saidWays;
    // Linux
    IntPtr _xDisplay;
    IntPtr _bus;
    uint _busCookie;
    bool _busInhibited;
    // macOS
    uint _assertion;
    bool _asserted;

    public void Set(bool keepAwake)
    {
        if (keepAwake == _active) return;
        _active = keepAwake;
        var any = false;
        try
        {
            if (OperatingSystem.IsWindows()) any = Windows(keepAwake);
            else if (OperatingSystem.IsMacOS()) any = MacOs(keepAwake);
            else if (OperatingSystem.IsLinux()) any = Linux(keepAwake);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or MarshalDirectiveException)
        {
            Log.Warning("keeping the display awake failed: " + e.Message);
            any = true;   // a way was there but broke: said as such, not as none
        }
        if (keepAwake && !any && !_saidNone)
        {
            _saidNone = true;
            Log.Info("this desktop offers no way to keep the display awake: it may blank during a long battle");
        }
    }

    public void Dispose() => Set(false);

    // ---- Windows: the thread's execution state ------------------------------------------------------------

    const uint EsContinuous = 0x80000000, EsDisplayRequired = 0x00000002;

    [DllImport("kernel32")]
    static extern uint SetThreadExecutionState(uint flags);

    static bool Windows(bool keepAwake) => SetThreadExecutionState(keepAwake ? EsContinuous | EsDisplayRequired : EsContinuous) != 0;

    // ---- macOS: a display power assertion ------------------------------------------------------------------

    const string IoKit = "/System/Library/Frameworks/IOKit.framework/IOKit";
    const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";
    const uint AssertionLevelOn = 255;
    const uint CfStringUtf8 = 0x08000100;

    [DllImport(IoKit)]
    static extern int IOPMAssertionCreateWithName(IntPtr type, uint level, IntPtr name, out uint id);

    [DllImport(IoKit)]
    static extern int IOPMAssertionRelease(uint id);

    [DllImport(CoreFoundation)]
    static extern IntPtr CFStringCreateWithCString(IntPtr allocator, [MarshalAs(UnmanagedType.LPUTF8Str)] string text, uint encoding);

    [DllImport(CoreFoundation)]
    static extern void CFRelease(IntPtr value);

    bool MacOs(bool keepAwake)
    {
        if (!keepAwake)
        {
            if (_asserted) IOPMAssertionRelease(_assertion);
            _asserted = false;
            return true;
        }
        var type = CFStringCreateWithCString(IntPtr.Zero, "PreventUserIdleDisplaySleep", CfStringUtf8);
        var name = CFStringCreateWithCString(IntPtr.Zero, AppName + ": " + Reason, CfStringUtf8);
        try { _asserted = IOPMAssertionCreateWithName(type, AssertionLevelOn, name, out _assertion) == 0; }
        finally
        {
            if (type != IntPtr.Zero) CFRelease(type);
            if (name != IntPtr.Zero) CFRelease(name);
        }
        return _asserted;
    }

    // ---- Linux: the desktop's inhibit call, and the X screen saver ---------------------------------------

    bool Linux(bool keepAwake)
    {
        var bus = TryGuarded(() => SessionBus(keepAwake));
        var x = TryGuarded(() => XScreenSaver(keepAwake));
        if (keepAwake && (bus || x) && !_saidWays)
        {
            _saidWays = true;
            Log.Info("display kept awake during battles by" + (bus ? " the desktop's screen-saver inhibit" : "") + (bus && x ? " and" : "")
                + (x ? " the X screen saver's suspend" : ""));
        }
        return bus || x;
    }

    // One way missing (no session bus library, no X libraries) must not stop the other.
    static bool TryGuarded(Func<bool> way)
    {
        try { return way(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    const string X11 = "libX11.so.6";
    const string Xss = "libXss.so.1";

    [DllImport(X11)]
    static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport(X11)]
    static extern int XCloseDisplay(IntPtr display);

    [DllImport(X11)]
    static extern int XFlush(IntPtr display);

    [DllImport(Xss)]
    static extern int XScreenSaverQueryExtension(IntPtr display, out int eventBase, out int errorBase);

    [DllImport(Xss)]
    static extern void XScreenSaverSuspend(IntPtr display, int suspend);

    // The suspension belongs to the connection that asked for it: one of our own, open while it holds.
    bool XScreenSaver(bool keepAwake)
    {
        if (!keepAwake)
        {
            if (_xDisplay == IntPtr.Zero) return true;
            XScreenSaverSuspend(_xDisplay, 0);
            XFlush(_xDisplay);
            XCloseDisplay(_xDisplay);
            _xDisplay = IntPtr.Zero;
            return true;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) return false;
        if (XScreenSaverQueryExtension(display, out _, out _) == 0)
        {
            XCloseDisplay(display);
            return false;
        }
        XScreenSaverSuspend(display, 1);
        XFlush(display);
        _xDisplay = display;
        return true;
    }

    const string DBus = "libdbus-1.so.3";
    const int BusSession = 0;
    const int TypeString = 's', TypeUint32 = 'u';

    [DllImport(DBus)]
    static extern void dbus_error_init(IntPtr error);

    [DllImport(DBus)]
    static extern void dbus_error_free(IntPtr error);

    [DllImport(DBus)]
    static extern IntPtr dbus_bus_get(int type, IntPtr error);

    [DllImport(DBus)]
    static extern IntPtr dbus_message_new_method_call([MarshalAs(UnmanagedType.LPUTF8Str)] string destination,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string path, [MarshalAs(UnmanagedType.LPUTF8Str)] string iface, [MarshalAs(UnmanagedType.LPUTF8Str)] string method);

    [DllImport(DBus)]
    static extern void dbus_message_iter_init_append(IntPtr message, IntPtr iter);

    [DllImport(DBus)]
    static extern uint dbus_message_iter_append_basic(IntPtr iter, int type, IntPtr value);

    [DllImport(DBus)]
    static extern uint dbus_message_iter_init(IntPtr message, IntPtr iter);

    [DllImport(DBus)]
    static extern int dbus_message_iter_get_arg_type(IntPtr iter);

    [DllImport(DBus)]
    static extern void dbus_message_iter_get_basic(IntPtr iter, IntPtr value);

    [DllImport(DBus)]
    static extern IntPtr dbus_connection_send_with_reply_and_block(IntPtr connection, IntPtr message, int timeoutMs, IntPtr error);

    [DllImport(DBus)]
    static extern void dbus_message_unref(IntPtr message);

    [DllImport(DBus)]
    static extern void dbus_connection_set_exit_on_disconnect(IntPtr connection, uint exitOnDisconnect);

    // org.freedesktop.ScreenSaver.Inhibit: the cookie is held on the shared session connection, which lives as long
    // as the process; UnInhibit hands it back. A desktop without the service answers with an error: no such way.
    unsafe bool SessionBus(bool keepAwake)
    {
        if (!keepAwake && !_busInhibited) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"))) return false;
        // The error record and message iterators are plain structs of the library: room enough on the stack.
        var error = stackalloc byte[64];
        var iter = stackalloc byte[128];
        dbus_error_init((IntPtr)error);
        try
        {
            if (_bus == IntPtr.Zero)
            {
                _bus = dbus_bus_get(BusSession, (IntPtr)error);
                if (_bus == IntPtr.Zero) return false;
                // The library's shared connection ends the process when the bus goes away, unless told not to.
                dbus_connection_set_exit_on_disconnect(_bus, 0);
            }
            var call = dbus_message_new_method_call("org.freedesktop.ScreenSaver", "/org/freedesktop/ScreenSaver", "org.freedesktop.ScreenSaver",
                keepAwake ? "Inhibit" : "UnInhibit");
            if (call == IntPtr.Zero) return false;
            var strings = new List<IntPtr>();
            try
            {
                dbus_message_iter_init_append(call, (IntPtr)iter);
                if (keepAwake)
                {
                    foreach (var text in new[] { AppName, Reason })
                    {
                        var s = Marshal.StringToCoTaskMemUTF8(text);
                        strings.Add(s);
                        dbus_message_iter_append_basic((IntPtr)iter, TypeString, (IntPtr)(&s));
                    }
                }
                else
                {
                    var cookie = _busCookie;
                    dbus_message_iter_append_basic((IntPtr)iter, TypeUint32, (IntPtr)(&cookie));
                    _busInhibited = false;
                }
                var reply = dbus_connection_send_with_reply_and_block(_bus, call, 2000, (IntPtr)error);
                if (reply == IntPtr.Zero) return false;
                try
                {
                    if (keepAwake && dbus_message_iter_init(reply, (IntPtr)iter) != 0 && dbus_message_iter_get_arg_type((IntPtr)iter) == TypeUint32)
                    {
                        uint cookie;
                        dbus_message_iter_get_basic((IntPtr)iter, (IntPtr)(&cookie));
                        _busCookie = cookie;
                        _busInhibited = true;
                    }
                }
                finally { dbus_message_unref(reply); }
                return !keepAwake || _busInhibited;
            }
            finally
            {
                dbus_message_unref(call);
                foreach (var s in strings) Marshal.FreeCoTaskMem(s);
            }
        }
        finally { dbus_error_free((IntPtr)error); }
    }
}
