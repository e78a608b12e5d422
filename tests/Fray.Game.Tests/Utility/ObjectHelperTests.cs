/*
 * Checks the helpers that work on scene objects, tweens and phone vibration. The object and tween
 * tests build small trees of SceneObjects, call the helper and, where the effect needs time, run
 * frames on a HostWorld with a fixed step. The number of frames times the step is the time that
 * passes, and it is chosen to outlast the tweens under test. The vibration test changes a static
 * setting and puts it back. All three classes belong to one xUnit collection, so their tests don't
 * run in parallel with each other.
 */
using System.Numerics;
using Fray.Engine.Device;
using Fray.Engine.Scene;
using Fray.Engine.Tween;
using Fray.Game.Tests.TS;

namespace Fray.Game.Tests.Utility;

[Collection(StaticStateCollection.Name)]
public sealed class ObjectHelperTests
{
    /// <summary>
    /// xUnit builds the class anew for each test, so each one gets its own world.
    /// </summary>
    readonly HostWorld _world = new();

    /// <summary>
    /// Hangs a new object under the parent. Lookup tests rely on siblings being visited in the
    /// order of these calls.
    /// </summary>
    static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    [Fact]
    public void LookupSearchesAChildsWholeSubtreeBeforeTheNextChild()
    {
        // One "A" lies three levels down under the first child, the other directly under the root
        // after it. A search level by level would return the shallow one, so this tells the two
        // orders apart.
        var root = new SceneObject("root");
        var first = Child(root, "first");
        var deep = Child(Child(first, "middle"), "A");
        Child(root, "A");

        Assert.Same(deep, ObjectHelper.Lookup(root, "A"));
        Assert.Same(deep, ObjectHelper.Lookup(root.Transform, "A"));
        Assert.Null(ObjectHelper.Lookup(root, "none"));
        Assert.Null(ObjectHelper.Lookup(null, "A"));
    }

    [Fact]
    public void LookupAllTakesTheChildAndTheFirstMatchBelowIt()
    {
        // For each direct child, the child itself is taken if its name matches, and then the first
        // match below it.
        var root = new SceneObject("root");
        var a = Child(root, "A");
        var below = Child(a, "A");
        Child(below, "A"); // a third level is not reached: at most two per child

        Assert.Equal([a, below], ObjectHelper.LookupAll(root, "A"));
        Assert.Empty(ObjectHelper.LookupAll(new SceneObject("leaf"), "A"));
        Assert.Empty(ObjectHelper.LookupAll(null, "A"));
    }

    [Fact]
    public void DestroyAllChildKeepsNamedChildrenAliveButDetachesEveryChild()
    {
        var root = new SceneObject("root");
        var keep = Child(root, "keep_me");
        var drop = Child(root, "drop");

        // The filter matches on part of the name: "keep" spares "keep_me". A spared child is still
        // detached, so whoever keeps it has to hold a reference or give it a new parent.
        ObjectHelper.DestroyAllChild(root, "keep");
        // A frame is run before the checks, so that a destroy that is put off to the end of the
        // frame has taken effect.
        _world.Frames(1, 0.1f);

        Assert.Equal(0, root.Transform.ChildCount);
        Assert.False(keep.IsDestroyed);
        Assert.Null(keep.Transform.Parent);
        Assert.True(drop.IsDestroyed);

        var other = new SceneObject("other");
        var any = Child(other, "keep_me");
        ObjectHelper.DestroyAllChild(other, "");
        _world.Frames(1, 0.1f);
        Assert.True(any.IsDestroyed);

        // A widget's children go the same way, whatever their names; a missing widget is ignored.
        var panel = new SceneObject("panel", typeof(UIWidget));
        var row = Child(panel, "keep_me");
        ObjectHelper.DestroyAll(panel.GetComponent<UIWidget>());
        ObjectHelper.DestroyAll(null);
        _world.Frames(1, 0.1f);
        Assert.True(row.IsDestroyed);
        Assert.Equal(0, panel.Transform.ChildCount);
    }

