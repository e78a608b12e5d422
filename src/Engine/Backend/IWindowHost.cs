namespace Fray.Engine.Backend;

/// <summary>The window (or its headless stand-in) and the device facts that come with it.</summary>
public interface IWindowHost
{
    bool IsHeadless { get; }
    int Width { get; }
    int Height { get; }
    float Dpi { get; }
    string GraphicsDeviceName { get; }
    int GraphicsMemoryMb { get; }
    int MaxTextureSize { get; }
    bool ShouldClose { get; }
    /// <summary>The window has the input focus.</summary>
    bool IsFocused => true;
    /// <summary>The window is minimised or hidden: the application counts as paused.</summary>
    bool IsPaused => false;
    void PollEvents();
    void SetWindowSize(int width, int height);
    void SetTargetFrameRate(int framesPerSecond);
    void RequestClose();
    /// <summary>Opens a URL with the desktop's handler; false when none could be started.</summary>
    bool OpenUrl(string url);
    /// <summary>Keeps the display from blanking or sleeping (true), or hands it back to the system's setting (false).</summary>
    void SetKeepAwake(bool keepAwake) { }
}
