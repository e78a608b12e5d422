/*
 * Tweens are driven frame by frame through a SceneWorld, and values, callbacks and the active
 * count are checked at known times. Tests start tweens through the static Tweens class or the
 * Do... extension methods, and nothing moves until _world.Frame or Frames runs. A frame is 0.1 s,
 * so expected values follow from the frame count. The tweens end in three ways here: completion,
 * an explicit kill, or a silent kill when the target is destroyed or a callback throws.
 */
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Scene;
using Fray.Engine.Tests.Scene;
using Fray.Engine.Tween;

namespace Fray.Engine.Tests.Tween;

[Collection(SceneCollection.Name)]
public class TweenTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each starts with its own world.
    /// </summary>
    readonly SceneWorld _world = new();

    /// <summary>
    /// InExpo at 0.5 is 2^(10*0.5-10) = 2^-5 = 0.03125. At 0 the same formula gives about 0.001,
    /// which four decimals tell from the expected 0, so the ends must be exact. The last two rows
    /// show t held to 0..1.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InExpo, 0f, 0f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.InExpo, 1f, 1f)]
    [InlineData(Ease.OutExpo, 0f, 0f)]
    [InlineData(Ease.OutBounce, 1f, 1f)]
    [InlineData(Ease.Linear, 2f, 1f)]
    [InlineData(Ease.OutQuad, -1f, 0f)]
    public void EasingCurves(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void ATweenStartsFromTheValueAtItsStartAndCompletesOnce()
    {
        var value = 0f;
        var completed = 0;
        var tween = Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnComplete(() => completed++);
        value = 2f; // changed before the tween begins: it starts from here
        _world.Frames(5); // 0.5 s delay, then 0.0
        Assert.Equal(2f, value, 4);
        // Half of the one-second run from 2 to 10: 2 + 8 * 0.5 = 6. Starting from the value at
        // creation, 0, would give 5.
        _world.Frames(5);
        Assert.Equal(6f, value, 4);
        _world.Frames(10);
        Assert.Equal(10f, value, 4);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);
        Assert.Equal(0, _world.Tweens.ActiveCount);
    }

    [Fact]
    public void UnscaledTweensRunWhileTheGameIsPaused()
    {
        var scaled = 0;
        var unscaled = 0;
        _world.Scenes.TimeScale = 0f;
        Tweens.DelayedCall(0.2f, () => scaled++);
        Tweens.DelayedCall(0.2f, () => unscaled++, ignoreTimeScale: true);
        Tweens.DelayedCall(0.1f, null); // no callback: completes silently
        // 0.3 s of unscaled time passes the 0.2 s delay, while scaled time stands still until
        // TimeScale is 1 again.
        _world.Frames(3);
        Assert.Equal((0, 1), (scaled, unscaled));
        _world.Scenes.TimeScale = 1f;
        _world.Frames(2);
        Assert.Equal((1, 1), (scaled, unscaled));
    }

    [Fact]
    public void KillStopsWithoutCompletingAndKillWithCompleteJumpsToTheEnd()
    {
        var t = new SceneObject("T").Transform;
        var done = new List<string>();
        t.DoScale(3f, 1f).OnComplete(() => done.Add("scale"));
        t.DoMove(new Vector3(4, 0, 0), 1f).OnComplete(() => done.Add("move"));
        var other = Tweens.DelayedCall(1f, () => done.Add("other"));
        _world.Frame();
        // The scale and move tweens belong to t and are counted; the delayed call has no such
        // target and goes on to complete.
        Assert.Equal(2, Tweens.Kill(t));
        var moved = t.Position;
        _world.Frames(20);
        Assert.Equal(moved, t.Position);
        Assert.Equal(["other"], done);

        t.DoMove(new Vector3(4, 0, 0), 1f).OnComplete(() => done.Add("move"));
        // No frame runs between this call and the checks, so both the jump to the end and
        // OnComplete must happen inside Kill.
        Tweens.Kill(t, complete: true);
        Assert.Equal(new Vector3(4, 0, 0), t.Position);
        Assert.Equal(["other", "move"], done);
        Assert.False(other.IsActive);
    }

    [Fact]
    public void KillAllTweensOfATreeTakesTheChildrenAndADestroyedTargetEndsSilently()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform);
        var a = root.Transform.DoScale(2f, 1f);
        var b = child.Transform.DoScale(2f, 1f);
        root.Transform.KillAllTweens();
        Assert.False(a.IsActive || b.IsActive);

        var completed = false;
        var c = child.Transform.DoScale(2f, 1f).OnComplete(() => completed = true);
        // Destroying the root takes the child, c's target, with it. Fifteen frames exceed c's one
        // second, so a tween that went on would have completed.
        SceneObject.Destroy(root);
        _world.Frames(15);
        Assert.True(c.IsKilled);
        Assert.False(completed);
    }

    [Fact]
    public void SequencesPlaceAppendJoinIntervalAndCallbacksOnOneTimeline()
    {
        var a = 0f;
        var b = 0f;
        var events = new List<string>();
        var seq = Tweens.Sequence();
        // The first part fills 0 to 1 s, Join starts the second at 0 beside it, and the interval
        // ends at 1.5 s, where the appended callback sits. InsertCallback takes an absolute time,
        // so 0.25 s falls in frame 3 although it was added last.
        seq.Append(Tweens.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear))
            .Join(Tweens.To(() => b, v => b = v, 1f, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => events.Add("callback@" + _world.Scenes.Time.FrameCount))
            .InsertCallback(0.25f, () => events.Add("early@" + _world.Scenes.Time.FrameCount));
        seq.OnComplete(() => events.Add("done@" + _world.Scenes.Time.FrameCount));

        Assert.Equal(1.5f, seq.Duration, 4);
        Assert.Equal(0, _world.Tweens.ActiveCount - 1); // the parts are driven by the sequence
        _world.Frames(5);
        Assert.Equal((0.5f, 1f), (a, b));
        _world.Frames(10);
        Assert.Equal(1f, a);
        Assert.Equal(["early@3", "callback@15", "done@15"], events);
    }

    [Fact]
    public void PunchesReturnToTheStartAndCountersEndOnTheTarget()
    {
        var t = new SceneObject("P").Transform;
        t.LocalScale = new Vector3(2);
        var seen = new List<int>();
        t.DoPunchScale(new Vector3(1), 0.5f, vibrato: 4, elasticity: 0.5f);
        Tweens.Counter(0, 7, 0.3f, seen.Add).SetEase(Ease.Linear);
        _world.Frame();
        Assert.NotEqual(new Vector3(2), t.LocalScale);
        _world.Frames(5);
        Assert.Equal(new Vector3(2), t.LocalScale);
        Assert.Equal(7, seen[^1]);
        // Already being in sorted order means the counter never stepped backwards.
        Assert.Equal(seen.Order(), seen);
        // Elasticity 0 never swings below the start.
        for (var p = 0f; p <= 1f; p += 0.05f) Assert.True(Tweens.PunchOffset(Vector3.One, p, 5, 0f).X >= 0f);
    }

    [Fact]
    public void ATweenWhoseCallbackThrowsIsLoggedAndEnds()
    {
        using var log = Log.Capture();
        var x = 0f;
        var bad = Tweens.To(() => x, v => x = v, 1f, 1f).OnUpdate(() => throw new InvalidOperationException("tween broke"));
        // The setter discards its value, so x is written only by the failing tween; this one must
        // finish even though its neighbour throws.
        var good = Tweens.To(() => x, _ => { }, 1f, 0.2f);
        _world.Frames(3);
        Assert.True(bad.IsKilled);
        Assert.True(good.IsComplete);
        Assert.True(log.Contains(LogLevel.Error, "tween broke"));
    }

    /// <summary>
    /// Has no transform or scene object behind it, so the tweens can only work through the two
    /// interfaces.
    /// </summary>
    sealed class Panel : IAnchoredRect, IFadable
    {
        public Vector2 AnchoredPosition { get; set; }
        public Vector2 SizeDelta { get; set; }
        public float Alpha { get; set; } = 1f;
    }

    [Fact]
    public void InterfaceRectanglesAndFadersTweenThroughTheirInterfaces()
    {
        var panel = new Panel { AnchoredPosition = new Vector2(5, 5) };
        // Only Y is animated; X must keep its 5.
        panel.DoAnchorPosY(25f, 0.2f);
        panel.DoFade(0f, 0.2f).SetUpdate(true);
        panel.DoSizeDelta(new Vector2(100, 50), 0.2f);
        _world.Frames(2);
        Assert.Equal(new Vector2(5, 25), panel.AnchoredPosition);
        Assert.Equal((0f, new Vector2(100, 50)), (panel.Alpha, panel.SizeDelta));
    }
}
