using System.Diagnostics;
using System.Numerics;
using Fray.Bench.Navigation;
using Fray.Engine.Physics;

namespace Fray.Bench.Physics;

// Quick figures without BenchmarkDotNet: median of repeated runs, each beside its brute-force loop.
static class PhysicsQuickRun
{
    public static void Run()
    {
        var (world, physics, positions, radii) = PhysicsScenes.ScatteredBodies(10_000);
        var centres = PhysicsScenes.QueryCentres(10_000, MathF.Sqrt(40_000f));
        var hits = new List<DistanceHit>(64);
        Report("overlap 10k x 10k r2: brute force", 5, () => OverlapQueryBench.BruteForce(positions, radii, centres, 2f));
        foreach (var cell in new[] { 2f, 3f, 4f, 6f })
        {
            physics.CollisionWorld.CellSize = cell;
            physics.Refresh(world);
            Report($"overlap 10k x 10k r2: grid queries, cell {cell}", 60, () => OverlapQueryBench.Query(physics.CollisionWorld, centres, hits));
        }
        physics.CollisionWorld.CellSize = 4f;
        physics.Refresh(world);
        Console.WriteLine($"  hits per query {OverlapQueryBench.Query(physics.CollisionWorld, centres, hits) / (double)centres.Length:0.00}");
        Report("overlap 10k x 10k r2: grid queries", 30, () => OverlapQueryBench.Query(physics.CollisionWorld, centres, hits));
        // Jitter2's tree alone, boxes only (no exact test, no surface point): the floor of a query built on it.
        physics.Step(world, 0.02f);
        var proxies = new List<Jitter2.Collision.IDynamicTreeProxy>(64);
        Report("overlap 10k x 10k r2: Jitter2 tree box candidates only", 30, () =>
        {
            var n = 0;
            foreach (var c in centres)
            {
                proxies.Clear();
                var box = new Jitter2.LinearMath.JBoundingBox(new Jitter2.LinearMath.JVector(c.X - 2f, c.Y - 2f, c.Z - 2f), new Jitter2.LinearMath.JVector(c.X + 2f, c.Y + 2f, c.Z + 2f));
                physics.Jitter.DynamicTree.Query(proxies, box);
                n += proxies.Count;
            }
            return n;
        });
        Report("refresh 10k static bodies", 30, () => physics.Refresh(world));
        Report("overlap 10k x 10k r2: refresh + grid", 30, () => { physics.Refresh(world); OverlapQueryBench.Query(physics.CollisionWorld, centres, hits); });
        physics.Dispose();
        world.Dispose();

        var (cw, crowd, agentPositions) = CrowdBench.Build(2_000);
        var velocities = new Vector3[agentPositions.Length];
        Report("crowd 2000: brute force separation", 10, () => CrowdBench.BruteForce(agentPositions, velocities, 0.5f, 0.02f));
        Report("crowd 2000: crowd step", 50, () => crowd.Step(cw, 0.02f, null));
        cw.Dispose();

        foreach (var (deterministic, threads) in new[] { (true, true), (false, true), (true, false) })
        {
            var costs = new List<double>();
            foreach (var n in new[] { 2_000, 8_000 })
            {
                var (pw, pile) = PhysicsScenes.RestingPile(n, deterministic, threads);
                Report($"  refresh only {n}", 30, () => pile.Refresh(pw));
                costs.Add(Report($"step {n} resting ({(deterministic ? "deterministic" : "regular")}, {(threads ? "Jitter2 threads" : "one thread")})", 30, () => pile.Step(pw, 0.02f)));
                pile.Dispose();
                pw.Dispose();
            }
            Console.WriteLine($"  8000 / 2000 = {costs[1] / costs[0]:0.00}x");
        }
        var (bw, bp) = PhysicsScenes.RestingPile(2_000, true, true);
        var pilePositions = new Vector3[2_000];
        var k = 0;
        foreach (var e in bw.Query<PhysicsVelocity>()) pilePositions[k++] = bw.Get<Fray.Engine.Ecs.LocalTransform>(e).Position;
        Report("step 2000: brute force pair tests", 10, () => PhysicsStepBench.PairTests(pilePositions, 1f));
        bp.Dispose();
        bw.Dispose();
    }

    static double Report(string name, int runs, Func<int> action) => Report(name, runs, () => { action(); });

    static double Report(string name, int runs, Action action)
    {
        action();
        var times = new double[runs];
        for (var i = 0; i < runs; i++)
        {
            var sw = Stopwatch.StartNew();
            action();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        var median = times[runs / 2];
        Console.WriteLine(FormattableString.Invariant($"{name,-60} {median,9:0.000} ms (best {times[0]:0.000})"));
        return median;
    }
}
