using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Fray.Engine;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray.Bench.Battle;

// One update of the bullet group: 5,000 bullets flying among 1,000 monster bodies (moves, the wall ray, sweeps for
// the fast fifth (or none), overlaps for the rest, hits with re-hit records, re-hit timers), on one thread and on all cores,
// beside a plain brute-force loop that moves the same bullets and tests each against every monster. Between frames,
// outside the measurement, bullets that left the field come back at the other side and the pending hits are
// dropped (nothing resolves them here).
[MemoryDiagnoser]
[InvocationCount(1)]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 5, iterationCount: 30)]
public class BulletFrameBench
{
    public const int Bullets = 5000;
    public const int Monsters = 1000;
    public const float Field = 50f;
    public const float Dt = 1f / 60;

    /// <summary>Worker threads of the scheduler: 0 runs every job on the calling thread; -1 the machine's cores.</summary>
    [Params(0, -1)]
    public int Workers { get; set; }

    /// <summary>Every n-th bullet is of the fast row (swept back to its shooting point each frame); 0 for none.</summary>
    [Params(5, 0)]
    public int FastEvery { get; set; } = 5;

    /// <summary>Every bullet also carries two behaviours: a re-aim at the nearest monster four times a second, and a
    /// counter of its flight (quick run only).</summary>
    public bool Behaviours { get; set; }

    World _world = null!;
    JobScheduler? _jobs;
    SystemBase _group = null!, _transforms = null!;
    Entity _mission, _player;
    readonly List<Entity> _bullets = [], _monsters = [];
    long _frame;

    // The baseline's arrays.
    Vector3[] _pos = null!, _dir = null!, _monsterPos = null!;
    float[] _speed = null!;
    int[] _hits = null!;

