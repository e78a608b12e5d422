/*
 * Checks which graphics a screen point hits and in what order, and how canvas groups above a
 * graphic change its hits, its look and its interaction. The ray cast tests go straight to the
 * event system's RaycastAll through HitsAt, without running frames, so a change to the scene must
 * show in the very next query. The group tests read the combined state of nested groups, click a
 * button through frames, or count the notifications a graphic receives.
 */
using System.Numerics;
using Fray.Engine.Scene;
using Fray.Engine.Tests.Scene;
using Fray.Engine.Ui;

namespace Fray.Engine.Tests.Ui;

[Collection(SceneCollection.Name)]
public class RaycastTests
{
    readonly UiWorld _w = new();
    /// <summary>
    /// Refilled by every HitsAt call, so a test can read further details, such as the distance, of
    /// the latest query.
    /// </summary>
    readonly List<RaycastResult> _results = [];

    List<string> HitsAt(float x, float y)
    {
        _w.Events.RaycastAll(new PointerEventData(_w.Events) { Position = new Vector2(x, y) }, _results);
        return _results.Select(r => r.GameObject!.Name).ToList();
    }

    [Fact]
    public void OverlappingGraphicsAreHitFrontMostFirstAndCanvasesBySortingOrder()
    {
        UiWorld.Add<Image>("Back", _w.Canvas.Transform);
        UiWorld.Add<Image>("Front", _w.Canvas.Transform, 20, 0);
        // The second argument is the sorting order, here above that of the main canvas, so Popup
        // comes before graphics on the main canvas whatever their place among siblings.
        var top = _w.NewCanvas("Top", 5);
        UiWorld.Add<Image>("Popup", top.Transform, 0, 0, 40, 40);

        Assert.Equal(["Popup", "Front", "Back"], HitsAt(360, 640));
        // Popup is 40 wide and reaches 20 to either side of its centre, so 30 to the left misses
        // it.
        Assert.Equal(["Front", "Back"], HitsAt(360 - 30, 640));  // outside the popup
        // This point is 60 from the centre of Back but 40 from that of Front, which is shifted by
        // 20.
        Assert.Equal(["Front"], HitsAt(360 + 60, 640));          // only the shifted one reaches here
        Assert.Empty(HitsAt(10, 10));

        // Moving Back after Front in the sibling order brings it to the front.
        _w.Canvas.Transform.Find("Back")!.SetAsLastSibling();
        Assert.Equal(["Popup", "Back", "Front"], HitsAt(360, 640));
    }

    // A nested canvas shares its parent's order but is drawn over it, so its hits come first whatever the order
    // in which the two ray casters were enabled.
    [Fact]
    public void ANestedCanvasWithItsOwnRaycasterIsHitBeforeItsParent()
    {
        var nested = new SceneObject("Nested");
        nested.UseTransform<RectTransform>().SetParent(_w.Canvas.Transform, false);
        nested.AddComponent<Canvas>();
        UiWorld.Add<Image>("Badge", nested.Transform, 0, 0, 20, 20);
        nested.AddComponent<GraphicRaycaster>();
        // Panel is a later sibling than Nested, so sibling order alone would put it in front of
        // Badge.
        UiWorld.Add<Image>("Panel", _w.Canvas.Transform, 0, 0, 200, 200);
        Assert.Equal(["Badge", "Panel"], HitsAt(360, 640));
        _w.Canvas.SceneObject.GetComponent<GraphicRaycaster>()!.Enabled = false;
        _w.Canvas.SceneObject.GetComponent<GraphicRaycaster>()!.Enabled = true; // now enabled after the nested one
        Assert.Equal(["Badge", "Panel"], HitsAt(360, 640));
    }

    [Fact]
    public void RaycastTargetsCanvasGroupsMasksAndInactiveObjectsAreHonoured()
    {
        var back = UiWorld.Add<Image>("Back", _w.Canvas.Transform, 0, 0, 300, 300);
        var panel = UiWorld.Element("Panel", _w.Canvas.Transform, 0, 0, 200, 200);
        var inner = UiWorld.Add<Image>("Inner", panel, 0, 0, 100, 100);
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        Assert.Equal(["Inner", "Back"], HitsAt(360, 640));

        group.BlocksRaycasts = false;
        // A group that does not block lets the ray through to what lies behind instead of
        // swallowing it.
        Assert.Equal(["Back"], HitsAt(360, 640));
        group.BlocksRaycasts = true;
        group.Alpha = 0f; // invisible but still blocking, as long as it blocks ray casts
        Assert.Equal(["Inner", "Back"], HitsAt(360, 640));

        inner.RaycastTarget = false;
        Assert.Equal(["Back"], HitsAt(360, 640));
        inner.RaycastTarget = true;

        panel.SceneObject.SetActive(false);
        Assert.Equal(["Back"], HitsAt(360, 640));
        panel.SceneObject.SetActive(true);

        // A mask smaller than the image clips the image's hit area too.
        var mask = UiWorld.Element("Mask", _w.Canvas.Transform, 0, 0, 40, 40);
        mask.SceneObject.AddComponent<RectMask>();
        // Passing false keeps the local placement, so Inner is centred in the mask. The move also
        // takes it out from under the panel's group.
        inner.Transform.SetParent(mask, false);
        Assert.Equal(["Inner", "Back"], HitsAt(360 + 10, 640));
        Assert.Equal(["Back"], HitsAt(360 + 30, 640));
        Assert.Same(back.Canvas, _w.Canvas);
    }

