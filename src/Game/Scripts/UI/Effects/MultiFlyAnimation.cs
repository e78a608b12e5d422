// The reward flight: up to ten copies of an icon pop out one after another around their parent's centre, stay,
// then fly to a counter. The scripts make one, set the callbacks they want and call Start. Main thread only.
using System.Numerics;
using Fray.Engine.Scene;
using Fray.Engine.Tween;
using Fray.Engine.Ui;

namespace Fray;

public sealed class MultiFlyAnimation
{
    public const int MaxCount = 10;
    const float StartStagger = 0.04f;
    const float PopSeconds = 0.2f;
    const float SoundAt = 0.1f;

    public Action? OnAllStartFly;
    public Action? OnOneFlyFinish;
    public Action? OnAllFlyFinish;
    public Action? OnFirstFlyFinish;
    public Action? OnPlaySound;

    /// <summary>Draws the pop-out offsets; tests fix it.</summary>
    internal Random Random { get; set; } = Random.Shared;

    /// <summary>
    /// Copies <paramref name="flyObj"/> min(count, 10) times under <paramref name="parent"/>; each pops to
    /// <paramref name="targetSize"/> at a random offset within <paramref name="range"/>, waits
    /// <paramref name="stayTime"/>, then flies to the world point <paramref name="target"/> over
    /// <paramref name="flyTime"/>, on unscaled time with <paramref name="isIndependentUpdate"/>.
    /// </summary>
    public void Start(SceneObject? flyObj, Vector2 targetSize, Transform? parent, Vector3 target, int count, float range,
        float stayTime, float flyTime, bool isIndependentUpdate)
    {
        var n = Math.Min(count, MaxCount);
        if (n <= 0 || !SceneObject.IsAlive(flyObj) || parent is null || parent.IsDestroyed) return;
        // Times and distances from a script that are not numbers would leave copies that never arrive.
        range = float.IsFinite(range) ? MathF.Abs(range) : 0f;
        stayTime = Finite(stayTime);
        flyTime = Finite(flyTime);
        if (!IsFinite(targetSize)) targetSize = Vector2.Zero;
        if (!IsFinite(target)) target = parent.Position;

        var copies = new List<SceneObject>(n);
        for (var i = 0; i < n; i++)
            if (ObjectHelper.InstantiateGo(flyObj, parent) is { } copy) copies.Add(copy);
        n = copies.Count;
        var popped = 0;
        var arrived = 0;
        for (var i = 0; i < n; i++)
        {
            var copy = copies[i];
            var t = copy.Transform;
            t.LocalPosition = Vector3.Zero;
            if (t is RectTransform rt)
            {
                rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f);
                rt.SizeDelta = Vector2.Zero;
            }
            var group = UIUtility.CreateCanvasGroup(t)!;
            group.Alpha = 0f;
            var offset = new Vector3(Spread(range), Spread(range), 0f);

            var sequence = Tweens.Sequence();
            sequence.SetTarget(t);
            sequence.SetUpdate(isIndependentUpdate);
            sequence.AppendInterval(StartStagger * (i + 1));
            var popStart = sequence.Duration;
            if (t is RectTransform r) sequence.Append(r.DoSizeDelta(targetSize, PopSeconds));
            else sequence.AppendInterval(0f);
            sequence.Insert(popStart, group.DoFade(1f, PopSeconds));
            sequence.Insert(popStart, t.DoLocalMove(t.LocalPosition + offset, PopSeconds).SetEase(Ease.Linear));
            sequence.InsertCallback(popStart + SoundAt, () => Widgets.Call(OnPlaySound, this, "MultiFlyAnimation.OnPlaySound"));
            sequence.InsertCallback(popStart + PopSeconds, () =>
            {
                if (++popped == n) Widgets.Call(OnAllStartFly, this, "MultiFlyAnimation.OnAllStartFly");
            });
            sequence.AppendInterval(stayTime);
            sequence.Append(t.DoMove(target, flyTime).SetEase(Ease.InExpo));
            sequence.AppendCallback(() =>
            {
                Widgets.Call(OnOneFlyFinish, this, "MultiFlyAnimation.OnOneFlyFinish");
                if (++arrived == 1) Widgets.Call(OnFirstFlyFinish, this, "MultiFlyAnimation.OnFirstFlyFinish");
                SceneObject.Destroy(copy);
                if (arrived == n) Widgets.Call(OnAllFlyFinish, this, "MultiFlyAnimation.OnAllFlyFinish");
            });
        }
    }

    float Spread(float range) => range == 0f ? 0f : (float)(Random.NextDouble() * 2.0 - 1.0) * range;

    static float Finite(float v) => float.IsFinite(v) && v > 0f ? v : 0f;
    static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
