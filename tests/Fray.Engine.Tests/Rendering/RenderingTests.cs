/*
 * Checks the rendering layer from cameras and materials to the draw calls that reach the backend,
 * along with the animator, scene light, particles and fading flash. Most drawing tests build a
 * world through DrawnWorld, add mesh renderers, run a frame and read what RecordingDraw noted
 * down. The others step a SceneWorld frame by frame and look at component state. RenderSettings is
 * static, so a test that changes it also has to put it back.
 */
using System.Numerics;
using Fray.Engine.Backend;
using Fray.Engine.Backend.Headless;
using Fray.Engine.Diagnostics;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;
using Fray.Engine.Tests.Scene;

namespace Fray.Engine.Tests.Rendering;

/// <summary>Records what the draw pass hands to the backend.</summary>
sealed class RecordingDraw : IDrawBackend
{
    /// <summary>
    /// Supplies the screen size and the texture handles; the drawing itself is only recorded or
    /// ignored.
    /// </summary>
    readonly HeadlessDraw _inner = new(720, 1280);
    /// <summary>
    /// Emptied by BeginFrame alone. A test that runs several frames without calling it gets the
    /// calls of all of them, unless it clears the list itself.
    /// </summary>
    public readonly List<(PrimitiveMesh Mesh, int Count, Surface Surface)> Draws = [];
    public int RenderWidth => _inner.RenderWidth;
    public int RenderHeight => _inner.RenderHeight;
    public void SetRenderResolution(int width, int height) { }
    public void BeginFrame(Color clear) => Draws.Clear();
    public void BeginWorld(in CameraView camera) { }
    public void DrawMesh(PrimitiveMesh mesh, in Matrix4x4 world, Color color, TextureHandle texture = default) { }
    public void DrawMeshInstanced(PrimitiveMesh mesh, ReadOnlySpan<Matrix4x4> worlds, Color color) { }
    /// <summary>
    /// Only the number of matrices is kept, since a span cannot be stored in a list.
    /// </summary>
    public void DrawSurfaces(PrimitiveMesh mesh, ReadOnlySpan<Matrix4x4> worlds, in Surface surface) => Draws.Add((mesh, worlds.Length, surface));
    public void DrawLine3D(Vector3 from, Vector3 to, Color color) { }
    public void EndWorld() { }
    public FontHandle LoadFont(byte[] ttf, int baseSize, ReadOnlySpan<int> codepoints) => default;
    public void UnloadFont(FontHandle font) { }
    public Vector2 MeasureText(FontHandle font, string text, float size, float spacing) => default;
    public void DrawText(FontHandle font, string text, Vector2 position, float size, float spacing, Color color) { }
    /// <summary>
    /// Passed on to the headless backend because the texture tests need a valid handle back.
    /// </summary>
    public TextureHandle LoadTexture(byte[] encodedImage, string extension) => _inner.LoadTexture(encodedImage, extension);
    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => default;
    public void UnloadTexture(TextureHandle texture) { }
    public void DrawTexture(TextureHandle texture, ScreenRect source, ScreenRect destination, Color tint) { }
    public void DrawRectangle(ScreenRect rect, Color color) { }
    public void BeginClip(ScreenRect rect) { }
    public void EndClip() { }
    public void EndFrame() { }
    public bool SaveScreenshot(string path) => false;

    /// <summary>Whether the backend tells the sizes of its meshes (as the desktop one does): a plane of height 0,
    /// a cylinder standing on its base, the rest a unit box about the origin.</summary>
    public bool KnowsBounds;
    /// <summary>
    /// DrawnBefore is the length of Draws at the time of the call, which puts the two separate
    /// lists in order: 0 means the floor came before every recorded surface.
    /// </summary>
    public readonly List<(PrimitiveMesh Mesh, Surface Surface, int DrawnBefore)> Floors = [];
    public void DrawFloor(PrimitiveMesh mesh, in Matrix4x4 world, in Surface surface) => Floors.Add((mesh, surface, Draws.Count));

