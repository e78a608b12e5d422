/*
 * Exercises scene objects, their components and their transforms through a SceneWorld stepped by
 * hand. Each test builds the world first, since a SceneObject is made without naming one and joins
 * the scene layer's current manager. It then builds a small object tree, runs frames with
 * world.Frame(), and checks the result. Hook order is read from Recorder.Events, a static list
 * that Recorder components append to and that is replaced before each test. The transform tests
 * need no frames: they set poses and parents and compare world and local values at once.
 */
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Scene;

namespace Fray.Engine.Tests.Scene;

/// <summary>
/// Recorder.Events and the scene layer's current manager are shared by the whole process, so this
/// class joins the collection that turns parallel running off.
/// </summary>
[Collection(SceneCollection.Name)]
public class SceneObjectTests
{
    /// <summary>
    /// xUnit builds a new instance for every fact and every theory row, so each starts with an
    /// empty list of its own.
    /// </summary>
    public SceneObjectTests() => Recorder.Events = [];

    [Fact]
    public void HooksRunInOrderOverTheLifeOfAComponent()
    {
        var world = new SceneWorld();
        var obj = new SceneObject("A");
        obj.AddComponent<Recorder>();
        // No frame has run yet, so Awake and OnEnable must have come from inside AddComponent
        // itself. Start waits for the first frame.
        Assert.Equal(["A.Awake", "A.OnEnable"], Recorder.Events);

        world.Frame();
        Assert.Equal(["A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.LateUpdate", "A.OnGui"], Recorder.Events);

        // Clearing between frames makes the next check show that Awake, OnEnable and Start do not
        // come again.
        Recorder.Events.Clear();
        world.Frame();
        Assert.Equal(["A.Update", "A.LateUpdate", "A.OnGui"], Recorder.Events);

        Recorder.Events.Clear();
        world.Scenes.SendApplicationPause(true);
        world.Scenes.SendApplicationFocus(false);
        world.Scenes.SendApplicationQuit();
        SceneObject.Destroy(obj);
        // Destroy only marks the object here. It still gets the Update, LateUpdate and OnGui of
        // the coming frame, and then OnDisable before OnDestroy.
        Assert.False(obj.IsDestroyed);
        world.Frame();
        Assert.Equal(["A.Pause:True", "A.Focus:False", "A.Quit", "A.Update", "A.LateUpdate", "A.OnGui", "A.OnDisable", "A.OnDestroy"], Recorder.Events);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void InactiveObjectsWakeOnlyWhenActivatedAndDisabledComponentsSkipUpdates()
    {
        var world = new SceneWorld();
        var parent = new SceneObject("P");
        // The parent is switched off before the child gets its component, so the Recorder is added
        // to an object that is already inactive in the hierarchy and its Awake is held back.
        parent.SetActive(false);
        var child = new SceneObject("C");
        child.Transform.SetParent(parent.Transform);
        var recorder = child.AddComponent<Recorder>();
        world.Frame();
        Assert.Empty(Recorder.Events);
        // The child's own flag was not touched; it counts as inactive because of its parent.
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        world.Frame();
        Assert.Equal(["C.Awake", "C.OnEnable", "C.Start", "C.Update", "C.LateUpdate", "C.OnGui"], Recorder.Events);

        Recorder.Events.Clear();
        // Setting Enabled sends OnDisable or OnEnable at once. The frame run in between adds
        // nothing to the list, which shows that a disabled component gets no Update, LateUpdate or
        // OnGui. The last OnDisable comes from switching the parent off.
        recorder.Enabled = false;
        world.Frame();
        recorder.Enabled = true;
        parent.SetActive(false);
        Assert.Equal(["C.OnDisable", "C.OnEnable", "C.OnDisable"], Recorder.Events);
    }

    /// <summary>
    /// Makes one recorded object from inside an Update. The check on Spawned keeps later frames
    /// from making more, so the event list holds a single "Late".
    /// </summary>
    sealed class Spawner : Component
    {
        public SceneObject? Spawned;
        protected override void Update()
        {
            if (Spawned is not null) return;
            Spawned = new SceneObject("Late");
            Spawned.AddComponent<Recorder>();
        }
    }

    [Fact]
    public void AComponentAddedDuringUpdateStartsOnTheNextFrame()
    {
        var world = new SceneWorld();
        new SceneObject("S").AddComponent<Spawner>();
        world.Frame();
        // Awake and OnEnable run inside the Spawner's Update, but the newcomer gets no Start, and
        // no LateUpdate or OnGui either, in the frame that made it.
        Assert.Equal(["Late.Awake", "Late.OnEnable"], Recorder.Events);
        world.Frame();
        Assert.Equal(["Late.Awake", "Late.OnEnable", "Late.Start", "Late.Update", "Late.LateUpdate", "Late.OnGui"], Recorder.Events);
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrameAndTakesTheChildren()
    {
        var world = new SceneWorld();
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform);
        child.AddComponent<Recorder>();
        world.Frame();
        Recorder.Events.Clear();

        SceneObject.Destroy(root);
        // Marking the same object twice must not run the teardown twice; the count of OnDestroy
        // below stays at 1.
        SceneObject.Destroy(root);
        // Until the frame ends, a marked object can still be found by its path.
        Assert.Same(child, SceneObject.Find("Root/Child"));
        world.Loop.Add(FramePhase.Gui, "probe", _ => Assert.False(child.IsDestroyed));
        world.Frame();

        Assert.True(root.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(SceneObject.Find("Root/Child"));
        Assert.Equal(1, Recorder.Events.Count(e => e == "Child.OnDestroy"));
        // Child must not turn into a root when its parent goes, so the scene ends up with no roots
        // at all.
        Assert.Empty(world.Scenes.ActiveScene!.RootObjects);
        Recorder.Events.Clear();
        // A further frame shows that the destroyed Recorder gets no more hooks.
        world.Frame();
        Assert.Empty(Recorder.Events);
    }

    [Fact]
    public void RootsDestroyedAtTheEndOfAFrameLeaveTheSceneTogetherAndTheOthersKeepTheirOrder()
    {
        var world = new SceneWorld();
        // ToList matters: Select is lazy, so without it each pass over the roots would make ten
        // new objects.
        var roots = Enumerable.Range(0, 10).Select(i => new SceneObject("R" + i)).ToList();
        // Made at the end of the roots and moved under a root at once, as a template's objects are.
        var made = new SceneObject("Made");
        made.Transform.SetParent(roots[3].Transform);
        // Marks R0, R2, R4, R6 and R8, which stay in the scene until the frame below ends.
        for (var i = 0; i < roots.Count; i += 2) SceneObject.Destroy(roots[i]);
        // A root destroyed right away goes at once, whatever the end of the frame does.
        SceneObject.DestroyImmediate(roots[9]);
        Assert.DoesNotContain(roots[9], world.Scenes.ActiveScene!.RootObjects);
        world.Frame();

        // Of the ten roots, the five even ones went with the frame and R9 went before it, which
        // leaves R1, R3, R5 and R7 in the order they were made.
        Assert.Equal(["R1", "R3", "R5", "R7"], world.Scenes.ActiveScene!.RootObjects.Select(r => r.Name));
        Assert.Same(made, SceneObject.Find("R3/Made"));
        // A root's sibling index counts among the scene's roots. R3 was fourth, at index 3, and is
        // now second, at index 1.
        Assert.Equal(1, roots[3].Transform.GetSiblingIndex());
    }

    [Fact]
    public void DestroyingAComponentRemovesOnlyIt()
    {
        var world = new SceneWorld();
        var obj = new SceneObject("O");
        var r = obj.AddComponent<Recorder>();
        // Given a component and not its object, Destroy takes away just that component, with its
        // OnDestroy run by the end of the frame.
        SceneObject.Destroy(r);
        world.Frame();
        Assert.Null(obj.GetComponent<Recorder>());
        Assert.False(obj.IsDestroyed);
        Assert.Contains("O.OnDestroy", Recorder.Events);
    }

    /// <summary>
    /// A path without a leading slash may begin at any object, so "B/C" is found although B hangs
    /// under A. With the slash it must begin at a root, so "/B/C" finds nothing. Under is not
    /// switched off itself but is still missed, because Hidden above it is inactive.
    /// </summary>
    [Theory]
    [InlineData("A", "A")]
    [InlineData("A/B/C", "C")]
    [InlineData("/A/B", "B")]
    [InlineData("B/C", "C")]
    [InlineData("/B/C", null)]
    [InlineData("A/Hidden", null)]
    [InlineData("A/Hidden/Under", null)]
    [InlineData("A/Missing", null)]
    [InlineData("", null)]
    public void FindByPathReturnsActiveObjectsOnly(string path, string? expected)
    {
        // The world is not used again, but building it gives the objects below a manager to join.
        _ = new SceneWorld();
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var c = new SceneObject("C");
        var hidden = new SceneObject("Hidden");
        var under = new SceneObject("Under");
        b.Transform.SetParent(a.Transform);
        c.Transform.SetParent(b.Transform);
        hidden.Transform.SetParent(a.Transform);
        under.Transform.SetParent(hidden.Transform);
        hidden.SetActive(false);
        // The null-conditional Name turns a failed look-up into null, which is what the rows for
        // missing paths expect.
        Assert.Equal(expected, SceneObject.Find(path)?.Name);
        // The transform's own look-up sees inactive children.
        Assert.Same(under.Transform, a.Transform.Find("Hidden/Under"));
    }

    [Fact]
    public void PersistentObjectsSurviveASingleSceneLoad()
    {
        var content = new MemoryContentSource();
        content.Add("Next.scene", """{ "name": "Next", "objects": [ { "name": "Fresh" } ] }""");
        var world = new SceneWorld(content);
        var keep = new SceneObject("Keep");
        var keptChild = new SceneObject("KeptChild");
        keptChild.Transform.SetParent(keep.Transform);
        var lose = new SceneObject("Lose");
        // KeptChild is passed in, yet Keep must end up in the persistent scene with the child
        // still under it, as the checks on Keep.Scene and "Keep/KeptChild" show.
        world.Scenes.DontDestroyOnLoad(keptChild); // the whole root goes

        var scene = world.Scenes.LoadScene("Next");

        Assert.NotNull(scene);
        // No frame has run since LoadScene, so the objects of the replaced scene are destroyed
        // within the call and not at the end of a frame.
        Assert.True(lose.IsDestroyed);
        Assert.False(keep.IsDestroyed);
        Assert.Same(world.Scenes.PersistentScene, keep.Scene);
        Assert.NotNull(SceneObject.Find("Fresh"));
        Assert.NotNull(SceneObject.Find("Keep/KeptChild"));
        Assert.Same(scene, world.Scenes.ActiveScene);
    }

    [Fact]
    public void SetPoseGivesARootOrAChildTheWorldPoseAndMovesTheChildrenOnce()
    {
        _ = new SceneWorld();
        var parent = new SceneObject("P");
        // The parent is moved and turned so that the child's world pose differs from its local
        // one. To stand at world (1,2,3), the child needs the local position (-3,2,-9); writing
        // the pose straight into the local fields would fail the checks below.
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Transform.Euler(0, 90, 0);
        var root = new SceneObject("Root");
        var below = new SceneObject("Below");
        below.Transform.SetParent(root.Transform, worldPositionStays: false);
        below.Transform.LocalPosition = new Vector3(0, 0, 1);
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var turn = Transform.Euler(0, 90, 0);

        // Reading the position gets the world pose of Below worked out before its parent moves, so
        // a value kept from this read would show up as a wrong position later.
        _ = below.Transform.Position;
        root.Transform.SetPose(new Vector3(1, 2, 3), turn, new Vector3(2));
        child.Transform.SetPose(new Vector3(1, 2, 3), turn, new Vector3(2));

        AssertNear(new Vector3(1, 2, 3), root.Transform.Position);
        AssertNear(new Vector3(2), root.Transform.LocalScale);
        // The child below the root follows the new pose: (0,0,1) scaled by 2 and turned to +X.
        AssertNear(new Vector3(3, 2, 3), below.Transform.Position);
        AssertNear(new Vector3(1, 2, 3), child.Transform.Position);
        // For two unit quaternions the dot product is 1 when they are equal, and the small gap
        // allows for rounding.
        Assert.True(Quaternion.Dot(turn, child.Transform.Rotation) > 0.9999f);
        AssertNear(new Vector3(2), child.Transform.LocalScale);

        // The same pose again changes nothing; a zero rotation stands for none.
        root.Transform.SetPose(new Vector3(1, 2, 3), turn, new Vector3(2));
        AssertNear(new Vector3(3, 2, 3), below.Transform.Position);
        // The default quaternion is all zeros, which is not a rotation, so the local rotation must
        // read back as Identity.
        root.Transform.SetPose(Vector3.Zero, default, Vector3.One);
        Assert.Equal(Quaternion.Identity, root.Transform.LocalRotation);
        AssertNear(new Vector3(0, 0, 1), below.Transform.Position);
    }

    // Moves made while a transform is still dirty from the last one, with a level below read in between or not: the
    // lowest level must always follow every move above it.
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(2, 1)]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    public void MovesAboveAnUnreadTransformStillReachIt(int readBetween, int movedLevel)
    {
        _ = new SceneWorld();
        var levels = new Transform[3];
        // Builds the chain L0, L1, L2 with each level one unit along X from its parent, so L2
        // starts at (3,0,0) in the world.
        for (var i = 0; i < levels.Length; i++)
        {
            levels[i] = new SceneObject("L" + i).Transform;
            if (i > 0) levels[i].SetParent(levels[i - 1], worldPositionStays: false);
            levels[i].LocalPosition = new Vector3(1, 0, 0);
        }
        // Brings all three levels up to date, so the moves that follow start from a settled chain.
        _ = levels[2].Position;

        var moved = levels[movedLevel];
        moved.SetPose(new Vector3(5, 0, 0), Quaternion.Identity, Vector3.One);
        // The value -1 stands for no read. Otherwise one level is brought up to date between the
        // two moves, while a level below it may still be waiting for the first.
        if (readBetween >= 0) _ = levels[readBetween].Position;
        moved.LocalPosition += new Vector3(0, 3, 0);
        // The root is changed last in every row, so when L1 was the one moved, L2 has to take in
        // changes from two different levels.
        levels[0].LocalScale = new Vector3(2);

        // Each level stands at (1,0,0) in its parent; the moved one was put at (5,0,0) in the world (the middle one:
        // (4,0,0) under the root) and raised by 3; the root's scale of 2 doubles what hangs below it.
        var expected = movedLevel == 0 ? new Vector3(5, 3, 0) + 2 * new Vector3(2, 0, 0) : new Vector3(1, 0, 0) + 2 * new Vector3(5, 3, 0);
        // With the root moved, this is (5,3,0) + 2 * (2,0,0) = (9,3,0). With the middle one moved,
        // its local (4,3,0) plus the (1,0,0) of L2 makes (5,3,0), and (1,0,0) + 2 * (5,3,0) =
        // (11,6,0).
        AssertNear(expected, levels[2].Position);
    }

    [Fact]
    public void ChildrenTakenOverByADerivedTransformFollowItsMoves()
    {
        _ = new SceneWorld();
        var obj = new SceneObject("Panel");
        var child = new SceneObject("Child");
        child.Transform.SetParent(obj.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        // This read settles the child's world pose under the old transform, before that transform
        // is replaced.
        AssertNear(new Vector3(0, 1, 0), child.Transform.Position);

        var panel = obj.UseTransform<PanelTransform>();
        panel.LocalPosition = new Vector3(4, 0, 0);

        // The child must now hang on the new transform: (4,0,0) + (0,1,0). A link left to the old
        // one would still give (0,1,0).
        AssertNear(new Vector3(4, 1, 0), child.Transform.Position);
    }

    [Fact]
    public void SetParentKeepsTheWorldPoseOrTheLocalOne()
    {
        _ = new SceneWorld();
        var parent = new SceneObject("P");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Transform.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2);
        var a = new SceneObject("A");
        a.Transform.LocalPosition = new Vector3(1, 2, 3);
        var b = new SceneObject("B");
        b.Transform.LocalPosition = new Vector3(1, 2, 3);

        // Keeping the world pose means solving for the local one: the offset (-9,2,3) is turned
        // back to (-3,2,-9) and halved to (-1.5,1,-4.5), and the scale becomes 1 / 2 = 0.5.
        a.Transform.SetParent(parent.Transform, worldPositionStays: true);
        b.Transform.SetParent(parent.Transform, worldPositionStays: false);

        AssertNear(new Vector3(1, 2, 3), a.Transform.Position);
        AssertNear(new Vector3(0.5f), a.Transform.LocalScale);
        AssertNear(new Vector3(1, 2, 3), b.Transform.LocalPosition);
        // Local (1,2,3) scaled by 2 and turned 90 degrees about Y (+Z goes to +X), then moved by (10,0,0).
        AssertNear(new Vector3(16, 4, -2), b.Transform.Position);
        Assert.Equal(1, b.Transform.GetSiblingIndex());
        // B was parented second and so had index 1; this moves it in front of A.
        b.Transform.SetAsFirstSibling();
        Assert.Same(b.Transform, parent.Transform.GetChild(0));
    }

    [Fact]
    public void ParentingUnderAnOwnDescendantIsRefused()
    {
        _ = new SceneWorld();
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        b.Transform.SetParent(a.Transform);
        // The capture has to be open before the refused call, or its error would not be collected.
        using var log = Log.Capture();
        // A is already the parent of B, so this would close a loop. It is refused with a logged
        // error, not an exception, and both parent links stay as they were.
        a.Transform.SetParent(b.Transform);
        Assert.Null(a.Transform.Parent);
        Assert.Same(a.Transform, b.Transform.Parent);
        Assert.True(log.Contains(LogLevel.Error, "SetParent refused"));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(0, 270, 0)]
    [InlineData(80, 10, 350)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        // The angles must come back in the same form as they went in: 270 may not return as -90,
        // nor 350 as -10, although each pair is the same turn. The tolerance is wider than the
        // default and is in degrees.
        var e = Transform.QuaternionToEuler(Transform.Euler(x, y, z));
        AssertNear(new Vector3(x, y, z), e, 0.01f);
    }

    [Fact]
    public void GetComponentLooksInChildrenAndParentsAndAddsWhenMissing()
    {
        _ = new SceneWorld();
        var root = new SceneObject("R");
        var mid = new SceneObject("M");
        var leaf = new SceneObject("L");
        mid.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(mid.Transform);
        var r = leaf.AddComponent<Recorder>();
        Assert.Same(r, root.GetComponentInChildren<Recorder>());
        Assert.Null(root.GetComponent<Recorder>());
        // The first call adds a Recorder because the root has none, and the second must return
        // that same one.
        var rootRecorder = root.GetOrAddComponent<Recorder>();
        Assert.Same(rootRecorder, root.GetOrAddComponent<Recorder>());
        Assert.Same(rootRecorder, mid.GetComponentInParent<Recorder>());
        // The search includes the object it starts from: one Recorder on the root and one on the
        // leaf.
        Assert.Equal(2, root.GetComponentsInChildren<Recorder>().Count);
        // Switching off the middle object hides the leaf as well, though the leaf's own flag is
        // untouched, so one Recorder is left unless inactive objects are asked for.
        mid.SetActive(false);
        Assert.Single(root.GetComponentsInChildren<Recorder>());
        Assert.Equal(2, root.GetComponentsInChildren<Recorder>(includeInactive: true).Count);
    }

    /// <summary>
    /// Holds one reference to an object and one to a transform, so a copy can be checked for both
    /// kinds; the test points the first inside the copied tree and the second outside it.
    /// </summary>
    sealed class Linked : Component
    {
        public SceneObject? Other;
        public Transform? Outside;
    }

    [Fact]
    public void CopyingAnObjectRemapsReferencesInsideTheCopyOnly()
    {
        var world = new SceneWorld();
        var outside = new SceneObject("Outside");
        var src = new SceneObject("Src");
        var inner = new SceneObject("Inner");
        inner.Transform.SetParent(src.Transform);
        var link = src.AddComponent<Linked>();
        link.Other = inner;
        link.Outside = outside.Transform;

        var copy = SceneObject.Instantiate(src, new Vector3(5, 0, 0), Quaternion.Identity);
        world.Frame();

        var copied = copy.GetComponent<Linked>()!;
        Assert.NotSame(link, copied);
        // Other pointed at the source's Inner, so in the copy it must point at the copy's own
        // Inner. Outside is not part of the copied tree and stays shared.
        Assert.Same(copy.Transform.Find("Inner")!.SceneObject, copied.Other);
        Assert.Same(outside.Transform, copied.Outside);
        AssertNear(new Vector3(5, 0, 0), copy.Transform.Position);
    }

    /// <summary>
    /// Carries a plain field, to see whether copies and templates set it, and a counter for the
    /// calls of the order hook.
    /// </summary>
    public sealed class PanelTransform : Transform
    {
        public Vector2 Size;
        public int OrderChanges;
        protected override void OnHierarchyOrderChanged() => OrderChanges++;
    }

    [Fact]
    public void ADerivedTransformTakesOverPoseParentAndChildrenAndIsCopiedWithItsFields()
    {
        var world = new SceneWorld();
        var parent = new SceneObject("Parent");
        var obj = new SceneObject("Panel");
        var child = new SceneObject("Child");
        obj.Transform.SetParent(parent.Transform);
        child.Transform.SetParent(obj.Transform);
        obj.Transform.LocalPosition = new Vector3(1, 2, 3);

        // The swap comes after the parent, the child and the local position are set, so the new
        // transform has to take over all three and the links on both sides must point to it.
        var panel = obj.UseTransform<PanelTransform>();
        panel.Size = new Vector2(100, 50);
        new SceneObject("Second").Transform.SetParent(panel);

        Assert.Same(panel, obj.Transform);
        Assert.Same(panel, obj.GetComponent<Transform>());
        Assert.Same(panel, parent.Transform.GetChild(0));
        Assert.Same(panel, child.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), panel.LocalPosition);
        // One call in all, counted over taking Child across and then adding Second.
        Assert.Equal(1, panel.OrderChanges);

        var copy = SceneObject.Instantiate(obj);
        world.Frame();
        var copied = Assert.IsType<PanelTransform>(copy.Transform);
        Assert.Equal(new Vector2(100, 50), copied.Size);
        Assert.Equal(2, copied.ChildCount);

        // With two dollar signs, just the doubled braces are filled in and single ones stay plain
        // JSON. The transform is named by its full type name, and its fields sit apart in
        // "transformFields".
        world.Content.Add("Panel.tpl", $$"""{ "name": "P", "transform": "{{typeof(PanelTransform).FullName}}", "transformFields": { "Size": [7, 8] }, "children": [ { "name": "C" } ] }""");
        var built = world.Scenes.LoadTemplate("Panel.tpl")!.Instantiate();
        Assert.Equal(new Vector2(7, 8), Assert.IsType<PanelTransform>(built.Transform).Size);
        Assert.Equal(1, built.Transform.ChildCount);
    }

    /// <summary>
    /// Measures the distance between the two points, not each axis alone. A NaN in either vector
    /// fails too, since no comparison with NaN is true. TemplateTests uses it as well.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
