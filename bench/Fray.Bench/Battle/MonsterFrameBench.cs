/*
 * Times a crowd of monsters closing on a player who stands at the origin. Setup builds the world,
 * its systems, one mission, one player and the monsters, and keeps their starting positions for
 * the plain loop. PrepareFrame marks every monster as hit and empties request buffers, then either
 * the whole world or one group is updated. As benchmarks, Frame and MonsterGroup include that
 * preparation in their time; QuickRun goes through Median, which leaves it outside the clock.
 * Cleanup releases the scheduler and colliders after the world that uses them.
 */
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fray.Engine;
using Fray.Engine.Ecs;
using Fray.Engine.Navigation;
using Fray.Engine.Physics;

namespace Fray.Bench.Battle;

// One battle frame of N monsters on 8 cores: every monster chases the local player through the crowd, those in reach
// attack it, and every monster is hit (EnterHitTag switched on before the frame). The frame is the whole world update:
// the crowd step and the physics step, the monster set-up, the monster group and the transforms. The plain baseline
// walks the same monsters as struct arrays on one thread: distance to the player, a step toward it, the attack timers.
[MemoryDiagnoser]
public class MonsterFrameBench
{
    public const float Dt = 1 / 60f;
    /// <summary>
    /// Ties the config row to the monsters: Setup gives it to the row, and Monster writes it into
    /// both id fields.
    /// </summary>
    const int RowId = 101;

    [Params(500, 1000, 2000)]
    public int Monsters;

    World _world = null!;
    JobScheduler _jobs = null!;
    ColliderRef _body, _playerBody, _dead;
    /// <summary>
    /// Filled in Setup and not pruned later, so PrepareFrame counts on all these entities still
    /// existing.
    /// </summary>
    readonly List<Entity> _monsters = [];
    Vector3[] _positions = null!;
    float[] _timers = null!;
    Entity _mission;

    [GlobalSetup]
    public void Setup()
    {
        _jobs = new JobScheduler(7);
        _world = new World("monster bench", _jobs);
        var w = _world;
        _body = Collider.CreateCapsule(new Vector3(0, 0.5f, 0), new Vector3(0, 1.5f, 0), 0.5f,
            new CollisionFilter(PhysicsLayers.Monster, PhysicsLayers.Character | PhysicsLayers.Obstacle, 0));
        _playerBody = Collider.CreateSphere(new Vector3(0, 1, 0), 1.5f, new CollisionFilter(PhysicsLayers.Character, 0xFFFFFFFFu, 0));
        _dead = Collider.CreateBox(new Vector3(0, 0.2f, 0), Quaternion.Identity, new Vector3(0.4f), new CollisionFilter(PhysicsLayers.Monster, PhysicsLayers.DontMove, 0));
        w.CreateSystem<CrowdSystem>();
        w.CreateSystem<PhysicsSystem>();
        w.CreateSystem<TransformSystem>();
        BattleSystemGroups.Create(w);
        w.CreateSystem<MonsterInitialSystem>();
        w.CreateSystem<MonsterHatredSystem>();
        w.CreateSystem<MonsterAgentMoveSystem>();
        w.CreateSystem<MonsterAttackSystem>();
        w.CreateSystem<MonsterHitSystem>();
        w.CreateSystem<MonsterSoundSystem>();
        w.CreateSystem<MonsterAnimatorEventSystem>();
        w.CreateSystem<MonsterAnimatorSpeedSystem>();
        w.CreateSystem<MonsterAnimatorStatusSystem>();

        _mission = Mission(w);
        // MoveSpeed 2 is repeated in Monster and as a literal in PlainLoop, so the three must
        // change together.
        var row = new MonsterConfig
        {
            Id = RowId, Scale = 1, Hp = 100, Atk = 1, IdleSound = 0,
            Move = new MonsterMoveConfig { Mode = EMonsterMoveMode.Direct, MoveSpeed = 2 },
            Attack = new MonsterAttackConfig { Mode = EMonsterAttackMode.Melee, Param1 = 1, Param2 = 1, Param3 = 1.5f, Param4 = 0.4f },
        };
        w.AddManaged(w.CreateEntity(), new CacheProperties
        {
            MonsterConfig = new[] { row }, MonsterDeadCollider = _dead, AttrConfig = new[] { new AttrConfig { Id = EAttr.EnemySpeed, Min = -1, Max = 1 } },
        });
        Player(w);

        // A disc around the player, denser near the middle, so a share of the monsters always stands in reach.
        var random = new Random(5);
        // The radius grows with the square root of the count, so the average density stays about
        // the same: 26.8 for 500 monsters, 37.9 for 1000, 53.7 for 2000.
        var radius = MathF.Sqrt(Monsters) * 1.2f;
        _positions = new Vector3[Monsters];
        _timers = new float[Monsters];
        for (var i = 0; i < Monsters; i++)
        {
            var a = random.NextSingle() * MathF.Tau;
            // Drawn evenly over distance and not over area, which makes the middle denser. The 1.5
            // added keeps every start at the edge of the plain loop's reach or beyond.
            var r = 1.5f + random.NextSingle() * radius;
            var p = new Vector3(MathF.Cos(a) * r, 0.05f, MathF.Sin(a) * r);
            _positions[i] = p;
            _monsters.Add(Monster(w, p, i));
        }
        for (var i = 0; i < 30; i++) Frame();
    }

