// Time as game code reads it, from the current scene manager's frame: scaled and unscaled frame time, the
// time scale and game time. Read in any phase; the values change once per frame, in the input phase.
using System.Diagnostics;

namespace Fray.Engine.Scene;

/// <summary>The current scene manager's frame times, for code that has no manager at hand.</summary>
public static class GameTime
{
    static readonly Stopwatch Clock = Stopwatch.StartNew();

    /// <summary>Seconds the last frame lasted, times the time scale.</summary>
    public static float DeltaTime => SceneManager.Current.Time.DeltaTime;
    /// <summary>Seconds the last frame lasted, whatever the time scale.</summary>
    public static float UnscaledDeltaTime => SceneManager.Current.Time.UnscaledDeltaTime;
    /// <summary>Scaled seconds since the first frame.</summary>
    public static double Time => SceneManager.Current.Time.Time;
    /// <summary>Unscaled seconds since the first frame.</summary>
    public static double UnscaledTime => SceneManager.Current.Time.UnscaledTime;
    /// <summary>Frames run so far.</summary>
    public static long FrameCount => SceneManager.Current.Time.FrameCount;

    /// <summary>0 pauses scaled time; values that are not finite, negative or too large are refused (SceneManager.TimeScale).</summary>
    public static float TimeScale
    {
        get => SceneManager.Current.TimeScale;
        set => SceneManager.Current.TimeScale = value;
    }

    /// <summary>Wall-clock seconds since the program started, independent of frames.</summary>
    public static double RealtimeSinceStartup => Clock.Elapsed.TotalSeconds;
}
