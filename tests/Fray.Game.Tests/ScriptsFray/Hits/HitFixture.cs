/*
 * Sets up a small ECS world for tests of hit resolution and runs it one frame at a time. The
 * constructor fills the config rows, prepares the mission and the player and creates
 * CreatureHitSystem. A test then makes creatures and bullets, queues damage with Hit and calls
 * Step, after which the reader members show what the frame wrote. The first Step turns the rows
 * into the cache entity, so ChaosRows has to be set before it.
 */
using System.Numerics;
using Fray.Creature;
using Fray.Engine.Ecs;
using Fray.Game.Tests.ScriptsFray.Combat;

namespace Fray.Game.Tests.ScriptsFray.Hits;

// The local player (a wall of 100 HP in Tower mode), its mission and cache, and creatures made with the parts hit
// resolution reads, each with one skill whose event list shows what reached it. One Step is one battle frame.
public sealed class HitFixture
{
    /// <summary>
    /// Ids of the rows in F.BulletRows. Heal uses the Cure calculation and FixedShare the Fixed one
    /// with factor 0.1. Silent deals damage like Plain but has no sounds or die data, and hit
    /// effect 34 instead of 33.
    /// </summary>
    public const int Plain = 1, Heal = 2, FixedShare = 3, Silent = 4;

    public readonly CombatFixture F = new();
    public readonly Entity Mission;
    /// <summary>
    /// Read once, when the first Step builds the cache; a later assignment has no effect.
    /// </summary>
    public BulletChaosConfig[] ChaosRows = [];
    /// <summary>
    /// The one skill made for each creature in AddParts. Events looks it up here, so an entity that
    /// did not go through AddParts throws KeyNotFoundException.
    /// </summary>
    readonly Dictionary<Entity, Entity> _skills = [];
    /// <summary>
    /// Null until the first Step, which leaves a test time to replace config rows after
    /// construction.
    /// </summary>
    Entity _cache;

    public HitFixture(EPlayMode mode = EPlayMode.Tower)
    {
        F.AttrRows =
        [
            new AttrConfig { Id = EAttr.Crit, Min = 0, Max = 1 }, new AttrConfig { Id = EAttr.Dodge, Min = 0, Max = 0.9f },
            new AttrConfig { Id = EAttr.MaxHp, Min = 0, Max = 1e9f }, new AttrConfig { Id = EAttr.Armor, Min = 0, Max = 1000 },
            new AttrConfig { Id = EAttr.BossDamage, Min = -10, Max = 10 }, new AttrConfig { Id = EAttr.ExplosionDamage, Min = -10, Max = 10 },
        ];
        F.BulletRows =
        [
            new BulletConfig
            {
                Id = Plain, ClassId = 10, DamageFactor = 1, HitEffectId = 33, HitSound = Ids(5, 6), DieSound = Ids(70, 71),
                DieType = (EMonsterDieType)2, DieResId = 80, DieResScale = 1.5f, DieResSlot = 2,
            },
            new BulletConfig { Id = Heal, ClassId = 10, DamageCalc = EDamageCalc.Cure, DamageFactor = 1 },
            new BulletConfig { Id = FixedShare, ClassId = 10, DamageCalc = EDamageCalc.Fixed, DamageFactor = 0.1f, HitEffectId = 33 },
            new BulletConfig { Id = Silent, ClassId = 10, DamageFactor = 1, HitEffectId = 34 },
        ];
        Mission = F.Global.Entity;
        var w = World;
        w.GetRef<MissionModeData>(Mission).PlayMode = mode;
        w.Add(Mission, new MissionInitialized());
        w.AddBuffer<PlaySoundBuffer>(Mission);
        w.AddBuffer<BulletCreateBuffer>(Mission);
        w.AddBuffer<DestroyEffectByFrom>(Mission);

        w.Add(Player, new LocalPlayerTag { Id = 1 });
        w.AddBuffer<DpsCalcBuffer>(Player);
        w.AddBuffer<LocalPlayerDps>(Player);
        w.AddBuffer<UIUpdateBuffer>(Player);
        F.Attr.MaxHp = 100;
        // Written through a ref so that the stored component changes and not a local copy. The 100
        // HP matches the MaxHp set just above.
        ref var p = ref w.GetRef<CreatureProperties>(Player);
        (p.CurHp, p.Team) = (100, ETeamId.Player);
        AddParts(Player, Vector3.Zero);
        w.CreateSystem<CreatureHitSystem>();
    }

    public World World => F.World;
    public Entity Player => F.Player;
    public GlobalAspect Global => new(World, Mission);
    /// <summary>
    /// Returned by ref so that a test can write through it, for example Data.Time = 5 or
    /// Data.InPause = true.
    /// </summary>
    public ref MissionData Data => ref World.GetRef<MissionData>(Mission);
    public ref RandomSeeds Random => ref World.GetRef<RandomSeeds>(Mission);

    public static IntRandomArr Ids(params int[] ids) => CacheHelper.CreateRandomArray(ids);

    /// <summary>
    /// The hp given is both the current and the full HP. To start a creature wounded, or weak
    /// enough to die from one hit, lower CurHp afterwards.
    /// </summary>
    public Entity Creature(ECreatureType type, ETeamId team, float hp, Entity parent = default, int tableId = 1, Vector3 pos = default)
    {
        var e = F.Creature(type, parent, tableId, hp, hp);
        World.GetRef<CreatureProperties>(e).Team = team;
        AddParts(e, pos);
        return e;
    }

