// The sound output the audio components play through. The program sets it once at start; until then (and in
// tests that do not care) it is a silent output, so sound code never has to check for a device.
using Fray.Engine.Backend;
using Fray.Engine.Backend.Headless;

namespace Fray.Engine.Audio;

public static class AudioDevice
{
    static IAudioOutput _output = Silent();

    public static IAudioOutput Output
    {
        get => _output;
        set => _output = value ?? Silent();
    }

    /// <summary>False when there is no sound card: clips still load (silently) and nothing is heard.</summary>
    public static bool IsReady => _output.IsReady;

    static HeadlessAudio Silent() => new() { IsReady = false };
}