    public bool TryGetBounds(PrimitiveMesh mesh, out Vector3 min, out Vector3 max)
    {
        (min, max) = mesh switch
        {
            PrimitiveMesh.Plane or PrimitiveMesh.Quad => (new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f)),
            PrimitiveMesh.Cylinder => (new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 1, 0.5f)),
            _ => (new Vector3(-0.5f), new Vector3(0.5f)),
        };
        // The sizes are filled in either way; only the result tells the caller whether they may be
        // used.
        return KnowsBounds;
    }
}

/// <summary>
/// RenderSettings is shared by the whole process, so these tests must not run alongside others that
/// use it; classes in one xUnit collection take turns.
/// </summary>
[Collection(SceneCollection.Name)]
public class RenderingTests
{
    /// <summary>
    /// The new object is not told which world it belongs to, so the callers here create a
    /// SceneWorld or attach a SceneManager first. A positive X angle tilts the view down.
    /// </summary>
    static Camera MakeCamera(Vector3 position, Vector3 euler)
    {
        var obj = new SceneObject("Cam");
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler;
        return obj.AddComponent<Camera>();
    }

    // A manager drawing into a recording backend, with a camera looking down at the origin.
    static (RecordingDraw Draw, FrameLoop Loop, SceneManager Scenes) DrawnWorld(IContentSource? content = null, bool cameraBelow = false)
    {
        var draw = new RecordingDraw();
        var loop = new FrameLoop();
        var scenes = new SceneManager(content);
        scenes.Attach(loop, draw);
        // From y = -5 looking 30 degrees up, the middle of the view meets y = 0 near z = -1.3, so
        // the floor is seen from underneath.
        if (cameraBelow) MakeCamera(new Vector3(0, -5, -10), new Vector3(-30, 0, 0));
        else MakeCamera(new Vector3(0, 10, -10), new Vector3(45, 0, 0));
        return (draw, loop, scenes);
    }

    [Fact]
    public void ScreenPointsAndRaysAgreeAndWorldXIsToTheRight()
    {
        _ = new SceneWorld();
        var camera = MakeCamera(new Vector3(0, 10, -10), new Vector3(45, 0, 0));
        // The middle of a 720 by 1280 screen, whose ray must run along the camera's forward axis
        // and so meet the ground at the origin.
        var center = camera.ScreenPointToRay(new Vector2(360, 640));
        SceneObjectTests.AssertNear(camera.Transform.Forward, center.Direction, 1e-3f);
        Assert.True(center.TryHitPlaneY(0, out var ground));
        SceneObjectTests.AssertNear(Vector3.Zero, ground, 1e-2f);

        var right = camera.WorldToScreenPoint(new Vector3(2, 0, 0));
        Assert.True(right.X > 360f, "+X shows right of centre");
        // There and back: the point is projected to the screen and the ray through that pixel must
        // return to it, so the two conversions are checked against each other.
        var back = camera.ScreenPointToRay(new Vector2(right.X, right.Y));
        Assert.True(back.TryHitPlaneY(0, out var hit));
        SceneObjectTests.AssertNear(new Vector3(2, 0, 0), hit, 1e-2f);
        // The bottom screen corner sees ground nearer the camera than the top one.
        Assert.True(camera.ScreenPointToRay(new Vector2(0, 0)).TryHitPlaneY(0, out var bottom));
        // Screen Y grows upward here, so 1280 is the top edge.
        Assert.True(camera.ScreenPointToRay(new Vector2(0, 1280)).TryHitPlaneY(0, out var top));
        Assert.True(bottom.Z < top.Z);
    }

