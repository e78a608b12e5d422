// The device and display facts the game asks about, answered from the window backend and the OS. Bound to a
// window host at start; until then (and in tests) it answers as a headless 720 x 1280 screen.
using System.Globalization;
using Fray.Engine.Backend;

namespace Fray.Engine.Device;

/// <summary>Answers the device and display facts the game asks about; headless 720 x 1280 until bound to a window.</summary>
public static class DeviceFacts
{
    static IWindowHost? _window;
    static IDrawBackend? _draw;

    /// <summary>Connects the facts to the running window and render target.</summary>
    public static void Bind(IWindowHost window, IDrawBackend draw)
    {
        _window = window;
        _draw = draw;
        if (_keepScreenAwake) window.SetKeepAwake(true);
    }

    /// <summary>Lets go of a window and render target that are closing; the facts answer as headless again.</summary>
    public static void Unbind(IWindowHost window)
    {
        if (!ReferenceEquals(_window, window)) return;
        _window = null;
        _draw = null;
    }

    /// <summary>Logical processors the process can use.</summary>
    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>Memory available to the process in MiB; 0 when unknown.</summary>
    public static int SystemMemoryMb
    {
        get
        {
            var bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
            return bytes > 0 ? (int)Math.Min(int.MaxValue, bytes / (1024 * 1024)) : 0;
        }
    }

    /// <summary>The graphics device's name as the window reports it; "Headless" without a window.</summary>
    public static string GraphicsDeviceName => _window?.GraphicsDeviceName ?? "Headless";
    /// <summary>Graphics memory in MiB as the window reports it; 0 when unknown.</summary>
    public static int GraphicsMemoryMb => _window?.GraphicsMemoryMb ?? 0;
    /// <summary>Largest texture side in pixels; 4096 without a window.</summary>
    public static int MaxTextureSize => _window?.MaxTextureSize ?? 4096;
    /// <summary>Screen dots per inch; 96 without a window.</summary>
    public static float Dpi => _window?.Dpi ?? 96f;

    /// <summary>The current screen resolution: the size of the render target the game draws into.</summary>
    public static int ScreenWidth => _draw?.RenderWidth ?? 720;
    /// <summary>The render target's height in pixels.</summary>
    public static int ScreenHeight => _draw?.RenderHeight ?? 1280;

    /// <summary>Sets the render resolution. The desktop window is never forced into full screen.</summary>
    public static void SetResolution(int width, int height, bool fullScreen) => _draw?.SetRenderResolution(width, height);

    /// <summary>Index into the quality presets (0 best); kept for whoever draws.</summary>
    public static int QualityLevel { get; set; } = 1;

    static int _targetFrameRate = -1;
    /// <summary>Frames per second the window aims for; -1 until set, and 0 or less sets no limit.</summary>
    public static int TargetFrameRate
    {
        get => _targetFrameRate;
        set
        {
            _targetFrameRate = value;
            _window?.SetTargetFrameRate(value);
        }
    }

    /// <summary>The system language's English name, as the platform names it ("English", "Chinese" ...).</summary>
    public static string SystemLanguage
    {
        get
        {
            var culture = CultureInfo.CurrentUICulture;
            if (culture.Equals(CultureInfo.InvariantCulture)) return "English";
            while (!culture.Parent.Equals(CultureInfo.InvariantCulture)) culture = culture.Parent;
            return culture.EnglishName;
        }
    }

    /// <summary>The platform's unique device identifier; the desktop has none (null).</summary>
    public static string? DeviceUniqueIdentifier => null;

    /// <summary>True keeps the display awake; false gives its sleep back to the system setting. Main thread only.</summary>
    public static bool KeepScreenAwake
    {
        get => _keepScreenAwake;
        set
        {
            if (_keepScreenAwake == value) return;
            _keepScreenAwake = value;
            _window?.SetKeepAwake(value);
        }
    }

    static bool _keepScreenAwake;

    /// <summary>The desktop build: no touch screen, no motor, mouse button 0 stands in for a finger.</summary>
    public static bool IsMobilePlatform => false;

    /// <see cref="AppFolders.DataPath"/>.
    public static string DataPath => AppFolders.DataPath;
    /// <see cref="AppFolders.PersistentDataPath"/>.
    public static string PersistentDataPath => AppFolders.PersistentDataPath;
    /// <see cref="AppFolders.StreamingAssetsPath"/>.
    public static string StreamingAssetsPath => AppFolders.StreamingAssetsPath;

    /// <summary>Operating system description, as the platform reports it.</summary>
    public static string OperatingSystemName => System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    /// <summary>Asks for a haptic pulse; the desktop only counts it (<see cref="Haptics"/>).</summary>
    public static void Vibrate(HapticKind kind) => Haptics.Play(kind);

    /// <summary>Opens an http or https address in the system's browser; false for another address, without a window, or when it could not.</summary>
    public static bool OpenUrl(string url) => _window?.OpenUrl(url) ?? false;

    /// <summary>Asks the window to close, which ends the frame loop; nothing without a window.</summary>
    public static void Quit() => _window?.RequestClose();
}
