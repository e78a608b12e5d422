using System.Diagnostics;
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray.Bench.Battle;

// Quick figures for the bullet frame without BenchmarkDotNet: mean and median of 200 frames on one thread and on all
// cores, beside the brute-force baseline, with the bytes each frame allocates on every thread. Then the two parts
// of other frames that bullets cost: the factory recording 1,000 bullet requests (and its playback), and the
// transform pass over the 5,000 bullets and 1,000 monsters.
public static class BulletQuickRun
{
    const int Frames = 200;

    public static void Run()
    {
        var runs = new[] { (0, 5, false), (-1, 5, false), (0, 0, false), (-1, 0, false), (0, 5, true), (-1, 5, true) };
        foreach (var (workers, fastEvery, behaviours) in runs)
        {
            var bench = new BulletFrameBench { Workers = workers, FastEvery = fastEvery, Behaviours = behaviours };
            bench.Setup();
            var label = (workers == 0 ? "1 thread" : $"{Environment.ProcessorCount} threads") + (fastEvery > 0 ? ", a fifth swept" : ", none swept")
                + (behaviours ? ", two behaviours each" : "");
            Measure(bench, bench.BulletFrame, out var firstBytes);
            var frame = Measure(bench, bench.BulletFrame, out var bytes);
            // The per-bullet re-hit lists keep growing for a while as the sweeps back to the shooting points lengthen.
            Console.WriteLine($"  (the 200 frames before: {firstBytes} B/frame)");
            var hits = bench.PendingHits();
            if (workers == 0 && !behaviours) Digest(bench, label);
            var brute = Measure(bench, () => bench.BruteForce(), out _);
            // Measured twice: the pass is not part of the warm-up frames, so the first round runs partly unoptimised code.
            Measure(bench, bench.TransformPass, out _);
            var transform = Measure(bench, bench.TransformPass, out var transformBytes);
            Console.WriteLine($"bullet frame, {label}: {Format(frame)}, {bytes} B/frame, {hits} hits in the last frame; "
                + $"brute force {Format(brute)} (x{brute.Median / frame.Median:F1}); transform pass {Format(transform)}, {transformBytes} B/frame");
            if (workers == 0 && fastEvery > 0 && !behaviours) FactoryRecording(bench);
            if (workers == 0 && fastEvery > 0 && !behaviours) QueryCosts(bench);
            if (fastEvery > 0 && (workers == 0 || behaviours)) PerSystem(bench, brute.Median);
            bench.Cleanup();
        }
    }