    [Fact]
    public void OrthographicRaysAreParallel()
    {
        _ = new SceneWorld();
        var camera = MakeCamera(new Vector3(0, 10, 0), new Vector3(90, 0, 0));
        camera.Projection = Projection.Orthographic;
        camera.OrthographicSize = 8f;
        var a = camera.ScreenPointToRay(new Vector2(0, 0));
        var b = camera.ScreenPointToRay(new Vector2(720, 1280));
        SceneObjectTests.AssertNear(a.Direction, b.Direction, 1e-3f);
        Assert.True(a.TryHitPlaneY(0, out var pa));
        Assert.True(b.TryHitPlaneY(0, out var pb));
        // The orthographic size is half the view's height: 8 gives 16 between the bottom and top
        // edges. Looking straight down, the screen's vertical runs along Z.
        Assert.Equal(16f, MathF.Abs(pb.Z - pa.Z), 2);
    }

    [Fact]
    public void MaterialInstancesLeaveTheSharedAssetAndEmissionBrightensTheLook()
    {
        _ = new SceneWorld();
        var shared = new Material { Color = new Color(0.5f, 0.5f, 0.5f) };
        var a = new SceneObject("A").AddComponent<MeshRenderer>();
        var b = new SceneObject("B").AddComponent<MeshRenderer>();
        a.SharedMaterial = b.SharedMaterial = shared;

        // Reading Material gives this renderer a copy of its own, which SharedMaterial then
        // returns as well. The other renderer and the shared asset must not see the change.
        a.Material!.SetColor(Material.EmissionColorProperty, Color.Red);
        a.Material.SetFloat(Material.EmissionPowerProperty, 5f);

        Assert.NotSame(shared, a.SharedMaterial);
        Assert.Same(shared, b.SharedMaterial);
        Assert.False(shared.HasProperty(Material.EmissionColorProperty));
        Assert.Equal(Color.Clear, shared.Resolve().Emission);
        // Red at a power of 5 still comes out as 1 in the red channel, and with an alpha of 0.
        Assert.Equal(new Color(1, 0, 0, 0), a.Material.Resolve().Emission);
        a.Material.SetFloat(Material.BrightnessProperty, 0.2f);
        // Brightness multiplies the colour: 0.5 × 0.2 = 0.1.
        Assert.Equal(0.1f, a.Material.Resolve().Albedo.R, 4);
        Assert.Equal(Material.PropertyToId("_HpPercent"), Material.PropertyToId("_HpPercent"));
    }

    [Fact]
    public void RenderersSharingAMeshAndALookAreDrawnInOneInstancedCall()
    {
        var (draw, loop, scenes) = DrawnWorld();
        var red = new Material { Color = Color.Red };
        for (var i = 0; i < 5; i++)
        {
            var r = new SceneObject("Crate" + i).AddComponent<MeshRenderer>();
            r.SharedMaterial = red;
        }
        var blue = new SceneObject("Blue").AddComponent<MeshRenderer>();
        blue.SharedMaterial = new Material { Color = Color.Blue };
        var hidden = new SceneObject("Hidden").AddComponent<MeshRenderer>();
        hidden.SharedMaterial = red;
        // Has the same mesh and look as the five crates, so if inactive objects were drawn the red
        // call would count 6.
        hidden.SceneObject.SetActive(false);
        // Shadows are draw calls too and would upset the counts. The setting is static, hence the
        // finally that turns it on again even when an assertion fails.
        RenderSettings.ShadowsEnabled = false;
        try
        {
            loop.RunFrame(0.1f);
            Assert.Equal(2, draw.Draws.Count);
            Assert.Contains((PrimitiveMesh.Cube, 5, new Surface(Color.Red, Color.Clear)), draw.Draws);
            Assert.Contains((PrimitiveMesh.Cube, 1, new Surface(Color.Blue, Color.Clear)), draw.Draws);

            // No BeginFrame runs here, so the recorder is emptied by hand; what is left afterwards
            // comes from the second frame alone.
            draw.Draws.Clear();
            loop.RunFrame(0.1f);
            // Five red crates and a blue one; the hidden one is not counted.
            Assert.Equal(6, scenes.DrawPass!.ObjectsLastFrame);
            Assert.Equal(2, draw.Draws.Count); // nothing piles up from the frame before
        }
        finally
        {
            RenderSettings.ShadowsEnabled = true;
        }
    }

