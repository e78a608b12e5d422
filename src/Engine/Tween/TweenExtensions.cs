// The tweens of transforms, interface rectangles, faders and coloured things. Each is killed with its target
// (the transform or the interface element it was started on).
using System.Numerics;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;

namespace Fray.Engine.Tween;

/// <summary>An interface rectangle: its anchored position and size.</summary>
public interface IAnchoredRect
{
    /// <summary>The position of the pivot relative to the anchors, in interface units.</summary>
    Vector2 AnchoredPosition { get; set; }
    /// <summary>The size beyond what the anchors span, in interface units.</summary>
    Vector2 SizeDelta { get; set; }
}

/// <summary>Something with an opacity (a canvas group, an image).</summary>
public interface IFadable
{
    /// <summary>Opacity, 0 (invisible) to 1 (opaque).</summary>
    float Alpha { get; set; }
}

/// <summary>Something drawn in one colour (an image, a text).</summary>
public interface IColored
{
    /// <summary>The colour it is drawn in.</summary>
    Color Color { get; set; }
}

/// <summary>A scroll view's normalised scroll position.</summary>
public interface IScrollable
{
    /// <summary>0 (left edge) to 1 (right edge).</summary>
    float HorizontalNormalizedPosition { get; set; }
    /// <summary>0 (bottom edge) to 1 (top edge).</summary>
    float VerticalNormalizedPosition { get; set; }
}

/// <summary>How a rotation tween reads its end angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end rotation.</summary>
    Fast,
    /// <summary>Euler angles moved as given, so 360 turns once.</summary>
    FastBeyond360,
    /// <summary>The angles are added to the current local rotation.</summary>
    LocalAxisAdd,
}

/// <summary>
/// Starts tweens on transforms, interface rectangles, faders, coloured things and materials, each targeting what it
/// moves.
/// </summary>
public static class TweenExtensions
{
    /// <summary>Scales the transform's local scale to <paramref name="end"/> on every axis.</summary>
    public static Tween DoScale(this Transform t, float end, float duration) => DoScale(t, new Vector3(end), duration);

    /// <summary>Scales the transform's local scale to <paramref name="end"/>.</summary>
    public static Tween DoScale(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.LocalScale, v => t.LocalScale = v, end, duration).SetTarget(t);

    /// <summary>Moves the transform's world position to <paramref name="end"/>.</summary>
    public static Tween DoMove(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.Position, v => t.Position = v, end, duration).SetTarget(t);

    /// <summary>Moves the transform's local position to <paramref name="end"/>.</summary>
    public static Tween DoLocalMove(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetTarget(t);

    /// <summary>
    /// Turns the transform's world rotation to the Euler angles <paramref name="endEuler"/> (degrees), read as
    /// <paramref name="mode"/> says.
    /// </summary>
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

    internal static Tween DoLocalRotate(this Transform t, Vector3 endEuler, float duration)
    {
        var target = Transform.Euler(endEuler);
        return Tweens.To(() => t.LocalRotation, v => t.LocalRotation = v, target, duration, static (a, b, p) => Quaternion.Slerp(a, b, p)).SetTarget(t);
    }

    /// <summary>
    /// Kicks the local scale by <paramref name="punch"/> and lets it swing back; <paramref name="vibrato"/> swings,
    /// <paramref name="elasticity"/> 0 to 1 for how far back.
    /// </summary>
    public static Tween DoPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(t, punch, duration, vibrato, elasticity, () => t.LocalScale, v => t.LocalScale = v);

    /// <summary>
    /// Kicks the local position by <paramref name="punch"/> and lets it swing back, as <see cref="DoPunchScale"/>
    /// does.
    /// </summary>
    public static Tween DoPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(t, punch, duration, vibrato, elasticity, () => t.LocalPosition, v => t.LocalPosition = v);

    /// <summary>
    /// Kicks the local rotation by the Euler angles <paramref name="punch"/> (degrees) and lets it swing back, as
    /// <see cref="DoPunchScale"/> does.
    /// </summary>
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

    /// <summary>Moves the rectangle's anchored position to <paramref name="end"/>.</summary>
    public static Tween DoAnchorPos(this IAnchoredRect r, Vector2 end, float duration) =>
        Tweens.To(() => r.AnchoredPosition, v => r.AnchoredPosition = v, end, duration).SetTarget(r);

    /// <summary>Moves the rectangle's anchored x to <paramref name="x"/>, y untouched.</summary>
    public static Tween DoAnchorPosX(this IAnchoredRect r, float x, float duration) =>
        Tweens.To(() => r.AnchoredPosition.X, v => r.AnchoredPosition = r.AnchoredPosition with { X = v }, x, duration).SetTarget(r);

    /// <summary>Moves the rectangle's anchored y to <paramref name="y"/>, x untouched.</summary>
    public static Tween DoAnchorPosY(this IAnchoredRect r, float y, float duration) =>
        Tweens.To(() => r.AnchoredPosition.Y, v => r.AnchoredPosition = r.AnchoredPosition with { Y = v }, y, duration).SetTarget(r);

    /// <summary>Resizes the rectangle's size delta to <paramref name="end"/>.</summary>
    public static Tween DoSizeDelta(this IAnchoredRect r, Vector2 end, float duration) =>
        Tweens.To(() => r.SizeDelta, v => r.SizeDelta = v, end, duration).SetTarget(r);

    /// <summary>Fades the opacity to <paramref name="end"/>.</summary>
    public static Tween DoFade(this IFadable f, float end, float duration) =>
        Tweens.To(() => f.Alpha, v => f.Alpha = v, end, duration).SetTarget(f);

    /// <summary>Blends the colour to <paramref name="end"/>.</summary>
    public static Tween DoColor(this IColored c, Color end, float duration) =>
        Tweens.To(() => c.Color, v => c.Color = v, end, duration).SetTarget(c);

    /// <summary>Scrolls the horizontal position to <paramref name="end"/>, each step clamped to 0..1.</summary>
    public static Tween DoHorizontalNormalizedPos(this IScrollable s, float end, float duration) =>
        Tweens.To(() => s.HorizontalNormalizedPosition, v => s.HorizontalNormalizedPosition = Math.Clamp(v, 0f, 1f), end, duration).SetTarget(s);

    /// <summary>A material colour property ("_Color" by default).</summary>
    public static Tween DoColor(this Material m, Color end, float duration, string property = Material.ColorProperty) =>
        Tweens.To(() => m.GetColor(property), v => m.SetColor(property, v), end, duration).SetTarget(m);

    internal static Tween DoFloat(this Material m, string property, float end, float duration) =>
        Tweens.To(() => m.GetFloat(property), v => m.SetFloat(property, v), end, duration).SetTarget(m);

    /// <summary>Kills every tween on this transform and everything below it, children first.</summary>
    public static void KillAllTweens(this Transform root, bool complete = false)
    {
        for (var i = 0; i < root.ChildCount; i++) root.GetChild(i).KillAllTweens(complete);
        Tweens.Kill(root, complete);
    }
}
