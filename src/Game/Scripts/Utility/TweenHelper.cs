// The tweens the script UI starts on scene objects. Every operation starts one tween and returns it (none for
// an absent or destroyed target); onComplete runs once when the tween completes, ignoreTimeScale runs it on
// unscaled time. The widget tweens (anchored position, fade, scroll, counter, text colour) arrive with the widgets.
using System.Numerics;
using Fray.Engine.Scene;
using Fray.Engine.Tween;

namespace Fray;

public static class TweenHelper
{
    const Ease DefaultEase = Ease.OutQuad;

    /// <summary>A delayed call of <paramref name="onComplete"/>; without one it completes silently.</summary>
    public static void DoVirtual(float delay, Action? onComplete, bool ignoreTimeScale = false) =>
        Tweens.DelayedCall(delay, onComplete, ignoreTimeScale);

    public static Tween? DoScale(Transform? transform, float endValue, float duration, Action? onComplete = null, Ease ease = DefaultEase, bool ignoreTimeScale = false) =>
        Alive(transform) ? Finish(transform!.DoScale(endValue, duration), onComplete, ease, ignoreTimeScale) : null;

    public static Tween? DoPosition(Transform? transform, Vector3 end, float duration, Action? onComplete = null, Ease ease = DefaultEase, bool ignoreTimeScale = false) =>
        Alive(transform) ? Finish(transform!.DoMove(end, duration), onComplete, ease, ignoreTimeScale) : null;

    public static Tween? DoRotate(Transform? transform, Vector3 end, float duration, RotateMode mode = RotateMode.Fast, Action? onComplete = null, Ease ease = DefaultEase, bool ignoreTimeScale = false) =>
        Alive(transform) ? Finish(transform!.DoRotate(end, duration, mode), onComplete, ease, ignoreTimeScale) : null;

    // Punches keep their own linear curve unless another is asked for: the decay is built into the offset.
    public static Tween? DoPunchScale(Transform? transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, Action? onComplete = null, Ease ease = Ease.Linear, bool ignoreTimeScale = false) =>
        Alive(transform) ? Finish(transform!.DoPunchScale(punch, duration, vibrato, elasticity), onComplete, ease, ignoreTimeScale) : null;

    public static Tween? DoPunchPosition(Transform? transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, Action? onComplete = null, Ease ease = Ease.Linear, bool ignoreTimeScale = false) =>
        Alive(transform) ? Finish(transform!.DoPunchPosition(punch, duration, vibrato, elasticity), onComplete, ease, ignoreTimeScale) : null;

    public static Tween? DoPunchRotation(Transform? transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, Action? onComplete = null, Ease ease = Ease.Linear, bool ignoreTimeScale = false) =>
        Alive(transform) ? Finish(transform!.DoPunchRotation(punch, duration, vibrato, elasticity), onComplete, ease, ignoreTimeScale) : null;

    /// <summary>Kills every tween whose target is the object's transform, without completing them.</summary>
    public static void Kill(object? obj)
    {
        if (ObjectHelper.GetTransform(obj) is { } t) Tweens.Kill(t, complete: false);
    }

    public static void KillTween(Tween? tween) => tween?.Kill(complete: false);

    static bool Alive(Transform? t) => t is { IsDestroyed: false };

    static Tween Finish(Tween tween, Action? onComplete, Ease ease, bool ignoreTimeScale)
    {
        tween.SetEase(ease).SetUpdate(ignoreTimeScale);
        if (onComplete is not null) tween.OnComplete(onComplete);
        return tween;
    }
}
