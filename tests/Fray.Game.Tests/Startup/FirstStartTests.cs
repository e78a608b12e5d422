/*
 * Checks the loading screen through its static operations, with frames stepped by hand on a test
 * host. The constructor builds the object tree in code, adds the component and assigns its parts;
 * a test then calls an operation, steps frames if needed and reads the bar, background or active
 * state. The screen keeps static state, so the statics are reset before and after each test, and
 * the shared collection keeps these tests from running in parallel with others in it.
 */
using Fray.Engine.Scene;
using Fray.Engine.Ui;

namespace Fray.Game.Tests.Startup;

// The loading screen's bar and the operations the script UI calls on it.
[Collection(Fray.Game.Tests.TS.ScriptHostCollection.Name)]
public sealed class FirstStartTests : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs, so the host exists before the first SceneObject is
    /// made.
    /// </summary>
    readonly Fray.Game.Tests.TS.HostWorld _world = new();
    readonly FirstStart _screen;

    public FirstStartTests()
    {
        StartupStatics.Reset();
        var root = new SceneObject("FirstStart");
        var bg = new SceneObject("Bg");
        bg.Transform.SetParent(root.Transform, false);
        var tips = new SceneObject("Tips");
        tips.Transform.SetParent(bg.Transform, false);
        var bar = new SceneObject("Slider");
        bar.Transform.SetParent(root.Transform, false);
        // An empty command line keeps the test runner's own arguments out of the start-up.
        FirstStart.CommandLine = static () => [];
        _screen = root.AddComponent<FirstStart>();
        // As if the start-up task had already run: its start then ends the task at once.
        FirstStart.SetInited(true);
        _screen.Bg = bg;
        _screen.BgImg = bg.AddComponent<UIImage>();
        _screen.tips = tips.AddComponent<UIText>();
        _screen.slider = bar.AddComponent<Slider>();
    }

    public void Dispose() => StartupStatics.Reset();

    /// <summary>
    /// In the first row the gap is 0.6, so one 0.1 s frame gives 0.2 + 0.3 = 0.5, the next 0.5 +
    /// 0.15 = 0.65. The step grows linearly with dt and is capped: a 0.5 s frame reaches 1 at once,
    /// where repeated halving would give 0.96875.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.8f, 0.1f, new[] { 0.5f, 0.65f, 0.725f, 0.7625f })]
    [InlineData(0f, 1f, 0.5f, new[] { 1f, 1f })]               // a long frame lands on the target, never past it
    [InlineData(0.9f, 0.1f, 0.1f, new[] { 0.5f, 0.3f })]       // a lower target pulls the bar back
    [InlineData(0.3f, 0.6f, 0f, new[] { 0.3f, 0.3f })]         // a paused frame holds it
    public void TheBarClosesHalfTheGapPerTenthOfASecond(float cur, float target, float dt, float[] shown)
    {
        FirstStart.SetLoadingProgress(cur, target);
        foreach (var expected in shown)
        {
            _world.Frames(1, dt);
            Assert.Equal(expected, _screen.slider!.Value, 4);
        }
    }

    [Fact]
    public void NonFiniteInputHoldsTheBar()
    {
        Assert.Equal(0.4f, FirstStart.StepProgress(0.4f, 1f, float.NaN));
        FirstStart.SetLoadingProgress(0.4f, 0.4f);
        FirstStart.SetLoadingProgress(float.NaN, 1f);
        // The whole call has to be dropped, not just the infinite target: keeping its finite 0
        // would move the bar off 0.4.
        FirstStart.SetLoadingProgress(0f, float.PositiveInfinity);
        _world.Frames(2, 0.1f);
        Assert.Equal(0.4f, _screen.slider!.Value, 4);
    }

    [Fact]
    public void FadeoutHidesTheBarFadesTheBackgroundOverASecondAndThenHidesTheScreen()
    {
        FirstStart.SetTips("tip");
        Assert.Equal("tip", _screen.tips!.text);
        FirstStart.Fadeout();
        Assert.False(_screen.slider!.SceneObject.ActiveSelf);
        // Thirty frames are half a second, so the fade is under way; the range check leaves its
        // exact curve open.
        _world.Frames(30, 1f / 60f);
        Assert.InRange(_screen.BgImg!.CanvasGroup.Alpha, 0.01f, 0.99f);
        Assert.True(_screen.SceneObject.ActiveSelf);
        // This makes 61 frames, about 1.017 s, just past the one-second fade.
        _world.Frames(31, 1f / 60f);
        Assert.Equal(0f, _screen.BgImg.CanvasGroup.Alpha);
        Assert.False(_screen.SceneObject.ActiveSelf);

        // Shown again: the bar comes back and the background is opaque.
        FirstStart.SetActive(true);
        Assert.True(_screen.SceneObject.ActiveSelf && _screen.slider.SceneObject.ActiveSelf);
        Assert.Equal(1f, _screen.BgImg.CanvasGroup.Alpha);
        FirstStart.HideBg(true);
        Assert.False(_screen.Bg!.ActiveSelf);
        FirstStart.HideBg(false);
        Assert.True(_screen.Bg.ActiveSelf);
    }

    [Fact]
    public void AFadeThatCannotBeSetUpHidesTheScreenAtOnce()
    {
        // With no background image there is nothing to fade, and no frame is run before the check,
        // so the hiding must happen inside the call.
        _screen.BgImg = null;
        FirstStart.Fadeout();
        Assert.False(_screen.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ASecondFadeReplacesTheFirst()
    {
        FirstStart.Fadeout();
        _world.Frames(30, 1f / 60f);
        FirstStart.Fadeout();
        // A count of 1 shows the first tween was removed rather than left running beside the
        // second.
        Assert.Equal(1, _world.Tweens.ActiveCount);
        // The new fade starts from zero, so it needs its own full second of frames.
        _world.Frames(61, 1f / 60f);
        Assert.False(_screen.SceneObject.ActiveSelf);
    }

    [Fact]
    public void OperationsAfterTheLoadingScreenIsGoneDoNothing()
    {
        // Taken before the destroy so the end of the test can check that the child went with its
        // root.
        var bg = _screen.Bg!;
        SceneObject.DestroyImmediate(_screen.SceneObject);
        Assert.Null(FirstStart.Instance);
        FirstStart.SetTips("x");
        FirstStart.HideBg(true);
        FirstStart.SetActive(true);
        FirstStart.SetLoadingProgress(0.5f, 1f);
        FirstStart.Fadeout();
        _world.Frames(2, 0.1f);
        // No tween may be started for a screen that no longer exists; the other calls only have to
        // return without throwing.
        Assert.Equal(0, _world.Tweens.ActiveCount);
        Assert.True(bg.IsDestroyed);
    }
}