    [Fact]
    public void SetLayerReachesActiveDescendantsOnlyAndNothingWhenTheRootIsOnTheLayer()
    {
        var root = new SceneObject("root");
        var active = Child(root, "active");
        var inactive = Child(root, "inactive");
        var underInactive = Child(inactive, "under");
        // Only this object is switched off; the one below it is still active itself. Both keep
        // layer 0, so the walk stops at an inactive object and skips its whole subtree.
        inactive.SetActive(false);

        ObjectHelper.SetLayer(root.Transform, 5);
        Assert.Equal((5, 5, 0, 0), (root.Layer, active.Layer, inactive.Layer, underInactive.Layer));

        // Puts one child out of step with the root, to show that a root already on the wanted
        // layer ends the call before the descendants are looked at.
        active.Layer = 2;
        ObjectHelper.SetLayer(root.Transform, 5); // the root is already on 5: no descendant changes
        Assert.Equal(2, active.Layer);
        ObjectHelper.SetLayer(null, 1);
    }

    [Fact]
    public void NullSafeOperations()
    {
        var obj = new SceneObject("obj");
        // The calls with null have no result to check; the test fails if one of them throws.
        ObjectHelper.SetActiveSafe(null, false);
        ObjectHelper.SetActiveSafe(obj, false);
        Assert.False(obj.ActiveSelf);
        ObjectHelper.DestroyAllChild(null, "");
        ObjectHelper.KillAllTween(null);
        ObjectHelper.DontDestroyOnSceneChanged(null);
        Assert.Null(ObjectHelper.InstantiateGo(null));
        Assert.Null(ObjectHelper.InstantiateGo("not an object"));
        Assert.Null(ObjectHelper.AddComponentIfNotExists<Fray.Engine.Rendering.Camera>(null));
        Assert.Null(ObjectHelper.Find(obj, ""));
    }

    [Fact]
    public void GetTransformAcceptsObjectsTransformsAndComponentsButNotDestroyedOnes()
    {
        var obj = new SceneObject("obj");
        var camera = obj.AddComponent<Fray.Engine.Rendering.Camera>();
        Assert.Same(obj.Transform, ObjectHelper.GetTransform(obj));
        Assert.Same(obj.Transform, ObjectHelper.GetTransform(obj.Transform));
        Assert.Same(obj.Transform, ObjectHelper.GetTransform(camera));
        Assert.Null(ObjectHelper.GetTransform("text"));
        // The camera added above is returned, and no second one is added.
        Assert.Same(camera, ObjectHelper.AddComponentIfNotExists<Fray.Engine.Rendering.Camera>(obj));

        // The C# references stay non-null after this, so GetTransform has to test whether the
        // object is destroyed, and a null check is not enough. The camera goes down with its
        // object.
        SceneObject.DestroyImmediate(obj);
        Assert.Null(ObjectHelper.GetTransform(obj));
        Assert.Null(ObjectHelper.GetTransform(camera));
    }