    [Fact]
    public void ShadowsAddTranslucentFlattenedCopiesOfTheCasters()
    {
        var (draw, loop, _) = DrawnWorld();
        new SceneObject("Caster").AddComponent<MeshRenderer>().SharedMaterial = new Material();
        var ground = new SceneObject("Ground").AddComponent<MeshRenderer>();
        ground.Mesh = PrimitiveMesh.Plane;
        ground.CastShadows = false;
        var board = new SceneObject("Board").AddComponent<MeshRenderer>();
        board.Mesh = PrimitiveMesh.Quad;
        loop.RunFrame(0.1f);
        // Three objects and two shadows: the cube and the quad cast one each, the ground none.
        Assert.Equal(5, draw.Draws.Count);
        // A closed caster's shadow is drawn one-sided at the darkness of its two layers; an open one as it is.
        var closed = Assert.Single(draw.Draws, d => d.Surface.Albedo.A < 1f && d.Mesh == PrimitiveMesh.Cube).Surface;
        var open = Assert.Single(draw.Draws, d => d.Surface.Albedo.A < 1f && d.Mesh == PrimitiveMesh.Quad).Surface;
        Assert.True(closed.OneSided);
        // Each layer lets 0.81 of the light through, so the two layers of a closed mesh let 0.6561
        // through and darken by 0.3439. The quad has one layer and darkens by 0.19.
        Assert.Equal(1f - 0.81f * 0.81f, closed.Albedo.A, 1e-6f);
        Assert.Equal((false, 0.19f), (open.OneSided, open.Albedo.A));
    }

    // The floor goes first and without depth only when nothing seen through the camera could be under it.
    [Theory]
    [InlineData("crates standing on it, their shadows", true)]
    [InlineData("a crate sunk into it", false)]
    [InlineData("the camera below it", false)]
    [InlineData("a flat path at its very height", false)]
    [InlineData("a flat path just above it", true)]
    [InlineData("a tilted floor whose high edge is above a crate's base", false)]
    [InlineData("a translucent floor", false)]
    [InlineData("a backend that knows no sizes", false)]
    public void AFloorUnderEverythingIsDrawnFirstOnItsOwn(string scene, bool expected)
    {
        // The scene's text is both the test's label and its switch. Rewording a row without
        // changing the comparisons below would quietly test the plain scene instead.
        var (draw, loop, _) = DrawnWorld(cameraBelow: scene == "the camera below it");
        draw.KnowsBounds = scene != "a backend that knows no sizes";
        var ground = new SceneObject("Ground").AddComponent<MeshRenderer>();
        ground.Mesh = PrimitiveMesh.Plane;
        ground.CastShadows = false;
        // The plane is one unit wide, so this makes it reach 12 units each way from the origin.
        ground.Transform.LocalScale = new Vector3(24, 1, 24);
        ground.SharedMaterial = new Material { Color = scene == "a translucent floor" ? new Color(0.3f, 0.5f, 0.3f, 0.5f) : new Color(0.3f, 0.5f, 0.3f) };
        // Two degrees over 12 units lift one edge by about 0.42, above the crate's base at 0, so
        // the tilted floor no longer lies under everything.
        if (scene == "a tilted floor whose high edge is above a crate's base") ground.Transform.EulerAngles = new Vector3(2, 0, 0);
        var crate = new SceneObject("Crate").AddComponent<MeshRenderer>();
        // The cube reaches 0.5 below its middle: at 0.5 it stands exactly on the floor, at 0.3 its
        // base is 0.2 under it.
        crate.Transform.Position = new Vector3(2, scene == "a crate sunk into it" ? 0.3f : 0.5f, 0);
        new SceneObject("Pillar").AddComponent<MeshRenderer>().Mesh = PrimitiveMesh.Cylinder;
        if (scene.StartsWith("a flat path", StringComparison.Ordinal))
        {
            var path = new SceneObject("Path").AddComponent<MeshRenderer>();
            path.Mesh = PrimitiveMesh.Plane;
            // At height 0 the path lies in the floor's own plane and rules the early floor out,
            // though a crate's base at the same height does not. Raised by 0.01 it is clearly
            // above.
            path.Transform.Position = new Vector3(0, scene.EndsWith("above it", StringComparison.Ordinal) ? 0.01f : 0f, 5);
            path.SharedMaterial = new Material { Color = Color.White };
        }

        loop.RunFrame(0.1f);
        // The ground is told apart by its mesh and its green of 0.5; the path is also a plane, but
        // white.
        var floors = draw.Floors.Where(f => f.Mesh == PrimitiveMesh.Plane && f.Surface.Albedo.G == 0.5f).ToList();
        var drawnAsAnySurface = draw.Draws.Count(d => d.Mesh == PrimitiveMesh.Plane && d.Surface.Albedo.G == 0.5f);
        if (expected)
        {
            // Once, before anything else, and not again among the rest.
            Assert.Equal(0, Assert.Single(floors).DrawnBefore);
            Assert.Equal(0, drawnAsAnySurface);
            Assert.Contains(draw.Draws, d => d.Surface.Albedo.A < 1f); // the shadows still come after it
        }
        else
        {
            Assert.Empty(draw.Floors);
            // A ground that cannot go first must still be drawn, once, among the other surfaces.
            Assert.Equal(1, drawnAsAnySurface);
        }
    }

