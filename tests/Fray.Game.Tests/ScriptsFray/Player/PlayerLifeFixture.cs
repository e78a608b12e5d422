/*
 * Builds the small battle world shared by the tests of the player's and characters' hit, death and
 * revive systems. The constructor prepares the mission and the player and creates the requested
 * systems; Character and Monster add creatures, and Parts gives each the components those systems
 * use. Rows must be assigned before the first Step, which fixes them in a config cache. After that
 * a test raises requests with Kill, Revive or Hit, calls Step and reads the outcome through the
 * accessors.
 */
using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;
using Fray.Game.Tests.ScriptsFray.Combat;

namespace Fray.Game.Tests.ScriptsFray.Player;

// A set-up mission with its request buffers, the local player (maximum HP 999) with its row, characters listed in
// its squad and monsters, each creature with one skill whose event list shows what reached it. With physics the
// creatures are spheres on their team's layer in a stepped world. One Step is one battle frame of 0.1 s.
public sealed class PlayerLifeFixture : IDisposable
{
    public const int PlayerId = 1;

    public readonly CombatFixture F = new();
    public readonly Entity Mission;
    public LocalPlayerConfig PlayerRow = new() { Id = PlayerId };
    /// <summary>
    /// Maps each creature to its one skill entity, whose trigger buffer Events reads.
    /// </summary>
    readonly Dictionary<Entity, Entity> _skills = [];
    readonly List<ColliderRef> _colliders = [];
    readonly bool _physics;
    /// <summary>
    /// Null until the first Step creates the cache entity.
    /// </summary>
    Entity _cache;

    public PlayerLifeFixture(EPlayMode mode = EPlayMode.Tower, bool physics = false, params Type[] systems)
    {
        _physics = physics;
        Mission = F.Global.Entity;
        var w = World;
        w.GetRef<MissionModeData>(Mission).PlayMode = mode;
        w.Add(Mission, new MissionInitialized());
        w.AddBuffer<PlaySoundBuffer>(Mission);
        w.AddBuffer<ControllerShakeBuffer>(Mission);
        w.AddBuffer<ProgressBarCreateBuffer>(Mission);
        F.AttrRows = [new AttrConfig { Id = EAttr.MaxHp, Min = 0, Max = 1e9f }];
        // The maximum HP comes from this attribute. FullHp below is set to 1 on purpose of
        // contrast, so a result scaled from FullHp would stand out at once.
        F.Attr.MaxHp = 999;
        ref var p = ref w.GetRef<CreatureProperties>(Player);
        (p.CurHp, p.FullHp, p.Team) = (999, 1, ETeamId.Player);
        w.Add(Player, new LocalPlayerTag { Id = PlayerId });
        w.Add(Player, new MaterialWallHp { Percent = 1 });
        w.AddBuffer<WallSlotsBuffer>(Player);
        w.AddBuffer<UIUpdateBuffer>(Player);
        // Must follow the team assignment above, because Parts copies the team into CreatureTag
        // and picks the collision layer from it.
        Parts(Player, Vector3.Zero);
        if (physics) w.CreateSystem<PhysicsSystem>();
        foreach (var system in systems) w.GetOrCreateSystem(system);
    }

    public World World => F.World;
    public Entity Player => F.Player;
    public GlobalAspect Global => new(World, Mission);
    public CharacterConfig[] CharacterRows { set => F.CharacterRows = value; }

    /// <summary>
    /// Adds a member to the player's squad. The id must match a character row for its effects and
    /// sounds to be found, and the default factor of 0 means that it dies with the player.
    /// </summary>
    public Entity Character(int id, int slot, float hpFactor = 0, float hp = 100, Vector3 pos = default)
    {
        var e = F.Creature(ECreatureType.Character, Player, id, hp, hp);
        World.GetRef<CreatureProperties>(e).Team = ETeamId.Player;
        World.Add(e, new CharacterProperties { Id = id, SlotId = slot, Props = new HeroProps { CharacterId = id, HpFactor = hpFactor } });
        // Both events start disabled, so an enabled one shows that a system raised it.
        World.Add(e, new HybridEventDie(), false);
        World.Add(e, new HybridEventRevive(), false);
        Parts(e, pos);
        World.GetBuffer<CharactersBuffer>(Player).Add(new CharactersBuffer { Value = e, CharacterId = id, SlotId = slot });
        return e;
    }

    /// <summary>
    /// A monster has no owner and is not listed in the squad; only its team and layer mark it as an
    /// enemy.
    /// </summary>
    public Entity Monster(Vector3 pos)
    {
        var e = F.Creature(ECreatureType.Small, Entity.Null, 1, 10, 10);
        World.GetRef<CreatureProperties>(e).Team = ETeamId.Monster;
        Parts(e, pos);
        return e;
    }

