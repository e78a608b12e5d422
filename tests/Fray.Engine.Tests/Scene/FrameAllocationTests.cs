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

[Collection(SceneCollection.Name)]
public class FrameAllocationTests
{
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
            obj.Transform.Position = new Vector3(i % 20, 0, i / 20);
            obj.AddComponent<Spinner>();
            obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
        camera.StartCoroutine(Ticker());
        camera.Transform.DoMove(new Vector3(0, 20, -10), 100f);

        for (var i = 0; i < 3; i++) loop.RunFrame(1f / 60);
        var before = GC.GetAllocatedBytesForCurrentThread();
        loop.RunFrame(1f / 60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(400, scenes.DrawPass!.ObjectsLastFrame); // each crate and its shadow
    }
}
