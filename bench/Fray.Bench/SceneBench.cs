/*
 * Times a full engine frame over a grid of spinning objects against a bare loop that does the same
 * rotation and matrix maths. Setup attaches a scene manager with a headless draw backend to a
 * frame loop, creates the objects, and fills parallel arrays with the same positions. Both
 * benchmarks carry their rotations on from one call to the next, and both turn by the one step
 * held in Turner.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fray.Engine;
using Fray.Engine.Backend.Headless;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;

namespace Fray.Bench;

// One frame of 10,000 turning objects with renderers: the components' updates, the transform refresh and the
// draw pass's gathering into instanced groups (headless backend), beside the same work on plain arrays.
[MemoryDiagnoser]
public class SceneBench
{
    const int Count = 10_000;

    public sealed class Turner : Component
    {
        protected override void Update() => Transform.LocalRotation *= Step;
        internal static readonly Quaternion Step = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f);
    }

    FrameLoop _loop = null!;
    SceneDrawPass _pass = null!;
    Vector3[] _positions = null!;
    Quaternion[] _rotations = null!;
    Matrix4x4[] _worlds = null!;

    [GlobalSetup]
    public void Setup()
    {
        _loop = new FrameLoop();
        var scenes = new SceneManager();
        scenes.Attach(_loop, new HeadlessDraw(720, 1280));
        _pass = scenes.DrawPass!;
        // Shadows are off so that the frame holds no shadow work, which the array loop has no
        // counterpart for.
        RenderSettings.ShadowsEnabled = false;
        var camera = new SceneObject("Cam").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 50, -50);
        var material = new Material { Color = Color.Red };
        _positions = new Vector3[Count];
        _rotations = new Quaternion[Count];
        _worlds = new Matrix4x4[Count];
        for (var i = 0; i < Count; i++)
        {
            var obj = new SceneObject("Obj");
            // Rows of 100 along x: object 250 stands at (50, 0, 2), the last one at (99, 0, 99).
            obj.Transform.Position = _positions[i] = new Vector3(i % 100, 0, i / 100);
            _rotations[i] = Quaternion.Identity;
            obj.AddComponent<Turner>();
            obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
        // Runs a few frames before measuring, so first-frame work stays out of the results.
        for (var i = 0; i < 3; i++) _loop.RunFrame(1f / 60);
    }

    [Benchmark(Baseline = true)]
    public float PlainArrays()
    {
        for (var i = 0; i < Count; i++)
        {
            _rotations[i] *= Turner.Step;
            // Rotation comes first because System.Numerics multiplies row vectors: each object
            // turns about its own centre and is then moved into place.
            _worlds[i] = Matrix4x4.CreateFromQuaternion(_rotations[i]) * Matrix4x4.CreateTranslation(_positions[i]);
        }
        // Returning a result keeps the loop's work observable to the benchmark.
        return _worlds[Count - 1].M11;
    }

    [Benchmark]
    public int SceneFrame()
    {
        _loop.RunFrame(1f / 60);
        return _pass.ObjectsLastFrame;
    }
}
