// The user's settings as the script UI pushes them (on the script thread). The ones that act on the platform
// (frame rate, resolution and quality level, shadows, volumes) are applied by their setters; what they ask of the
// window and the render target is carried out on the main thread, by the start of the next frame.
using System.Globalization;
using Fray.Engine.Device;
using Fray.Engine.Diagnostics;

namespace Fray;

public static class XGameSetting
{
    static float _audioVolume;
    static float _musicVolume;
    static bool _shadow;
    static bool _fps30;

    /// <summary>Raised with the new effect volume; the audio layer sets its global effect volume from it.</summary>
    public static event Action<float>? AudioVolumeChanged;

    /// <summary>Raised with the new music volume; the audio layer re-applies it to the playing music and ambience.</summary>
    public static event Action<float>? MusicVolumeChanged;

    public static float AudioVolume
    {
        get => _audioVolume;
        set
        {
            _audioVolume = value;
            AudioVolumeChanged?.Invoke(value);
        }
    }

    public static float MusicVolume
    {
        get => _musicVolume;
        set
        {
            _musicVolume = value;
            MusicVolumeChanged?.Invoke(value);
        }
    }

    public static bool Shadow
    {
        get => _shadow;
        set
        {
            _shadow = value;
            CameraController.EnableShadow(value);
        }
    }

    /// <summary>30 frames per second when true, 60 when false; also forces the Low class when resolutions are applied.</summary>
    public static bool Fps30
    {
        get => _fps30;
        set
        {
            _fps30 = value;
            DeviceFacts.TargetFrameRate = value ? 30 : 60;
        }
    }

    public static EnumResolution Resolution { get; set; } = EnumResolution.Mid;
    public static string? LanguageBranch { get; set; }
    public static bool IsHoriz { get; set; } = true;
    public static bool ControllerShake { get; set; }
    public static bool HighLight { get; set; }
    public static bool AimingFloating { get; set; }
    public static bool LowEffectBrightness { get; set; }
    public static bool CameraShake { get; set; }
    public static bool BanBombEffect { get; set; }
    public static bool BanHurtNumber { get; set; }
    public static bool BanElementFx { get; set; }

    public static int GetXResolution(EnumResolution resolution) => resolution switch
    {
        EnumResolution.Low => 540,
        EnumResolution.High => 1080,
        _ => 720,
    };

    /// <summary>Applies a class to the render resolution (keeping the screen's aspect) and the quality level.</summary>
    public static void RefreshGameResolutions(EnumResolution resolution)
    {
        if (PlanResolution(resolution, Fps30, DeviceFacts.ScreenWidth, DeviceFacts.ScreenHeight) is not { } plan) return;
        // The desktop backend sizes its render target and never forces the window into full screen.
        DeviceFacts.SetResolution(plan.Width, plan.Height, true);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "SetResolution:{0} {1}", plan.Width, plan.Height));
        if (plan.QualityLevel is { } level) DeviceFacts.QualityLevel = level;
    }

    internal readonly record struct ResolutionPlan(int Width, int Height, int? QualityLevel);

    /// <summary>What applying a class would change, or null when the screen already has that resolution.</summary>
    internal static ResolutionPlan? PlanResolution(EnumResolution resolution, bool fps30, int currentWidth, int currentHeight)
    {
        // A zero-sized screen (a minimised window) has no aspect to keep; scaling it would give an endless height.
        if (currentWidth <= 0 || currentHeight <= 0) return null;
        if (fps30) resolution = EnumResolution.Low;
        var width = GetXResolution(resolution);
        var height = (int)MathF.Truncate((float)currentHeight / currentWidth * width);
        if (width == currentWidth && height == currentHeight) return null;
        int? level = resolution switch
        {
            EnumResolution.Low => 2,
            EnumResolution.Mid => 1,
            EnumResolution.High => 0,
            _ => null,
        };
        return new ResolutionPlan(width, height, level);
    }

    public static string GetSystemLanguage() => DeviceFacts.SystemLanguage;
}
