/*
 * Times one step of a 2,000-agent crowd on one thread and on the shared scheduler, beside an
 * all-pairs separation loop. Build makes both worlds from the same seed, so the two crowds start
 * from the same positions. Their state carries over from one measured step to the next, while the
 * plain loop reads the same positions on each call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fray.Engine.Ecs;
using Fray.Engine.Navigation;

namespace Fray.Bench.Navigation;

// 2,000 agents walking to one point, one crowd step, on one thread and on all of them. The plain loop does the same
// separation over every pair of agents instead of the grid's neighbourhood, on one thread.
[MemoryDiagnoser]
public class CrowdBench
{
    const int Agents = 2_000;
    World _world = null!, _worldAll = null!;
    Crowd _crowd = null!, _crowdAll = null!;
    Vector3[] _positions = null!, _velocities = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_world, _crowd, _positions) = Build(Agents);
        (_worldAll, _crowdAll, _) = Build(Agents, JobScheduler.Shared);
        _velocities = new Vector3[Agents];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        _worldAll.Dispose();
    }

    internal static (World, Crowd, Vector3[]) Build(int count, JobScheduler? jobs = null)
    {
        var world = new World("crowd", jobs ?? new JobScheduler(0));
        var random = new Random(3);
        // The area is three square units per agent, so density holds at any count: 2,000 agents
        // give a side of about 77.5.
        var side = MathF.Sqrt(count * 3f);
        var positions = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            var p = new Vector3(random.NextSingle() * side, 0f, random.NextSingle() * side);
            positions[i] = p;
            var e = world.CreateEntity();
            world.Add(e, LocalTransform.FromPosition(p));
            var body = new AgentBody();
            body.SetDestination(new Vector3(side * 0.5f, 0f, side * 0.5f));
            world.Add(e, body);
            world.Add(e, new AgentLocomotion { Speed = 3f, Acceleration = 10f });
            world.Add(e, new AgentShape { Radius = 0.5f });
        }
        var crowd = new Crowd();
        // The returned positions were taken before these five steps, so the plain loop works on
        // the starting layout.
        for (var s = 0; s < 5; s++) crowd.Step(world, 0.02f, null);
        return (world, crowd, positions);
    }

    [Benchmark(Baseline = true)]
    public void BruteForceSeparation() => BruteForce(_positions, _velocities, 0.5f, 0.02f);

    [Benchmark]
    public void CrowdStep() => _crowd.Step(_world, 0.02f, null);

    [Benchmark]
    public void CrowdStepAllThreads() => _crowdAll.Step(_worldAll, 0.02f, null);

    internal static void BruteForce(Vector3[] positions, Vector3[] velocities, float radius, float dt)
    {
        // With radius 0.5 the range is 1.5: a neighbour 1 away pushes by 0.5, one at 1.5 not at
        // all.
        var range = radius * 3f;
        for (var i = 0; i < positions.Length; i++)
        {
            var push = Vector3.Zero;
            for (var j = 0; j < positions.Length; j++)
            {
                if (i == j) continue;
                var away = positions[i] - positions[j];
                var d = away.Length();
                // The lower bound keeps the division by d from blowing up when two agents share a
                // spot.
                if (d >= range || d < 1e-5f) continue;
                push += away / d * (range - d);
            }
            velocities[i] = push / dt;
        }
    }
}