    [Fact]
    public void AWorldCanvasIsHitThroughItsCamera()
    {
        var cam = new SceneObject("Cam").AddComponent<Fray.Engine.Rendering.Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var obj = new SceneObject("World");
        var canvas = obj.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldCamera = cam;
        obj.AddComponent<GraphicRaycaster>();
        // Sizes on a world canvas are in world units here: the plate is 2 by 2 around the origin,
        // straight ahead of the camera.
        canvas.RectTransform.SizeDelta = new Vector2(4, 4);
        UiWorld.Add<Image>("Plate", obj.Transform, 0, 0, 2, 2);

        var hit = HitsAt(360, 640);
        Assert.Equal("Plate", hit.Single());
        // The camera is 10 away from the plate and the ray starts 0.1 in front of it.
        Assert.Equal(9.9f, _results[0].Distance, 3); // from the near plane, where the ray starts
        Assert.Empty(HitsAt(20, 20));
    }
}

[Collection(SceneCollection.Name)]
public class CanvasGroupTests
{
    /// <summary>
    /// Alphas multiply, 0.5 * 0.5 = 0.25, and one non-interactable group is enough to switch off
    /// what is below it. Ignoring the parents starts afresh at the inner group, which gives 0.8 and
    /// interactable. An alpha of 0 leaves interactable as it is.
    /// </summary>
    [Theory]
    // outer alpha, outer interactable, inner alpha, inner ignores parents -> effective alpha, interactable
    [InlineData(0.5f, true, 0.5f, false, 0.25f, true)]
    [InlineData(0.5f, false, 1f, false, 0.5f, false)]
    [InlineData(0.5f, false, 0.8f, true, 0.8f, true)]
    [InlineData(0f, true, 1f, false, 0f, true)]
    public void TheEffectiveGroupCombinesTheGroupsAbove(float outerAlpha, bool outerInteractable, float innerAlpha, bool ignore, float alpha, bool interactable)
    {
        var w = new UiWorld();
        var outer = UiWorld.Element("Outer", w.Canvas.Transform);
        var inner = UiWorld.Element("Inner", outer);
        var leaf = UiWorld.Add<Image>("Leaf", inner);
        var a = outer.SceneObject.AddComponent<CanvasGroup>();
        a.Alpha = outerAlpha;
        a.Interactable = outerInteractable;
        var b = inner.SceneObject.AddComponent<CanvasGroup>();
        b.Alpha = innerAlpha;
        b.IgnoreParentGroups = ignore;

        var state = leaf.EffectiveGroup;
        Assert.Equal(alpha, state.Alpha, 4);
        Assert.Equal(interactable, state.Interactable);
    }

    [Fact]
    public void AButtonUnderANonInteractableGroupIgnoresClicksAndAHiddenGroupIsNotDrawn()
    {
        var w = new UiWorld();
        var panel = UiWorld.Element("Panel", w.Canvas.Transform, 0, 0, 300, 300);
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var button = UiWorld.Add<Image>("Button", panel).SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // A click that works comes first, so the unchanged count later is due to the group and not
        // to a missed button.
        w.Frame(360, 640, true);
        w.Frame(360, 640, false);
        Assert.Equal(1, clicks);

        group.Interactable = false;
        w.Frame(360, 640, true);
        w.Frame(360, 640, false);
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        var image = button.SceneObject.GetComponent<Image>()!;
        Assert.Equal(button.DisabledColor, image.StateTint); // the look follows the group at once
        Assert.Equal(Color.White, image.Color);                // the colour itself is left alone

        // Something must have been drawn before, or the zero after hiding the group would prove
        // nothing.
        Assert.True(w.Draw.MeshesLastFrame > 0);
        group.Alpha = 0;
        w.Frame();
        Assert.Equal(0, w.Draw.MeshesLastFrame);
    }

    [Fact]
    public void GraphicsHearWhenAGroupAboveChanges()
    {
        var w = new UiWorld();
        var panel = UiWorld.Element("Panel", w.Canvas.Transform);
        var watcher = panel.SceneObject.AddComponent<GroupWatcher>();
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        // Adding the components may already have called the watcher, so calls are counted from
        // here.
        var before = watcher.Calls;
        group.BlocksRaycasts = false;
        group.BlocksRaycasts = false; // no change, no call
        Assert.Equal(before + 1, watcher.Calls);
    }

    /// <summary>
    /// Counts the notifications a graphic gets from groups; it sits on the same object as the
    /// group, which is therefore included in what counts as above. It draws nothing.
    /// </summary>
    public sealed class GroupWatcher : Graphic
    {
        public int Calls;
        protected override void OnCanvasGroupChanged() => Calls++;
        internal override void Draw(UiPainter painter, float alpha) { }
    }
}
