using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;
using Fray.Game.Tests.ScriptsFray.Combat;

namespace Fray.Game.Tests.ScriptsFray.Gun;

// A hero of the local player at the origin, facing +z, attacking a monster 5 m ahead with a gun made by the factory;
// the gun systems, the physics step and the transforms in a world of their own. What the character targeting would
// write (target, attacking, facing) is set here by hand; so is the muzzle point the view would write back.
public sealed class GunFixture : IDisposable
{
    public static readonly GunConfig DefaultRow = new()
    {
        Id = 1, ResId = 301, GunType = EGunType.Rifle, ShootAnimationType = EGunShootAnimationType.Normal, Range = 10, BulletId = 7,
        FireRate = 2, ClipCount = 10, BulletCost = 1, Crit = 0.1f, CritDamage = 1.5f, TypeBullet = 1,
        Rarity1 = new GunRarityData(2, 2, 0, 31),
    };

    public static readonly Vector3 MuzzleOffset = new(0, 1, 0.5f);

    public readonly CombatFixture C = new();
    public readonly Entity Hero;
    public readonly Entity Monster;
    public readonly Entity Gun;
    public readonly GlobalAspect Global;
    readonly List<ColliderRef> _colliders = [];

    public GunFixture(GunConfig? row = null, EPlayMode mode = EPlayMode.Tower, uint seed = 12345, BulletChaosConfig[]? chaos = null,
        HeroProps hero = default, float monsterDistance = 5, Action<CombatFixture>? rows = null)
    {
        var w = C.World;
        C.GunRows = [row ?? DefaultRow];
        C.ResourceRows = [new ResourceConfig { Id = 301, Scale = 1 }];
        // Every attribute the gun rules clamp, so a run logs nothing.
        C.AttrRows =
        [
            new AttrConfig { Id = EAttr.AtkSpeed, Min = -10, Max = 10 }, new AttrConfig { Id = EAttr.ClipCount, Min = -100, Max = 100 },
            new AttrConfig { Id = EAttr.AtkRange, Min = 0, Max = 100 }, new AttrConfig { Id = EAttr.BulletAtk, Min = 0, Max = 100 },
        ];
        C.Attr.AtkSpeed = 0;
        rows?.Invoke(C);
        w.GetRef<CreatureProperties>(C.Player).Team = ETeamId.Player;

        Global = C.Global;
        var mission = Global.Entity;
        w.Add(mission, new MissionInitialized());
        w.GetRef<RandomSeeds>(mission) = new RandomSeeds(seed);
        w.GetRef<MissionModeData>(mission).PlayMode = mode;
        w.AddBuffer<BulletCreateBuffer>(mission);
        w.AddBuffer<PlaySoundBuffer>(mission);
        w.AddBuffer<PlayCameraShakeBuffer>(mission);
        w.AddBuffer<DestroyEffectByFrom>(mission);
        // The anchor is a copy of this template: give it the transform a converted template has.
        var empty = w.Get<ResourceEntityTemplate>(mission).Empty;
        w.Add(empty, LocalTransform.Identity);
        w.Add(empty, new LocalToWorld { Value = Matrix4x4.Identity });
        w.AddManaged(w.CreateEntity(), C.Cache(chaos));

        Monster = CreatureBody(ECreatureType.Small, ETeamId.Monster, new Vector3(0, 1, monsterDistance));
        Hero = AddHero(Vector3.Zero, hero);
        Gun = AddGun(Hero, row ?? DefaultRow);

        w.CreateSystem<PhysicsSystem>();
        BattleSystemGroups.Create(w);
        w.CreateSystem<GunInitSystem>();
        w.CreateSystem<GunDestroySystem>();
        w.CreateSystem<GunEndWaitingSystem>();
        w.CreateSystem<GunStatusSystem>();
        w.CreateSystem<GunShootSystem>();
        w.CreateSystem<GunReloadSystem>();
        w.CreateSystem<GunProcessDataSystem>();
        w.CreateSystem<GunMuzzleScaleSystem>();
        w.CreateSystem<FactoryDestroyEntitySystem>();
    }

