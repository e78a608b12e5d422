/*
 * Measures the managed memory that a frame allocates once the engine has warmed up, and requires
 * it to be zero. Each test fills a scene, runs some frames so that caches and buffers reach their
 * size, then compares the thread's allocation counter before and after further frames. Spinner and
 * Flasher give the objects work to do: one turns its object, the other changes its material
 * colour. The final object counts prove that the measured frames really drew the scene.
 */
using System.Collections;
using System.Numerics;
using Fray.Engine.Backend.Headless;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;
using Fray.Engine.Tween;

namespace Fray.Engine.Tests.Scene;

public sealed class Spinner : Component
{
    public float Speed = 90f;
    protected override void Update() => Transform.LocalRotation *= Transform.Euler(0, Speed * GameTime.DeltaTime, 0);
}

// A hit flash: the object's own colour changes every frame, so its draw group is a new one each frame.
public sealed class Flasher : Component
{
    /// <summary>
    /// One material per component, so a colour change here leaves the other objects alone.
    /// </summary>
    public Material Own = new();
    public float Shade;
    int _frame;
    /// <summary>
    /// Green moves by 0.001 a frame and repeats only after 1000 frames, well past the 42 that the
    /// test runs. Shade keeps objects apart within one frame.
    /// </summary>
    protected override void Update() => Own.Color = new Color(Shade, (_frame++ % 1000) / 1000f, 0f, 1f);
}

[Collection(SceneCollection.Name)]
public class FrameAllocationTests
{
    /// <summary>
    /// Never ends, so a task is resumed in the measured frame too; yielding null allocates nothing
    /// itself.
    /// </summary>
    static IEnumerator Ticker()
    {
        while (true) yield return null;
    }

    [Fact]
    public void AWarmFrameOfUpdatesTasksTweensAndDrawingAllocatesNothing()
    {
        var loop = new FrameLoop();
        var scenes = new SceneManager();
        var tweens = new TweenManager();
        scenes.Attach(loop, new HeadlessDraw(720, 1280));
        tweens.Attach(loop);
        var camera = new SceneObject("Cam").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 10, -10);
        var material = new Material { Color = Color.Red };
        for (var i = 0; i < 200; i++)
        {
            var obj = new SceneObject("Crate");
            // Lays the crates out 20 to a row: number 45 lands at x 5, z 2.
            obj.Transform.Position = new Vector3(i % 20, 0, i / 20);
            obj.AddComponent<Spinner>();
            obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
        camera.StartCoroutine(Ticker());
        // Lasts 100 s, so the tween is still moving in the measured fourth frame.
        camera.Transform.DoMove(new Vector3(0, 20, -10), 100f);

        for (var i = 0; i < 3; i++) loop.RunFrame(1f / 60);
        var before = GC.GetAllocatedBytesForCurrentThread();
        loop.RunFrame(1f / 60);
        // The counter covers this thread only, and the difference is taken before the asserts, so
        // their own allocations stay out of it.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(400, scenes.DrawPass!.ObjectsLastFrame); // each crate and its shadow
    }

    [Fact]
    public void ColoursThatChangeEveryFrameAllocateNothingOnceWarmEvenWhenOldGroupsAreDropped()
    {
        var loop = new FrameLoop();
        var scenes = new SceneManager();
        var draw = new HeadlessDraw(720, 1280);
        scenes.Attach(loop, draw);
        var camera = new SceneObject("Cam").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 10, -10);
        for (var i = 0; i < 100; i++)
        {
            var obj = new SceneObject("Flashing crate");
            obj.Transform.Position = new Vector3(i % 10, 0, i / 10);
            var flasher = obj.AddComponent<Flasher>();
            flasher.Shade = i / 100f;
            obj.AddComponent<MeshRenderer>().SharedMaterial = flasher.Own;
        }

        // 100 new groups a frame: the empty ones are dropped every few frames, and the first drops fill the spares.
        void Frame()
        {
            draw.BeginFrame(Color.Clear);
            loop.RunFrame(1f / 60);
        }
        for (var i = 0; i < 30; i++) Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Twelve frames rather than one, so that the measurement takes in frames that drop old
        // groups as well as those that make new ones.
        for (var i = 0; i < 12; i++) Frame();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 100 crates, each with its shadow.
        Assert.Equal(200, scenes.DrawPass!.ObjectsLastFrame);
    }
}
