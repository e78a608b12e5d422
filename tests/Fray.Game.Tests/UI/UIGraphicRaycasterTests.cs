/*
 * Checks which graphics a pointer hits and which button gets the click. The constructor builds the
 * scene before each test, the theory casts rays straight through the event system, and the click
 * test drives whole frames with the fixture's mouse. Positions are offsets from the canvas centre,
 * while pointers are screen points, so offset (0, 0) is screen (360, 640).
 */
using System.Numerics;
using Fray.Engine.Ui;

namespace Fray.Game.Tests.UI;

// One hit per canvas: the front-most graphic under the pointer. The main canvas holds Back (300 wide) with Front
// over its centre and Under on its left; a nested canvas with its own ray caster holds Badge over Under; a
// second canvas in front holds Popup on the right.
[Collection(StaticStateCollection.Name)]
public sealed class UIGraphicRaycasterTests : IDisposable
{
    readonly UiFixture _ui = new();

    public UIGraphicRaycasterTests()
    {
        var main = _ui.Canvas.Transform;
        UiFixture.Add<UIImage>("Back", main, 0, 0, 300, 300);
        UiFixture.Add<UIImage>("Front", main, 0, 0, 100, 100).SceneObject.AddComponent<UIButton>();
        UiFixture.Add<UIImage>("Under", main, -100, 0, 60, 60);
        var nested = UiFixture.NewCanvas("Nested", 0, main);
        UiFixture.Add<UIImage>("Badge", nested.Transform, -100, 0, 20, 20);
        var top = UiFixture.NewCanvas("Top", 5);
        UiFixture.Add<UIImage>("Popup", top.Transform, 100, 0, 40, 40);
        // Lies over Back at screen (360, 540) on the front canvas; the row for that point expects
        // only Back, so a graphic hidden by its group must not be hit.
        UiFixture.Add<UIImage>("Hidden", top.Transform, 0, -100, 40, 40).SetActiveByCanvasGroup(false);
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Results run from the front canvas to the rear one. Under spans x 230 to 290 and Badge 250 to
    /// 270, so 260 hits both and 235 only Under.
    /// </summary>
    [Theory]
    [InlineData(360, 640, new[] { "Front" })]
    [InlineData(460, 640, new[] { "Popup", "Back" })]
    [InlineData(260, 640, new[] { "Badge", "Under" })]
    [InlineData(235, 640, new[] { "Under" })]
    [InlineData(360, 540, new[] { "Back" })]
    [InlineData(10, 10, new string[0])]
    [InlineData(-5, 640, new string[0])]
    [InlineData(360, 1300, new string[0])]
    public void EachCanvasAddsItsFrontMostHit(float x, float y, string[] expected)
    {
        var results = new List<RaycastResult>();
        _ui.Events.RaycastAll(new PointerEventData(_ui.Events) { Position = new Vector2(x, y) }, results);
        Assert.Equal(expected, results.Select(r => r.GameObject!.Name).ToArray());
        Assert.All(results, r => Assert.IsType<UIGraphicRaycaster>(r.Module));
    }

    [Fact]
    public void ClicksGoToTheFrontButtonOnly()
    {
        var clicks = new List<string>();
        var back = UiFixture.Add<UIImage>("BackButton", _ui.Canvas.Transform, 0, 300, 200, 100).SceneObject.AddComponent<UIButton>();
        var front = UiFixture.Add<UIImage>("FrontButton", _ui.Canvas.Transform, 20, 300, 200, 100).SceneObject.AddComponent<UIButton>();
        back.AddListener(() => clicks.Add("back"));
        front.AddListener(() => clicks.Add("front"));
        // Both buttons cover x = 370 (260 to 460 and 280 to 480); press and release there make one
        // click.
        _ui.Mouse(370, 940, true);
        _ui.Mouse(370, 940, false);
        Assert.Equal(["front"], clicks);
        Assert.Null(_ui.Canvas.SceneObject.GetComponent<UIGraphicRaycaster>()!.eventCamera);
    }
}
