/*
 * Steps timed UI effects by hand and compares their state with worked-out numbers. Each test
 * builds its objects on a fresh UiFixture, sets the time scale if the case needs it, and moves the
 * clock through Frames, which runs the fixture's loop with a given frame time. The transition and
 * its template lookup live in static state, so the constructor and Dispose both reset them. A test
 * that wants the real transition must call SetUnpackedRoot before Play.
 */
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Diagnostics;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;
using Fray.Engine.Ui;

namespace Fray.Game.Tests.UI;

// The loading transition, texture scrolling, the drifting background, star rows and the reward flight.
[Collection(StaticStateCollection.Name)]
public sealed class EffectTests : IDisposable
{
    readonly UiFixture _ui = new();

    public EffectTests()
    {
        // Clears any content root set earlier in the process; the missing-template test relies on
        // none being set.
        XResource.Reset();
        UILoadingEffect.Reset();
        // Frames of up to a second, as the cases below step.
        _ui.Loop.MaxDeltaTime = 1f;
    }

    public void Dispose()
    {
        UILoadingEffect.Reset();
        XResource.Reset();
        _ui.Dispose();
    }

    static string ContentRoot() => Fray.Game.Tests.TS.SampleScriptsTests.ContentRoot();

    /// <summary>
    /// Each frame advances by dt seconds. A dt of 0 still runs a full frame, so pending destruction
    /// takes effect while timed progress stays put.
    /// </summary>
    void Frames(int count, float dt)
    {
        for (var i = 0; i < count; i++) _ui.Loop.RunFrame(dt);
    }

    [Fact]
    public void TheTransitionOpensInHalfASecondClosesInAQuarterAndIsReplacedByANewPlay()
    {
        XResource.SetUnpackedRoot(ContentRoot());
        using var log = Log.Capture();
        var calls = new List<string>();
        // With no transition on screen, Close runs its callback before returning, so callers need
        // not check Current first.
        UILoadingEffect.Close(() => calls.Add("close with none"));
        Assert.Equal(["close with none"], calls);

        UILoadingEffect.Play(() => calls.Add("first"));
        var first = UILoadingEffect.Current!;
        // The second Play drops the first transition together with its callback: "first" is
        // missing from every later list of calls.
        UILoadingEffect.Play(() => calls.Add("opened"));
        var effect = UILoadingEffect.Current!;
        Assert.NotSame(first, effect);
        // A zero-length frame completes the destruction of the first transition and leaves the new
        // one at progress 0, which the sums below start from.
        Frames(1, 0f);
        Assert.True(first.IsDestroyed);
        var shutter = effect.animator!.shutters[0];

        // 0 to 0.75 at 1.5 per second: not yet after a quarter second, done after half a second.
        Frames(1, 0.25f);
        // The shutter fill is progress over its end value: 0.25 s × 1.5 = 0.375, and 0.375 / 0.75
        // = 0.5.
        Assert.Equal((true, 0.375f, 0.5f), (effect.InPlay, effect.Progress, shutter.FillAmount));
        Frames(1, 0.25f);
        Assert.Equal((false, 0.75f, 1f), (effect.InPlay, effect.Progress, shutter.FillAmount));
        // Extra frames after the end show that the callback is not repeated.
        Frames(3, 0.25f);
        Assert.Equal(["close with none", "opened"], calls);

        // 0.75 to 0 at 3 per second; then the screen is removed before the callback runs.
        UILoadingEffect.Close(() => calls.Add("closed:" + (UILoadingEffect.Current is null)));
        Frames(1, 0.125f);
        Assert.Equal((true, 0.375f), (effect.InPlay, effect.Progress));
        // 0.375 − 3 × 0.125 reaches 0 here; the two further frames leave room for the removal and
        // show that the callback runs once.
        Frames(1, 0.125f);
        Frames(2, 0.125f);
        Assert.Equal(["close with none", "opened", "closed:True"], calls);
        Assert.True(effect.IsDestroyed);
        Assert.Null(UILoadingEffect.Current);
        Assert.Equal(0, log.Count(LogLevel.Error));
    }

