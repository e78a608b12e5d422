/*
 * Checks the static helpers that scripts and game code use to find components by path, query the
 * pointer, load raw image textures, read a group's visibility and shorten numbers. The first class
 * calls them from C#, resetting the helper and resource statics around each test. The second runs
 * them through the script binding and then plays frames so that a started animation can finish.
 */
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Scene;

namespace Fray.Game.Tests.UI;

[Collection(StaticStateCollection.Name)]
public sealed class UIUtilityTests : IDisposable
{
    readonly UiFixture _ui = new();
    /// <summary>
    /// A fresh name for each test instance, so runs cannot meet each other's files; the folder
    /// itself is created only by the raw image test.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "fray-uiutility-" + Guid.NewGuid().ToString("N"));

    public UIUtilityTests()
    {
        UIUtility.Reset();
        XResource.Reset();
    }

    public void Dispose()
    {
        UIUtility.Reset();
        XResource.Reset();
        _ui.Dispose();
        // Tests that wrote no files have no folder to delete, and that exception is expected here.
        try { Directory.Delete(_dir, true); } catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void FindObjectAddsOneWidgetAndTheTypedFindsAddNothing()
    {
        var panel = UiFixture.Element("Panel", _ui.Canvas.Transform);
        var label = UiFixture.Add<UIText>("Label", panel);
        UiFixture.Element("Plain", panel);

        // Plain starts without a widget, so this call has to add one; the next must return the
        // same widget rather than add a second.
        var widget = UIUtility.FindObject(panel, "Plain");
        Assert.NotNull(widget);
        Assert.Same(widget, UIUtility.FindObject(panel.SceneObject, "Plain"));
        // An empty or null path means the root itself. The left argument is evaluated first, so it
        // adds the panel's widget if there is none, and the null path must then find that one.
        Assert.Same(panel.SceneObject.GetComponent<UIWidget>() ?? UIUtility.FindObject(panel, ""), UIUtility.FindObject(panel, null));
        Assert.Null(UIUtility.FindObject(panel, "Nowhere"));

        Assert.Same(label, UIUtility.FindText(panel, "Label"));
        Assert.Same(label, UIUtility.FindText(label, ""));
        Assert.Null(UIUtility.FindButton(panel, "Plain"));
        Assert.Null(UIUtility.FindButton(panel, "Nowhere"));
        // The failed search for a button above must not have added one to Plain.
        Assert.Null(panel.Find("Plain")!.SceneObject.GetComponent<UIButton>());
        Assert.Same(panel, UIUtility.FindRectTransform(panel, ""));
        Assert.Null(UIUtility.FindText(null, "Label"));
    }

    // The main area is marked; a button drawn over it counts only when it lies below the marked object.
    [Fact]
    public void TouchingMainViewAsksTheFrontMostHit()
    {
        // Main covers x 160 to 560 and y 440 to 840, so Inside and Over both lie within its bounds
        // and only the hierarchy tells them apart.
        var main = UiFixture.Add<UIImage>("Main", _ui.Canvas.Transform, 0, 0, 400, 400);
        main.SceneObject.AddComponent<MainCityArea>();
        var inside = UiFixture.Add<UIImage>("Inside", main.Transform, -100, 0, 100, 100);
        var over = UiFixture.Add<UIImage>("Over", _ui.Canvas.Transform, 100, 0, 100, 100);
        // Pointer queries give an empty list until Init has run.
        UIUtility.Init();
        _ui.Frame();

        // Screen centre (360, 640) is the canvas origin.
        Assert.True(UIUtility.TouchingMainView(new Vector3(360, 740, 0)));      // the area itself
        Assert.True(UIUtility.TouchingMainView(new Vector3(260, 640, 0)));      // a child of the area
        Assert.False(UIUtility.TouchingMainView(new Vector3(460, 640, 0)));     // over it, not below it
        Assert.False(UIUtility.TouchingMainView(new Vector3(20, 20, 0)));       // nothing hit
        Assert.Same(over.SceneObject, UIUtility.GetRayCastResult(new Vector3(460, 640, 0))[0].GameObject);
        Assert.NotNull(inside);
    }

    /// <summary>
    /// The constructor's Reset undoes an Init from an earlier test; the query must then return an
    /// empty list, not null.
    /// </summary>
    [Fact]
    public void RayCastsBeforeInitFindNothing() => Assert.Empty(UIUtility.GetRayCastResult(new Vector3(360, 640, 0)));

    [Fact]
    public void ARawImageTakesOnlyTexturesAndTheirAlphaOnRequest()
    {
        var content = Path.Combine(_dir, "Assets", "Content", "Pictures");
        Directory.CreateDirectory(content);
        // Three bytes are no picture, so the checks below rely on the content path and on object
        // identity, not on pixels.
        File.WriteAllBytes(Path.Combine(content, "Sky.png"), [1, 2, 3]);
        File.WriteAllText(Path.Combine(content, "Sky.mat"), "{}");
        XResource.SetUnpackedRoot(_dir);
        var raw = UiFixture.Add<UIRawImage>("Raw", _ui.Canvas.Transform);
        raw.Alpha = 0.25f;
        using var log = Log.Capture();

        // An empty name, a file that is not a texture and a missing file each leave both the
        // texture and the alpha as they were.
        UIUtility.SetRawImageTexture(raw, "", true);
        UIUtility.SetRawImageTexture(raw, "Pictures/Sky.mat", true);
        UIUtility.SetRawImageTexture(raw, "Pictures/Missing.png", true);
        Assert.Equal((null, 0.25f), (raw.Texture, raw.Alpha));
        Assert.True(log.Contains(LogLevel.Error, "LoadObject error, resource is null:Pictures/Missing.png"));

        // The last argument decides the alpha: false keeps 0.25, true raises it to 1, even when
        // the texture is already the one shown.
        UIUtility.SetRawImageTexture(raw, "Pictures/Sky.png", false);
        var sky = raw.Texture;
        Assert.Equal(("Pictures/Sky.png", 0.25f), (sky?.ContentPath, raw.Alpha));
        UIUtility.SetRawImageTexture(raw, "Pictures/Sky.png", true);
        Assert.Same(sky, raw.Texture); // loaded once
        Assert.Equal(1f, raw.Alpha);
        // A null image is accepted and ignored.
        UIUtility.SetRawImageTexture(null, "Pictures/Sky.png", true);
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0f, false)]
    public void ActiveStateIsAnyAlphaAboveZero(float alpha, bool active)
    {
        var w = UiFixture.Add<UIWidget>("W", _ui.Canvas.Transform);
        w.CanvasGroup!.Alpha = alpha;
        Assert.Equal(active, UIUtility.GetActiveState(w.CanvasGroup));
        // A missing group counts as inactive.
        Assert.False(UIUtility.GetActiveState(null));
    }

