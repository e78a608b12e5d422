/*
 * Checks which object receives pointer, drag and wheel events, and in what order, by feeding mouse
 * or touch frames to a UiWorld and reading what recorder components logged. Target builds the
 * usual subject, an image with a PointerRecorder; the two nested recorders split drag and press
 * handling so that a test can put them on different objects. The pointer's history matters: press,
 * move and release are separate frames, and the order of the calls decides between click and drag.
 */
using System.Numerics;
using Fray.Engine.Tests.Scene;
using Fray.Engine.Ui;

namespace Fray.Engine.Tests.Ui;

[Collection(SceneCollection.Name)]
public class EventSystemTests
{
    readonly UiWorld _w = new();

    /// <summary>
    /// The offset is from the canvas centre, which is screen point (360, 640), so the default
    /// target covers x 310 to 410. Log entries carry the target's name as a prefix.
    /// </summary>
    PointerRecorder Target(string name, float x = 0, float y = 0, float w = 100, float h = 100)
    {
        var image = UiWorld.Add<Image>(name, _w.Canvas.Transform, x, y, w, h);
        return image.SceneObject.AddComponent<PointerRecorder>();
    }

    [Fact]
    public void AClickGivesEnterDownUpClickInOrderAndLeavingGivesExit()
    {
        var a = Target("A");
        _w.Frame(360, 640);
        _w.Frame(360, 640, true);
        // The release is 2 pixels right and 1 up from the press, too little for a drag, so it
        // still counts as a click.
        _w.Frame(362, 641, false);
        _w.Frame(10, 10);
        Assert.Equal(["A.Enter", "A.Down", "A.InitDrag", "A.Up", "A.Click", "A.Exit"], a.Log);
    }

    // Something drawn over every canvas (a full-screen page, a banner strip) takes the pointers on it; beside it
    // they reach the interface as before.
    [Fact]
    public void APointerWhereTheScreenIsCoveredReachesNothingUnderIt()
    {
        var a = Target("A");
        // The pointer at y 640 is covered while the limit is 600 and free once it is 1000.
        EventSystem.CoveredAt = p => p.Y > 600;
        try
        {
            _w.Frame(360, 640);
            _w.Frame(360, 640, true);
            _w.Frame(360, 640, false);
            Assert.Empty(a.Log);
            EventSystem.CoveredAt = p => p.Y > 1000;
            _w.Frame(360, 640, true);
            _w.Frame(360, 640, false);
            Assert.Contains("A.Click", a.Log);
        }
        finally
        {
            // CoveredAt is static, so a predicate left behind would go on hiding the interface
            // from later tests.
            EventSystem.CoveredAt = null;
        }
    }

    [Fact]
    public void ReleasingElsewhereGivesUpButNoClick()
    {
        var a = Target("A");
        // B is centred on x 560 and covers 510 to 610, clear of A, so the held pointer leaves A
        // before it enters B. The release still goes to A, which took the press.
        var b = Target("B", 200);
        _w.Frame(360, 640, true);
        _w.Frame(560, 640, true);
        _w.Frame(560, 640, false);
        Assert.DoesNotContain("A.Click", a.Log);
        Assert.DoesNotContain("B.Click", b.Log);
        Assert.Contains("A.Up", a.Log);
        Assert.Contains("A.Exit", a.Log);
        Assert.Contains("B.Enter", b.Log);
    }

    [Fact]
    public void ADragPastTheThresholdGoesToTheDragHandlerAndTheButtonPressedGetsUpButNoClick()
    {
        // The list has no graphic of its own. The ray hits Item, and the drag has to find its
        // handler by going up to the list.
        var listRt = UiWorld.Element("List", _w.Canvas.Transform, 0, 0, 400, 400);
        var list = listRt.SceneObject.AddComponent<DragRecorder>();
        var press = UiWorld.Add<Image>("Item", listRt).SceneObject.AddComponent<PressRecorder>();
        _w.Frame(360, 640, true);
        _w.Frame(365, 640, true);   // under the 10-pixel threshold
        Assert.Empty(list.Log);
        // Now 20 pixels from the press, past the threshold.
        _w.Frame(380, 640, true);
        _w.Frame(400, 640, true);
        _w.Frame(400, 640, false);
        Assert.Equal(["BeginDrag", "Drag", "Drag", "EndDrag"], list.Log);
        Assert.Equal(["Down", "Up"], press.Log); // the drag took the press over: no click
    }

