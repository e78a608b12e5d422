/*
 * Prints median timings of overlap queries, crowd steps and physics steps to the console, most of
 * them next to a plain loop or another threading mode from the same run. Run reads two environment
 * variables, then either hands over to one named scenario or works through the full list. Report
 * times an action with a stopwatch. MeasureSteps instead reads the stage timings that the engine
 * and Jitter2 leave behind after a step, so its action must step the same physics world it is
 * given.
 */
using System.Diagnostics;
using System.Numerics;
using Fray.Bench.Navigation;
using Fray.Engine.Physics;

namespace Fray.Bench.Physics;

// Quick figures without BenchmarkDotNet: median of repeated runs, each beside its brute-force loop.
static class PhysicsQuickRun
{
    /// <summary>
    /// The thread count comes first, before any scene is built, and a missing or non-numeric value
    /// leaves WorkerThreads as it was. FRAY_BENCH_PHYSICS then picks one scenario; unset, or set to
    /// a word not tested here, it lets the full list run.
    /// </summary>
    public static void Run()
    {
        // FRAY_BENCH_THREADS=8 measures "on 8 cores" on a bigger machine.
        if (int.TryParse(Environment.GetEnvironmentVariable("FRAY_BENCH_THREADS"), out var threadCount)) PhysicsWorld.WorkerThreads = threadCount;
        Console.WriteLine($"Jitter2 threads: {PhysicsWorld.WorkerThreads} of {Environment.ProcessorCount} processors");
        if (Environment.GetEnvironmentVariable("FRAY_BENCH_PHYSICS") == "battle")
        {
            Battle();
            return;
        }
        if (Environment.GetEnvironmentVariable("FRAY_BENCH_PHYSICS") == "casts")
        {
            CastQuickRun.Run();
            return;
        }
        if (Environment.GetEnvironmentVariable("FRAY_BENCH_PHYSICS") == "paired")
        {
            Paired();
            return;
        }
        if (Environment.GetEnvironmentVariable("FRAY_BENCH_PHYSICS") == "crossover")
        {
            Crossover();
            return;
        }
        var (world, physics, positions, radii) = PhysicsScenes.ScatteredBodies(10_000);
        var centres = PhysicsScenes.QueryCentres(10_000, MathF.Sqrt(40_000f));
        var hits = new List<DistanceHit>(64);
        Report("overlap 10k x 10k r2: brute force", 5, () => OverlapQueryBench.BruteForce(positions, radii, centres, 2f));
        foreach (var cell in new[] { 2f, 3f, 4f, 6f })
        {
            physics.CollisionWorld.CellSize = cell;
            // Refreshing after each change makes the queries run on a grid rebuilt at the new cell
            // size, and keeps that rebuild out of the timing.
            physics.Refresh(world);
            Report($"overlap 10k x 10k r2: grid queries, cell {cell}", 60, () => OverlapQueryBench.Query(physics.CollisionWorld, centres, hits));
        }
        // The loop ends on a cell size of 6, so the size is set again for the rows that follow.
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

        // Given no scheduler, Build makes its own with JobScheduler(0), which is the one-thread
        // row; the shared scheduler below gives the row for all threads.
        var (cw, crowd, agentPositions) = CrowdBench.Build(2_000);
        var velocities = new Vector3[agentPositions.Length];
        Report("crowd 2000: brute force separation", 10, () => CrowdBench.BruteForce(agentPositions, velocities, 0.5f, 0.02f));
        Report("crowd 2000: crowd step", 50, () => crowd.Step(cw, 0.02f, null));
        cw.Dispose();
        var (cwAll, crowdAll, _) = CrowdBench.Build(2_000, Fray.Engine.Ecs.JobScheduler.Shared);
        Report("crowd 2000: crowd step, all threads", 50, () => crowdAll.Step(cwAll, 0.02f, null));
        cwAll.Dispose();

        // Three of the four combinations run; the regular mode on one thread is left out.
        foreach (var (deterministic, threads) in new[] { (true, true), (false, true), (true, false) })
        {
            var costs = new List<double>();
            foreach (var n in new[] { 2_000, 8_000 })
            {
                var (pw, pile) = PhysicsScenes.RestingPile(n, deterministic, threads);
                Report($"  refresh only {n}", 30, () => pile.Refresh(pw));
                // costs[0] is the pile of 2,000 and costs[1] the pile of 8,000. With four times
                // the bodies, a ratio of 4.00x below means the cost grows in line with the count,
                // and more means it grows faster.
                costs.Add(Report($"step {n} resting ({(deterministic ? "deterministic" : "regular")}, {(threads ? "Jitter2 threads" : "one thread")})", 30, () => pile.Step(pw, 0.02f)));
                pile.Dispose();
                pw.Dispose();
            }
            Console.WriteLine($"  8000 / 2000 = {costs[1] / costs[0]:0.00}x");
        }
        var (bw, bp) = PhysicsScenes.RestingPile(2_000, true, true);
        var pilePositions = new Vector3[2_000];
        var k = 0;
        // The array holds 2,000 positions, so the pile must have no more entities with a
        // PhysicsVelocity than that, or the index runs past the end. Fewer would leave zero
        // vectors at the tail.
        foreach (var e in bw.Query<PhysicsVelocity>()) pilePositions[k++] = bw.Get<Fray.Engine.Ecs.LocalTransform>(e).Position;
        Report("step 2000: brute force pair tests", 10, () => PhysicsStepBench.PairTests(pilePositions, 1f));
        bp.Dispose();
        bw.Dispose();
    }