    [GlobalSetup]
    public void Setup()
    {
        Fray.Engine.Diagnostics.Log.ConsoleEnabled = false;
        _jobs = Workers >= 0 ? new JobScheduler(Workers) : null;
        _world = new World("bench bullets", _jobs);
        var w = _world;
        var empty = w.CreateEntity();
        w.Add(empty, new TemplateTag());
        w.Add(empty, LocalTransform.Identity);
        _mission = w.CreateEntity();
        w.Add(_mission, new ResourceEntityTemplate { Empty = empty, PhysicsBullet = empty });
        w.Add(_mission, new RandomSeeds(12345));
        w.Add(_mission, new MissionData());
        w.Add(_mission, new Uid());
        w.Add(_mission, new MissionInitialized());
        foreach (var add in new Action<Entity>[]
                 {
                     e => w.AddBuffer<BulletCreateBuffer>(e), e => w.AddBuffer<EffectCreateBuffer>(e), e => w.AddBuffer<PlaySoundBuffer>(e),
                     e => w.AddBuffer<PlayCameraShakeBuffer>(e), e => w.AddBuffer<EntityDestroyBuffer>(e), e => w.AddBuffer<CreateBuffData>(e),
                 })
            add(_mission);
        _player = w.CreateEntity();
        w.Add(_player, new CreatureProperties { Type = ECreatureType.LocalPlayer, Team = ETeamId.Player, CurHp = 1, FullHp = 1, Atk = 10 });
        w.Add(_player, new CreatureTag { TeamId = ETeamId.Player, Type = ECreatureType.LocalPlayer });
        w.Add(_player, new FightAttributes { MaxHpFactor = 1 });
        w.Add(_player, LocalTransform.Identity);
        w.Add(_player, new LocalToWorld { Value = Matrix4x4.Identity });
        w.Add(_player, new LocalPlayerTag { Id = 1 });
        w.AddBuffer<BuffEntities>(_player);
        w.AddBuffer<CharactersBuffer>(_player);
        w.AddBuffer<SkillEntities>(_player);

        w.AddManaged(w.CreateEntity(), new CacheProperties
        {
            ResourceConfig = [new ResourceConfig { Id = 300, Scale = 1 }],
            AttrConfig = [new AttrConfig { Id = EAttr.HitDist, Min = -100, Max = 100 }],
            BulletConfig =
            [
                new BulletConfig { Id = 1, ResourceId = 300, Scale = 0.6f, Velocity = 12, DamageInterval = 0.3f, HitDist = 0.3f },
                new BulletConfig { Id = 2, ResourceId = 300, Scale = 0.6f, Velocity = 36, DamageInterval = 0.3f, HitDist = 0.3f },
            ],
            BulletBehaviourConfig =
            [
                new BulletBehaviourConfig
                {
                    Id = 1, TriggerAction = EBulletBehaviourTrigger.Interval, TriggerParam1 = 0.25, Action = EBulletBehaviourAction.AimNearEnemy,
                    Param1 = 4,
                },
                new BulletBehaviourConfig
                {
                    Id = 2, TriggerAction = EBulletBehaviourTrigger.OnFlyDist, TriggerParam1 = 2, Action = EBulletBehaviourAction.bh_AddElementFactor,
                    Param1 = 0.01,
                },
            ],
        });
        w.CreateSystem<PhysicsSystem>();
        foreach (var t in SystemTypes) w.GetOrCreateSystem(t);
        _group = w.GetSystem<BulletSystemGroup>()!;
        _transforms = w.GetSystem<TransformSystem>()!;

        var random = new Random(7);
        _monsterPos = new Vector3[Monsters];
        var filter = new CollisionFilter(PhysicsLayers.Monster, 0xFFFFFFFFu);
        var collider = Collider.CreateSphere(Vector3.Zero, 0.5f, filter);
        for (var i = 0; i < Monsters; i++)
        {
            var p = new Vector3(Next(random), 0, Next(random));
            _monsterPos[i] = p;
            var m = w.CreateEntity();
            w.Add(m, new CreatureProperties { Type = ECreatureType.Small, Team = ETeamId.Monster, CurHp = 100, FullHp = 100 });
            w.Add(m, new CreatureTag { TeamId = ETeamId.Monster, Type = ECreatureType.Small });
            w.Add(m, LocalTransform.FromPosition(p));
            w.Add(m, new LocalToWorld { Value = Matrix4x4.CreateTranslation(p) });
            w.Add(m, new PhysicsCollider { Value = collider });
            w.AddBuffer<DamageBuffer>(m, false);
            w.Add(m, new StatusDead(), false);
            w.Add(m, new DisableBulletHitTag(), false);
            w.AddBuffer<BuffEntities>(m);
            _monsters.Add(m);
        }

        _pos = new Vector3[Bullets];
        _dir = new Vector3[Bullets];
        _speed = new float[Bullets];
        _hits = new int[Bullets];
        for (var i = 0; i < Bullets; i++)
        {
            var fast = FastEvery > 0 && i % FastEvery == 0;
            var p = new Vector3(Next(random), 0.5f, Next(random));
            var a = (float)(random.NextDouble() * MathF.Tau);
            var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            (_pos[i], _dir[i], _speed[i]) = (p, d, fast ? 36 : 12);
            var b = w.CreateEntity();
            w.Add(b, new RandomSeeds((uint)(i + 1)));
            w.Add(b, LocalTransform.FromPositionRotationScale(p, Quaternion.Identity, 0.6f));
            w.Add(b, new LocalToWorld { Value = Matrix4x4.CreateTranslation(p) });
            w.Add(b, new BulletProperties
            {
                BulletId = fast ? 2 : 1, From = EBulletFrom.Gun, Atk = 10, SourceAtk = 10, Team = ETeamId.Player, MasterCreature = _player,
                ShootPos = p, D1 = d, RunningDirection = d, V1 = _speed[i], DamageInterval = 0.3f, PeneDamage = 1,
            });
            w.Add(b, new BulletTriggerData());
            w.AddBuffer<BulletTriggerBuffer>(b, Behaviours);
            if (Behaviours)
            {
                var list = w.AddBuffer<BulletBehaviourBuffer>(b);
                list.Add(new BulletBehaviourBuffer { Id = 1 });
                list.Add(new BulletBehaviourBuffer { Id = 2 });
                w.AddBuffer<BulletActionBuffer>(b, false);
            }
            w.AddBuffer<BulletHitCreature>(b);
            w.Add(b, new BulletAddScale(), false);
            w.Add(b, new BulletBombTag(), false);
            w.Add(b, new BulletDestroyTag(), false);
            _bullets.Add(b);
        }
        w.GetSystem<PhysicsSystem>()!.PhysicsWorld.Refresh(w);

        // Enough frames for tiered compilation and for every list to reach its working size.
        for (var i = 0; i < 300; i++)
        {
            PrepareFrame();
            BulletFrame();
        }
    }

    static float Next(Random r) => (float)(r.NextDouble() * 2 - 1) * Field;

