using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fray.Engine;
using Fray.Engine.Ecs;

namespace Fray.Bench.Battle;

// One whole frame (every battle system, physics and crowd) of the sample Tower battle in its first wave, filled to the
// spawn cap: the wave's own monsters plus requested ones until more than 150 stand, so the spawner holds still and
// the frame is steady; the stress battle adds 2,000 monsters and keeps 5,000 bullets of the sample rifle flying (their
// two-second life renewed by requests every frame). Beside it the plain baseline: a struct-array loop moving as many
// monsters and bullets.
[MemoryDiagnoser]
public class WaveFrameBench
{
    public const float Dt = 1f / 60;

    [Params(151, 2000)]
    public int Monsters { get; set; } = 151;

    /// <summary>Bullets kept flying: the stress battle's 5,000 with the 2,000 monsters, none at the cap.</summary>
    public int Bullets => Monsters > 151 ? 5000 : 0;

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
        _world = SampleBattle.Load("Wave bench battle", static () =>
        {
            FightData.Difficult = 1;
            FightData.Wave = 1;
            FightData.WallResId = GameApp.DefaultWallResId;
        });
        for (var i = 0; i < 60 && !_world.Query().With<MissionWaveInited>().Any(); i++) _world.Update(Dt);
        var global = _global = new GlobalAspect(_world, _world.GetSingletonEntity<ResourceEntityTemplate>());
        _player = _world.GetSingletonEntity<LocalPlayerTag>();
        var missing = Monsters - _world.Query().With<MonsterEnemy>().Count();
        for (var i = 0; i < missing; i++)
            global.MonsterCreateBuffer.Add(new MonsterCreateBuffer
            {
                MonsterId = 101, SourceHp = 1, SourceAtk = 1, BornPos = new Vector3(i % 20 - 10, 0, 8 + i / 20 * 0.8f),
            });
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
        _world.Update(Dt);
    }

    void AddShots()
    {
        // As many new bullets a frame as leave it, spread along the wall, flying up the field.
        var perFrame = (int)(Bullets * Dt / BulletLife);
        for (var i = 0; i < perFrame; i++, _shot++)
            _global.BulletCreateBuffer.Add(new BulletCreateBuffer
            {
                From = EBulletFrom.Gun, FromId = 1, BulletId = 1, Atk = 1, Team = ETeamId.Player, ParentCreature = _player,
                ShootPos = new Vector3(_shot % 41 * 0.5f - 10, 1, 2), Direction = new Vector3(0, 0, 1), ShootRange = 60, ScaleFactor = 1, SpeedFactor = 1,
            });
    }

    /// <summary>
    /// Mean frame, bytes per steady frame and the costliest systems, without BenchmarkDotNet: ... -- waves (the cap),
    /// ... -- waves stress (2,000 monsters and 5,000 bullets; minutes while the crowd's step is slow at that count).
    /// </summary>
    public static void QuickRun(bool stress = false)
    {
        foreach (var monsters in stress ? new[] { 2000 } : new[] { 151 })
        {
            var bench = new WaveFrameBench { Monsters = monsters };
            bench.Setup();
            var frames = monsters > 151 ? 60 : 200;
            for (var i = 0; i < frames; i++) bench.BattleFrame();
            var times = new double[frames];
            long bytes = 0;
            for (var i = 0; i < frames; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                bench.BattleFrame();
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            var plainStart = Stopwatch.GetTimestamp();
            for (var i = 0; i < frames; i++) bench.PlainMonsterLoop();
            var plain = Stopwatch.GetElapsedTime(plainStart).TotalMilliseconds / frames;
            Array.Sort(times);
            var world = bench.World;
            Console.WriteLine($"{world.Query().With<MonsterEnemy>().Count()} monsters, {world.Query().With<BulletProperties>().Count()} bullets, {world.EntityCount} entities: {times.Average():F3} ms per frame "
                + $"(median {times[frames / 2]:F3}), {bytes / frames} B allocated per frame; plain loop {plain * 1000:F2} us");
            var costs = new Dictionary<string, double>();
            var bytesBySystem = new Dictionary<string, long>();
            for (var i = 0; i < frames; i++)
            {
                bench.AddShots();
                ProfileFrame(world, costs, bytesBySystem);
            }
            foreach (var (name, ms) in costs.OrderByDescending(c => c.Value).Take(3))
                Console.WriteLine($"  {name}: {ms / frames:F3} ms");
            foreach (var (name, b) in bytesBySystem.Where(c => c.Value > 0).OrderByDescending(c => c.Value).Take(3))
                Console.WriteLine($"  allocates: {name} {b / frames} B per frame");
            bench.Cleanup();
        }
    }

    // The frame as World.Update runs it, each system timed on its own; the fixed steps count as one entry.
    static double _time;

    static void ProfileFrame(World world, Dictionary<string, double> costs, Dictionary<string, long> bytes)
    {
        _time += Dt;
        var time = new FrameTime(Dt, Dt, _time, _time, 0, 1f);
        world.Frame.Reset();
        Walk(world.Initialization, time, costs, bytes);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        world.FixedStep.Update(time);
        const string fixedSteps = "fixed steps (physics, crowd)";
        costs[fixedSteps] = costs.GetValueOrDefault(fixedSteps) + Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        bytes[fixedSteps] = bytes.GetValueOrDefault(fixedSteps) + GC.GetAllocatedBytesForCurrentThread() - before;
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
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            member.Update(time);
            var name = member.GetType().Name;
            costs[name] = costs.GetValueOrDefault(name) + Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            bytes[name] = bytes.GetValueOrDefault(name) + GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }
}