    // 2,000 monsters in a battle's shape beside the resting pile of the same count, both in this run.
    static void Battle()
    {
        // What the deterministic mode pays for shows on the pile, the regular mode beside it.
        foreach (var deterministic in new[] { true, false })
        {
            var (pw, pile) = PhysicsScenes.RestingPile(2_000, deterministic, true);
            MeasureSteps($"baseline: step 2000 resting pile ({(deterministic ? "deterministic" : "regular")}, threads)", pile, () => pile.Step(pw, 0.02f));
            pile.Dispose();
            pw.Dispose();
        }
        foreach (var (deterministic, threads) in new[] { (true, true), (false, true), (true, false) })
        {
            var (world, physics, crowd) = PhysicsScenes.Battle(2_000, deterministic, threads);
            // Let the crowd close in on the centre first: the packed ring is the costly case.
            for (var s = 0; s < 400; s++)
            {
                // The crowd steps first and reads the collision world as the previous physics step
                // left it; the same order is kept wherever the two are measured together.
                crowd.Step(world, 0.02f, physics.CollisionWorld);
                physics.Step(world, 0.02f);
            }
            var mode = $"{(deterministic ? "deterministic" : "regular")}, {(threads ? "threads" : "one thread")}";
            // Only the crowd steps here, so during the warm-up call and the 30 timed ones it meets
            // a collision world that no physics step refreshes.
            Report($"battle 2000: crowd step ({mode})", 30, () => crowd.Step(world, 0.02f, physics.CollisionWorld));
            // The crowd step keeps the battle moving but stays out of these figures, since
            // MeasureSteps takes its times from the physics world and not from a stopwatch.
            MeasureSteps($"battle 2000: physics step ({mode})", physics, () =>
            {
                crowd.Step(world, 0.02f, physics.CollisionWorld);
                physics.Step(world, 0.02f);
            });
            physics.Dispose();
            world.Dispose();
        }
    }

