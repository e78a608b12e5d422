// The sound output the audio components play through. The program sets it once at start; until then it is a
// silent output, so sound code never has to check for a device. Like the current scene manager, a value set
// on an async flow overrides the process-wide one for that flow, so tests side by side each hear their own.
using Fray.Engine.Backend;
using Fray.Engine.Backend.Headless;

namespace Fray.Engine.Audio;

/// <summary>Owns the sound output that every audio component plays through.</summary>
public static class AudioDevice
{
    static IAudioOutput _global = Silent();
    static readonly AsyncLocal<IAudioOutput?> Local = new();

    /// <summary>
    /// The output of the current async flow, else the process-wide one; setting null installs a silent output.
    /// </summary>
    public static IAudioOutput Output
    {
        get => Local.Value ?? _global;
        set
        {
            _global = value ?? Silent();
            Local.Value = value;
        }
    }

    /// <summary>False when there is no sound card: clips still load (silently) and nothing is heard.</summary>
    public static bool IsReady => Output.IsReady;

    static HeadlessAudio Silent() => new() { IsReady = false };
}