    [Fact]
    public void OnlyTheLastCameraDrawnHasAFloorForNoLaterOneTestsAgainstDepthItLeftOut()
    {
        var (draw, loop, _) = DrawnWorld();
        draw.KnowsBounds = true;
        // The higher depth makes this camera draw after the one from DrawnWorld.
        MakeCamera(new Vector3(0, 12, -8), new Vector3(50, 0, 0)).Depth = 1;
        var ground = new SceneObject("Ground").AddComponent<MeshRenderer>();
        ground.Mesh = PrimitiveMesh.Plane;
        ground.CastShadows = false;
        new SceneObject("Crate").AddComponent<MeshRenderer>().Transform.Position = new Vector3(0, 0.5f, 0);
        loop.RunFrame(0.1f);
        // The first camera draws the ground as any surface, the second as its floor, before the crate again.
        Assert.Single(draw.Draws, d => d.Mesh == PrimitiveMesh.Plane);
        Assert.Equal(3, Assert.Single(draw.Floors).DrawnBefore); // the ground, the crate and its shadow
        // Three from the first camera, then the crate and its shadow from the second, whose ground
        // went to Floors instead.
        Assert.Equal(5, draw.Draws.Count);
    }

    [Fact]
    public void TexturesAreLoadedOnceThroughTheContentSourceAndAMissingOneIsReportedOnce()
    {
        var content = new MemoryContentSource();
        // Three bytes are no picture, but the headless backend gives a valid handle for them,
        // which is all the test looks at.
        content.Add("Textures/Crate.png", new byte[] { 1, 2, 3 });
        var (draw, loop, _) = DrawnWorld(content);
        new SceneObject("A").AddComponent<MeshRenderer>().SharedMaterial = new Material { MainTexture = "Textures/Crate.png" };
        new SceneObject("B").AddComponent<MeshRenderer>().SharedMaterial = new Material { MainTexture = "Textures/Gone.png", Color = Color.Blue };
        using var log = Log.Capture();
        loop.RunFrame(0.1f);
        // The second frame needs the missing texture again, so a warning on every frame would be
        // counted twice.
        loop.RunFrame(0.1f);
        Assert.Contains(draw.Draws, d => d.Surface.Texture.IsValid);
        // A missing texture does not hide the object: it is drawn in its plain colour.
        Assert.Contains(draw.Draws, d => d.Surface.Albedo == Color.Blue && !d.Surface.Texture.IsValid);
        Assert.Equal(1, log.Entries.Count(e => e.Message == "Missing texture Textures/Gone.png"));
    }

