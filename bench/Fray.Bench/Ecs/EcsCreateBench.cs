using BenchmarkDotNet.Attributes;
using Fray.Engine.Ecs;

namespace Fray.Bench.Ecs;

// 100,000 entities made with two values each, straight into their archetype (target: under 20 ns each), beside a
// plain store handing out versioned slots and writing the two values into arrays. Both start every iteration
// from emptied storage that keeps its room. Quick figures: -- ecs create (EcsQuickRun).
[MemoryDiagnoser]
public class EcsCreateBench
{
    const int Count = 100_000;
    int[] _versions = null!;
    BenchPosition[] _positions = null!;
    BenchVelocity[] _velocities = null!;
    int[] _free = null!;
    int _freeCount;
    JobScheduler _jobs = null!;
    World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _versions = new int[Count];
        _positions = new BenchPosition[Count];
        _velocities = new BenchVelocity[Count];
        _free = new int[Count];
        _jobs = new JobScheduler(0);
        _world = new World("create", _jobs);
        // An iteration is one invocation (it needs emptied storage), too few for the tiered compiler to reach its
        // final code within the warm-up: both rows are run here until it has.
        for (var round = 0; round < 3; round++)
        {
            for (var i = 0; i < 40; i++)
            {
                PlainVersionedSlots();
                CreateEntityWithTwoValues();
                Empty();
            }
            Thread.Sleep(200);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        _jobs.Dispose();
    }

    [IterationCleanup]
    public void Empty()
    {
        _world.DestroyAll();
        for (var i = 0; i < Count; i++) _free[i] = Count - 1 - i;
        _freeCount = Count;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public void PlainVersionedSlots()
    {
        for (var i = 0; i < Count; i++)
        {
            var index = _freeCount > 0 ? _free[--_freeCount] : i;
            _versions[index]++;
            _positions[index] = new BenchPosition { X = i };
            _velocities[index] = new BenchVelocity { X = 1, Y = 2, Z = 3 };
        }
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public void CreateEntityWithTwoValues()
    {
        for (var i = 0; i < Count; i++) _world.CreateEntity(new BenchPosition { X = i }, new BenchVelocity { X = 1, Y = 2, Z = 3 });
    }
}
