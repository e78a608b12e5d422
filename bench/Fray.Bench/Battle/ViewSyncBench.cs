using System.Diagnostics;
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Ecs;
using Fray.Engine.Scene;

namespace Fray.Bench.Battle;

// One frame of the base view sync over 2,000 views (entity world matrix into the view object's position, rotation
// and scale), beside the same pose computed from a plain array of matrices into a plain array of view transforms:
// what the entity query, the holder look-up and the per-entity reads cost on top of the pose itself.
public sealed class ViewSyncBench
{
    public const int Views = 2000;

    World _world = null!;
    HybridUpdateBaseSystem _sync = null!;
    Matrix4x4[] _plainWorlds = null!;
    Transform[] _plainViews = null!;

    public void Setup()
    {
        new SceneManager().MakeCurrent();
        _world = new World("View sync bench");
        BattleSystemGroups.Create(_world);
        _sync = _world.CreateSystem<HybridUpdateBaseSystem>();
        var mission = _world.CreateEntity();
        _world.Add(mission, new MissionInitialized());
        _world.Add(mission, new MissionData());
        _world.Add(_world.CreateEntity(), new LocalPlayerTag());
        _plainWorlds = new Matrix4x4[Views];
        _plainViews = new Transform[Views];
        for (var i = 0; i < Views; i++)
        {
            var local = LocalTransform.FromPositionRotationScale(new Vector3(i % 50, 0, i / 50), Quaternion.CreateFromYawPitchRoll(i * 0.01f, 0, 0), 1.2f);
            var e = _world.CreateEntity();
            _world.Add(e, local);
            _world.Add(e, new LocalToWorld { Value = local.ToMatrix() });
            _world.AddManaged(e, new HybridTransform { Value = new SceneObject("view " + i).Transform, TemplateScale = Vector3.One });
            _plainWorlds[i] = local.ToMatrix();
            _plainViews[i] = new SceneObject("plain " + i).Transform;
        }
    }

    public void SyncFrame() => _sync.Update(new FrameTime(1f / 60f, 1f / 60f, 0, 0, 0, 1f));

    public void PlainFrame()
    {
        for (var i = 0; i < _plainWorlds.Length; i++)
        {
            HybridUpdateBaseSystem.Pose(_plainWorlds[i], Vector3.One, false, default, out var position, out var rotation, out var scale);
            var view = _plainViews[i];
            view.LocalScale = scale;
            view.SetPositionAndRotation(position, rotation);
        }
    }

    // The two loops alternate frame by frame, so load from other processes falls on both alike.
    public static void QuickRun()
    {
        var bench = new ViewSyncBench();
        bench.Setup();
        var run = PairedTiming.Run(bench.SyncFrame, bench.PlainFrame, warmup: 200, frames: 400);
        double s = run.StageMedian / 1000, p = run.PlainMedian / 1000, best = run.Stage[0] / 1000, plainBest = run.Plain[0] / 1000;
        Console.WriteLine($"base view sync, {Views} views: {s:F3} ms per frame (median, best {best:F3}), {run.BytesPerFrame} B allocated; "
            + $"plain array loop {p:F3} ms (best {plainBest:F3}); ratio {s / p:F2}");
    }

    /// <summary>What one view costs to make: loading and parsing its template each time, beside copying a parsed one.</summary>
    public static void LinkQuickRun(string contentRoot)
    {
        new SceneManager().MakeCurrent();
        XResource.SetUnpackedRoot(contentRoot);
        LinkQuickRun(contentRoot, "Fray/Entity/Monster/Slime.tpl");
        LinkQuickRun(contentRoot, "Fray/Default/BulletRifle.tpl");
    }

    static void LinkQuickRun(string contentRoot, string path)
    {
        const int views = 200;
        var template = ObjectTemplate.Parse(path, File.ReadAllText(Path.Combine(contentRoot, "Assets", "Content", path)))!;
        for (var i = 0; i < 200; i++)
        {
            SceneObject.DestroyImmediate(XResource.LoadSceneObject(path));
            SceneObject.DestroyImmediate(template.Instantiate());
        }
        var load = Stopwatch.GetTimestamp();
        var made = new List<SceneObject>();
        for (var i = 0; i < views; i++) made.Add(XResource.LoadSceneObject(path)!);
        var loaded = Stopwatch.GetElapsedTime(load).TotalMilliseconds;
        foreach (var o in made) SceneObject.DestroyImmediate(o);
        made.Clear();
        var copy = Stopwatch.GetTimestamp();
        for (var i = 0; i < views; i++) made.Add(template.Instantiate());
        var copied = Stopwatch.GetElapsedTime(copy).TotalMilliseconds;
        Console.WriteLine($"{views} views of {path}: loaded and parsed each time {loaded:F2} ms, copied from one parsed template {copied:F2} ms");
    }
}
