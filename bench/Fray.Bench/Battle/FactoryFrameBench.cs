/*
 * Times a world frame that turns queued requests into entities. Setup builds one mission entity
 * holding the two request buffers, a player that owns the bullets and a small config cache, and
 * fills the request arrays that both benchmarks read. PrepareFrame destroys what the last frame
 * made and refills the buffers, and FactoryFrame then updates the world, so the two must
 * alternate. PlainArrays needs no preparation: it reads the request arrays and overwrites its own
 * output arrays.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Fray.Engine.Ecs;

namespace Fray.Bench.Battle;

// One frame start that serves 1,000 bullet requests and 200 damage-number requests through the factory systems
// (creator, command buffer, playback), beside the same request fields turned into plain structs in arrays: what
// entity creation costs on top of the rules. Each measured frame starts from empty: the previous frame's entities
// are destroyed and the requests appended outside the measurement.
[MemoryDiagnoser]
[InvocationCount(1)]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 5, iterationCount: 30)]
public class FactoryFrameBench
{
    public const int Bullets = 1000;
    public const int DamageNumbers = 200;

    World _world = null!;
    Entity _mission;
    Entity _player;
    EntityQuery _created = null!;
    /// <summary>
    /// Reused by both passes of PrepareFrame, which clear it before they fill it, so the list stops
    /// allocating once it has grown.
    /// </summary>
    readonly List<Entity> _scratch = [];
    BulletCreateBuffer[] _bulletRequests = null!;
    DamageNumberCreateBuffer[] _numberRequests = null!;
    PlainBullet[] _plainBullets = null!;
    int[] _plainGlyphs = null!;

    public struct PlainBullet
    {
        public Vector3 Position;
        public Vector3 Direction;
        public float Speed;
        public float ContTime;
        public float Scale;
        public int Id;
    }

    [GlobalSetup]
    public void Setup()
    {
        Fray.Engine.Diagnostics.Log.ConsoleEnabled = false;
        _world = new World("bench factories");
        var w = _world;
        var empty = w.CreateEntity();
        w.Add(empty, new TemplateTag());
        w.Add(empty, LocalTransform.Identity);
        _mission = w.CreateEntity();
        w.Add(_mission, new ResourceEntityTemplate { Empty = empty, PhysicsBullet = empty });
        w.Add(_mission, new RandomSeeds(12345));
        w.Add(_mission, new MissionData { CameraPos = new Vector3(0, 12, -8) });
        w.Add(_mission, new Uid());
        w.Add(_mission, new MissionInitialized());
        w.AddBuffer<BulletCreateBuffer>(_mission);
        w.AddBuffer<DamageNumberCreateBuffer>(_mission);

        _player = w.CreateEntity();
        w.Add(_player, new CreatureProperties { Type = ECreatureType.LocalPlayer, Team = ETeamId.Player, CurHp = 1, FullHp = 1, Atk = 1 });
        w.Add(_player, new FightAttributes { MaxHpFactor = 1, PenetrateCount = 1 });
        w.Add(_player, LocalTransform.Identity);
        w.Add(_player, new LocalPlayerTag { Id = 1 });
        w.AddBuffer<BuffEntities>(_player);
        w.AddBuffer<CharactersBuffer>(_player);

        AttrConfig Attr(EAttr id) => new() { Id = id, Min = -100, Max = 100 };
        var cache = new CacheProperties
        {
            ResourceConfig = [new ResourceConfig { Id = 300, Scale = 1 }],
            AttrConfig = [Attr(EAttr.BounceCount), Attr(EAttr.PenetrateCount), Attr(EAttr.HitDist), Attr(EAttr.PenetrateDamage)],
            BulletConfig =
            [
                new BulletConfig { Id = 1, ResourceId = 300, Scale = 1, Velocity = 25, ContTime = 2, DamageCount = 1, HitDist = 0.3f, DamageInterval = 0.2f },
                new BulletConfig { Id = 2, ResourceId = 300, Scale = 1, MoveMode = Fray.EBulletMoveMode.Immediate, ContTime = 0.1f, DamageCount = 3, PeneDmg = 0.8f },
                new BulletConfig { Id = 3, ResourceId = 300, Scale = 1, Velocity = 30, ContTime = 1.5f, SplitCount = 3, SplitAngle = 15, HorizCount = 2, HorizDist = 0.4f },
            ],
            DamageNumberConfig = [new DamageNumberConfig { Id = EDamageNumberType.Default, Scale = 0.2f, OriginScaleFac = 1, MaxMoveTime = 0.5f, MoveSpeed = 1 }],
        };
        w.AddManaged(w.CreateEntity(), cache);
        w.CreateSystem<FactoryBulletSystem>();
        w.CreateSystem<FactoryDamageNumberSystem>();
        _created = w.Query().WithPresent<HybridLinkTag>();

        _bulletRequests = new BulletCreateBuffer[Bullets];
        for (var i = 0; i < Bullets; i++)
        {
            // Directions go round a unit circle in steps of 0.01 radians, and the id cycles 1, 2,
            // 3, so the three bullet rows get 334, 333 and 333 requests.
            var angle = i * 0.01f;
            _bulletRequests[i] = new BulletCreateBuffer
            {
                From = EBulletFrom.Gun, BulletId = 1 + i % 3, Atk = 10, Team = ETeamId.Player, ParentCreature = _player,
                ShootPos = new Vector3(0, 1, 0), Direction = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)), ShootRange = 12,
            };
        }
        _numberRequests = new DamageNumberCreateBuffer[DamageNumbers];
        // Values run from 37 to 22524, so the digit count varies from two to five, and every fifth
        // request is a crit, 40 in all.
        for (var i = 0; i < DamageNumbers; i++)
            _numberRequests[i] = new DamageNumberCreateBuffer { Value = 37 + i * 113, Position = new Vector3(i % 10, 1, i / 10), IsCrit = i % 5 == 0 };
        _plainBullets = new PlainBullet[Bullets];
        // The largest value is 37 + 199 * 113 = 22524, five digits, so eight slots per number
        // leave room to spare.
        _plainGlyphs = new int[DamageNumbers * 8];

        // Warm the command buffers, archetypes and look-ups, and run enough frames for tiered compilation to finish
        // with the hot paths: with one invocation per iteration the measured frames alone never get there, and the
        // figures would be mostly tier-0 code.
        for (var i = 0; i < 150; i++)
        {
            PrepareFrame();
            FactoryFrame();
        }
        // Tiered compilation promotes methods on a background thread, so the pause gives it time
        // to finish, and the 50 frames after it can run the promoted code.
        Thread.Sleep(200);
        for (var i = 0; i < 50; i++)
        {
            PrepareFrame();
            FactoryFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>
    /// Target limits this to FactoryFrame, so PlainArrays runs without it. The requests are
    /// appended, so a second call with no frame in between would queue them twice.
    /// </summary>
    [IterationSetup(Target = nameof(FactoryFrame))]
    public void PrepareFrame()
    {
        _scratch.Clear();
        // The entities are copied to a list first, so the destroys don't change the query while it
        // is being walked, and Exists skips one that is already gone.
        _created.GetEntities(_scratch);
        foreach (var e in _scratch)
            if (_world.Exists(e)) _world.Destroy(e);
        _scratch.Clear();
        // Queried after the first pass, so a damage number which that pass destroyed is not listed
        // again.
        _world.Query().With<DamageNumberProperties>().GetEntities(_scratch);
        foreach (var e in _scratch) _world.Destroy(e);
        var bullets = _world.GetBuffer<BulletCreateBuffer>(_mission);
        foreach (var r in _bulletRequests) bullets.Add(r);
        var numbers = _world.GetBuffer<DamageNumberCreateBuffer>(_mission);
        foreach (var r in _numberRequests) numbers.Add(r);
    }

    [Benchmark(Baseline = true)]
    public int PlainArrays()
    {
        for (var i = 0; i < Bullets; i++)
        {
            ref readonly var r = ref _bulletRequests[i];
            // Row 2 has no Velocity, so its speed is 0 and the division below gives way to a fixed
            // 0.1 seconds. The others last range over speed, 12 / 25 = 0.48.
            var speed = r.BulletId == 2 ? 0 : 25f;
            _plainBullets[i] = new PlainBullet
            {
                Position = r.ShootPos, Direction = Vector3.Normalize(r.Direction), Speed = speed,
                ContTime = speed > 0 ? r.ShootRange / speed : 0.1f, Scale = 1, Id = r.BulletId,
            };
        }
        var n = 0;
        // Digits come out lowest first: 150 is stored as 0, 5, 1. A value of zero would write
        // nothing. The running index n packs the numbers without gaps and is returned, which keeps
        // the loop's result in use.
        for (var i = 0; i < DamageNumbers; i++)
            for (var v = (int)_numberRequests[i].Value; v > 0; v /= 10) _plainGlyphs[n++] = v % 10;
        return n;
    }

    /// <summary>A whole frame: both factories serve their buffers and play back, then the transforms of what they made.</summary>
    [Benchmark]
    public void FactoryFrame() => _world.Update(0.02f);
}
