// Haptic pulses. The desktop has no motor: a pulse is counted (so callers can be checked) and nothing else.
namespace Fray.Engine.Device;

/// <summary>The feel of a haptic pulse, from a selection tick to a heavy knock.</summary>
public enum HapticKind
{
    /// <summary>A light tick as a choice changes.</summary>
    Selection = 0,
    /// <summary>A task succeeded.</summary>
    Success = 1,
    /// <summary>Something needs attention.</summary>
    Warning = 2,
    /// <summary>A task failed.</summary>
    Failure = 3,
    /// <summary>A light knock.</summary>
    LightImpact = 4,
    /// <summary>A medium knock.</summary>
    MediumImpact = 5,
    /// <summary>A heavy knock.</summary>
    HeavyImpact = 6,
}

/// <summary>
/// Counts haptic pulses: the desktop has no motor, so a pulse is recorded for callers to check and nothing else.
/// </summary>
public static class Haptics
{
    internal static bool IsSupported => false;

    /// <summary>How many pulses were asked for since start; the last kind asked for.</summary>
    public static int PulseCount { get; private set; }
    /// <summary>The kind of the last pulse asked for; null before any.</summary>
    public static HapticKind? LastKind { get; private set; }

    /// <summary>Records a pulse of the given kind.</summary>
    public static void Play(HapticKind kind)
    {
        PulseCount++;
        LastKind = kind;
    }
}