    public static readonly Type[] SystemTypes =
    [
        typeof(BulletCheckMasterSystem), typeof(BulletBehaviourTriggerSystem), typeof(BulletBehaviourActionSystem), typeof(BulletImmediateInitSystem),
        typeof(BulletMoveSystem), typeof(BulletPhysicsInitSystem),
        typeof(BulletPhysicsMoveSystem), typeof(BulletScaleSystem), typeof(BulletSplitSystem), typeof(BulletHitSystem), typeof(BulletBombSystem),
        typeof(BulletDamageIntervalSystem),
    ];

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        _jobs?.Dispose();
    }

    [IterationSetup(Targets = [nameof(BulletFrame), nameof(BruteForce)])]
    public void PrepareFrame()
    {
        foreach (var m in _monsters)
        {
            _world.GetBuffer<DamageBuffer>(m).Clear();
            _world.SetEnabled<DamageBuffer>(m, false);
        }
        foreach (var b in _bullets)
        {
            ref var t = ref _world.GetRef<LocalTransform>(b);
            if (MathF.Abs(t.Position.X) <= Field && MathF.Abs(t.Position.Z) <= Field) continue;
            t.Position = new Vector3(Wrap(t.Position.X), t.Position.Y, Wrap(t.Position.Z));
            _world.GetRef<BulletProperties>(b).ShootPos = t.Position;
        }
    }

    static float Wrap(float v) => v > Field ? v - 2 * Field : v < -Field ? v + 2 * Field : v;

    /// <summary>Every bullet moved, then tested against every monster by distance: what a hit test costs without any spatial structure.</summary>
    [Benchmark(Baseline = true)]
    public int BruteForce()
    {
        var hits = 0;
        const float reach = 0.3f + 0.5f;
        for (var i = 0; i < Bullets; i++)
        {
            var p = _pos[i] += _dir[i] * (_speed[i] * Dt);
            if (MathF.Abs(p.X) > Field || MathF.Abs(p.Z) > Field) _pos[i] = new Vector3(Wrap(p.X), p.Y, Wrap(p.Z));
            for (var m = 0; m < Monsters; m++)
            {
                var d = _monsterPos[m] - p;
                if (d.X * d.X + d.Z * d.Z < reach * reach)
                {
                    _hits[i]++;
                    hits++;
                }
            }
        }
        return hits;
    }

    [Benchmark]
    public void BulletFrame()
    {
        _frame++;
        _group.Update(new FrameTime(Dt, Dt, _frame * Dt, _frame * Dt, _frame, 1f));
    }

    /// <summary>The transform pass over every bullet and monster of the frame (world matrices from the local poses).</summary>
    public void TransformPass() => _transforms.Update(new FrameTime(Dt, Dt, _frame * Dt, _frame * Dt, _frame, 1f));

    public int PendingHits()
    {
        var n = 0;
        foreach (var m in _monsters) n += _world.GetBuffer<DamageBuffer>(m).Length;
        return n;
    }

    /// <summary>
    /// A digest of the frame's pending hits (which bullet hit which monster, where, how hard), folded into
    /// <paramref name="digest"/>: two versions of the hit stage that give the same digests over many frames hit alike.
    /// </summary>
    public ulong HitDigest(ulong digest)
    {
        foreach (var m in _monsters)
        {
            digest = Mix(digest, (ulong)(uint)m.Index);
            foreach (ref readonly var d in _world.GetBuffer<DamageBuffer>(m).AsSpan())
            {
                digest = Mix(digest, (ulong)(uint)d.Bullet.Index | (ulong)(uint)d.Bullet.Version << 32);
                digest = Mix(digest, Bits(d.HitPos.X) | Bits(d.HitPos.Y) << 32);
                digest = Mix(digest, Bits(d.HitPos.Z) | Bits(d.HitForward.X) << 32);
                digest = Mix(digest, Bits(d.HitForward.Y) | Bits(d.HitForward.Z) << 32);
                digest = Mix(digest, Bits(d.DamageFactor) | Bits(d.HitForce) << 32 ^ (d.FromExplosion ? 1UL : 0UL));
            }
        }
        return digest;

        static ulong Bits(float f) => BitConverter.SingleToUInt32Bits(f);
        static ulong Mix(ulong h, ulong v) => (h ^ v) * 0x100000001B3UL + 0x9E3779B97F4A7C15UL;
    }

    public struct PlainBullet
    {
        public Vector3 Position;
        public Vector3 Direction;
        public float Speed;
        public int Id;
    }

    public World World => _world;
    public Entity Mission => _mission;
    public Entity Player => _player;
}
