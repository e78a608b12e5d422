// The tweens of transforms, interface rectangles, faders and coloured things. Each is killed with its target
// (the transform or the interface element it was started on).
using System.Numerics;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;

namespace Fray.Engine.Tween;

/// <summary>An interface rectangle: its anchored position and size.</summary>
public interface IAnchoredRect
{
    Vector2 AnchoredPosition { get; set; }
    Vector2 SizeDelta { get; set; }
}

/// <summary>Something with an opacity (a canvas group, an image).</summary>
public interface IFadable
{
    float Alpha { get; set; }
}

public interface IColored
{
    Color Color { get; set; }
}

/// <summary>A scroll view's normalised scroll position.</summary>
public interface IScrollable
{
    float HorizontalNormalizedPosition { get; set; }
    float VerticalNormalizedPosition { get; set; }
}

public enum RotateMode
{
    /// <summary>The shortest way to the end rotation.</summary>
    Fast,
    /// <summary>Euler angles moved as given, so 360 turns once.</summary>
    FastBeyond360,
    /// <summary>The angles are added to the current local rotation.</summary>
    LocalAxisAdd,
}

public static class TweenExtensions
{
    public static Tween DoScale(this Transform t, float end, float duration) => DoScale(t, new Vector3(end), duration);

    public static Tween DoScale(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.LocalScale, v => t.LocalScale = v, end, duration).SetTarget(t);

    public static Tween DoMove(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.Position, v => t.Position = v, end, duration).SetTarget(t);

    public static Tween DoLocalMove(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetTarget(t);

    public static Tween DoRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast)
    {
        switch (mode)
        {
            case RotateMode.FastBeyond360:
                return Tweens.To(() => t.EulerAngles, v => t.Rotation = Transform.Euler(v), endEuler, duration).SetTarget(t);
            case RotateMode.LocalAxisAdd:
                return FromStart(t, duration, () => t.LocalRotation, (start, p) => t.LocalRotation = start * Transform.Euler(endEuler * p));
            default:
                var target = Transform.Euler(endEuler);
                return Tweens.To(() => t.Rotation, v => t.Rotation = v, target, duration, static (a, b, p) => Quaternion.Slerp(a, b, p)).SetTarget(t);
        }
    }

    public static Tween DoLocalRotate(this Transform t, Vector3 endEuler, float duration)
    {
        var target = Transform.Euler(endEuler);
        return Tweens.To(() => t.LocalRotation, v => t.LocalRotation = v, target, duration, static (a, b, p) => Quaternion.Slerp(a, b, p)).SetTarget(t);
    }

    public static Tween DoPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(t, punch, duration, vibrato, elasticity, () => t.LocalScale, v => t.LocalScale = v);

    public static Tween DoPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(t, punch, duration, vibrato, elasticity, () => t.LocalPosition, v => t.LocalPosition = v);

    public static Tween DoPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        FromStart(t, duration, () => t.LocalRotation,
            (start, p) => t.LocalRotation = start * Transform.Euler(Tweens.PunchOffset(punch, p, vibrato, elasticity))).SetEase(Ease.Linear);

    // A punch returns to where it began: the start value plus an offset that dies away.
    static Tween Punch(Transform t, Vector3 punch, float duration, int vibrato, float elasticity, Func<Vector3> get, Action<Vector3> set) =>
        FromStart(t, duration, get, (start, p) => set(start + Tweens.PunchOffset(punch, p, vibrato, elasticity))).SetEase(Ease.Linear);

    // A tween over progress 0..1 whose step reads the value captured when the tween begins (after its delay).
    static Tween FromStart<T>(Transform t, float duration, Func<T> capture, Action<T, float> step)
    {
        var start = default(T)!;
        var tween = Tweens.To(() => 0f, p => step(start, p), 1f, duration);
        var begin = tween.Begin;
        tween.Begin = () => { start = capture(); begin?.Invoke(); };
        return tween.SetTarget(t);
    }

    public static Tween DoAnchorPos(this IAnchoredRect r, Vector2 end, float duration) =>
        Tweens.To(() => r.AnchoredPosition, v => r.AnchoredPosition = v, end, duration).SetTarget(r);

    public static Tween DoAnchorPosX(this IAnchoredRect r, float x, float duration) =>
        Tweens.To(() => r.AnchoredPosition.X, v => r.AnchoredPosition = r.AnchoredPosition with { X = v }, x, duration).SetTarget(r);

    public static Tween DoAnchorPosY(this IAnchoredRect r, float y, float duration) =>
        Tweens.To(() => r.AnchoredPosition.Y, v => r.AnchoredPosition = r.AnchoredPosition with { Y = v }, y, duration).SetTarget(r);

    public static Tween DoSizeDelta(this IAnchoredRect r, Vector2 end, float duration) =>
        Tweens.To(() => r.SizeDelta, v => r.SizeDelta = v, end, duration).SetTarget(r);

    public static Tween DoFade(this IFadable f, float end, float duration) =>
        Tweens.To(() => f.Alpha, v => f.Alpha = v, end, duration).SetTarget(f);

    public static Tween DoColor(this IColored c, Color end, float duration) =>
        Tweens.To(() => c.Color, v => c.Color = v, end, duration).SetTarget(c);

    public static Tween DoHorizontalNormalizedPos(this IScrollable s, float end, float duration) =>
        Tweens.To(() => s.HorizontalNormalizedPosition, v => s.HorizontalNormalizedPosition = Math.Clamp(v, 0f, 1f), end, duration).SetTarget(s);

    /// <summary>A material colour property ("_Color" by default).</summary>
    public static Tween DoColor(this Material m, Color end, float duration, string property = Material.ColorProperty) =>
        Tweens.To(() => m.GetColor(property), v => m.SetColor(property, v), end, duration).SetTarget(m);

    public static Tween DoFloat(this Material m, string property, float end, float duration) =>
        Tweens.To(() => m.GetFloat(property), v => m.SetFloat(property, v), end, duration).SetTarget(m);

    /// <summary>Kills every tween on this transform and everything below it, children first.</summary>
    public static void KillAllTweens(this Transform root, bool complete = false)
    {
        for (var i = 0; i < root.ChildCount; i++) root.GetChild(i).KillAllTweens(complete);
        Tweens.Kill(root, complete);
    }
}