    public sealed class DragRecorder : Fray.Engine.Scene.Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Log = [];
        public void OnBeginDrag(PointerEventData eventData) => Log.Add("BeginDrag");
        public void OnDrag(PointerEventData eventData) => Log.Add("Drag");
        public void OnEndDrag(PointerEventData eventData) => Log.Add("EndDrag");
    }

    /// <summary>
    /// Implements no drag interface, so a drag that starts on this object passes on to a handler
    /// above it.
    /// </summary>
    public sealed class PressRecorder : Fray.Engine.Scene.Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string> Log = [];
        public void OnPointerDown(PointerEventData eventData) => Log.Add("Down");
        public void OnPointerUp(PointerEventData eventData) => Log.Add("Up");
        public void OnPointerClick(PointerEventData eventData) => Log.Add("Click");
    }

    [Fact]
    public void EventsGoToTheNearestHandlerUpTheTreeAndEnterReachesParents()
    {
        // The parent has no graphic, so its whole log comes from hits on a child that handles
        // nothing itself.
        var parentRt = UiWorld.Element("Parent", _w.Canvas.Transform, 0, 0, 300, 300);
        var parent = parentRt.SceneObject.AddComponent<PointerRecorder>();
        UiWorld.Add<Image>("Child", parentRt);
        _w.Frame(360, 640, true);
        _w.Frame(360, 640, false);
        Assert.Equal(["Parent.Enter", "Parent.Down", "Parent.InitDrag", "Parent.Up", "Parent.Click"], parent.Log);
    }

    [Fact]
    public void TheWheelScrollsTheObjectUnderTheMouse()
    {
        var a = Target("A");
        _w.Frame(360, 640, false, new Vector2(0, 1));
        Assert.Contains("A.Scroll", a.Log);
    }

    [Fact]
    public void AButtonCallsItsListenersAndAThrowingListenerIsLogged()
    {
        var button = UiWorld.Add<Image>("B", _w.Canvas.Transform).SceneObject.AddComponent<Button>();
        var calls = 0;
        // The throwing listener is added first, so the count of 1 shows that the listeners after
        // it still run.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => calls++);
        using var log = Fray.Engine.Diagnostics.Log.Capture();
        _w.Frame(360, 640, true);
        _w.Frame(360, 640, false);
        Assert.Equal(1, calls);
        Assert.Contains(log.Entries, e => e.Message.Contains("boom"));
    }

    [Fact]
    public void TwoFingersPressAndClickTwoButtonsOnTheirOwn()
    {
        var a = Target("A", -150);
        var b = Target("B", 150);
        // Each tuple is a finger id and a screen position, and a finger missing from the next call
        // has been lifted. A covers x 160 to 260 and B 460 to 560.
        _w.Touches((3, 210, 640));
        _w.Touches((3, 210, 640), (4, 510, 640));
        _w.Touches((4, 510, 640));          // finger 3 lifted over A
        _w.Touches();                       // finger 4 lifted over B
        // Exit follows the click with no further move, unlike the mouse, because a lifted finger
        // is no longer anywhere.
        Assert.Equal(["A.Enter", "A.Down", "A.InitDrag", "A.Up", "A.Click", "A.Exit"], a.Log);
        Assert.Equal(["B.Enter", "B.Down", "B.InitDrag", "B.Up", "B.Click", "B.Exit"], b.Log);
        Assert.False(_w.Events.IsPointerOverGameObject(3));
    }
}
