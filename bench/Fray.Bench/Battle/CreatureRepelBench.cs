/*
 * Compares two ways of computing knock-back velocity for the same creatures. Setup writes each
 * creature's push and position both to entities in a world and to parallel arrays sharing one
 * index. PlainLoop then works on the arrays alone, while RepelSystem updates the world. Timers
 * carry over from one call to the next, because nothing resets them between iterations.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fray.Creature;
using Fray.Engine;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray.Bench.Battle;

// One update of the knock-back motion with every creature mid-push (the push is long enough never to end): the system's
// parallel job beside a plain single-thread loop doing the same arithmetic on struct arrays.
[MemoryDiagnoser]
public class CreatureRepelBench
{
    [Params(10000)]
    public int Creatures;

    World _world = null!;
    CreatureRepelSystem _system = null!;
    StatusRepel[] _repel = null!;
    Vector3[] _position = null!;
    PhysicsVelocity[] _velocity = null!;
    bool[] _dead = null!;

    /// <summary>
    /// Timer starts above zero so the push counts as begun at the first pass. At 0.02 a step,
    /// ContTime is about 50 million steps away. Distance / ContTime gives a factor of 5.
    /// </summary>
    static StatusRepel Push(Vector3 forward) => new()
    {
        Timer = 0.02f, Forward = forward, Distance = 5e6f, ContTime = 1e6f, StopTime = 0.1f, TargetPos = forward * 5e6f,
    };

    [GlobalSetup]
    public void Setup()
    {
        _world = new World("bench");
        var w = _world;
        var mission = w.CreateEntity();
        w.Add(mission, new MissionData());
        w.Add(mission, new MissionInitialized());
        _repel = new StatusRepel[Creatures];
        _position = new Vector3[Creatures];
        _velocity = new PhysicsVelocity[Creatures];
        _dead = new bool[Creatures];
        for (var i = 0; i < Creatures; i++)
        {
            // Both components are at least 1, so Normalize never divides by zero; i = 8 gives (2,
            // 0, 4) before scaling.
            var forward = Vector3.Normalize(new Vector3(1 + i % 7, 0, 1 + i % 5));
            _repel[i] = Push(forward);
            _position[i] = new Vector3(i, 0, -i);
            var e = w.CreateEntity();
            w.Add(e, new CreatureProperties());
            w.Add(e, LocalTransform.FromPosition(_position[i]));
            w.Add(e, new PhysicsVelocity());
            w.Add(e, PhysicsMass.CreateNonRotating(1));
            // Passes false to match _dead, whose entries all stay false.
            w.Add(e, new StatusDead(), false);
            w.Add(e, _repel[i]);
        }
        _system = w.CreateSystem<CreatureRepelSystem>();
        // Runs after the entities and system exist, keeping first-update costs out of the
        // measurement.
        RepelSystem();
        RepelSystem();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        const float dt = 0.02f;
        for (var i = 0; i < _repel.Length; i++)
        {
            // By reference, so the advanced Timer is stored back in the array.
            ref var r = ref _repel[i];
            if (_dead[i]) continue;
            // The negated test also catches a NaN timer. Skipped pushes still advance their timer,
            // unlike dead creatures.
            if (!(r.Timer > 0) || r.IsEnd || r.Timer >= r.ContTime) { r.Timer += dt; continue; }
            _velocity[i].Linear = (r.TargetPos - _position[i]) * (r.Distance / r.ContTime);
            _velocity[i].Angular = default;
            r.Timer += dt;
        }
    }

    /// <summary>
    /// The 0.02 step must equal dt in PlainLoop for the comparison to hold.
    /// </summary>
    [Benchmark]
    public void RepelSystem() => _system.Update(new FrameTime(0.02f, 0.02f, 1, 1, 1, 1));
}
