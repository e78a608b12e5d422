using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;
using Fray.Game.Tests.ScriptsFray.Combat;

namespace Fray.Game.Tests.ScriptsFray.Bullet;

// A mission with its request buffers, a cache of the fixture's rows, the physics world and every bullet system.
// A character of the player's team shoots; monsters are static sphere bodies on the monster layer (the sample
// monster templates have no bodies yet). Nothing resolves the hits, so DamageBuffer entries stay to be read.
public sealed class BulletSystemFixture : IDisposable
{
    public readonly CombatFixture F = new();
    public readonly Entity Mission;
    public readonly Entity Hero;
    readonly Dictionary<Entity, Entity> _skills = [];
    Entity _cache;

    public BulletSystemFixture()
    {
        Mission = F.Global.Entity;
        var w = World;
        w.Add(Mission, new MissionInitialized());
        w.AddBuffer<BulletCreateBuffer>(Mission);
        w.AddBuffer<PlaySoundBuffer>(Mission);
        w.AddBuffer<PlayCameraShakeBuffer>(Mission);
        w.AddBuffer<CreateBuffData>(Mission);
        w.CreateSystem<PhysicsSystem>();
        foreach (var t in SystemTypes) w.GetOrCreateSystem(t);
        Hero = Creature(ETeamId.Player, ECreatureType.Character, Vector3.Zero, body: false);
        F.World.GetRef<CreatureProperties>(Hero).SummonParent = F.Player;
    }

    public static readonly Type[] SystemTypes =
    [
        typeof(BulletCheckMasterSystem), typeof(BulletBehaviourTriggerSystem), typeof(BulletBehaviourActionSystem), typeof(BulletImmediateInitSystem),
        typeof(BulletMoveSystem), typeof(BulletPhysicsInitSystem),
        typeof(BulletPhysicsMoveSystem), typeof(BulletScaleSystem), typeof(BulletSplitSystem), typeof(BulletHitSystem), typeof(BulletBombSystem),
        typeof(BulletDamageIntervalSystem), typeof(BulletDestroySystem),
    ];

    public World World => F.World;
    public GlobalAspect Global => new(World, Mission);
    public ref MissionData Data => ref World.GetRef<MissionData>(Mission);

    public BulletConfig[] Rows { get => F.BulletRows; set => F.BulletRows = value; }

    public Entity Creature(ETeamId team, ECreatureType type, Vector3 pos, float radius = 0.5f, bool body = true)
    {
        var w = World;
        var e = F.Creature(type, Entity.Null, 1, 100, 100);
        w.GetRef<CreatureProperties>(e).Team = team;
        w.Add(e, new CreatureTag { TeamId = team, Type = type });
        w.Add(e, LocalTransform.FromPosition(pos));
        w.Add(e, new LocalToWorld { Value = Matrix4x4.CreateTranslation(pos) });
        w.AddBuffer<DamageBuffer>(e, false);
        w.Add(e, new StatusDead(), false);
        w.Add(e, new DisableBulletHitTag(), false);
        w.AddBuffer<BindingBullet>(e);
        w.AddBuffer<SkillEntities>(e);
        var skill = w.CreateEntity();
        w.Add(skill, new SkillTag { Id = 1 });
        w.AddBuffer<SkillTriggerData>(skill);
        w.GetBuffer<SkillEntities>(e).Add(new SkillEntities { Value = skill });
        _skills[e] = skill;
        if (body)
        {
            var layer = team == ETeamId.Monster ? PhysicsLayers.Monster : PhysicsLayers.Character;
            w.Add(e, new PhysicsCollider { Value = Collider.CreateSphere(Vector3.Zero, radius, new CollisionFilter(layer, 0xFFFFFFFFu)) });
        }
        return e;
    }

    public Entity Monster(Vector3 pos, float radius = 0.5f) => Creature(ETeamId.Monster, ECreatureType.Small, pos, radius);

