/*
 * Exercises the HUD components directly, without a world or a battle. Tests create scene objects,
 * wire the component's public fields by hand, call its methods and read the widgets back. The
 * cases centre on the numbers shown: clip counts, bar fills, countdown text and arrow angles,
 * including maximums of zero or less and missing references.
 */
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;

namespace Fray.Game.Tests.ScriptsFray.Hud;

[Collection(StaticStateCollection.Name)]
public sealed class HudComponentTests
{
    /// <summary>
    /// xUnit runs this before every test and data row, so objects from one do not end up in the
    /// scene of the next.
    /// </summary>
    public HudComponentTests() => new SceneManager().MakeCurrent();

    static T Widget<T>(string name) where T : Component, new() => new SceneObject(name).AddComponent<T>();

    /// <summary>
    /// Sets the clip references by hand; a test that needs one missing clears it before calling
    /// InitClip.
    /// </summary>
    static CharacterHud CharacterHud()
    {
        var hud = new SceneObject("CharacterHud").AddComponent<CharacterHud>();
        hud.clipRoot = new SceneObject("Clip");
        hud.clipHot = new SceneObject("Hot");
        hud.clipNormal = new SceneObject("Normal");
        hud.clipInfo = new SceneObject("Info");
        hud.clipBar = Widget<UIImage>("Bar");
        hud.clipHotBar = Widget<UIImage>("HotBar");
        hud.clipText = Widget<UIText>("Text");
        return hud;
    }

    [Fact]
    public void AHotClipShowsOnlyTheOverheatBarWhichFallsDuringAReload()
    {
        var hud = CharacterHud();
        hud.InitClip(10, 10, true);
        Assert.True(hud.clipHot!.ActiveSelf);
        Assert.False(hud.clipNormal!.ActiveSelf);
        Assert.False(hud.clipInfo!.ActiveSelf);
        hud.UpdateClip(3, 10);
        // The hot bar shows the part already used, (10 - 3) / 10 = 0.7, and starting a reload puts
        // it to 1 whatever it showed before.
        Assert.Equal(0.7f, hud.clipHotBar!.FillAmount, 5);
        hud.StartReload(2);
        Assert.Equal(1f, hud.clipHotBar.FillAmount);
        Assert.True(hud.InReload);
    }

    /// <summary>
    /// The text repeats the numbers as given, but the fill is a share only for a positive maximum:
    /// 4 / 8 is 0.5, while 3 / -2 gives 0 and not -1.5.
    /// </summary>
    [Theory]
    [InlineData(4, 8, "4/8", 0.5f)]
    [InlineData(0, 0, "0/0", 0f)]    // no clip to speak of: an empty bar, not NaN
    [InlineData(3, -2, "3/-2", 0f)]
    public void TheNormalClipShowsItsCountAndFill(int cur, int max, string text, float fill)
    {
        var hud = CharacterHud();
        hud.InitClip(cur, max, false);
        Assert.Equal(text, hud.clipText!.text);
        Assert.Equal(fill, hud.clipBar!.FillAmount);
        Assert.False(hud.clipHot!.ActiveSelf);
    }

    [Fact]
    public void MissingClipObjectsAreNamedAndTheRestStillSwitch()
    {
        var hud = CharacterHud();
        hud.clipHot = null;
        hud.clipInfo = null;
        // Capturing must start before InitClip, which reports each missing object in a fixed order
        // and carries on with the others.
        using var log = Log.Capture();
        hud.InitClip(1, 2, false);
        Assert.Equal(["clip clipHot null", "clip clipInfo null"], log.Entries.Select(e => e.Message));
        Assert.True(hud.clipNormal!.ActiveSelf);
        hud.SetDeadStatus(true);
        Assert.False(hud.clipRoot!.ActiveSelf);
    }

    [Fact]
    public void AnAirBoxCountsDownInWholeSecondsAndStopsAtZero()
    {
        var hud = new SceneObject("AirBoxHud").AddComponent<AirBoxHud>();
        hud.timeTxt = Widget<UIText>("Time");
        hud.slider = Widget<UIImage>("Hp");
        hud.Init(new SceneObject("Box").Transform, 5.5f);
        // Fractions are cut off, not rounded: 5.5 shows 5, and after 1.5 seconds exactly 4 are
        // left. Ten more seconds would lead to -6, but the text stops at 0.
        Assert.Equal("5", hud.timeTxt.text);
        hud.Tick(1.5f);
        Assert.Equal("4", hud.timeTxt.text);
        for (var i = 0; i < 10; i++) hud.Tick(1);
        Assert.Equal("0", hud.timeTxt.text);
        hud.UpdateHpPercent(0.4f);
        Assert.Equal(0.4f, hud.slider.FillAmount);
    }

    [Theory]
    [InlineData(50f, 200f, 0.25f)]
    [InlineData(50f, 0f, 0f)]
    [InlineData(50f, -1f, 0f)]
    public void TheWallHudShowsItsHpFractionAndNothingForNoMaximum(float cur, float max, float value)
    {
        var hud = new SceneObject("PlayerHud").AddComponent<PlayerHud>();
        hud.wallHp = Widget<UISlider>("Hp");
        hud.SetHp(cur, max);
        Assert.Equal(value, hud.wallHp.Value);
    }

    [Fact]
    public void TheWallArrowTurnsByTheSignedAngleToUp()
    {
        // Shooting right turns the up-pointing arrow a quarter turn clockwise about z.
        Assert.Equal(-90f, PlayerHud.SignedAngle(Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ), 3);
        // The angle runs from the first vector to the second about the third. Going from +x to +y
        // is a positive quarter turn about +z, so about -z it is -90, and from -x it is +90.
        Assert.Equal(90f, PlayerHud.SignedAngle(-Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ), 3);
        Assert.Equal(0f, PlayerHud.SignedAngle(Vector3.UnitY, Vector3.UnitY, -Vector3.UnitZ), 3);
    }

    [Fact]
    public void AFreshBarQuadWritesItsFirstFillEvenAtHalfHp()
    {
        var quad = new SceneObject("Bar");
        var fill = new SceneObject("Fill");
        fill.Transform.SetParent(quad.Transform, false);
        fill.AddComponent<MeshRenderer>().SharedMaterial = new Material();
        var bar = quad.AddComponent<ProgressBarController>();
        var material = fill.GetComponent<MeshRenderer>()!.Material!;
        // 0 is the fill rate at half HP and also what an unset float holds, so comparing with a
        // remembered value could take this first write for no change. HasProperty shows that it
        // really took place.
        bar.UpdateProgress(0);

        Assert.True(material.HasProperty("_FillRate"));
        Assert.Equal(0f, material.GetFloat("_FillRate"));
    }

    /// <summary>
    /// The share is the fill rate plus 0.5, held between 0 and 1: -0.25 gives 0.25 and 3 gives 1.
    /// NaN counts as empty.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(-0.25f, 0.25f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(3f, 1f)]
    public void ABarShowsItsFillRateAsALength(float fillRate, float share) => Assert.Equal(share, ProgressBarFill.Fraction(fillRate), 5);
}