    /// <summary>
    /// The deterministic step beside the regular one on the same battle (2,000 monsters, crowd step included), the
    /// two worlds stepped in turn so that the machine's load falls on both alike: the ratio of their medians over
    /// each 500 steps, from the crowd's first approach to its packed ring.
    /// </summary>
    static void Paired()
    {
        var (detWorld, det, detCrowd) = PhysicsScenes.Battle(2_000, deterministic: true, multiThreaded: true);
        var (regWorld, reg, regCrowd) = PhysicsScenes.Battle(2_000, deterministic: false, multiThreaded: true);
        var (detTimes, regTimes, ratios) = (new List<double>(), new List<double>(), new List<double>());
        var (detSort, regSort) = (0.0, 0.0);
        for (var s = 1; s <= 3_000; s++)
        {
            // Alternate which goes first, so neither always steps on the caches the other left.
            var detFirst = s % 2 == 0;
            for (var k = 0; k < 2; k++)
            {
                // True on the first turn when detFirst is true and on the second when it is false,
                // so each world steps exactly once for each s, in either order.
                var isDet = detFirst == (k == 0);
                var start = Stopwatch.GetTimestamp();
                if (isDet)
                {
                    detCrowd.Step(detWorld, 0.02f, det.CollisionWorld);
                    det.Step(detWorld, 0.02f);
                }
                else
                {
                    regCrowd.Step(regWorld, 0.02f, reg.CollisionWorld);
                    reg.Step(regWorld, 0.02f);
                }
                (isDet ? detTimes : regTimes).Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            // The timings are read after each step and summed, so the contact ordering is printed
            // as a mean over 500 steps, while the step times beside it are medians.
            detSort += det.Jitter.DebugTimings[(int)Jitter2.World.Timings.ReorderContacts];
            regSort += reg.Jitter.DebugTimings[(int)Jitter2.World.Timings.ReorderContacts];
            // The 3,000 steps close six windows, at 500, 1,000 and so on. Times and sums are
            // emptied after each, so a window's figures hold nothing from the one before.
            if (s % 500 != 0) continue;
            detTimes.Sort();
            regTimes.Sort();
            var (d, r) = (detTimes[detTimes.Count / 2], regTimes[regTimes.Count / 2]);
            ratios.Add(d / r);
            Console.WriteLine(FormattableString.Invariant(
                $"battle 2000, steps {s - 499}-{s}: deterministic {d:0.000} ms, regular {r:0.000} ms (medians), x{d / r:0.00}; contact ordering {detSort / 500:0.000} / {regSort / 500:0.000} ms"));
            (detSort, regSort) = (0.0, 0.0);
            detTimes.Clear();
            regTimes.Clear();
        }
        ratios.Sort();
        // Of six sorted ratios, index 3 is the upper of the two middle ones.
        Console.WriteLine(FormattableString.Invariant($"deterministic / regular over the windows: min x{ratios[0]:0.00}, median x{ratios[ratios.Count / 2]:0.00}"));
        det.Dispose();
        reg.Dispose();
        detWorld.Dispose();
        regWorld.Dispose();
    }

    // Median over 60 steps of the step and of each of its stages (ours and Jitter2's).
    internal static void MeasureSteps(string name, PhysicsWorld physics, Action step)
    {
        // Unlike Report, there is no untimed first call: all 60 steps enter the samples, so a
        // caller that wants a settled scene has to step it there beforehand.
        const int runs = 60;
        var jitter = physics.Jitter;
        // Names are cut to the number of timings, so an enum with more entries than the array
        // can't cause a read past its end below.
        var stageNames = Enum.GetNames<Jitter2.World.Timings>().Take(jitter.DebugTimings.Length).ToArray();
        var treeNames = Enum.GetNames<Jitter2.Collision.DynamicTree.Timings>().Take(jitter.DynamicTree.DebugTimings.Length).ToArray();
        var ours = new[] { "sync in", "Jitter2", "sync out", "query rebuild", "of which placing" };
        // One column per figure and one entry per step. Column 0 is the total, 1 to 5 are the
        // names in ours, then come Jitter2's stages and then the tree's; the offsets used for
        // filling and printing rely on this order.
        var samples = new double[1 + ours.Length + stageNames.Length + treeNames.Length][];
        for (var i = 0; i < samples.Length; i++) samples[i] = new double[runs];
        for (var r = 0; r < runs; r++)
        {
            step();
            var t = physics.LastStep;
            // Total goes first and the rest must follow the order of ours, because the printing
            // pairs them by position: ours[0], "sync in", is row[1].
            var row = new[] { t.Total, t.SyncIn, t.Solver, t.SyncOut, t.Rebuild, t.Place };
            for (var i = 0; i < row.Length; i++) samples[i][r] = row[i];
            for (var i = 0; i < stageNames.Length; i++) samples[row.Length + i][r] = jitter.DebugTimings[i];
            for (var i = 0; i < treeNames.Length; i++) samples[row.Length + stageNames.Length + i][r] = jitter.DynamicTree.DebugTimings[i];
        }
        // Each column is sorted on its own, so the printed medians can come from different steps
        // and need not add up to the median total. Sorting also puts the best total at
        // samples[0][0].
        foreach (var column in samples) Array.Sort(column);
        // Index 30 of 60 sorted values, the upper of the two middle ones.
        double Median(int i) => samples[i][runs / 2];
        Console.WriteLine(FormattableString.Invariant($"{name,-60} {Median(0),9:0.000} ms (best {samples[0][0]:0.000})"));
        Console.WriteLine("  ours: " + string.Join(", ", ours.Select((n, i) => FormattableString.Invariant($"{n} {Median(1 + i):0.000}"))));
        Console.WriteLine("  Jitter2: " + string.Join(", ", stageNames.Select((n, i) => FormattableString.Invariant($"{n} {Median(1 + ours.Length + i):0.000}"))));
        Console.WriteLine("  tree: " + string.Join(", ", treeNames.Select((n, i) => FormattableString.Invariant($"{n} {Median(1 + ours.Length + stageNames.Length + i):0.000}"))));
        var largest = 0;
        foreach (var island in jitter.Islands) largest = Math.Max(largest, island.Bodies.Count);
        // The tree's pair set is internal to Jitter2: read for the figures only.
        const System.Reflection.BindingFlags Any = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance;
        // The field is found by its name, so a Jitter2 version without it makes this throw, after
        // the timings have been printed but before the line of counts.
        var pairs = typeof(Jitter2.Collision.DynamicTree).GetField("potentialPairs", Any)!.GetValue(jitter.DynamicTree)!;
        var pairCount = pairs.GetType().GetProperty("Count", Any)!.GetValue(pairs);
        Console.WriteLine($"  islands {jitter.Islands.Count}, largest {largest} bodies, contacts {jitter.RawData.ActiveContacts.Length}, tree pairs {pairCount}");
    }

    // Where the worker threads start to pay: the same battle at growing counts, threads against one thread
    // (the physics step alone, median of 40).
    static void Crossover()
    {
        foreach (var n in new[] { 100, 400, 800, 1200, 1600, 2400 })
        {
            // Index 0 is with threads and index 1 is one thread, as k == 0 is what Battle gets for
            // its threading argument. A printed ratio below 1 means the threads pay.
            var costs = new double[2];
            for (var k = 0; k < 2; k++)
            {
                var (world, physics, crowd) = PhysicsScenes.Battle(n, true, k == 0);
                // 200 untimed steps let the crowd draw together before the 40 that are sampled.
                for (var s = 0; s < 200; s++)
                {
                    crowd.Step(world, 0.02f, physics.CollisionWorld);
                    physics.Step(world, 0.02f);
                }
                var times = new double[40];
                for (var r = 0; r < times.Length; r++)
                {
                    crowd.Step(world, 0.02f, physics.CollisionWorld);
                    physics.Step(world, 0.02f);
                    // Taken from the physics world's own total, so the crowd step just above is
                    // not part of it.
                    times[r] = physics.LastStep.Total;
                }
                Array.Sort(times);
                costs[k] = times[times.Length / 2];
                physics.Dispose();
                world.Dispose();
            }
            Console.WriteLine(FormattableString.Invariant($"battle {n}: physics step threads {costs[0]:0.000} ms, one thread {costs[1]:0.000} ms, ratio {costs[0] / costs[1]:0.00}"));
        }
    }

    /// <summary>
    /// The braces matter: they make the lambda return nothing, so the call goes to the Action
    /// overload. Written as () =&gt; action() it would suit Func&lt;int&gt; better and this method
    /// would call itself without end.
    /// </summary>
    internal static double Report(string name, int runs, Func<int> action) => Report(name, runs, () => { action(); });

    /// <summary>
    /// Prints the median and the best time, and returns the median in milliseconds so that callers
    /// can form ratios.
    /// </summary>
    static double Report(string name, int runs, Action action)
    {
        // One untimed call first, so that first-call costs such as JIT compilation stay out of the
        // samples. An action that steps a world therefore moves it on by runs + 1 steps.
        action();
        var times = new double[runs];
        for (var i = 0; i < runs; i++)
        {
            var sw = Stopwatch.StartNew();
            action();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        // The exact middle for an odd count (index 2 of 5), the upper of the two middle values for
        // an even one (index 15 of 30). With zero runs this would throw, so runs must be at least
        // 1.
        var median = times[runs / 2];
        Console.WriteLine(FormattableString.Invariant($"{name,-60} {median,9:0.000} ms (best {times[0]:0.000})"));
        return median;
    }
}
