namespace Fray.Engine.Backend;

/// <summary>The window (or its headless stand-in) and the device facts that come with it.</summary>
public interface IWindowHost
{
    /// <summary>Whether there is no real window (tests, servers).</summary>
    bool IsHeadless { get; }
    /// <summary>Window width in screen pixels.</summary>
    int Width { get; }
    /// <summary>Window height in screen pixels.</summary>
    int Height { get; }
    /// <summary>Dots per inch of the window's screen (96 at scale 1).</summary>
    float Dpi { get; }
    /// <summary>The graphics device's name as the driver gives it.</summary>
    string GraphicsDeviceName { get; }
    /// <summary>Graphics memory in megabytes; 0 when unknown.</summary>
    int GraphicsMemoryMb { get; }
    /// <summary>The largest texture side the device takes, in pixels.</summary>
    int MaxTextureSize { get; }
    /// <summary>The window was asked to close (by the user or <see cref="RequestClose"/>).</summary>
    bool ShouldClose { get; }
    /// <summary>The window has the input focus.</summary>
    bool IsFocused => true;
    /// <summary>The window is minimised or hidden: the application counts as paused.</summary>
    bool IsPaused => false;
    /// <summary>Handles the window system's pending events.</summary>
    void PollEvents();
    /// <summary>Resizes the window (screen pixels).</summary>
    void SetWindowSize(int width, int height);
    /// <summary>Caps the frame rate; 0 or less means no cap.</summary>
    void SetTargetFrameRate(int framesPerSecond);
    /// <summary>Asks the main loop to end after this frame.</summary>
    void RequestClose();
    /// <summary>Opens a URL with the desktop's handler; false when none could be started.</summary>
    bool OpenUrl(string url);
    /// <summary>Keeps the display from blanking or sleeping (true), or hands it back to the system's setting (false).</summary>
    void SetKeepAwake(bool keepAwake) { }
}
