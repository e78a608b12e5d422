using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fray.Engine;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;
using Fray.Engine.Scene;

namespace Fray.Bench.Battle;

// One whole frame (every battle system, physics and crowd, and the scene's frame of the views) of the sample Tower
// battle in its first wave, filled to the spawn cap: the wave's own monsters plus requested ones until more than 150
// stand, so the spawner holds still and the frame is steady. The stress battle is the walking mission's open map with
// 2,000 monsters in a disc around the player and 5,000 bullets of the sample rifle kept in flight. Beside it the plain
// baseline: a struct-array loop moving as many monsters and bullets.
[MemoryDiagnoser]
public class WaveFrameBench
{
    public const float Dt = 1f / 60;
    const float FixedStepDt = 0.02f;

    [Params(151, 2000)]
    public int Monsters { get; set; } = 151;

    /// <summary>Bullets kept flying: by default the stress battle's 5,000, none at the cap.</summary>
    public int Bullets => BulletCount >= 0 ? BulletCount : Stress ? 5000 : 0;

    /// <summary>The bullets to keep flying, or -1 for the default of the monster count.</summary>
    public int BulletCount { get; set; } = -1;

    bool Stress => Monsters > 151;

    /// <summary>The stress battle topped up to its bullet count in one frame, whatever the count missing.</summary>
    public bool Burst { get; set; }

    /// <summary>The sample's walking mission ("Open Fields").</summary>
    const int StressMissionId = 2;
    Vector3 _centre;
    float _radius;
    EntityQuery? _flying;

    const float BulletLife = 2f;
    GlobalAspect _global;
    Entity _player;
    int _shot;

    World _world = null!;
    Vector3[] _positions = [];
    Vector3[] _velocities = [];

