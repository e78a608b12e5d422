/*
 * Times one movement step, position plus velocity times Dt, over plain arrays and over worlds
 * holding the same million pairs. Setup fills the arrays and three worlds, giving each world a
 * query and one of two job schedulers. The rows run the step as a scalar loop, per entity through
 * Move, or through the SIMD kernel borrowed from EcsQuickRun. Positions keep accumulating between
 * invocations, as the work does not depend on their values.
 */
using BenchmarkDotNet.Attributes;
using Fray.Engine.Ecs;

namespace Fray.Bench.Ecs;

/// <summary>
/// Both structs must stay three floats in the same order: the SIMD kernel views them as flat floats
/// and pairs them by index, so an extra field in one would mix up the axes.
/// </summary>
public struct BenchPosition { public float X, Y, Z; }
public struct BenchVelocity { public float X, Y, Z; }

// One million entities: read the velocity, write the position. The plain struct-array loop is the bar: the
// query path matches it on one thread, and a chunk job's SIMD pass matches the plain SIMD loop; the parallel
// rows show the scaling over cores. Quick figures of all workloads: -- ecs (EcsQuickRun).
[MemoryDiagnoser]
public class EcsIterationBench
{
    const int Count = 1_000_000;
    const float Dt = 0.016f;
    BenchPosition[] _positions = null!;
    BenchVelocity[] _velocities = null!;
    World _world = null!;
    World _singleCoreWorld = null!;
    World _eightCoreWorld = null!;
    EntityQuery<BenchPosition, BenchVelocity> _query = null!;
    EntityQuery<BenchPosition, BenchVelocity> _singleCoreQuery = null!;
    EntityQuery<BenchPosition, BenchVelocity> _eightCoreQuery = null!;
    JobScheduler _one = null!;
    JobScheduler _eight = null!;

    [GlobalSetup]
    public void Setup()
    {
        _positions = new BenchPosition[Count];
        _velocities = new BenchVelocity[Count];
        for (var i = 0; i < Count; i++) _velocities[i] = new BenchVelocity { X = 1, Y = 2, Z = 3 };
        _one = new JobScheduler(0);
        // Seven workers and the calling thread make eight; the scheduler above has no workers, so
        // its worlds run on the caller alone.
        _eight = new JobScheduler(7);
        _world = Fill(new World("bench", _one), out _query);
        _singleCoreWorld = Fill(new World("one core", _one), out _singleCoreQuery);
        _eightCoreWorld = Fill(new World("eight cores", _eight), out _eightCoreQuery);
    }

    static World Fill(World world, out EntityQuery<BenchPosition, BenchVelocity> query)
    {
        for (var i = 0; i < Count; i++) world.CreateEntity(new BenchPosition(), new BenchVelocity { X = 1, Y = 2, Z = 3 });
        query = world.Query<BenchPosition, BenchVelocity>();
        return world;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _one.Dispose();
        _eight.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void PlainArrayLoop()
    {
        var positions = _positions;
        var velocities = _velocities;
        for (var i = 0; i < positions.Length; i++)
        {
            ref var p = ref positions[i];
            ref readonly var v = ref velocities[i];
            p.X += v.X * Dt;
            p.Y += v.Y * Dt;
            p.Z += v.Z * Dt;
        }
    }

    [Benchmark]
    public void QueryRunOneThread() => _query.Run(new Move(Dt));

    [Benchmark]
    public void PlainSimdLoop() => EcsQuickRun.SimdKernel(_positions, _velocities, Dt);

    [Benchmark]
    public void ChunkSimdOneThread() => _query.RunChunks(new MoveChunk(Dt));

    [Benchmark]
    public void ChunkSimdEightCores() => _eightCoreQuery.RunChunksParallel(new MoveChunk(Dt));

    readonly struct MoveChunk(float dt) : IJobChunk
    {
        public void Execute(in ChunkContext chunk) => EcsQuickRun.SimdKernel(chunk.Get<BenchPosition>(), chunk.Get<BenchVelocity>(), dt);
    }

    /// <summary>
    /// Runs the same job as QueryRunOneThread through the parallel path but without workers, so the
    /// gap between the two rows shows what that path itself costs.
    /// </summary>
    [Benchmark]
    public void QueryParallelOneCore() => _singleCoreQuery.RunParallel(new Move(Dt));

    [Benchmark]
    public void QueryParallelEightCores() => _eightCoreQuery.RunParallel(new Move(Dt));

    readonly struct Move(float dt) : IJobEntity<BenchPosition, BenchVelocity>
    {
        /// <summary>
        /// Both values arrive by ref, but only p is written. With v at 1, 2, 3 and dt at 0.016, a
        /// call adds 0.016, 0.032 and 0.048.
        /// </summary>
        public void Execute(in EntityContext context, ref BenchPosition p, ref BenchVelocity v)
        {
            p.X += v.X * dt;
            p.Y += v.Y * dt;
            p.Z += v.Z * dt;
        }
    }
}
