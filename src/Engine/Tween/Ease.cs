namespace Fray.Engine.Tween;

/// <summary>The curve a tween's progress follows from 0 to 1.</summary>
public enum Ease
{
    /// <summary>Even speed throughout.</summary>
    Linear,
    /// <summary>Starts slow, along a sine curve.</summary>
    InSine,
    /// <summary>Ends slow, along a sine curve.</summary>
    OutSine,
    /// <summary>Starts and ends slow, along a sine curve.</summary>
    InOutSine,
    /// <summary>Starts slow, along a square curve.</summary>
    InQuad,
    /// <summary>Ends slow, along a square curve.</summary>
    OutQuad,
    /// <summary>Starts and ends slow, along a square curve.</summary>
    InOutQuad,
    /// <summary>Starts slow, along a cube curve.</summary>
    InCubic,
    /// <summary>Ends slow, along a cube curve.</summary>
    OutCubic,
    /// <summary>Starts and ends slow, along a cube curve.</summary>
    InOutCubic,
    /// <summary>Starts slow, along an exponential curve.</summary>
    InExpo,
    /// <summary>Ends slow, along an exponential curve.</summary>
    OutExpo,
    /// <summary>Starts and ends slow, along an exponential curve.</summary>
    InOutExpo,
    /// <summary>Pulls back below the start first, then speeds to the end.</summary>
    InBack,
    /// <summary>Overshoots the end a little, then settles on it.</summary>
    OutBack,
    /// <summary>Pulls back at the start and overshoots at the end.</summary>
    InOutBack,
    /// <summary>Lands on the end and bounces on it, as a dropped ball does.</summary>
    OutBounce,
}

internal static class Easing
{
    /// <summary>Eased progress for a linear progress <paramref name="t"/> in 0..1 (clamped).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        const float back = 1.70158f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            // The exponential curves are exact at both ends (the raw formula misses 0 and 1 by 2^-10).
            case Ease.InExpo: return t <= 0f ? 0f : t >= 1f ? 1f : MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return t >= 1f ? 1f : t <= 0f ? 0f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t <= 0f ? 0f : t >= 1f ? 1f : t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InBack: return (back + 1f) * t * t * t - back * t * t;
            case Ease.OutBack: return 1f + (back + 1f) * MathF.Pow(t - 1f, 3f) + back * MathF.Pow(t - 1f, 2f);
            case Ease.InOutBack:
                const float b2 = back * 1.525f;
                return t < 0.5f
                    ? MathF.Pow(2f * t, 2f) * ((b2 + 1f) * 2f * t - b2) / 2f
                    : (MathF.Pow(2f * t - 2f, 2f) * ((b2 + 1f) * (t * 2f - 2f) + b2) + 2f) / 2f;
            case Ease.OutBounce: return Bounce(t);
            default: return t;
        }
    }

    static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
