// The tweens the script UI starts on scene objects. Every operation starts one tween and returns it (none for
// an absent or destroyed target); onComplete runs once when the tween completes, ignoreTimeScale runs it on
// unscaled time. Widget tweens target the widget's transform, so that Kill and KillAllTween stop them too.
using System.Globalization;
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Scene;
using Fray.Engine.Tween;
using Fray.Engine.Ui;

namespace Fray;

/// <summary>
/// Starts, configures and kills tweens on transforms, canvas groups, scroll views and texts. Each
/// Do method that returns a tween first asks Alive, then builds the tween through a transform
/// extension or through Tweens.To or Tweens.Counter, and hands it to Finish for the curve, time
/// scale and completion callback. DoVirtual bypasses that path, having no target to check. No state
/// is kept here: a caller stops a tween either by its handle with KillTween or by its target with
/// Kill.
/// </summary>
public static class TweenHelper
{
    /// <summary>
    /// A compile-time constant because it serves as a default parameter value; calling assemblies
    /// bake it in, so they must be rebuilt after a change.
    /// </summary>
    const Ease DefaultEase = Ease.OutQuad;

    /// <summary>A delayed call of <paramref name="onComplete"/>; without one it completes silently.</summary>
    public static void DoVirtual(float delay, Action? onComplete, bool ignoreTimeScale = false) =>
        Tweens.DelayedCall(delay, onComplete, ignoreTimeScale);

    public static Tween? DoScale(Transform? transform, float endValue, float duration, Action? onComplete = null, Ease ease = DefaultEase, bool ignoreTimeScale = false) =>
        Alive(transform) ? Finish(transform!.DoScale(endValue, duration), onComplete, ease, ignoreTimeScale) : null;

    public static Tween? DoPosition(Transform? transform, Vector3 end, float duration, Action? onComplete = null, Ease ease = DefaultEase, bool ignoreTimeScale = false) =>
        Alive(transform) ? Finish(transform!.DoMove(end, duration), onComplete, ease, ignoreTimeScale) : null;

    /// <summary>
    /// The mode comes before onComplete, so a callback passed fourth by position, as DoPosition
    /// takes it, does not compile here.
    /// </summary>
    public static Tween? DoRotate(Transform? transform, Vector3 end, float duration, RotateMode mode = RotateMode.Fast, Action? onComplete = null, Ease ease = DefaultEase, bool ignoreTimeScale = false) =>
        Alive(transform) ? Finish(transform!.DoRotate(end, duration, mode), onComplete, ease, ignoreTimeScale) : null;

    // Punches keep their own linear curve unless another is asked for: the decay is built into the offset.
    public static Tween? DoPunchScale(Transform? transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, Action? onComplete = null, Ease ease = Ease.Linear, bool ignoreTimeScale = false) =>
        Alive(transform) ? Finish(transform!.DoPunchScale(punch, duration, vibrato, elasticity), onComplete, ease, ignoreTimeScale) : null;

    public static Tween? DoPunchPosition(Transform? transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, Action? onComplete = null, Ease ease = Ease.Linear, bool ignoreTimeScale = false) =>
        Alive(transform) ? Finish(transform!.DoPunchPosition(punch, duration, vibrato, elasticity), onComplete, ease, ignoreTimeScale) : null;

    public static Tween? DoPunchRotation(Transform? transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, Action? onComplete = null, Ease ease = Ease.Linear, bool ignoreTimeScale = false) =>
        Alive(transform) ? Finish(transform!.DoPunchRotation(punch, duration, vibrato, elasticity), onComplete, ease, ignoreTimeScale) : null;

    /// <summary>
    /// Tweens.To is given only a getter and a setter, so SetTarget supplies the object that Kill
    /// later matches. Liveness is checked once, at the start; the delegates do not check it again.
    /// </summary>
    public static Tween? DoAnchorPos(RectTransform? rectTransform, Vector2 pos, float duration, Action? onComplete = null, Ease ease = DefaultEase, bool ignoreTimeScale = false) =>
        Alive(rectTransform) ? Finish(Tweens.To(() => rectTransform!.AnchoredPosition, v => rectTransform!.AnchoredPosition = v, pos, duration).SetTarget(rectTransform), onComplete, ease, ignoreTimeScale) : null;

