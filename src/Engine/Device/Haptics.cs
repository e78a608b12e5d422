// Haptic pulses. The desktop has no motor: a pulse is counted (so callers can be checked) and nothing else.
namespace Fray.Engine.Device;

public enum HapticKind { Selection = 0, Success = 1, Warning = 2, Failure = 3, LightImpact = 4, MediumImpact = 5, HeavyImpact = 6 }

public static class Haptics
{
    public static bool IsSupported => false;

    /// <summary>How many pulses were asked for since start; the last kind asked for.</summary>
    public static int PulseCount { get; private set; }
    public static HapticKind? LastKind { get; private set; }

    public static void Play(HapticKind kind)
    {
        PulseCount++;
        LastKind = kind;
    }
}
