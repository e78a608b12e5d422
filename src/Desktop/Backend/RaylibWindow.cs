// The desktop program's window on raylib.
using Fray.Engine.Backend;
using Fray.Engine.Diagnostics;
using Raylib_cs;

namespace Fray.Desktop.Backend;

sealed class RaylibWindow : IWindowHost, IDisposable
{
    public bool IsHeadless => false;
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public float Dpi => 96f * Raylib.GetWindowScaleDPI().X;
    public string GraphicsDeviceName => "OpenGL (raylib)";
    public int GraphicsMemoryMb => 0;
    public int MaxTextureSize => 4096;
    bool _closeRequested;
    public bool ShouldClose => _closeRequested || Raylib.WindowShouldClose();
    public bool IsFocused => Raylib.IsWindowFocused();
    public bool IsPaused => Raylib.IsWindowMinimized() || Raylib.IsWindowHidden();
    public void PollEvents() { /* raylib polls inside EndDrawing */ }
    public void SetWindowSize(int width, int height) { if (width > 0 && height > 0) Raylib.SetWindowSize(width, height); }
    public void SetTargetFrameRate(int framesPerSecond)
    {
        _rate = Math.Max(0, framesPerSecond);
        Raylib.SetTargetFPS(TargetFrameRate);
    }

    int _rate;

    /// <summary>Frames a second the window keeps to; 0 while none is set or the window is unpaced (as fast as frames come).</summary>
    public int TargetFrameRate => Unpaced ? 0 : _rate;

    /// <summary>Frames come as fast as they are made, whatever rate the game asks for: a run whose frames are simulated
    /// at a fixed time step has no reason to wait for the wall clock.</summary>
    public bool Unpaced
    {
        get;
        set
        {
            field = value;
            Raylib.SetTargetFPS(TargetFrameRate);
        }
    }
    public void RequestClose() => _closeRequested = true;

    readonly DisplaySleepInhibitor _sleep = new();

    public void SetKeepAwake(bool keepAwake) => _sleep.Set(keepAwake);

    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("OpenUrl refused a non-web address: " + url);
            return false;
        }
        try
        {
            // The address goes as one argument, never through a shell.
            var psi = new System.Diagnostics.ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            System.Diagnostics.Process.Start(psi)?.Dispose();
            return true;
        }
        catch (Exception e)
        {
            Log.Warning("OpenUrl failed: " + e.Message);
            return false;
        }
    }

    public void Dispose()
    {
        _sleep.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
