namespace Fray.Engine;

/// <summary>What a frame callback knows about time. In the fixed-step phase DeltaTime is the fixed step.</summary>
public readonly record struct FrameTime(
    float DeltaTime,
    float UnscaledDeltaTime,
    double Time,
    double UnscaledTime,
    long FrameCount,
    float TimeScale);