    static Entity Mission(World w)
    {
        var m = w.CreateEntity();
        w.Add(m, new MissionInitialized());
        w.Add(m, new MissionData { Difficult = new MissionDifficult { MonsterSpeedFactor = 1 }, Quality = EnumResolution.High });
        w.Add(m, new MissionModeData { PlayMode = EPlayMode.Move });
        w.Add(m, new MonsterPauseData());
        w.Add(m, new CurrentBossInfo());
        w.Add(m, new RandomSeeds(12345));
        w.AddBuffer<BulletCreateBuffer>(m);
        w.AddBuffer<EffectCreateBuffer>(m);
        w.AddBuffer<PlaySoundBuffer>(m);
        w.AddBuffer<CreateSkillBuffer>(m);
        w.AddBuffer<CreateBuffData>(m);
        w.AddBuffer<ProgressBarCreateBuffer>(m);
        w.AddBuffer<EntityDestroyBuffer>(m);
        w.AddBuffer<MonsterDieEvent>(m);
        w.AddBuffer<DropItemCreateBuffer>(m);
        return m;
    }

    void Player(World w)
    {
        var p = w.CreateEntity();
        var ecb = new EntityCommandBuffer(w);
        CreatureHelper.InitAsCreature(ETeamId.Player, ECreatureType.LocalPlayer, 1, Vector3.UnitZ, ecb, p, 1);
        // Played back before the direct adds below, so the recorded commands can't overwrite the
        // values those set.
        ecb.Playback();
        // So many hit points keep the player alive as a target under attack for the whole run.
        w.Add(p, new CreatureProperties { Type = ECreatureType.LocalPlayer, Team = ETeamId.Player, CurHp = 1e9f, FullHp = 1e9f });
        w.Add(p, new LocalPlayerTag());
        w.Add(p, LocalTransform.FromPosition(Vector3.Zero));
        w.Add(p, new LocalToWorld { Value = Matrix4x4.Identity });
        w.Add(p, new PhysicsCollider { Value = _playerBody });
        w.AddBuffer<UIUpdateBuffer>(p);
        w.AddBuffer<EnemyWaveBuff>(p);
    }

    Entity Monster(World w, Vector3 p, int i)
    {
        var e = w.CreateEntity();
        var ecb = new EntityCommandBuffer(w);
        CreatureHelper.InitAsCreature(ETeamId.Monster, ECreatureType.Small, 2, Vector3.UnitZ, ecb, e, 1);
        ecb.Playback();
        w.Add(e, new CreatureProperties { Type = ECreatureType.Small, Team = ETeamId.Monster, TableId = RowId, Atk = 1, CurHp = 100, FullHp = 100 });
        // Seeds differ per monster and start at 1, so none is zero: 1, 7920, 15839.
        w.Add(e, new RandomSeeds((uint)(i * 7919 + 1)));
        w.Add(e, new MonsterProperties { Id = RowId });
        w.Add(e, new MonsterMove { Mode = EMonsterMoveMode.Direct, MoveSpeed = 2, OriginSpeed = 2 });
        w.AddBuffer<MonsterDropInfo>(e);
        w.Add(e, new MonsterSoundTag());
        w.AddBuffer<MonsterAnimatorEvent>(e, false);
        w.Add(e, new MonsterAnimatorStatus());
        w.Add(e, new MonsterAnimatorMode2Tag(), false);
        w.AddBuffer<MonsterAnimatorBuffer>(e);
        w.Add(e, new MonsterDelayDestroy(), false);
        w.Add(e, new MonsterDestroyTag(), false);
        w.Add(e, new HybridEventDie(), false);
        w.Add(e, new MaterialBlend { Color = Vector4.One });
        w.Add(e, new MonsterInitTag());
        w.Add(e, LocalTransform.FromPosition(p));
        w.Add(e, new LocalToWorld { Value = Matrix4x4.CreateTranslation(p) });
        w.Add(e, new PhysicsCollider { Value = _body });
        w.Add(e, new PhysicsVelocity());
        w.Add(e, PhysicsMass.CreateNonRotating(1));
        w.Add(e, new PhysicsGravityFactor { Value = 0 });
        w.Add(e, new AgentBody { IsStopped = true });
        w.Add(e, new AgentLocomotion());
        // The same radius as the capsule collider, so crowd and physics agree on the monster's
        // width.
        w.Add(e, new AgentShape { Radius = 0.5f });
        return e;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The world goes first, because its entities still refer to the colliders and it was built
        // on the scheduler.
        _world.Dispose();
        _jobs.Dispose();
        _body.Dispose();
        _playerBody.Dispose();
        _dead.Dispose();
    }

