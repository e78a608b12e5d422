using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fray.Engine;
using Fray.Engine.Ecs;
using Fray.Player;

namespace Fray.Bench.Battle;

// One frame of facing for every creature: the system's parallel job against the same turn over plain struct arrays
// on one thread. Half the creatures want a new direction each frame, so both sides blend rather than snap.
[MemoryDiagnoser]
public class FacingBench
{
    [Params(10_000)]
    public int Creatures;

    World _world = null!;
    CreatureForwardSystem _system = null!;
    Quaternion[] _results = null!;
    Vector3[] _wanted = null!;
    FrameTime _frame;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World("bench");
        var mission = _world.CreateEntity();
        _world.Add(mission, new MissionData());
        _world.Add(mission, new MissionInitialized());
        _results = new Quaternion[Creatures];
        _wanted = new Vector3[Creatures];
        for (var i = 0; i < Creatures; i++)
        {
            var wanted = MathHelper.Angle2Forward(i * 37 % 360);
            _wanted[i] = wanted;
            _results[i] = Quaternion.Identity;
            var e = _world.CreateEntity();
            _world.Add(e, new CreatureProperties());
            _world.Add(e, LocalTransform.FromPosition(Vector3.Zero));
            _world.Add(e, new StatusForward { FaceForward = wanted, Result = Quaternion.Identity });
        }
        _system = _world.CreateSystem<CreatureForwardSystem>();
        _frame = new FrameTime(1f / 60, 1f / 60, 0, 0, 0, 1);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainArrays()
    {
        var dt = _frame.DeltaTime;
        for (var i = 0; i < _results.Length; i++) _results[i] = CreatureForwardSystem.Turn(_results[i], _wanted[i], false, dt);
    }

    [Benchmark]
    public void FacingSystem()
    {
        _system.Update(_frame);
        _world.CompleteJobs();
    }
}