    /// <summary>
    /// Each system alone, updated again and again on the same frame's bullets: where the frame's time goes. With
    /// behaviours, the movers' flight events pile up here (no trigger update reads them), so their bytes are not a frame's.
    /// </summary>
    static void PerSystem(BulletFrameBench bench, double bruteMs)
    {
        foreach (var t in BulletFrameBench.SystemTypes)
        {
            var sys = bench.World.GetOrCreateSystem(t);
            double ms = 0;
            long bytes = 0;
            for (var i = 0; i < 50; i++)
            {
                bench.PrepareFrame();
                var before = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                sys.Update(new Fray.Engine.FrameTime(1f / 60, 1f / 60, 1, 1, 1000 + i, 1));
                ms += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            // The hit stage alone against the brute force's moves and tests of every monster.
            var ratio = t == typeof(BulletHitSystem) ? $" (brute force x{bruteMs / (ms / 50):F1})" : "";
            Console.WriteLine($"  {t.Name}: {ms / 50:F3} ms, {bytes / 50} B{ratio}");
        }
    }

    /// <summary>
    /// A digest of the pending hits of 100 frames (which bullet hit which monster, where): a change to the hit stage
    /// that keeps its hits prints the same digest for the same label.
    /// </summary>
    static void Digest(BulletFrameBench bench, string label)
    {
        ulong digest = 0;
        var hits = 0;
        for (var i = 0; i < 100; i++)
        {
            bench.PrepareFrame();
            bench.BulletFrame();
            digest = bench.HitDigest(digest);
            hits += bench.PendingHits();
        }
        Console.WriteLine($"  hits of the next 100 frames ({label}): {hits}, digest {digest:X16}");
    }

    /// <summary>
    /// The hit stage's three kinds of query alone over this frame's bullets, on one thread: the short wall ray of every
    /// bullet, the sweep back to the shooting point of each fast one (less its re-hit list), the overlap of each slow one.
    /// </summary>
    static void QueryCosts(BulletFrameBench bench)
    {
        var world = bench.World;
        var physics = world.GetSystem<Fray.Engine.Physics.PhysicsSystem>()!.CollisionWorld;
        var bullets = new List<Entity>();
        world.Query<BulletProperties, LocalTransform>().GetEntities(bullets);
        var transforms = bullets.Select(world.Get<LocalTransform>).ToArray();
        var props = bullets.Select(world.Get<BulletProperties>).ToArray();
        var lists = bullets.Select(b => world.GetBuffer<BulletHitCreature>(b)).ToArray();
        var overlaps = new List<Fray.Engine.Physics.DistanceHit>();
        var sweeps = 0;
        var (rayMs, sweepMs, overlapMs) = (new double[50], new double[50], new double[50]);
        for (var r = 0; r < 50; r++)
        {
            var t0 = Stopwatch.GetTimestamp();
            for (var i = 0; i < transforms.Length; i++)
                PhysicsHelper.RayCast(physics, PhysicsLayers.DontMove, transforms[i].Position, props[i].RunningDirection, BulletHitSystem.WallRay, out _);
            var t1 = Stopwatch.GetTimestamp();
            for (var i = 0; i < transforms.Length; i++)
            {
                if (props[i].V1 < BulletHelper.SweepVelocity) continue;
                BulletHelper.SweepBack(transforms[i], props[i], transforms[i].Scale * 0.5f, physics, lists[i]).Clear();
                sweeps++;
            }
            var t2 = Stopwatch.GetTimestamp();
            for (var i = 0; i < transforms.Length; i++)
            {
                if (props[i].V1 >= BulletHelper.SweepVelocity) continue;
                overlaps.Clear();
                physics.OverlapSphere(transforms[i].Position, transforms[i].Scale * 0.5f, overlaps, BulletHelper.GetCollisionFilter(props[i]));
            }
            var t3 = Stopwatch.GetTimestamp();
            (rayMs[r], sweepMs[r], overlapMs[r]) = (Ms(t0, t1), Ms(t1, t2), Ms(t2, t3));
        }
        Array.Sort(rayMs);
        Array.Sort(sweepMs);
        Array.Sort(overlapMs);
        Console.WriteLine($"  queries alone, median (best): {transforms.Length} wall rays {rayMs[25]:F3} ({rayMs[0]:F3}) ms, {sweeps / 50} sweeps back "
            + $"{sweepMs[25]:F3} ({sweepMs[0]:F3}) ms, {transforms.Length - sweeps / 50} overlaps {overlapMs[25]:F3} ({overlapMs[0]:F3}) ms");

        static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;
    }

    readonly record struct Figures(double Mean, double Median, double Best);

    static string Format(Figures f) => $"{f.Mean:F3} ms (median {f.Median:F3}, best {f.Best:F3})";

    static Figures Measure(BulletFrameBench bench, Action frame, out long bytesPerFrame)
    {
        var times = new double[Frames];
        long bytes = 0;
        for (var i = 0; i < Frames; i++)
        {
            bench.PrepareFrame();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            frame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        bytesPerFrame = bytes / Frames;
        Array.Sort(times);
        return new Figures(times.Average(), times[Frames / 2], times[0]);
    }

    /// <summary>The bullet creator recording 1,000 requests into a command buffer, its playback, and plain structs filled in arrays.</summary>
    static void FactoryRecording(BulletFrameBench bench)
    {
        const int requests = 1000;
        var world = bench.World;
        CacheAspect.TryGet(world, out var cache);
        var global = new GlobalAspect(world, bench.Mission);
        var ecb = new EntityCommandBuffer(world);
        var all = new BulletCreateBuffer[requests];
        for (var i = 0; i < requests; i++)
        {
            var a = i * 0.01f;
            all[i] = new BulletCreateBuffer
            {
                From = EBulletFrom.Gun, BulletId = 1 + i % 2, Atk = 10, Team = ETeamId.Player, ParentCreature = bench.Player,
                ShootPos = new Vector3(0, 1, 0), Direction = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)), ShootRange = 12,
            };
        }
        var plain = new BulletFrameBench.PlainBullet[requests];
        var created = world.Query().WithPresent<HybridLinkTag>();
        var scratch = new List<Entity>();
        var record = new double[Frames];
        var playback = new double[Frames];
        var baseline = new double[Frames];
        long bytes = 0;
        for (var f = -50; f < Frames; f++)
        {
            var lookups = BulletFactoryLookups.From(world, cache.Cache);
            var before = GC.GetTotalAllocatedBytes(precise: true);
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < requests; i++) FactoryHelper.CreateBullet(cache, global, all[i], ecb, lookups);
            var recorded = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            start = Stopwatch.GetTimestamp();
            ecb.Playback();
            var played = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
            start = Stopwatch.GetTimestamp();
            for (var i = 0; i < requests; i++)
            {
                ref readonly var r = ref all[i];
                plain[i] = new BulletFrameBench.PlainBullet { Position = r.ShootPos, Direction = Vector3.Normalize(r.Direction), Speed = 12, Id = r.BulletId };
            }
            var plainMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            scratch.Clear();
            created.GetEntities(scratch);
            foreach (var e in scratch) world.Destroy(e);
            if (f < 0) continue;
            (record[f], playback[f], baseline[f]) = (recorded, played, plainMs);
            bytes += allocated;
        }
        Array.Sort(record);
        Array.Sort(playback);
        Array.Sort(baseline);
        Console.WriteLine($"factory, {requests} bullet requests: recording median {record[Frames / 2]:F3} ms, playback median {playback[Frames / 2]:F3} ms, "
            + $"{bytes / Frames} B/frame; plain structs {baseline[Frames / 2]:F4} ms");
    }
}