    [Fact]
    public void ATexturesOffsetAndScaleAndARimPowerReachTheBackendAndMoveWithTheMaterial()
    {
        var content = new MemoryContentSource();
        content.Add("Textures/Stripes.png", new byte[] { 1, 2, 3 });
        // The headless backend is used directly here, as it records the surfaces itself.
        var draw = new HeadlessDraw(720, 1280);
        var loop = new FrameLoop();
        new SceneManager(content).Attach(loop, draw);
        MakeCamera(new Vector3(0, 10, -10), new Vector3(45, 0, 0));
        var material = new Material { MainTexture = "Textures/Stripes.png", MainTextureScale = new Vector2(1, 10) };
        new SceneObject("Path").AddComponent<MeshRenderer>().SharedMaterial = material;
        var plainMaterial = new Material { Color = Color.Blue, MainTextureOffset = new Vector2(0.5f, 0) };
        plainMaterial.SetFloat(Material.RimPowerProperty, 2.5f);
        new SceneObject("Plain").AddComponent<MeshRenderer>().SharedMaterial = plainMaterial;

        draw.BeginFrame(Color.Black);   // as the game's loop does before the world pass
        loop.RunFrame(0.1f);
        var first = Assert.Single(draw.Surfaces, d => d.Texture.IsValid);
        Assert.Equal((Vector2.Zero, new Vector2(1, 10)), (first.TextureOffset, first.TextureScale));
        // Without a texture the transform is nothing to draw: the default.
        var plain = Assert.Single(draw.Surfaces, d => d.Albedo == Color.Blue);
        Assert.Equal((Vector2.Zero, Vector2.One), (plain.TextureOffset, plain.TextureScale));
        // The rim glow's power goes along; a texture's surface without one has none.
        Assert.Equal((2.5f, 0f), (plain.RimPower, first.RimPower));

        material.MainTextureOffset = new Vector2(0, -0.25f);
        // Starts a new recording, without which Assert.Single would find the textured surface of
        // the first frame as well.
        draw.BeginFrame(Color.Black);
        loop.RunFrame(0.1f);
        Assert.Equal(new Vector2(0, -0.25f), Assert.Single(draw.Surfaces, d => d.Texture.IsValid).TextureOffset);
    }

    /// <summary>
    /// Stands in for a game's hand placement. It is called for each layer but acts and counts on
    /// layer 0 alone, so Calls equals the number of animator steps. It reads layer 1 from there,
    /// which gives the new state only because the layers advance before the handlers run.
    /// </summary>
    sealed class Hand : Component, IAnimatorIkHandler
    {
        public bool DoIk = true;
        public int Calls;
        public void OnAnimatorIk(Animator animator, int layerIndex)
        {
            if (layerIndex != 0) return;
            Calls++;
            var reloading = animator.GetCurrentStateInfo(1).IsTag("Reloading");
            animator.SetIkPositionWeight(AvatarIkGoal.LeftHand, DoIk && !reloading ? 1f : 0f);
        }
    }

    /// <summary>
    /// Two independent layers. The base one moves between Idle and Run on named conditions. The
    /// upper one enters Reload from any state, as "*" matches all of them, plays it once for a
    /// second and then goes on to Next, which is Empty.
    /// </summary>
    static AnimatorController Controller() => new()
    {
        Layers =
        [
            new AnimatorLayer { Name = "Base", Default = "Idle", States = [new AnimatorState { Name = "Idle" }, new AnimatorState { Name = "Run", Duration = 0.5f }],
                Transitions = [new AnimatorTransition { From = "Idle", To = "Run", When = "Moving" }, new AnimatorTransition { From = "Run", To = "Idle", When = "Stop" }] },
            new AnimatorLayer { Name = "Upper", Default = "Empty", States = [new AnimatorState { Name = "Empty" },
                new AnimatorState { Name = "Reload", Duration = 1f, Loop = false, Tag = "Reloading", Next = "Empty" }],
                Transitions = [new AnimatorTransition { From = "*", To = "Reload", When = "EnterReload" }] },
        ],
    };