    /// <summary>Every monster is hit before the frame, and the requests of the last frame are dropped as the factories would serve them.</summary>
    public void PrepareFrame()
    {
        var w = _world;
        foreach (var e in _monsters)
        {
            // Both the effect id and the switch are set again each frame, so every frame handles a
            // full load of hits whatever the last one did to the tag.
            w.GetRef<EnterHitTag>(e).HitEffectId = 3;
            w.SetEnabled<EnterHitTag>(e, true);
            // Emptied so that entries don't pile up over the run.
            w.GetBuffer<MonsterAnimatorBuffer>(e).Clear();
        }
        w.GetBuffer<BulletCreateBuffer>(_mission).Clear();
        w.GetBuffer<EffectCreateBuffer>(_mission).Clear();
        // The clock is moved by hand, so mission time also passes when only the monster group is
        // updated.
        ref var data = ref w.GetRef<MissionData>(_mission);
        data.Time += Dt;
    }

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        var speed = 2f * Dt;
        for (var i = 0; i < _positions.Length; i++)
        {
            ref var p = ref _positions[i];
            // The player is at the origin, so the way to it is the negated position; a zero y
            // keeps the height.
            var to = new Vector3(-p.X, 0, -p.Z);
            var d = to.Length();
            // The test also keeps the division away from zero. A step is 2 / 60 = 0.033, and
            // positions carry over between calls. In reach only the timer runs, and it starts over
            // after about 60 calls.
            if (d > 1.5f) p += to / d * speed;
            else if ((_timers[i] += Dt) >= 1) _timers[i] = 0;
        }
    }

    [Benchmark]
    public void Frame()
    {
        PrepareFrame();
        _world.Update(Dt);
    }

    /// <summary>The monster group alone: aggro, movement, attacks, hits, sounds and animation state.</summary>
    [Benchmark]
    public void MonsterGroup()
    {
        PrepareFrame();
        _group ??= _world.GetOrCreateSystem(typeof(MonsterSystemGroup));
        _group.Update(new FrameTime(Dt, Dt, 1, 1, 1, 1));
    }

    /// <summary>
    /// Filled by MonsterGroup or by QuickRun, whichever comes first, and then kept, so later calls
    /// skip the search.
    /// </summary>
    SystemBase? _group;

    /// <summary>Quick figures without BenchmarkDotNet: medians per frame and per monster, beside the plain loop, for each count.</summary>
    public static void QuickRun()
    {
        var time = new FrameTime(Dt, Dt, 1, 1, 1, 1);
        foreach (var count in new[] { 500, 1000, 2000 })
        {
            // A fresh bench per count, since Setup sizes the world and arrays from Monsters.
            var bench = new MonsterFrameBench { Monsters = count };
            bench.Setup();
            var world = bench._world;
            for (var i = 0; i < 200; i++) bench.Frame();
            long bytes = 0;
            // Calls the world directly and not Frame, which would prepare a second time inside the
            // clock.
            var frame = Median(bench, () => world.Update(Dt), ref bytes);
            long ignored = 0;
            // The last argument fills _group before the first timed step, which uses it unchecked.
            var group = Median(bench, () => bench._group!.Update(time), ref ignored, () => bench._group ??= world.GetOrCreateSystem(typeof(MonsterSystemGroup)));
            var crowd = Median(bench, () => world.GetSystem<CrowdSystem>()!.Update(time), ref ignored);
            var physics = Median(bench, () => world.GetSystem<PhysicsSystem>()!.Update(time), ref ignored);
            var plain = Median(bench, bench.PlainLoop, ref ignored);
            // Milliseconds times 1000 over the count gives microseconds per monster: 2 ms for 1000
            // monsters is 2 us.
            string PerMonster(double ms) => $"{ms:F3} ms ({ms * 1000 / count:F2} us per monster)";
            Console.WriteLine($"{count} monsters: frame {PerMonster(frame)}, monster group {PerMonster(group)}, crowd {PerMonster(crowd)}, "
                + $"physics {PerMonster(physics)}; plain loop {plain * 1e6 / count:F1} ns per monster (group / plain {group / plain:F0}x); "
                + $"{bytes} B allocated per frame on the main thread");
            bench.Cleanup();
        }
    }

    /// <summary>
    /// The step must not prepare the frame itself, as that is done here before the clock starts.
    /// The optional action runs a single time before the first sample.
    /// </summary>
    static double Median(MonsterFrameBench bench, Action step, ref long bytesPerFrame, Action? once = null)
    {
        once?.Invoke();
        const int n = 100;
        var times = new double[n];
        long bytes = 0;
        for (var i = 0; i < n; i++)
        {
            bench.PrepareFrame();
            // Only this thread's allocations are counted, so those of job workers are left out.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            step();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        bytesPerFrame = bytes / n;
        Array.Sort(times);
        // The upper of the two middle samples, so a few slow frames hardly shift the figure.
        return times[n / 2];
    }
}