    /// <summary>
    /// Buffers and tags added with false start disabled, so when On&lt;T&gt; later returns true,
    /// something in the frame enabled them. DamageBuffer starts disabled too, and Hit switches it
    /// on.
    /// </summary>
    void AddParts(Entity e, Vector3 pos)
    {
        var w = World;
        w.Add(e, LocalTransform.FromPosition(pos));
        // Set by hand to the same position as LocalTransform, so the world position is already
        // right before the first frame.
        w.Add(e, new LocalToWorld { Value = Matrix4x4.CreateTranslation(pos) });
        w.AddBuffer<ShieldList>(e);
        w.AddBuffer<DamageBuffer>(e, false);
        w.AddBuffer<DamageNumberBuffer>(e);
        w.AddBuffer<CreatureStatusProcessBuffer>(e, false);
        w.Add(e, new EnterHitTag(), false);
        w.Add(e, new RepelStartTag(), false);
        w.Add(e, new EnterDieTag(), false);
        w.Add(e, new StatusDead(), false);
        w.Add(e, new DisableHurtTag(), false);
        w.AddBuffer<SkillEntities>(e);
        var skill = w.CreateEntity();
        w.Add(skill, new SkillTag { Id = 1 });
        w.AddBuffer<SkillTriggerData>(skill);
        // The link from creature to skill; events raised for the creature land in the
        // SkillTriggerData buffer of this skill.
        w.GetBuffer<SkillEntities>(e).Add(new SkillEntities { Value = skill });
        _skills[e] = skill;
    }

    /// <summary>
    /// The team is copied from the master at this moment, so change the master's team before making
    /// its bullets. The master must already have CreatureProperties.
    /// </summary>
    public Entity Bullet(Entity master, float atk, int bulletId = Plain, EBulletFrom from = EBulletFrom.Gun, ElementType element = ElementType.Bullet,
        float crit = 0, float critDamage = 0, Entity skill = default, bool chaos = false)
    {
        var b = World.CreateEntity();
        var team = World.Get<CreatureProperties>(master).Team;
        World.Add(b, new BulletProperties
        {
            BulletId = bulletId, From = from, Element = element, Atk = atk, SourceAtk = atk, Crit = crit, CritDamage = critDamage,
            MasterCreature = master, Team = team, SkillEntity = skill, IsChaos = chaos,
        });
        World.AddBuffer<BulletTriggerBuffer>(b);
        return b;
    }

    /// <summary>
    /// May be called several times before a Step; the entries then queue up in call order and are
    /// resolved in one frame.
    /// </summary>
    public void Hit(Entity target, Entity bullet, float hitForce = 0, bool fromExplosion = false, Vector3 hitPos = default, float factor = 1)
    {
        World.GetBuffer<DamageBuffer>(target).Add(new DamageBuffer
        {
            Bullet = bullet, DamageFactor = factor, FromExplosion = fromExplosion, HitForward = Vector3.UnitZ, HitForce = hitForce, HitPos = hitPos,
        });
        // Adding an entry does not enable the buffer, which AddParts left disabled, so this has to
        // follow.
        World.SetEnabled<DamageBuffer>(target, true);
    }

    public void Step()
    {
        if (_cache.IsNull)
        {
            _cache = World.CreateEntity();
            World.AddManaged(_cache, F.Cache(ChaosRows));
        }
        // A frame lasts 0.1 seconds.
        World.Update(0.1f);
    }

    public float Hp(Entity e) => World.Get<CreatureProperties>(e).CurHp;
    /// <summary>
    /// The readers copy the buffer into an array, so a result keeps its contents when a later Step
    /// changes the buffer.
    /// </summary>
    public DamageNumberBuffer[] Numbers(Entity e) => World.GetBuffer<DamageNumberBuffer>(e).AsSpan().ToArray();
    public SkillTriggerData[] Events(Entity e) => World.GetBuffer<SkillTriggerData>(_skills[e]).AsSpan().ToArray();
    public SkillTriggerData[] Events(Entity e, ESkillTrigger type) => Events(e).Where(x => x.Type == type).ToArray();
    public CreatureStatusProcessBuffer[] Requests(Entity e) => World.GetBuffer<CreatureStatusProcessBuffer>(e).AsSpan().ToArray();
    public UIUpdateBuffer[] UI => World.GetBuffer<UIUpdateBuffer>(Player).AsSpan().ToArray();
    public PlaySoundBuffer[] Sounds => World.GetBuffer<PlaySoundBuffer>(Mission).AsSpan().ToArray();
    public DpsCalcBuffer[] Dps => World.GetBuffer<DpsCalcBuffer>(Player).AsSpan().ToArray();
    public bool On<T>(Entity e) => World.IsEnabled<T>(e);

    /// <summary>The first seed from 1 up whose generator satisfies the test; the test gets a copy to draw from.</summary>
    public static uint SeedWhere(Func<RandomSeeds, bool> ok)
    {
        // Small seeds give small first draws for a long stretch; spread the candidates over the whole range.
        for (var i = 1u; ; i++)
        {
            // The product wraps modulo 2^32: i = 2 gives 5308871522 - 4294967296 = 1013904226. The
            // multiplier is odd, so different values of i give different seeds, and s is 0 only
            // once i itself has wrapped to 0. If no seed passes the test, the loop does not end.
            var s = i * 2654435761u;
            if (s != 0 && ok(new RandomSeeds(s))) return s;
        }
    }

    /// <summary>The generator state after n draws from the given state.</summary>
    public static uint After(uint state, int n)
    {
        // Comparing the result with the state an entity holds after a frame shows how many draws
        // were made, even where the drawn values leave no trace.
        var r = new RandomSeeds(state);
        for (var i = 0; i < n; i++) r.NextState();
        return r.Value;
    }
}