    [Fact]
    public void AnimatorTakesTriggersAndBoolsAndLeavesTimedStatesAtTheirEnd()
    {
        var world = new SceneWorld();
        var obj = new SceneObject("Model");
        var animator = obj.AddComponent<Animator>();
        var hand = obj.AddComponent<Hand>();
        // The controller is set before Rebuild, which readies the animator to run it.
        animator.Controller = Controller();
        animator.Rebuild();

        animator.SetBool("Moving", true);
        animator.SetTrigger("EnterReload");
        animator.Speed = 2f;
        world.Frame(0.1f); // Start runs, then the first step
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Run"));
        Assert.True(animator.GetCurrentStateInfo(1).IsTag("Reloading"));
        // A trigger is used up by the transition it starts, while a bool stays set until it is
        // changed.
        Assert.False(animator.IsTriggerSet("EnterReload"));
        // Speed 2 turns the 0.1 second frame into 0.2 seconds of animation, a fifth of the
        // one-second Reload.
        Assert.Equal(0.2f, animator.GetCurrentStateInfo(1).NormalizedTime, 3);
        // The weight is already 0 in the frame the reload began, so the handler saw the upper
        // layer's new state and not the one before.
        Assert.Equal(0f, animator.GetIkGoal(AvatarIkGoal.LeftHand).PositionWeight);

        world.Frames(4);
        // Reload does not loop, so at its end the layer goes to Next by itself, without a
        // transition or trigger.
        Assert.True(animator.GetCurrentStateInfo(1).IsName("Empty"));
        Assert.Equal(1f, animator.GetIkGoal(AvatarIkGoal.LeftHand).PositionWeight);
        // One step from Frame and four from Frames, each with one call for layer 0.
        Assert.Equal(5, hand.Calls);

        using var log = Log.Capture();
        // An unknown state name is refused with a warning instead of an exception.
        Assert.False(animator.Play("Nope"));
        Assert.True(log.Contains(LogLevel.Warning, "no state 'Nope'"));
        Assert.True(animator.Play("Reload", 1, 0.5f));
        Assert.Equal(0.5f, animator.GetCurrentStateInfo(1).NormalizedTime, 3);
        // A layer that does not exist gives the default state info, so callers need no range
        // check.
        Assert.Equal(default, animator.GetCurrentStateInfo(7));
    }

    [Fact]
    public void AnIkHandlerAddedOrRemovedLaterIsCalledFromTheNextStepOnOrNoLonger()
    {
        var world = new SceneWorld();
        var obj = new SceneObject("Model");
        var animator = obj.AddComponent<Animator>();
        animator.Controller = Controller();
        animator.Rebuild();
        // The animator has already been stepping with no handler, so the one added next can only
        // be called if it is noticed while running.
        world.Frames(2);

        var hand = obj.AddComponent<Hand>();
        world.Frames(2);
        Assert.Equal(2, hand.Calls);

        SceneObject.Destroy(hand);
        world.Frames(2);
        // Destroyed at the end of the next frame: that frame's step still calls it, the one after does not.
        Assert.Equal(3, hand.Calls);
    }