    /// <summary>
    /// The setter rereads the current position and replaces X alone, so a DoAnchorPosY can run
    /// alongside. If Y moves from 40 to 55 meanwhile, the next write keeps 55.
    /// </summary>
    public static Tween? DoAnchorPosX(RectTransform? rectTransform, float x, float duration, Action? onComplete = null, Ease ease = DefaultEase, bool ignoreTimeScale = false) =>
        Alive(rectTransform) ? Finish(Tweens.To(() => rectTransform!.AnchoredPosition.X, v => rectTransform!.AnchoredPosition = rectTransform.AnchoredPosition with { X = v }, x, duration).SetTarget(rectTransform), onComplete, ease, ignoreTimeScale) : null;

    public static Tween? DoAnchorPosY(RectTransform? rectTransform, float y, float duration, Action? onComplete = null, Ease ease = DefaultEase, bool ignoreTimeScale = false) =>
        Alive(rectTransform) ? Finish(Tweens.To(() => rectTransform!.AnchoredPosition.Y, v => rectTransform!.AnchoredPosition = rectTransform.AnchoredPosition with { Y = v }, y, duration).SetTarget(rectTransform), onComplete, ease, ignoreTimeScale) : null;

    /// <summary>
    /// The target is the transform, not the canvas group, because Kill resolves whatever it is
    /// given to a transform before matching.
    /// </summary>
    public static Tween? DoFade(CanvasGroup? canvasGroup, float endValue, float duration, Action? onComplete = null, Ease ease = DefaultEase, bool ignoreTimeScale = false) =>
        Alive(canvasGroup) ? Finish(Tweens.To(() => canvasGroup!.Alpha, v => canvasGroup!.Alpha = v, endValue, duration).SetTarget(canvasGroup!.Transform), onComplete, ease, ignoreTimeScale) : null;

    public static Tween? DoHorizontalNormalizedPos(ScrollRect? scrollView, float endValue, float duration, Action? onComplete = null, Ease ease = DefaultEase, bool ignoreTimeScale = false) =>
        Alive(scrollView) ? Finish(Tweens.To(() => scrollView!.HorizontalNormalizedPosition, v => scrollView!.HorizontalNormalizedPosition = v, endValue, duration).SetTarget(scrollView!.Transform), onComplete, ease, ignoreTimeScale) : null;

    /// <summary>Counts the integer a text shows from <paramref name="from"/> to <paramref name="to"/>, plain digits only.</summary>
    public static Tween? DoCounterNumber(UIText? text, int from, int to, float duration, Action? onComplete = null, Action? onUpdate = null, Ease ease = DefaultEase, bool ignoreTimeScale = false)
    {
        // Returning here leaves both callbacks unhooked, so neither onUpdate nor onComplete runs
        // for an absent text.
        if (!Alive(text)) return null;
        // The invariant culture keeps the minus sign the same under every device language, and no
        // group separators appear: 12500 shows as "12500".
        var tween = Tweens.Counter(from, to, duration, v => text!.text = v.ToString(CultureInfo.InvariantCulture)).SetTarget(text!.Transform);
        // Hooked here because Finish deals only with completion.
        if (onUpdate is not null) tween.OnUpdate(onUpdate);
        return Finish(tween, onComplete, ease, ignoreTimeScale);
    }

    public static Tween? DoColor(UIText? text, Color colour, float duration, Action? onComplete = null, Ease ease = DefaultEase, bool ignoreTimeScale = false) =>
        Alive(text) ? Finish(Tweens.To(() => text!.Color, c => text!.Color = c, colour, duration).SetTarget(text!.Transform), onComplete, ease, ignoreTimeScale) : null;

    /// <summary>Kills every tween whose target is the object's transform, without completing them.</summary>
    public static void Kill(object? obj)
    {
        // Takes a scene object or any component; null, destroyed or other values resolve to no
        // transform and nothing is killed. Tweens on child transforms keep running;
        // ObjectHelper.KillAllTween reaches those.
        if (ObjectHelper.GetTransform(obj) is { } t) Tweens.Kill(t, complete: false);
    }

    /// <summary>
    /// Accepts null, so the result of a Do method can be passed back unchecked.
    /// </summary>
    public static void KillTween(Tween? tween) => tween?.Kill(complete: false);

    /// <summary>
    /// The pattern fails for null as well as for destroyed components. The compiler cannot infer
    /// that from the result, hence the "!" after each check.
    /// </summary>
    static bool Alive(Component? c) => c is { IsDestroyed: false };

    static Tween Finish(Tween tween, Action? onComplete, Ease ease, bool ignoreTimeScale)
    {
        // The ease is set every time, replacing any curve the tween was built with, which is why
        // the punches must pass Linear themselves.
        tween.SetEase(ease).SetUpdate(ignoreTimeScale);
        if (onComplete is not null) tween.OnComplete(onComplete);
        return tween;
    }
}