    // The battle's damage numbers shorten through the same function.
    [Theory]
    [InlineData(999f, 999f, UIUtility.NumberSuffixType.None)]
    [InlineData(1000f, 1f, UIUtility.NumberSuffixType.K)]
    [InlineData(2_500_000f, 2.5f, UIUtility.NumberSuffixType.M)]
    [InlineData(4e9f, 4f, UIUtility.NumberSuffixType.B)]
    [InlineData(3e12f, 3f, UIUtility.NumberSuffixType.T)]
    [InlineData(-5000f, -5000f, UIUtility.NumberSuffixType.None)]
    public void NumbersAreShortenedToTheirLargestSuffix(float num, float value, UIUtility.NumberSuffixType suffix)
    {
        Assert.Equal(new UIUtility.NumberWithSuffix(value, suffix), UIUtility.DoTransNumTo_K_M(num));
        Assert.Equal(value, FactoryHelper.TransNumToKM(num, out var s));
        Assert.Equal((int)suffix, s);
    }
}

// What the scripts do with the finds, the effects and the shortened numbers, through the binding.
[Collection(StaticStateCollection.Name)]
public sealed class UIEffectScriptTests : IDisposable
{
    readonly UiFixture _ui = new();

    public void Dispose()
    {
        UILoadingEffect.Reset();
        _ui.Dispose();
    }

    [Fact]
    public void ScriptsFindWidgetsRateWithStarsFlyRewardsAndShortenNumbers()
    {
        var panel = UiFixture.Element("Panel", _ui.Canvas.Transform);
        UiFixture.Add<UIText>("Label", panel);
        var row = UiFixture.Add<UIStar>("Stars", panel);
        // The row does not create its stars; it switches the objects in this list.
        for (var i = 0; i < 3; i++) row.stars.Add(UiFixture.Element("Star" + i, row.Transform).SceneObject);
        UiFixture.Add<UIImage>("Coin", panel, 0, 0, 32, 32);
        using var js = Fray.Game.Tests.Common.ScriptSandbox.Create();
        js.SetGlobal("panel", panel.SceneObject);
        using var log = Log.Capture();

        // The 2 in the expected string is the script's own mark for a matching K suffix, with -1
        // for a mismatch. Close must run its callback before it returns, since closed is read in
        // the same evaluation.
        Assert.Equal("2.5 2 hi closed", js.Evaluate("""
            const n = UIUtility.DoTransNumTo_K_M(2500);
            UIUtility.FindText(panel, 'Label').text = 'hi';
            UIUtility.FindUIStar(panel, 'Stars').SetStar(1);
            var done = 0;
            const fly = new MultiFlyAnimation();
            fly.OnAllFlyFinish = () => done++;
            fly.Start(UIUtility.FindImage(panel, 'Coin').SceneObject, new Vector2(40, 40), UIUtility.FindRectTransform(panel, ''),
                new Vector3(0, 0, 0), 3, 10, 0, 0.1, false);
            var closed = '';
            UILoadingEffect.Close(() => closed = 'closed');
            [n.Value, n.Suffix === NumberSuffixType.K ? 2 : -1, UIUtility.FindText(panel, 'Label').text, closed].join(' ')
            """));
        Assert.Equal([true, false, false], row.stars.Select(s => s.ActiveSelf));
        // Forty frames of 1/60 second, about 0.67 seconds, let all the flights end. The script's
        // done is a global, so a later evaluation can read it, and 1 shows that the finish
        // callback ran once, not once per coin.
        _ui.Frame(40);
        Assert.Equal(1.0, js.Evaluate("done"));
        Assert.Equal(0, log.Count(LogLevel.Error));
    }
}
