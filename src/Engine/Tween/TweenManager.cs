// Runs the tweens once a frame, after the components' updates. One manager is current; the static Tweens
// helpers and the extension methods start their tweens on it.
using System.Numerics;
using Fray.Engine.Scene;

namespace Fray.Engine.Tween;

/// <summary>Owns the running tweens and advances them once a frame; one manager is current per async flow.</summary>
public sealed class TweenManager
{
    // As the scene manager: process-wide, overridden per async flow.
    static TweenManager? _global;
    static readonly AsyncLocal<TweenManager?> Local = new();
    readonly List<Tween> _tweens = new(64);

    /// <summary>A manager that makes itself current.</summary>
    public TweenManager() => MakeCurrent();

    /// <summary>
    /// The current flow's manager, else the process-wide one; with none yet, a new one that becomes current.
    /// </summary>
    public static TweenManager Current => Local.Value ?? _global ?? new TweenManager();

    /// <summary>Makes this the current manager, for the process and for the calling async flow.</summary>
    public void MakeCurrent()
    {
        _global = this;
        Local.Value = this;
    }

    /// <summary>Tweens the manager holds; finished ones leave at the end of the update that ends them.</summary>
    public int ActiveCount => _tweens.Count;

    /// <summary>Advances the tweens in the update phase of <paramref name="loop"/>, after the components' updates.</summary>
    public void Attach(FrameLoop loop) =>
        loop.Add(FramePhase.Update, "tweens", t => Update(t.DeltaTime, t.UnscaledDeltaTime), order: 100);

    /// <summary>Takes a tween into the update; one owned by a sequence, or already held, is left as it is.</summary>
    public T Add<T>(T tween) where T : Tween
    {
        if (!tween.Owned && !_tweens.Contains(tween)) _tweens.Add(tween);
        return tween;
    }

    internal void Detach(Tween tween) => _tweens.Remove(tween);

    /// <summary>Advances every playing tween; ones started during this update begin next frame.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        var count = _tweens.Count;
        var finished = false;
        for (var i = 0; i < count; i++)
            finished |= _tweens[i].Advance(deltaTime, unscaledDeltaTime);
        if (finished) _tweens.RemoveAll(static t => !t.IsActive);
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>; the number killed.</summary>
    public int Kill(object? target, bool complete = false)
    {
        if (target is null) return 0;
        var killed = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && ReferenceEquals(t.Target, target)) { t.Kill(complete); killed++; }
        }
        _tweens.RemoveAll(static t => !t.IsActive);
        return killed;
    }

    internal void KillAll(bool complete = false)
    {
        foreach (var t in _tweens.ToArray()) t.Kill(complete);
        _tweens.Clear();
    }
}

/// <summary>Starts tweens on the current manager.</summary>
public static class Tweens
{
    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds.</summary>
    public static Tween DelayedCall(float delay, Action? callback, bool ignoreTimeScale = false)
    {
        var t = new Tween().SetDelay(delay).SetUpdate(ignoreTimeScale).SetEase(Ease.Linear);
        t.OnComplete(callback);
        return TweenManager.Current.Add(t);
    }

    /// <summary>Starts an empty sequence on the current manager.</summary>
    public static Sequence Sequence() => TweenManager.Current.Add(new Sequence());

    /// <summary>A tween of any value: it starts from getter() when it begins and lerps to <paramref name="end"/>.</summary>
    public static Tween To<T>(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        var tween = new Tween { Duration = Math.Max(0f, duration) };
        var start = default(T)!;
        tween.Begin = () => start = getter();
        tween.Apply = p => setter(lerp(start, end, p));
        return TweenManager.Current.Add(tween);
    }

    /// <summary>A tween of a float from getter() when it begins to <paramref name="end"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        To(getter, setter, end, duration, static (a, b, p) => a + (b - a) * p);

    /// <summary>A tween of a 2D vector from getter() when it begins to <paramref name="end"/>.</summary>
    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        To(getter, setter, end, duration, static (a, b, p) => Vector2.Lerp(a, b, p));

    /// <summary>A tween of a 3D vector from getter() when it begins to <paramref name="end"/>.</summary>
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        To(getter, setter, end, duration, static (a, b, p) => Vector3.Lerp(a, b, p));

    // Unclamped, so overshooting curves (back) overshoot colours too; the backends clamp when drawing.
    /// <summary>
    /// A tween of a colour from getter() when it begins to <paramref name="end"/>, channels unclamped so overshooting
    /// eases overshoot.
    /// </summary>
    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        To(getter, setter, end, duration, static (a, b, p) => new Color(a.R + (b.R - a.R) * p, a.G + (b.G - a.G) * p, a.B + (b.B - a.B) * p, a.A + (b.A - a.A) * p));

    /// <summary>Counts whole numbers from <paramref name="from"/> to <paramref name="to"/>, rounding toward the start.</summary>
    public static Tween Counter(int from, int to, float duration, Action<int> setter)
    {
        var tween = new Tween { Duration = Math.Max(0f, duration) };
        tween.Apply = p => setter(p >= 1f ? to : from + (int)((to - (long)from) * p));
        return TweenManager.Current.Add(tween);
    }

    /// <summary>An offset that swings <paramref name="vibrato"/> times and dies away; elasticity 0 never swings back.</summary>
    public static Vector3 PunchOffset(Vector3 punch, float progress, int vibrato, float elasticity)
    {
        if (progress >= 1f) return Vector3.Zero;
        var swings = Math.Max(1, vibrato);
        var wave = MathF.Sin(progress * swings * MathF.PI);
        if (wave < 0f) wave *= Math.Clamp(elasticity, 0f, 1f);
        return punch * (wave * (1f - progress));
    }

    /// <summary>
    /// Kills every tween on the current manager whose target is <paramref name="target"/>; the number killed.
    /// </summary>
    public static int Kill(object? target, bool complete = false) => TweenManager.Current.Kill(target, complete);
    internal static void KillAll(bool complete = false) => TweenManager.Current.KillAll(complete);
}