    /// <summary>A hero of the local player attacking the fixture's monster, with the view events a character carries.</summary>
    public Entity AddHero(Vector3 position, HeroProps props = default)
    {
        var w = World;
        var hero = CreatureBody(ECreatureType.Character, ETeamId.Player, position, C.Player);
        w.Add(hero, new CharacterProperties { Id = 1, Props = props });
        w.Add(hero, new CreatureGun());
        w.Add(hero, new StatusAttacking { Value = true });
        w.Add(hero, new StatusTarget { Value = true, Target = Monster, Pos = w.Get<LocalTransform>(Monster).Position });
        w.Add(hero, new StatusForward { FaceForward = Vector3.UnitZ });
        w.Add(hero, new HybridEventShoot(), false);
        w.Add(hero, new HybridEventClip(), false);
        w.Add(hero, new HybridEventReloadStart(), false);
        w.Add(hero, new HybridEventReloadEnd(), false);
        w.Add(hero, new HybridEventGunInit(), false);
        return hero;
    }

    public World World => C.World;

    /// <summary>A gun for the master, made by the battle's own factory (so with the components it is created with).</summary>
    public Entity AddGun(Entity master, in GunConfig row, int rarity = 1)
    {
        var ecb = new EntityCommandBuffer(World);
        FactoryHelper.CreateGun(new CacheAspect(Entity.Null, C.Cache()), Global, row, rarity, master, ecb);
        ecb.Playback();
        var gun = World.Get<CreatureGun>(master).Value;
        World.GetRef<GunSlotPos>(gun).MuzzlePos = World.Get<LocalTransform>(master).Position + MuzzleOffset;
        return gun;
    }

    /// <summary>A creature with a sphere body on its team's layer, as the battle's creatures have.</summary>
    public Entity CreatureBody(ECreatureType type, ETeamId team, Vector3 position, Entity parent = default, float radius = 0.5f, float scale = 1)
    {
        var w = World;
        var e = C.Creature(type, parent, 1);
        w.GetRef<CreatureProperties>(e).Team = team;
        w.Add(e, new StatusDead(), false);
        w.Add(e, LocalTransform.FromPositionRotationScale(position, Quaternion.Identity, scale));
        w.Add(e, new LocalToWorld { Value = LocalTransform.FromPositionRotationScale(position, Quaternion.Identity, scale).ToMatrix() });
        var layer = team == ETeamId.Monster ? PhysicsLayers.Monster : PhysicsLayers.Character;
        var collider = Collider.CreateSphere(Vector3.Zero, radius, new CollisionFilter(layer, 0xFFFFFFFFu));
        _colliders.Add(collider);
        w.Add(e, new PhysicsCollider { Value = collider });
        return e;
    }

    public void Step(float deltaTime = 0.125f, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Update(deltaTime);
            // The battle clock, as the mission's pause system keeps it.
            if (!Global.InPause) Global.Time += deltaTime;
        }
    }

    public ref GunShootData Shoot => ref World.GetRef<GunShootData>(Gun);
    public ref GunClipData Clip => ref World.GetRef<GunClipData>(Gun);
    public ref GunReloadData Reload => ref World.GetRef<GunReloadData>(Gun);
    public ref GunProperties Props => ref World.GetRef<GunProperties>(Gun);
    public ref StatusAttacking Attacking => ref World.GetRef<StatusAttacking>(Hero);
    public ref StatusTarget Target => ref World.GetRef<StatusTarget>(Hero);

    public bool IsOn<T>(Entity e) => World.Has<T>(e) && World.IsEnabled<T>(e);

    public BulletCreateBuffer[] Bullets => Global.BulletCreateBuffer.AsSpan().ToArray();
    public PlaySoundBuffer[] Sounds => Global.PlaySoundBuffer.AsSpan().ToArray();
    public EffectCreateBuffer[] Effects => Global.EffectCreateBuffer.AsSpan().ToArray();
    public DestroyEffectByFrom[] EffectRemovals => Global.EffectDestroyBuffer.AsSpan().ToArray();

    public void Dispose()
    {
        World.Dispose();
        foreach (var c in _colliders) c.Dispose();
    }
}