    [Fact]
    public void ANegatedTransitionLeavesTheStateItsBoolHolds()
    {
        var world = new SceneWorld();
        var animator = new SceneObject("Model").AddComponent<Animator>();
        animator.Controller = new AnimatorController
        {
            Layers =
            [
                new AnimatorLayer
                {
                    Default = "Idle", States = [new AnimatorState { Name = "Idle" }, new AnimatorState { Name = "Dead", Loop = false }],
                    Transitions = [new() { From = "*", To = "Dead", When = "Dead" }, new() { From = "Dead", To = "Idle", When = "Dead", Negate = true }],
                },
            ],
        };
        animator.Rebuild();
        world.Frame(0.1f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));   // never set: off, but not in Dead to leave
        animator.SetBool("Dead", true);
        // Dead is held over several frames: its way out is negated and opens only when the bool is
        // off, and the "*" transition into Dead leads nowhere else.
        world.Frames(3);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Dead"));
        animator.SetBool("Dead", false);
        world.Frame(0.1f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void ASceneLightSetsTheSunWhileItLivesAndPutsTheOldOneBack()
    {
        var (direction, ambient) = (RenderSettings.LightDirection, RenderSettings.AmbientLight);
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(90, 0, 0);
        var light = sun.AddComponent<DirectionalLight>();
        // Switched off while the ambient colour is set, so that switching it on applies the
        // finished light in one go.
        light.Enabled = false;
        light.ambient = new Color(0.2f, 0.3f, 0.4f);
        light.Enabled = true;
        // Turned 90 degrees about X the light points straight down, so Y is -1.
        Assert.Equal(-1f, RenderSettings.LightDirection.Y, 4);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f), RenderSettings.AmbientLight);
        // Removing the light restores the values from before it, which this test checks and which
        // also keeps the static settings unchanged for the tests after it.
        SceneObject.DestroyImmediate(sun);
        Assert.Equal((direction, ambient), (RenderSettings.LightDirection, RenderSettings.AmbientLight));
    }

    [Fact]
    public void ParticlesEmitWhilePlayingAndDieAwayAfterStop()
    {
        var world = new SceneWorld();
        var fx = new SceneObject("Fx").AddComponent<ParticleEffect>();
        fx.Rate = 10f;
        fx.Lifetime = 0.35f;
        world.Frames(5);
        Assert.True(fx.IsPlaying);
        // Ten particles a second living 0.35 seconds average 3.5 alive at once; the range allows
        // for how births and deaths fall on frames.
        Assert.InRange(fx.ParticleCount, 2, 4);
        fx.Stop();
        // Stopping ends the births only. The particles already out live on to their end, and once
        // they are gone the effect is no longer alive.
        world.Frames(4);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsAlive);
        // Without looping the effect stops by itself once its duration has passed, with no call to
        // Stop.
        fx.Loop = false;
        fx.Duration = 0.2f;
        fx.Play();
        world.Frames(3);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void AFlashFadesAndGrowsOverItsTimeThenSwitchesOffAndPlaysAgainWhenShownAgain()
    {
        var world = new SceneWorld();
        var flash = new SceneObject("Flash");
        flash.Transform.LocalScale = new Vector3(2f);
        var renderer = flash.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material("Unlit") { Color = new Color(1f, 0.5f, 0f, 0.6f) };
        var fade = flash.AddComponent<FadeOut>();
        fade.Duration = 0.4f;
        fade.StartScale = 0.5f;

        world.Frame(0.1f);   // a quarter through: (1 - t)^2 of the light, the size eased a quarter of the way out
        // At t = 0.25 the light left is 0.75² = 0.5625, which makes the alpha 0.3375.
        Assert.Equal(0.6f * 0.5625f, renderer.Material!.Color.A, 4);
        // The size eases by 1 - 0.75² = 0.4375 of the way from half size to full: 2 × 0.71875 =
        // 1.4375.
        Assert.Equal(2f * (0.5f + 0.5f * 0.4375f), flash.Transform.LocalScale.X, 4);
        world.Frames(3, 0.1f);
        // Four frames of 0.1 fill the 0.4 seconds: the light is out, the renderer is off and the
        // object is back at its own full scale.
        Assert.Equal(0f, renderer.Material.Color.A);
        Assert.False(renderer.Enabled);
        Assert.Equal(2f, flash.Transform.LocalScale.X, 4);

        flash.SetActive(false);
        // Activating the object starts the flash over, with the renderer on, the first alpha back
        // and the size at half of 2. The start values must therefore have been kept, not read from
        // the faded object.
        flash.SetActive(true);
        Assert.True(renderer.Enabled);
        Assert.Equal(0.6f, renderer.Material.Color.A, 4);
        Assert.Equal(1f, flash.Transform.LocalScale.X, 4);
    }
}