    void Parts(Entity e, Vector3 pos)
    {
        var w = World;
        var team = w.Get<CreatureProperties>(e).Team;
        w.Add(e, new CreatureTag { TeamId = team, Type = w.Get<CreatureProperties>(e).Type });
        // Seeds depend only on the entity's index, so runs are repeatable and creatures draw
        // different sequences.
        w.Add(e, new RandomSeeds((uint)(77 + e.Index)));
        w.Add(e, LocalTransform.FromPosition(pos));
        // Written by hand to agree with LocalTransform from the start.
        w.Add(e, new LocalToWorld { Value = Matrix4x4.CreateTranslation(pos) });
        w.AddBuffer<CreatureStatusProcessBuffer>(e, false);
        // Requests and statuses are present but disabled. Kill, Revive and Hit only set and enable
        // what is already there, so a creature that skipped Parts could not receive them.
        w.Add(e, new EnterHitTag(), false);
        w.Add(e, new EnterDieTag(), false);
        w.Add(e, new EnterReviveTag(), false);
        w.Add(e, new RepelStartTag(), false);
        w.Add(e, new StatusDead(), false);
        w.Add(e, new DisableHurtTag(), false);
        w.AddBuffer<SkillEntities>(e);
        var skill = w.CreateEntity();
        w.Add(skill, new SkillTag { Id = 1 });
        w.AddBuffer<SkillTriggerData>(skill);
        w.GetBuffer<SkillEntities>(e).Add(new SkillEntities { Value = skill });
        _skills[e] = skill;
        if (!_physics) return;
        var layer = team == ETeamId.Monster ? PhysicsLayers.Monster : PhysicsLayers.Character;
        // The sphere sits on its team's layer and its mask has every bit set, so the mask rules
        // out no layer.
        var collider = Collider.CreateSphere(Vector3.Zero, 0.5f, new CollisionFilter(layer, 0xFFFFFFFFu));
        _colliders.Add(collider);
        w.Add(e, new PhysicsCollider { Value = collider });
    }

    /// <summary>
    /// The cache is built once, from the rows as they are at the first call. Assigning PlayerRow or
    /// CharacterRows later has no effect on the running world.
    /// </summary>
    public void Step(int frames = 1)
    {
        if (_cache.IsNull)
        {
            _cache = World.CreateEntity();
            World.AddManaged(_cache, new CacheProperties
            {
                LocalPlayerConfig = [PlayerRow], CharacterConfig = F.CharacterRows, AttrConfig = F.AttrRows,
            });
        }
        for (var i = 0; i < frames; i++) World.Update(0.1f);
    }

    /// <summary>
    /// Writes the whole request before enabling it; nothing happens until the next Step. The flags
    /// hold back single consequences of the death.
    /// </summary>
    public void Kill(Entity e, bool banDrop = false, bool banEffect = false, bool banTrigger = false)
    {
        World.Set(e, new EnterDieTag { BanDrop = banDrop, BanEffect = banEffect, BanTrigger = banTrigger });
        World.SetEnabled<EnterDieTag>(e, true);
    }

    public void Revive(Entity e, float share)
    {
        // A fresh tag also resets the step and any timer, so calling this during a revive starts
        // it over.
        World.Set(e, new EnterReviveTag { HpPercent = share });
        World.SetEnabled<EnterReviveTag>(e, true);
    }

    /// <summary>
    /// With the default effect id of 0 the hit brings no effect of its own.
    /// </summary>
    public void Hit(Entity e, int hitEffectId = 0, Vector3 hitPos = default, bool banHitEffect = false)
    {
        World.Set(e, new EnterHitTag { HitEffectId = hitEffectId, HitPos = hitPos, BanHitEffect = banHitEffect });
        World.SetEnabled<EnterHitTag>(e, true);
    }

    public bool Paused { set => World.GetRef<MissionData>(Mission).InPause = value; }
    public bool On<T>(Entity e) => World.IsEnabled<T>(e);
    public float Hp(Entity e) => World.Get<CreatureProperties>(e).CurHp;
    /// <summary>
    /// A creature without the component counts as simulated, so tests need not add it to living
    /// ones.
    /// </summary>
    public uint WorldIndex(Entity e) => World.TryGet<PhysicsWorldIndex>(e, out var i) ? i.Value : PhysicsWorldIndex.Simulated;
    public ref RandomSeeds Random => ref World.GetRef<RandomSeeds>(Mission);

    /// <summary>
    /// This and the accessors below return array copies, which later frames do not change. The
    /// fixture itself never empties the buffers.
    /// </summary>
    public SkillTriggerData[] Events(Entity e) => World.GetBuffer<SkillTriggerData>(_skills[e]).AsSpan().ToArray();
    public CreatureStatusProcessBuffer[] Requests(Entity e) => World.GetBuffer<CreatureStatusProcessBuffer>(e).AsSpan().ToArray();
    public UIUpdateBuffer[] UI => World.GetBuffer<UIUpdateBuffer>(Player).AsSpan().ToArray();
    public PlaySoundBuffer[] Sounds => World.GetBuffer<PlaySoundBuffer>(Mission).AsSpan().ToArray();
    public EffectCreateBuffer[] Effects => World.GetBuffer<EffectCreateBuffer>(Mission).AsSpan().ToArray();
    public ControllerShakeBuffer[] Shakes => World.GetBuffer<ControllerShakeBuffer>(Mission).AsSpan().ToArray();
    public ProgressBarCreateBuffer[] Bars => World.GetBuffer<ProgressBarCreateBuffer>(Mission).AsSpan().ToArray();

    public void Dispose()
    {
        // The world goes first, because its entities still refer to the colliders that are freed
        // after it.
        World.Dispose();
        foreach (var c in _colliders) c.Dispose();
    }
}