    [GlobalSetup]
    public void Setup()
    {
        var stress = Stress;
        _world = SampleBattle.Load("Wave bench battle", () =>
        {
            FightData.Difficult = 1;
            FightData.Wave = 1;
            // The wall's field holds about the cap; the stress crowd needs the walking mission's open map.
            if (stress) FightData.MissionId = StressMissionId;
            else FightData.WallResId = GameApp.DefaultWallResId;
        });
        // The scene's own frame (view components, destroys at the end of the frame) runs after the world's, as the
        // game's loop runs both.
        _scenes = new FrameLoop();
        SceneManager.Current.Attach(_scenes);
        for (var i = 0; i < 60 && !_world.Query().With<MissionWaveInited>().Any(); i++) Frame(Dt);
        var global = _global = new GlobalAspect(_world, _world.GetSingletonEntity<ResourceEntityTemplate>());
        _player = _world.GetSingletonEntity<LocalPlayerTag>();
        _centre = _world.Get<LocalTransform>(_player).Position;
        _flying = _world.Query().With<BulletProperties>();
        var missing = Monsters - _world.Query().With<MonsterEnemy>().Count();
        var random = new Random(7);
        var radius = _radius = MathF.Sqrt(Monsters) * 0.7f;
        for (var i = 0; i < missing; i++)
        {
            // The cap's monsters stand in rows up the field before the wall; the stress crowd in a disc around the
            // player, who cannot be hurt (attack 0) while the monsters outlive every hit (a million times their HP).
            var angle = random.NextSingle() * MathF.Tau;
            var distance = 4f + MathF.Sqrt(random.NextSingle()) * radius;
            global.MonsterCreateBuffer.Add(new MonsterCreateBuffer
            {
                MonsterId = 101, SourceHp = stress ? 1e6f : 1, SourceAtk = stress ? 0 : 1,
                BornPos = stress
                    ? _centre + new Vector3(MathF.Cos(angle) * distance, 0, MathF.Sin(angle) * distance)
                    : new Vector3(i % 20 - 10, 0, 8 + i / 20 * 0.8f),
            });
        }
        for (var i = 0; i < 120 + (int)(BulletLife / Dt); i++) BattleFrame();
        _positions = new Vector3[Monsters + Bullets];
        _velocities = new Vector3[Monsters + Bullets];
        for (var i = 0; i < _velocities.Length; i++) _velocities[i] = new Vector3(0, 0, -1);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    public World World => _world;

    [Benchmark(Baseline = true)]
    public Vector3 PlainMonsterLoop()
    {
        var p = _positions;
        var v = _velocities;
        for (var i = 0; i < p.Length; i++) p[i] += v[i] * Dt;
        return p[0];
    }

    [Benchmark]
    public void BattleFrame()
    {
        AddShots();
        Frame(Dt);
    }

    void Frame(float dt)
    {
        _world.Update(dt);
        _scenes.RunFrame(dt);
    }

    FrameLoop _scenes = null!;

    void AddShots()
    {
        // Along the wall flying up the field, as many a frame as leave it; in the stress battle from a ring just outside
        // the crowd, one in five into it and the rest outward, topped up to the count every frame (bullets end early on
        // monsters and on the map's obstacles, so a frame makes as many new bullets and views as a real fight would).
        // The top-up is held to half again the rate that keeps the count over a bullet's life: filled all in one
        // frame, the bullets would end together and come back as one burst of thousands of new bullets and views
        // every life, a frame no fight makes (Burst keeps that, to measure such a burst).
        var perFrame = Stress ? Math.Max(0, Bullets - _flying!.Count()) : (int)(Bullets * Dt / BulletLife);
        if (Stress && !Burst) perFrame = Math.Min(perFrame, (int)MathF.Ceiling(Bullets * Dt / BulletLife * 1.5f));
        for (var i = 0; i < perFrame; i++, _shot++)
        {
            var angle = _shot * 2.399963f;
            var outward = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
            var direction = !Stress ? new Vector3(0, 0, 1) : _shot % 5 == 0 ? -outward : outward;
            var from = Stress ? _centre + outward * (_radius + 5f) + new Vector3(0, 1, 0) : new Vector3(_shot % 41 * 0.5f - 10, 1, 2);
            _global.BulletCreateBuffer.Add(new BulletCreateBuffer
            {
                From = EBulletFrom.Gun, FromId = 1, BulletId = 1, Atk = 1, Team = ETeamId.Player, ParentCreature = _player,
                ShootPos = from,
                Direction = direction, ShootRange = 60, ScaleFactor = 1, SpeedFactor = 1,
            });
        }
    }

    /// <summary>
    /// Mean frame, bytes per steady frame and the costliest systems, without BenchmarkDotNet: ... -- waves (the cap),
    /// ... -- waves stress (2,000 monsters and 5,000 bullets; minutes while the crowd's step is slow at that count),
    /// ... -- waves stress 500 1000 2000 4000 [bullets=5000] (each monster count in turn, with that many bullets),
    /// ... -- waves stress burst (the bullets topped up in one frame, so they end and come back in bursts),
    /// ... -- waves stress systems (every system's share of the frame, not only the costliest).
    /// </summary>
    public static void QuickRun(bool stress = false, int[]? monsterCounts = null, int bullets = -1, bool burst = false, bool allSystems = false)
    {
        foreach (var monsters in monsterCounts is { Length: > 0 } ? monsterCounts : stress ? new[] { 2000 } : new[] { 151 })
        {
            var bench = new WaveFrameBench { Monsters = monsters, BulletCount = bullets, Burst = burst };
            bench.Setup();
            var frames = 200;
            for (var i = 0; i < frames; i++) bench.BattleFrame();
            var times = new double[frames];
            var frameBytes = new long[frames];
            // Every thread's bytes too: the job and physics threads allocate apart from this one.
            var allBytes = new long[frames];
            var shotsBefore = bench._shot;
            long bytes = 0;
            // Beside the wall clock, the processor time of all threads: on a loaded machine the frame's time is
            // mostly waiting for a core, its processor time is the work.
            var processorBefore = Process.GetCurrentProcess().TotalProcessorTime;
            // How often a frame goes through the scheduler and wakes workers: the same in every run of one tree.
            var jobsBefore = bench._world.Jobs.ScheduledJobs;
            var askedBefore = bench._world.Jobs.AskedWorkers;
            var wakeBefore = bench._world.Jobs.WakeTicks;
            // Where the slowest frames come from: the world's update or the scene's frame, and whether a collection ran.
            var worldTimes = new double[frames];
            var sceneTimes = new double[frames];
            var collections = new int[frames];
            // What a frame does beside its time: views linked (bullets among them), views copied from a template
            // against parked ones handed out again, the entity count, and this thread's own processor time and
            // involuntary switches (a frame long in wall time but not in processor time waited for a core or a worker).
            var link = bench._world.GetSystem<HybridLinkSystem>()!;
            var counts = new FrameCounts[frames];
            // The physics step a frame ran, by part (none in the one frame in six without a fixed step).
            var physicsWorld = bench._world.GetSystem<PhysicsSystem>()!.PhysicsWorld;
            var steps = new PhysicsWorld.StepTimes?[frames];
            for (var i = 0; i < frames; i++)
            {
                var stepBefore = physicsWorld.LastStep;
                var countsBefore = FrameCounts.Now(bench._world, link);
                var allBefore = GC.GetTotalAllocatedBytes(true);
                var before = GC.GetAllocatedBytesForCurrentThread();
                var gcBefore = GC.CollectionCount(0);
                var start = Stopwatch.GetTimestamp();
                bench.AddShots();
                bench._world.Update(Dt);
                worldTimes[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                var sceneStart = Stopwatch.GetTimestamp();
                bench._scenes.RunFrame(Dt);
                sceneTimes[i] = Stopwatch.GetElapsedTime(sceneStart).TotalMilliseconds;
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                collections[i] = GC.CollectionCount(0) - gcBefore;
                frameBytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
                allBytes[i] = GC.GetTotalAllocatedBytes(true) - allBefore;
                bytes += frameBytes[i];
                counts[i] = FrameCounts.Now(bench._world, link).Since(countsBefore);
                var step = physicsWorld.LastStep;
                steps[i] = step.Ended == stepBefore.Ended ? null : step;
            }
            var processor = (Process.GetCurrentProcess().TotalProcessorTime - processorBefore).TotalMilliseconds / frames;
            // Every timed frame on a line of its own, to tell frames slow in every run (the battle's own) from frames
            // slow in one run (the machine's): FRAY_BENCH_FRAMES=file.csv.
            if (Environment.GetEnvironmentVariable("FRAY_BENCH_FRAMES") is { Length: > 0 } frameFile)
                File.WriteAllLines(frameFile, Enumerable.Range(0, frames).Select(i => FormattableString.Invariant(
                    $"{i},{times[i]:F3},{worldTimes[i]:F3},{sceneTimes[i]:F3},{steps[i]?.Total ?? 0:F3},{counts[i].Linked},{counts[i].Entities},{counts[i].CpuMs:F2},{allBytes[i]},{collections[i]}")).Prepend("frame,ms,world,scene,step,linked,entities,thread_cpu,all_bytes,collections"));
            var jobsPerFrame = (double)(bench._world.Jobs.ScheduledJobs - jobsBefore) / frames;
            var askedPerFrame = (double)(bench._world.Jobs.AskedWorkers - askedBefore) / frames;
            var wakePerFrame = (bench._world.Jobs.WakeTicks - wakeBefore) * 1e6 / Stopwatch.Frequency / frames;
            // The same battle gives the same hash: a speed change that keeps it keeps this line.
            var stateHash = BattleWorld.StateHash(bench._world);
            var plainStart = Stopwatch.GetTimestamp();
            for (var i = 0; i < frames; i++) bench.PlainMonsterLoop();
            var plain = Stopwatch.GetElapsedTime(plainStart).TotalMilliseconds / frames;
            var shotsPerFrame = (bench._shot - shotsBefore) / (double)frames;
            var slowest = Enumerable.Range(0, frames).OrderByDescending(i => times[i]).Take(3)
                .Select(i => $"{times[i]:F1} ms (world {worldTimes[i]:F1}, scene {sceneTimes[i]:F1}{(collections[i] > 0 ? ", a collection" : "")}; {StepText(steps[i])}; {counts[i]})").ToList();
            var typical = counts.OrderBy(c => c.Linked).ElementAt(frames / 2);
            var collected = collections.Count(c => c > 0);
            // Five frames in six run a physics step and the crowd's: the frame time has two humps, and the 99th
            // percentile is the stepped frames' tail.
            var stepped = SplitText(Enumerable.Range(0, frames).Where(i => steps[i] is not null).Select(i => times[i]).ToArray());
            var unstepped = SplitText(Enumerable.Range(0, frames).Where(i => steps[i] is null).Select(i => times[i]).ToArray());
            Array.Sort(times);
            Array.Sort(frameBytes);
            var allMean = allBytes.Sum() / frames;
            Array.Sort(allBytes);
            var world = bench.World;
            Console.WriteLine($"{world.Query().With<MonsterEnemy>().Count()} monsters, {world.Query().With<BulletProperties>().Count()} bullets, {world.EntityCount} entities: {times.Average():F3} ms per frame "
                + $"(median {times[frames / 2]:F3}, 99th percentile {times[frames * 99 / 100]:F3}, best {times[0]:F3}), {bytes / frames} B allocated per frame (median {frameBytes[frames / 2]} B, {frameBytes.Count(b => b == 0)} of {frames} frames none; on all threads {allMean} B, median {allBytes[frames / 2]} B, {allBytes.Count(b => b == 0)} frames none), "
                + $"{shotsPerFrame:F0} bullets shot a frame, {processor:F2} ms of processor time a frame on all threads; plain loop {plain * 1000:F2} us");
            Console.WriteLine($"  battle state hash after the timed frames: {stateHash:X16}");
            Console.WriteLine($"  jobs through the scheduler: {jobsPerFrame:F1} a frame, asking in {askedPerFrame:F1} workers a frame; {wakePerFrame:F0} us a frame of this thread's time waking them");
            Console.WriteLine($"  monster heights: {HeightText(world)}");
            Console.WriteLine($"  slowest frames: {string.Join(", ", slowest)}; collections in {collected} of {frames} frames");
            Console.WriteLine($"  frames with a fixed step (physics and crowd): {stepped}; without: {unstepped}");
            Console.WriteLine($"  median frame by views linked: {typical}; {counts.Sum(c => c.Switches)} involuntary switches of this thread in {frames} frames");
            JobRun(bench, frames);
            var costs = new Dictionary<string, double>();
            var bytesBySystem = new Dictionary<string, long>();
            AllThreadBytes.Clear();
            var profiled = new List<(double Ms, string System, double SystemMs)>();
            for (var i = 0; i < frames; i++)
            {
                bench.AddShots();
                _slowestSystem = ("", 0);
                FrameSystems.Clear();
                var countsBefore = FrameCounts.Now(world, link);
                var frameStart = Stopwatch.GetTimestamp();
                ProfileFrame(world, costs, bytesBySystem);
                var frameMs = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
                var top = string.Join(", ", FrameSystems.OrderByDescending(x => x.Ms).Take(3).Select(x => $"{x.Name} {x.Ms:F1}"));
                profiled.Add((frameMs, $"{top}; {FrameCounts.Now(world, link).Since(countsBefore)}", _slowestSystem.Ms));
                var sceneBytes = GC.GetAllocatedBytesForCurrentThread();
                var sceneStart = Stopwatch.GetTimestamp();
                bench._scenes.RunFrame(Dt);
                const string scene = "scene frame (view components, destroys)";
                costs[scene] = costs.GetValueOrDefault(scene) + Stopwatch.GetElapsedTime(sceneStart).TotalMilliseconds;
                bytesBySystem[scene] = bytesBySystem.GetValueOrDefault(scene) + GC.GetAllocatedBytesForCurrentThread() - sceneBytes;
            }
            foreach (var (name, ms) in costs.OrderByDescending(c => c.Value).Take(12))
                Console.WriteLine($"  {name}: {ms / frames:F3} ms");
            // The long tail: many small systems in turn on this thread add up as one of the large ones.
            var tail = costs.OrderByDescending(c => c.Value).Skip(12).ToList();
            Console.WriteLine($"  the other {tail.Count} systems: {tail.Sum(c => c.Value) / frames:F3} ms ("
                + string.Join(", ", tail.Take(20).Select(c => $"{c.Key} {c.Value / frames:F3}")) + ")");
            // The whole tail, one system a line in microseconds: most of them have little or nothing to do in this
            // battle, so what they show is the fixed cost of running a system at all.
            if (allSystems)
                foreach (var (name, ms) in tail)
                    Console.WriteLine($"    {name}: {ms / frames * 1000:F1} us");
            Console.WriteLine("  slowest worlds by system: " + string.Join(" | ", profiled.OrderByDescending(p => p.Ms).Take(3).Select(p => $"{p.Ms:F1} ms: {p.System}")));
            PhaseRun(bench, world, frames);
            SceneHookRun(bench, frames);
            foreach (var (name, count) in AllocatingFrames.OrderByDescending(x => x.Value).Take(3)) Console.WriteLine($"  allocates in {count} of {frames} frames: {name}");
            AllocatingFrames.Clear();
            var physics = world.GetSystem<PhysicsSystem>()!.PhysicsWorld;
            Physics.PhysicsQuickRun.MeasureSteps("  physics step in the battle", physics, () => { bench.AddShots(); bench.Frame(FixedStepDt); });
            foreach (var (name, b) in bytesBySystem.Where(c => c.Value > 0).OrderByDescending(c => c.Value).Take(3))
                Console.WriteLine($"  allocates: {name} {b / frames} B per frame");
            foreach (var (name, b) in AllThreadBytes.Where(c => c.Value > 0).OrderByDescending(c => c.Value).Take(5))
                Console.WriteLine($"  allocates on all threads: {name} {b / frames} B per frame");
            CrowdRun(world);
            bench.Cleanup();
        }
    }

    // Each kind of job a frame sends through the scheduler: its time from scheduling to done, the part of it this thread
    // spent waiting for batches the workers still held once it had run out of its own, its batches and workers asked,
    // and the share of the batches this thread ran (with late workers it runs far more than its even share).
    static void JobRun(WaveFrameBench bench, int frames)
    {
        var byJob = new Dictionary<Type, (int Runs, double Ms, double WaitMs, long Batches, long Helpers, long RanHere)>();
        // How long after scheduling the first worker came in, over the jobs that asked any.
        var arrivals = new List<double>();
        JobScheduler.Traced = t =>
        {
            var was = byJob.GetValueOrDefault(t.Job);
            byJob[t.Job] = (was.Runs + 1, was.Ms + Ms(t.Scheduled, t.Ended), was.WaitMs + Ms(t.OwnDone, t.Ended), was.Batches + t.Batches, was.Helpers + t.Helpers, was.RanHere + t.RanHere);
            if (t.Helpers > 0) arrivals.Add(t.FirstWorker == 0 ? double.PositiveInfinity : Ms(t.Scheduled, t.FirstWorker) * 1000);
        };
        try
        {
            for (var i = 0; i < frames; i++) bench.BattleFrame();
        }
        finally { JobScheduler.Traced = null; }
        var rows = byJob.OrderByDescending(j => j.Value.Ms).ToList();
        arrivals.Sort();
        if (arrivals.Count > 0)
            Console.WriteLine($"  first worker in after scheduling: median {arrivals[arrivals.Count / 2]:F0} us, 90th percentile {arrivals[arrivals.Count * 9 / 10]:F0} us, "
                + $"{arrivals.Count(a => double.IsPositiveInfinity(a))} of {arrivals.Count} jobs done before any worker came");
        Console.WriteLine($"  jobs: {rows.Sum(j => j.Value.Ms) / frames:F3} ms a frame from scheduling to done, {rows.Sum(j => j.Value.WaitMs) / frames:F3} ms of it waiting for the workers' last batches; "
            + string.Join(", ", rows.Take(12).Select(j => $"{JobName(j.Key)} {j.Value.Runs / (double)frames:F1}x {j.Value.Ms / j.Value.Runs * 1000:F0} us (waiting {j.Value.WaitMs / j.Value.Runs * 1000:F0}; "
                + $"{j.Value.Batches / (double)j.Value.Runs:F0} batches, {j.Value.Helpers / (double)j.Value.Runs:F0} workers, {100.0 * j.Value.RanHere / Math.Max(1, j.Value.Batches):F0}% here)")));

        static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;
    }

    static string JobName(Type work)
    {
        var job = work.IsGenericType ? work.GetGenericArguments()[^1] : work;
        return job.DeclaringType is { } outer ? outer.Name + "." + job.Name : job.Name;
    }

    static string SplitText(double[] times)
    {
        if (times.Length == 0) return "none";
        Array.Sort(times);
        return $"{times.Length}, mean {times.Average():F3} ms, median {times[times.Length / 2]:F3}, 99th percentile {times[times.Length * 99 / 100]:F3}";
    }

    // Monsters walk on flat ground at height 0: one below it has sunk through the floor.
    static string HeightText(World world)
    {
        var lowest = float.PositiveInfinity;
        var sunk = 0;
        var count = 0;
        foreach (var e in world.Query().With<MonsterEnemy>().With<LocalTransform>())
        {
            var y = world.Get<LocalTransform>(e).Position.Y;
            lowest = MathF.Min(lowest, y);
            if (y < -0.01f) sunk++;
            count++;
        }
        return $"lowest {lowest:F3}, {sunk} of {count} below the ground";
    }

    static string StepText(PhysicsWorld.StepTimes? step) => step is not { } t ? "no physics step"
        : $"physics step {t.Total:F1} ms: sync in {t.SyncIn:F1}, solver {t.Solver:F1}, sync out {t.SyncOut:F1}, rebuild {t.Rebuild:F1}";

    // The crowd's step by part, last (it moves the crowd on without the rest of the frame): steering among the
    // agents alone, then with the obstacle and ground queries as the battle runs it.
    static void CrowdRun(World world)
    {
        var crowd = world.GetSystem<Fray.Engine.Navigation.CrowdSystem>()!.Crowd;
        var obstacles = world.GetSystem<PhysicsSystem>()!.CollisionWorld;
        const int steps = 50;
        double Time(CollisionWorld? with)
        {
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < steps; i++) crowd.Step(world, FixedStepDt, with);
            return Stopwatch.GetElapsedTime(start).TotalMilliseconds / steps;
        }
        var alone = Time(null);
        var whole = Time(obstacles);
        var parallelFrom = crowd.ParallelFromAgents;
        crowd.ParallelFromAgents = int.MaxValue;
        var aloneOne = Time(null);
        var wholeOne = Time(obstacles);
        crowd.ParallelFromAgents = parallelFrom;
        Console.WriteLine($"  crowd step ({crowd.AgentCount} agents): among the agents {alone:F3} ms, with the obstacle queries {whole:F3} ms; on one thread {aloneOne:F3} and {wholeOne:F3} ms");
    }

    // The frame by phase, each with its command buffers and groups as World.Update runs them, and the scene's frame.
    static void PhaseRun(WaveFrameBench bench, World world, int frames)
    {
        var phases = new (string Name, SystemGroup? Group)[] { ("initialization", world.Initialization), ("fixed steps", world.FixedStep), ("simulation", world.Simulation), ("late", world.Late), ("scene", null) };
        var bytes = new long[phases.Length];
        var ms = new double[phases.Length];
        for (var f = 0; f < frames; f++)
        {
            bench.AddShots();
            _time += Dt;
            var time = new FrameTime(Dt, Dt, _time, _time, 0, 1f);
            world.Frame.Reset();
            for (var p = 0; p < phases.Length; p++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                if (phases[p].Group is { } group) group.Update(time);
                else bench._scenes.RunFrame(Dt);
                ms[p] += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                bytes[p] += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
        Console.WriteLine("  by phase: " + string.Join(", ", phases.Select((p, i) => $"{p.Name} {ms[i] / frames:F3} ms {bytes[i] / frames} B")));
    }

    // The scene's frame by hook and component kind. Even frames call each kind's hooks in turn on this thread, timed
    // apart (what each would cost there); odd frames run the update and late update passes as the manager does,
    // some kinds side by side on the job threads. The rest of the frame (starts, coroutines, destroys) follows.
    static void SceneHookRun(WaveFrameBench bench, int frames)
    {
        var manager = SceneManager.Current;
        var flags = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        var updaters = (List<Component>)typeof(SceneManager).GetField("_updaters", flags)!.GetValue(manager)!;
        var lateUpdaters = (List<Component>)typeof(SceneManager).GetField("_lateUpdaters", flags)!.GetValue(manager)!;
        var costs = new Dictionary<string, double>();
        var counts = new Dictionary<string, int>();
        void Add(string name, long start, int n = 0)
        {
            costs[name] = costs.GetValueOrDefault(name) + Stopwatch.GetElapsedTime(start).TotalMilliseconds * 2;
            counts[name] = counts.GetValueOrDefault(name) + n;
        }
        for (var f = 0; f < frames; f++)
        {
            bench.AddShots();
            bench._world.Update(Dt);
            foreach (var (list, hook) in new[] { (updaters, HookKind.Update), (lateUpdaters, HookKind.LateUpdate) })
            {
                if (f % 2 == 1)
                {
                    var pass = Stopwatch.GetTimestamp();
                    manager.RunHook(hook);
                    Add(hook + " pass", pass);
                    continue;
                }
                for (var i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    if (!(c.Started && !c.Destroyed && c.Enabled && c.SceneObject.ActiveInHierarchy)) continue;
                    var start = Stopwatch.GetTimestamp();
                    c.Invoke(hook, false);
                    Add(hook + " " + c.GetType().Name + (c is IConcurrentHooks { HooksConcurrent: true } ? " (side by side)" : ""), start, 2);
                }
            }
            // The rest of the scene's frame, with the hooks run a second time: their cost is the figures above.
            var rest = Stopwatch.GetTimestamp();
            bench._scenes.RunFrame(Dt);
            costs["whole scene frame"] = costs.GetValueOrDefault("whole scene frame") + Stopwatch.GetElapsedTime(rest).TotalMilliseconds;
        }
        Console.WriteLine("  scene hooks: " + string.Join(", ", costs.OrderByDescending(c => c.Value).Take(8)
            .Select(c => $"{c.Key} {c.Value / frames:F3} ms" + (counts.GetValueOrDefault(c.Key) > 0 ? $" ({counts[c.Key] / frames})" : ""))));
    }

    // The frame as World.Update runs it, each system timed on its own.
    static double _time;
    static readonly Dictionary<string, int> AllocatingFrames = new();
    // Bytes by system on every thread, from the profiled frames.
    static readonly Dictionary<string, long> AllThreadBytes = new();
    // The costliest system of the frame being profiled, and every system's time in it.
    static (string Name, double Ms) _slowestSystem;
    static readonly List<(string Name, double Ms)> FrameSystems = [];

    // Counters read before and after a frame; Since gives what the frame did.
    readonly record struct FrameCounts(long Linked, long Bullets, long Copied, long Reused, int Entities, double CpuMs, long Switches)
    {
        public static FrameCounts Now(World world, HybridLinkSystem link)
        {
            var (cpu, switches) = ThreadUsage();
            return new(link.Served.Sum(), link.Served[(int)EHybridType.Bullet], ViewTemplates.Copied, ViewTemplates.Reused, world.EntityCount, cpu, switches);
        }

        public FrameCounts Since(in FrameCounts before) => new(Linked - before.Linked, Bullets - before.Bullets,
            Copied - before.Copied, Reused - before.Reused, Entities - before.Entities, CpuMs - before.CpuMs, Switches - before.Switches);

        public override string ToString() => $"{Linked} views linked ({Bullets} bullets), {Copied} copied from templates, {Reused} reused, "
            + $"entities {Entities:+0;-0;0}, this thread {CpuMs:F1} ms of processor, {Switches} involuntary switches";
    }

    // This thread's processor time (user and system) and involuntary context switches, from getrusage(RUSAGE_THREAD).
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int getrusage(int who, long[] usage);

    static readonly long[] Usage = new long[18];

    static (double CpuMs, long Switches) ThreadUsage()
    {
        if (!OperatingSystem.IsLinux() || getrusage(1, Usage) != 0) return (0, 0);
        var cpu = (Usage[0] + Usage[2]) * 1000.0 + (Usage[1] + Usage[3]) / 1000.0;
        return (cpu, Usage[17]);
    }

    internal static void ProfileFrame(World world, Dictionary<string, double> costs, Dictionary<string, long> bytes)
    {
        _time += Dt;
        var time = new FrameTime(Dt, Dt, _time, _time, 0, 1f);
        world.Frame.Reset();
        Walk(world.Initialization, time, costs, bytes);
        // Each fixed-step system on its own, once a frame (the frame loop runs them five frames in six).
        Walk(world.FixedStep, time, costs, bytes);
        Walk(world.Simulation, time, costs, bytes);
        Walk(world.Late, time, costs, bytes);
    }

    static void Walk(SystemGroup group, in FrameTime time, Dictionary<string, double> costs, Dictionary<string, long> bytes)
    {
        if (!group.Enabled || !group.ShouldRun()) return;
        foreach (var member in group.OrderedMembers)
        {
            if (member is SystemGroup inner)
            {
                Walk(inner, time, costs, bytes);
                continue;
            }
            var allBefore = GC.GetTotalAllocatedBytes(true);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            member.Update(time);
            var name = member.GetType().Name;
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            costs[name] = costs.GetValueOrDefault(name) + ms;
            if (ms > _slowestSystem.Ms) _slowestSystem = (name, ms);
            FrameSystems.Add((name, ms));
            var b = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes[name] = bytes.GetValueOrDefault(name) + b;
            if (b > 0) AllocatingFrames[name] = AllocatingFrames.GetValueOrDefault(name) + 1;
            AllThreadBytes[name] = AllThreadBytes.GetValueOrDefault(name) + GC.GetTotalAllocatedBytes(true) - allBefore;
        }
    }
}