    [Fact]
    public void CopiesComeFromObjectsAndTemplatesUnderAParentOrAtAPose()
    {
        var parent = new SceneObject("parent");
        var source = new SceneObject("source");
        Child(source, "inner");
        var template = ObjectTemplate.Parse("Templates/T.tpl", """{ "name": "T" }""")!;

        // The copy is placed directly under the given parent and brings its children along, as
        // "inner" shows.
        var copy = ObjectHelper.InstantiateGo(source, parent.Transform);
        Assert.Same(parent.Transform, copy?.Transform.Parent);
        Assert.NotNull(ObjectHelper.Find(copy, "inner"));
        var placed = ObjectHelper.InstantiateGo(template, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal("T", placed?.Name);
        Assert.Equal(new Vector3(1, 2, 3), placed!.Transform.Position);

        // An asset as the resource loader gives it: only a template is a scene object.
        var asset = new BundleAsset("Assets/Content/Templates/U.tpl", "Templates/U.tpl", System.Text.Encoding.UTF8.GetBytes("""{ "name": "U" }"""));
        Assert.Equal("U", ObjectHelper.InstantiateGo(asset, parent.Transform, true)?.Name);
        // The asset is a font, not a template, so there is nothing to instantiate and the result
        // is null.
        Assert.Null(ObjectHelper.InstantiateGo(new BundleAsset("Assets/Content/Fonts/A.ttf", "Fonts/A.ttf", [0])));
    }

    [Fact]
    public void KillAllTweenStopsTheTreesTweensWithoutCompletingThem()
    {
        var root = new SceneObject("root");
        var child = Child(root, "child");
        var completed = 0;
        TweenHelper.DoScale(root.Transform, 2f, 1f, () => completed++);
        TweenHelper.DoScale(child.Transform, 2f, 1f, () => completed++);

        // Called on the root only, yet the child's tween has to stop as well.
        ObjectHelper.KillAllTween(root.Transform);
        // Twenty steps of 0.1 make 2 seconds, twice the tween length, so a surviving tween would
        // have completed and raised the counter.
        _world.Frames(20, 0.1f);

        Assert.Equal(0, completed);
        // The tweens were killed before the first frame, so the scale never left its starting
        // value.
        Assert.Equal(Vector3.One, child.Transform.LocalScale);
        Assert.Equal(0, _world.Tweens.ActiveCount);
    }
}

/// <summary>
/// Shares the collection with the other classes here, so no two of them run at once.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class TweenHelperTests
{
    readonly HostWorld _world = new();

    [Fact]
    public void TweensRunToTheEndAndCallBackOnceOnTheClockAsked()
    {
        var obj = new SceneObject("obj");
        var done = new List<string>();
        _world.Scenes.TimeScale = 0f; // the game is stopped: only unscaled tweens move

        TweenHelper.DoScale(obj.Transform, 3f, 0.5f, () => done.Add("scale"), Ease.Linear, ignoreTimeScale: true);
        // This tween follows the game clock, which stands still, so it neither moves the object
        // nor calls back in the whole second below.
        TweenHelper.DoPosition(obj.Transform, new Vector3(5, 0, 0), 0.5f, () => done.Add("move"));
        TweenHelper.DoVirtual(0.2f, () => done.Add("virtual"), ignoreTimeScale: true);
        TweenHelper.DoVirtual(0.2f, null, ignoreTimeScale: true); // completes silently
        _world.Frames(10, 0.1f);

        // The order follows the durations: 0.2 seconds ends before 0.5, although the scale tween
        // was started first. Each name appears once, so no callback ran twice.
        Assert.Equal(["virtual", "scale"], done);
        Assert.Equal(new Vector3(3), obj.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, obj.Transform.Position);
    }

    [Fact]
    public void KillStopsWithoutCompletingAndAbsentTargetsStartNothing()
    {
        var obj = new SceneObject("obj");
        var completed = false;
        var tween = TweenHelper.DoPunchScale(obj.Transform, new Vector3(1), 1f, onComplete: () => completed = true);
        var rotate = TweenHelper.DoRotate(obj.Transform, new Vector3(0, 90, 0), 1f);

        // The tweens were started on the transform, but killing by the scene object finds them
        // too, both the punch and the rotation.
        TweenHelper.Kill(obj);
        TweenHelper.KillTween(null);
        // 1.5 seconds is longer than either tween, so a completion callback would have run by now.
        _world.Frames(15, 0.1f);

        Assert.False(completed);
        Assert.True(tween!.IsKilled);
        Assert.True(rotate!.IsKilled);
        // Without a target no tween is created and the result is null, so callers must allow for
        // null before using it.
        Assert.Null(TweenHelper.DoScale(null, 1f, 1f));
        Assert.Null(TweenHelper.DoPunchRotation(null, Vector3.One, 1f));
    }

    [Fact]
    public void WidgetTweensReachTheirEndValuesAndStopWithTheirWidget()
    {
        var obj = new SceneObject("widget");
        var rect = obj.UseTransform<Fray.Engine.Ui.RectTransform>();
        rect.AnchoredPosition = new Vector2(10, 20);
        var group = obj.AddComponent<Fray.Engine.Ui.CanvasGroup>();
        var text = obj.AddComponent<UIText>();
        var shown = new List<string>();
        var steps = 0;

        TweenHelper.DoAnchorPosX(rect, 100f, 0.5f, ease: Ease.Linear);
        TweenHelper.DoFade(group, 0.25f, 0.5f);
        TweenHelper.DoColor(text, Fray.Engine.Color.Red, 0.5f);
        // The first callback runs at completion and the second while counting. Reading the text
        // inside the first one shows that the final number is already set at that moment.
        TweenHelper.DoCounterNumber(text, 998, 1234567, 0.5f, () => shown.Add(text.text), () => steps++, Ease.Linear);
        _world.Frames(2, 0.1f);
        // Two frames of 0.1 are 0.4 of the 0.5 seconds, so X is 10 + 90 * 0.4 = 46. Y must stay at
        // 20, since only one axis is animated.
        Assert.Equal(10f + 90f * 0.4f, rect.AnchoredPosition.X, 3);
        Assert.Equal(20f, rect.AnchoredPosition.Y);
        // The counter is near 494,000 at this point, large enough for a thousands separator to
        // show if the text were formatted with one.
        Assert.DoesNotContain(",", text.text);
        // This brings the total to 0.6 seconds, just past the end of each tween.
        _world.Frames(4, 0.1f);

        Assert.Equal(new Vector2(100, 20), rect.AnchoredPosition);
        Assert.Equal(0.25f, group.Alpha);
        Assert.Equal(Fray.Engine.Color.Red, text.Color);
        Assert.Equal(["1234567"], shown);
        // Half a second at 0.1 per frame makes about five steps. The bound is open upward, because
        // rounding in the summed time can add one.
        Assert.True(steps >= 5);

        // Every widget tween targets the widget's transform, so killing the widget's tweens stops them all.
        TweenHelper.DoAnchorPosY(rect, 0f, 1f);
        TweenHelper.DoFade(group, 1f, 1f);
        TweenHelper.DoCounterNumber(text, 0, 10, 1f);
        TweenHelper.Kill(obj);
        // No frame runs between the kill and this check, so killed tweens must stop counting as
        // active at once.
        Assert.Equal(0, _world.Tweens.ActiveCount);
        Assert.Null(TweenHelper.DoFade(null, 1f, 1f));
        Assert.Null(TweenHelper.DoCounterNumber(null, 0, 1, 1f));
        Assert.Null(TweenHelper.DoHorizontalNormalizedPos(null, 1f, 1f));
    }
}

[Collection(StaticStateCollection.Name)]
public sealed class PhoneVibrateHelperTests
{
    /// <summary>
    /// With the setting off, not even the strongest request may pulse; with it on, each call gives
    /// one pulse.
    /// </summary>
    [Theory]
    [InlineData(false, HapticKind.HeavyImpact, 0)]
    [InlineData(true, HapticKind.Selection, 1)]
    [InlineData(true, HapticKind.Failure, 1)]
    public void PulsesOnlyWithTheControllerShakeSettingOn(bool setting, HapticKind kind, int pulses)
    {
        // The setting is static and outlives the test, so the old value is saved here and restored
        // in the finally block even if an assertion fails.
        var previous = XGameSetting.ControllerShake;
        XGameSetting.ControllerShake = setting;
        try
        {
            // The counter is static and may already hold pulses from earlier cases, so only the
            // difference is compared.
            var before = Haptics.PulseCount;
            PhoneVibrateHelper.Vibrate(kind);
            Assert.Equal(pulses, Haptics.PulseCount - before);
            // Without a pulse the last kind is left over from some earlier call, so it is checked
            // only when one was expected.
            if (pulses > 0) Assert.Equal(kind, Haptics.LastKind);
        }
        finally
        {
            XGameSetting.ControllerShake = previous;
        }
    }
}
