using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;
using Fray.Game.Tests.ScriptsFray.Combat;

namespace Fray.Game.Tests.ScriptsFray.Player;

/// <summary>
/// A set-up mission, the local player at the origin and whatever characters and monsters a test adds, with the
/// physics world and only the systems the test asks for. One Step is one frame.
/// </summary>
sealed class SquadFixture : IDisposable
{
    public readonly CombatFixture F = new();
    readonly List<ColliderRef> _colliders = [];
    readonly List<SystemBase> _systems = [];

    public SquadFixture(EPlayMode mode = EPlayMode.Move)
    {
        var w = F.World;
        Mission = F.Global.Entity;
        w.Add(Mission, new MissionInitialized());
        w.Add(Mission, new InputProperties());
        w.GetRef<MissionModeData>(Mission).PlayMode = mode;
        w.Add(Player, new LocalPlayerTag { Id = 1 });
        AsCreature(Player, ETeamId.Player, Vector3.Zero, moveSpeed: 5);
        w.Add(Player, new StatusOriginScale { Value = 1 });
        w.CreateSystem<PhysicsSystem>();
    }

    public World World => F.World;
    public Entity Mission { get; }
    public Entity Player => F.Player;
    public GlobalAspect Global => F.Global;

    /// <summary>Builds the cache from the fixture's rows; call after setting them and before the first step.</summary>
    public void AttachCache() => World.AddManaged(World.CreateEntity(), F.Cache());

    public void Dispose()
    {
        World.Dispose();
        foreach (var c in _colliders) c.Dispose();
    }

    void AsCreature(Entity e, ETeamId team, Vector3 pos, float moveSpeed = 1)
    {
        var w = World;
        w.Add(e, new CreatureTag { TeamId = team, Type = w.Get<CreatureProperties>(e).Type });
        w.GetRef<CreatureProperties>(e).Team = team;
        w.Add(e, LocalTransform.FromPosition(pos));
        w.Add(e, new StatusMove { MoveSpeedSource = moveSpeed, MoveSpeedResult = moveSpeed });
        w.Add(e, new StatusForward { FaceForward = Vector3.UnitZ, MoveForward = Vector3.UnitZ });
        w.Add(e, new StatusAttacking());
        w.Add(e, new StatusTarget());
        w.Add(e, new StatusDead(), false);
        w.Add(e, new DisableMoveTag(), false);
        w.Add(e, new DisableAutoTargetTag(), false);
        w.AddBuffer<StatusFreeze>(e);
        w.AddBuffer<SkillEntities>(e);
    }

    /// <summary>A character of the squad at a slot, with a gun of the given row when gunId is not 0.</summary>
    public Entity Character(int slot, int gunId = 0, Vector3 pos = default, HeroProps props = default)
    {
        var w = World;
        var e = F.Creature(ECreatureType.Character, Player, 1, curHp: 1, fullHp: 1);
        AsCreature(e, ETeamId.Player, pos);
        w.Add(e, new CharacterProperties { Id = 1, SlotId = slot, Props = props });
        w.Add(e, new CreatureGun());
        w.GetBuffer<CharactersBuffer>(Player).Add(new CharactersBuffer { Value = e, SlotId = slot });
        if (gunId == 0) return e;
        var gun = w.CreateEntity();
        var range = F.GunRows.First(r => r.Id == gunId).Range;
        w.Add(gun, new GunProperties { Id = gunId, Master = e, Range = range });
        w.Add(gun, new GunReloadData());
        w.Add(gun, new GunShootData());
        w.Add(gun, new GunEndWait(), false);
        w.Set(e, new CreatureGun { Value = gun });
        return e;
    }

    /// <summary>A monster with a unit sphere body on the monster layer.</summary>
    public Entity Monster(Vector3 pos, float hp = 10, ECreatureType type = ECreatureType.Small)
    {
        var e = F.Creature(type, Entity.Null, 1, curHp: hp, fullHp: hp);
        AsCreature(e, ETeamId.Monster, pos);
        var collider = Collider.CreateSphere(Vector3.Zero, 0.5f, new CollisionFilter(PhysicsLayers.Monster, 0xFFFFFFFFu));
        _colliders.Add(collider);
        World.Add(e, new PhysicsCollider { Value = collider });
        return e;
    }

    public void Pause(bool paused)
    {
        var g = Global;
        g.InPause = paused;
    }

    public void Aim(bool manual, Vector3 pos = default)
    {
        var g = Global;
        g.ManualAiming = manual;
        g.AimingPos = pos;
    }

    /// <summary>Creates a system under test.</summary>
    public T Add<T>() where T : SystemBase, new()
    {
        var system = World.CreateSystem<T>();
        _systems.Add(system);
        return system;
    }

    /// <summary>One physics step with the systems under test switched off, so the collision world holds the bodies added so far.</summary>
    public void Settle()
    {
        foreach (var s in _systems) s.Enabled = false;
        World.Update(0.02f);
        foreach (var s in _systems) s.Enabled = true;
    }

    public void Step(float dt = 0.1f, int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Update(dt);
    }

    public Vector3 Position(Entity e) => World.Get<LocalTransform>(e).Position;
}
