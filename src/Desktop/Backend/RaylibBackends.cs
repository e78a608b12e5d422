// The window, drawing, sound and input of the desktop program, on raylib. The game lays its frames out at the
// render resolution; the window shows them scaled to fit, keeping their aspect (letterbox), drawn straight into
// it at the size it shows them or, in a window larger than that, through a render texture scaled up.
using Fray.Engine.Backend;
using Fray.Engine.Diagnostics;
using Raylib_cs;
using EColor = Fray.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Fray.Desktop.Backend;

public static class RaylibBackends
{
    /// <summary>Opens a window of the render target's aspect, as large as the monitor's work area allows.</summary>
    public static EngineBackends Create(string title, int renderWidth, int renderHeight)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: the window's own surface only ever shows the render target as one rectangle, where
        // it smooths nothing, and a software renderer paid four samples a pixel for it (about 40% of a frame).
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        // The monitor can only be asked once the window system is up: open small, then size to fit.
        Raylib.InitWindow(renderWidth / 4, renderHeight / 4, title);
        FitToMonitor(renderWidth, renderHeight);
        Raylib.SetExitKey(KeyboardKey.Null);
        MouseButtonEdges.Install();
        var draw = new RaylibDraw(renderWidth, renderHeight);
        var window = new RaylibWindow();
        var audio = new MixedAudioOutput(new RaylibMixer());
        var input = new RaylibInput(draw);
        return new EngineBackends(window, new FrameRecorder(draw, () => draw.KeepShowing(window.TargetFrameRate), Raylib.PollInputEvents), audio, input);
    }

    /// <summary>A window that runs as fast as frames come and draws only every <paramref name="drawEvery"/>th frame
    /// (and each one whose picture is taken); headless backends are left as they are.</summary>
    public static void Unpace(EngineBackends backends, int drawEvery)
    {
        if (backends.Window is RaylibWindow window) window.Unpaced = true;
        if (backends.Draw is FrameRecorder recorder) recorder.DrawEvery = drawEvery;
    }

    // raylib does not report the work area (the monitor less its panels), so room is left for a panel and the
    // title bar: a twelfth of the height, at least 80 pixels.
    static void FitToMonitor(int aspectWidth, int aspectHeight)
    {
        var monitor = Raylib.GetCurrentMonitor();
        int monitorWidth = Raylib.GetMonitorWidth(monitor), monitorHeight = Raylib.GetMonitorHeight(monitor);
        if (monitorWidth <= 0 || monitorHeight <= 0) return;
        var (width, height) = WindowSize.Fit(monitorWidth, monitorHeight - Math.Max(80, monitorHeight / 12), aspectWidth, aspectHeight);
        Raylib.SetWindowSize(width, height);
        Log.Info(FormattableString.Invariant($"Window {width}x{height} on a {monitorWidth}x{monitorHeight} monitor"));
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + (monitorWidth - width) / 2, (int)origin.Y + Math.Max(0, (monitorHeight - height) / 2));
    }

    internal static RColor ToRaylib(EColor c) => new(c.R8, c.G8, c.B8, c.A8);
}