    [Fact]
    public void ALongFrameEndsTheForwardPlayPastTheEndWithOneCallback()
    {
        XResource.SetUnpackedRoot(ContentRoot());
        var calls = 0;
        UILoadingEffect.Play(() => calls++);
        var effect = UILoadingEffect.Current!;
        // 0.6 s × 1.5 = 0.9, beyond the end at 0.75. The overshoot is kept rather than clamped,
        // and play ends in the same frame. The raised MaxDeltaTime lets so long a step through.
        Frames(1, 0.6f);
        Assert.Equal((false, 1), (effect.InPlay, calls));
        Assert.Equal(0.9f, effect.Progress, 5);
        Frames(2, 0.6f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void WithoutItsTemplateTheTransitionIsLoggedAndTheSceneChangeGoesOn()
    {
        using var log = Log.Capture();
        var calls = 0;
        // No content root is set here, so the template cannot be found. The callback runs inside
        // Play all the same, as a caller waiting for it would otherwise never continue.
        UILoadingEffect.Play(() => calls++);
        Assert.Equal(1, calls);
        Assert.Null(UILoadingEffect.Current);
        Assert.True(log.Contains(LogLevel.Error, "UILoadingEffect.Play: no loading transition in " + UILoadingEffect.TemplatePath));
    }

    static UVAnimation Scroller(Vector2 speed, bool pauseTimer, Material shared)
    {
        // Built inactive, as a scene sets the fields before the object wakes.
        var obj = new SceneObject("Water");
        obj.SetActive(false);
        obj.AddComponent<MeshRenderer>().SharedMaterial = shared;
        var uv = obj.AddComponent<UVAnimation>();
        uv.uvOffsetSpeed = speed;
        uv.pauseTimer = pauseTimer;
        uv.matDefaultColor = new Color(1, 0, 0, 1);
        obj.SetActive(true);
        return uv;
    }

    [Fact]
    public void TheTextureOffsetWrapsOnlyPastOneAndStopsWithTheGameOnScaledTime()
    {
        var water = new Material { Name = "water" };
        var real = Scroller(new Vector2(0.5f, -0.75f), pauseTimer: false, water);
        // With pauseTimer set, the offset follows scaled time and stands still at TimeScale 0;
        // without it, the same three one-second frames move the offset.
        var paused = Scroller(new Vector2(0.5f, 0f), pauseTimer: true, water);
        _ui.Scenes.TimeScale = 0f;
        Frames(3, 1f);
        // x: 0.5, 1.0 (not above 1), 1.5 -> 0.5; y: -0.75, -1.5 -> -0.5, -1.25 -> -0.25.
        Assert.Equal(new Vector2(0.5f, -0.25f), real.Offset);
        Assert.Equal(new Vector2(0.5f, -0.25f), real.GetComponent<MeshRenderer>()!.Material!.MainTextureOffset);
        Assert.Equal(Vector2.Zero, paused.Offset);
        // Tint and offset go to each renderer's own copy; the shared asset stays as it was.
        Assert.Equal(new Color(1, 0, 0, 1), real.GetComponent<MeshRenderer>()!.Material!.GetColor(UVAnimation.TintColorProperty));
        Assert.Equal((Vector2.Zero, false), (water.MainTextureOffset, water.HasProperty(UVAnimation.TintColorProperty)));

        // An object with no MeshRenderer has nothing to scroll, and the component switches itself
        // off.
        var bare = new SceneObject("Bare").AddComponent<UVAnimation>();
        Assert.False(bare.Enabled);
    }

    [Fact]
    public void TheBackgroundDriftsOnScaledTimeAndKeepsItsSize()
    {
        var raw = UiFixture.Add<UIRawImage>("Bg", _ui.Canvas.Transform);
        raw.UvRect = new UiRect(0.1f, 0.2f, 0.5f, 0.5f);
        raw.SceneObject.AddComponent<UIBackGround>();
        // One second in all moves x and y by 0.02 each, as 0.1 to 0.12; the two frames after the
        // stop add nothing.
        Frames(2, 0.5f);
        _ui.Scenes.TimeScale = 0f;
        Frames(2, 0.5f);
        var uv = raw.UvRect;
        Assert.Equal(0.12f, uv.X, 5);
        Assert.Equal(0.22f, uv.Y, 5);
        Assert.Equal((0.5f, 0.5f), (uv.Width, uv.Height));
    }

    [Theory]
    [InlineData(2, "11000")]
    [InlineData(0, "00000")]
    [InlineData(7, "11111")]
    [InlineData(-1, "00000")]
    public void StarsUpToTheValueAreShown(int value, string shown)
    {
        var row = new SceneObject("Stars").AddComponent<UIStar>();
        for (var i = 0; i < 5; i++)
        {
            var star = new SceneObject("Star" + i);
            star.Transform.SetParent(row.Transform, false);
            // Stars 0, 2 and 4 start shown, so SetStar has to work both ways: for a value of 2 it
            // must show star 1 and hide stars 2 and 4.
            star.SetActive(i % 2 == 0);
            row.stars.Add(star);
        }
        row.SetStar(value);
        Assert.Equal(shown, string.Concat(row.stars.Select(s => s.ActiveSelf ? "1" : "0")));
        row.SetActive(false);
        Assert.False(row.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AFlightOfTwentyFiveMakesTenCopiesThatPopSoundAndArriveOnce()
    {
        var parent = UiFixture.Element("Rewards", _ui.Canvas.Transform, 0, 0, 10, 10);
        var icon = UiFixture.Add<UIImage>("Coin", _ui.Canvas.Transform, 0, 0, 64, 64);
        var counter = UiFixture.Element("Counter", _ui.Canvas.Transform, 300, 500, 10, 10);
        var events = new List<string>();
        // All the callbacks write to one list, so their relative order can be checked as well as
        // their counts. The fixed seed makes the random part of the flight repeatable.
        var fly = new MultiFlyAnimation
        {
            OnPlaySound = () => events.Add("sound"),
            OnAllStartFly = () => events.Add("all start"),
            OnOneFlyFinish = () => events.Add("one"),
            OnFirstFlyFinish = () => events.Add("first"),
            OnAllFlyFinish = () => events.Add("all:" + parent.ChildCount),
            Random = new Random(3),
        };
        // Unscaled time: a stopped game does not hold the flight.
        _ui.Scenes.TimeScale = 0f;
        fly.Start(icon.SceneObject, new Vector2(48, 48), parent, counter.Position, 25, 100, 0.1f, 0.3f, isIndependentUpdate: true);

        Assert.Equal(10, parent.ChildCount);
        var copy = (RectTransform)parent.GetChild(0);
        // A copy starts with no size and fully transparent, anchored to the middle of its parent,
        // and pops up to the 48 by 48 passed to Start.
        Assert.Equal((Vector2.Zero, new Vector2(0.5f), 0f), (copy.SizeDelta, copy.AnchorMin, copy.SceneObject.GetComponent<CanvasGroup>()!.Alpha));
        Frames(30, 1f / 60); // half a second: every copy has popped
        Assert.Equal(new Vector2(48, 48), copy.SizeDelta);
        Assert.Equal(1f, copy.SceneObject.GetComponent<CanvasGroup>()!.Alpha);
        // The 100 passed to Start bounds how far a copy spreads sideways from the middle of the
        // parent.
        Assert.InRange(copy.LocalPosition.X, -100f, 100f);
        Frames(60, 1f / 60);

        Assert.Equal(10, events.Count(e => e == "sound"));
        Assert.Equal(10, events.Count(e => e == "one"));
        Assert.Equal(1, events.Count(e => e == "all start"));
        Assert.Equal(1, events.Count(e => e == "first"));
        // The arrival that sets off "first" reports its own "one" just before it.
        Assert.Equal("one", events[events.IndexOf("first") - 1]);
        // FindIndex gives the earliest match, so finding it at the last index proves both that
        // "all" comes once and that nothing follows it.
        Assert.Equal(events.Count - 1, events.FindIndex(e => e.StartsWith("all:", StringComparison.Ordinal)));
        Assert.Equal(0, parent.ChildCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void AFlightOfNothingMakesNoCopies(int count)
    {
        var parent = UiFixture.Element("Rewards", _ui.Canvas.Transform);
        var icon = UiFixture.Add<UIImage>("Coin", _ui.Canvas.Transform);
        var done = 0;
        // For a count of zero or less, OnAllFlyFinish is not called either, so a caller cannot
        // rely on it to continue after an empty reward.
        new MultiFlyAnimation { OnAllFlyFinish = () => done++ }.Start(icon.SceneObject, Vector2.One, parent, Vector3.Zero, count, 1, 0, 0, false);
        Frames(5, 0.1f);
        Assert.Equal((0, 0), (parent.ChildCount, done));
    }
}
