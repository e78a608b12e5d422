using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fray.Engine.Ecs;
using Fray.Engine.Navigation;
using Fray.Engine.Physics;

namespace Fray.Bench.Physics;

// One step of dynamic spheres resting on the ground and on each other, at 2,000 and four times as many at
// the same density (the cost should grow no faster than 4.5x), and of a battle's shape (monsters walked by
// the crowd among obstacles, no gravity, no ground contacts; the crowd step is included). The plain loop
// tests every pair of bodies for contact, which is what a step without a broad phase would pay.
[MemoryDiagnoser]
public class PhysicsStepBench
{
    [Params(2_000, 8_000)]
    public int Bodies;

    /// <summary>The deterministic solve (the default) beside Jitter2's regular one.</summary>
    [Params(true, false)]
    public bool Deterministic;

    [Params("pile", "battle")]
    public string Scene = "pile";

    World _world = null!;
    PhysicsWorld _physics = null!;
    Crowd? _crowd;
    Vector3[] _positions = null!;

    [GlobalSetup]
    public void Setup()
    {
        if (Scene == "battle")
        {
            (_world, _physics, _crowd) = PhysicsScenes.Battle(Bodies, Deterministic, multiThreaded: true);
            // Let the crowd close in first: the packed ring is the costly case.
            for (var s = 0; s < 400; s++) Step();
        }
        else (_world, _physics) = PhysicsScenes.RestingPile(Bodies, Deterministic, multiThreaded: true);
        _positions = new Vector3[Bodies];
        var i = 0;
        foreach (var e in _world.Query<PhysicsVelocity>()) _positions[i++] = _world.Get<LocalTransform>(e).Position;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _physics.Dispose();
        _world.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int BruteForcePairTests() => PairTests(_positions, 1f);

    [Benchmark]
    public void Step()
    {
        _crowd?.Step(_world, 0.02f, _physics.CollisionWorld);
        _physics.Step(_world, 0.02f);
    }

    internal static int PairTests(Vector3[] positions, float touching)
    {
        var contacts = 0;
        var t2 = touching * touching;
        for (var a = 0; a < positions.Length; a++)
            for (var b = a + 1; b < positions.Length; b++)
                if (Vector3.DistanceSquared(positions[a], positions[b]) < t2) contacts++;
        return contacts;
    }
}