    /// <summary>A wall on the obstacle layer (or the given one, such as the ground's): a box centred at pos.</summary>
    public Entity Wall(Vector3 pos, Vector3 size, uint layer = PhysicsLayers.Obstacle)
    {
        var e = World.CreateEntity();
        World.Add(e, LocalTransform.FromPosition(pos));
        World.Add(e, new PhysicsCollider { Value = Collider.CreateBox(Vector3.Zero, Quaternion.Identity, size, new CollisionFilter(layer, 0xFFFFFFFFu)) });
        return e;
    }

    /// <summary>A bullet of row id as the factory leaves it, shot by the hero from pos along dir; change its state with Props.</summary>
    public Entity Bullet(int rowId, Vector3 pos, Vector3 dir, float speed = 0, float contTime = 0, uint seed = 12345)
    {
        var w = World;
        var b = w.CreateEntity();
        var row = Array.Find(Rows, r => r.Id == rowId);
        w.Add(b, new RandomSeeds(seed));
        w.Add(b, new BulletTag { Id = rowId });
        var scale = row.Scale > 0 ? row.Scale : 1;
        w.Add(b, LocalTransform.FromPositionRotationScale(pos, Quaternion.Identity, scale));
        w.Add(b, new LocalToWorld { Value = LocalTransform.FromPositionRotationScale(pos, Quaternion.Identity, scale).ToMatrix() });
        w.Add(b, new BulletProperties
        {
            BulletId = rowId, From = EBulletFrom.Gun, Atk = 100, SourceAtk = 100, Team = ETeamId.Player, MasterCreature = Hero, ShootPos = pos,
            D1 = dir, RunningDirection = dir, V1 = speed, ContTime = contTime, SourceScale = scale, HitSameTeam = row.HitSameTeam,
            DamageInterval = row.DamageInterval, BombRadius = row.BombRadius,
        });
        w.Add(b, new BulletTriggerData());
        w.AddBuffer<BulletTriggerBuffer>(b, false);
        w.AddBuffer<BulletHitCreature>(b);
        w.Add(b, new BulletAddScale(), false);
        w.Add(b, new BulletBombTag(), false);
        w.Add(b, new BulletDestroyTag(), false);
        return b;
    }

    /// <summary>Gives the bullet the behaviours (both lists switched on, as the factory does) and an empty action queue.</summary>
    public void WithBehaviours(Entity bullet, params int[] ids)
    {
        World.SetEnabled<BulletTriggerBuffer>(bullet, true);
        var list = World.AddBuffer<BulletBehaviourBuffer>(bullet);
        foreach (var id in ids) list.Add(new BulletBehaviourBuffer { Id = id });
        World.AddBuffer<BulletActionBuffer>(bullet, false);
    }

    public ref BulletProperties Props(Entity bullet) => ref World.GetRef<BulletProperties>(bullet);
    public ref LocalTransform Transform(Entity e) => ref World.GetRef<LocalTransform>(e);
    public bool On<T>(Entity e) => World.IsEnabled<T>(e);
    public DamageBuffer[] Damages(Entity e) => World.GetBuffer<DamageBuffer>(e).AsSpan().ToArray();
    public SkillTriggerData[] Events(Entity e) => World.GetBuffer<SkillTriggerData>(_skills[e]).AsSpan().ToArray();
    public void ClearEvents(Entity e) => World.GetBuffer<SkillTriggerData>(_skills[e]).Clear();
    public T[] Requests<T>() where T : unmanaged, IBufferElement => World.GetBuffer<T>(Mission).AsSpan().ToArray();

    public void EnsureCache()
    {
        if (!_cache.IsNull) return;
        _cache = World.CreateEntity();
        World.AddManaged(_cache, F.Cache());
    }

    /// <summary>Bodies made since the last step are in the query snapshot before the first system asks.</summary>
    public void Refresh() => World.GetSystem<PhysicsSystem>()!.PhysicsWorld.Refresh(World);

    public void Step(float dt = 0.1f, int frames = 1)
    {
        EnsureCache();
        for (var i = 0; i < frames; i++)
        {
            Refresh();
            World.Update(dt);
        }
    }

    /// <summary>The look-ups a bullet job gets, for calling the helpers directly.</summary>
    public BulletLookups Lookups()
    {
        EnsureCache();
        Refresh();
        return BulletLookups.From(World, F.Cache(), Mission);
    }

    public void Dispose() => World.Dispose();
}
