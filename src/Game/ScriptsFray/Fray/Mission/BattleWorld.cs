// The entity world the battle runs in. One per process: the host creates it with every battle system and
// attaches it to the frame loop; the systems stay idle until a battle scene brings its mission and cache.
using Fray.Engine;
using Fray.Engine.Ecs;
using Fray.Engine.Navigation;
using Fray.Engine.Physics;

namespace Fray;

public static class BattleWorld
{
    /// <summary>The world battle scenes convert their objects into; null until a host creates one.</summary>
    public static World? Current { get; set; }

    /// <summary>The collision world of the last physics step of the current battle; null without a battle world.</summary>
    public static CollisionWorld? Collision => Current?.GetSystem<PhysicsSystem>()?.CollisionWorld;

    /// <summary>A new world with the battle's groups and systems, made current.</summary>
    public static World Create(string name = "Battle")
    {
        var world = new World(name);
        AddSystems(world);
        Current = world;
        return world;
    }

    /// <summary>Physics and steering in the fixed steps, every battle group, then every battle system.</summary>
    /// <remarks>Any order a rule needs is pinned on the systems themselves; the list position only breaks ties.</remarks>
    public static void AddSystems(World world)
    {
        world.CreateSystem<CrowdSystem>();
        world.CreateSystem<PhysicsSystem>();
        BattleSystemGroups.Create(world);
        world.CreateSystem<CacheInitialSystem>();
        world.CreateSystem<MissionInitSystem>();
        world.CreateSystem<MissionStartSystem>();
        world.CreateSystem<MissionPauseSystem>();
        world.CreateSystem<Player.LocalPlayerSpawnSystem>();
        world.CreateSystem<Player.LocalPlayerInitialSystem>();
        world.CreateSystem<Player.LocalPlayerHpSetSystem>();
        world.CreateSystem<HeadlessViewFactsSystem>();
        world.CreateSystem<FactoryBuffSystem>();
        world.CreateSystem<FactoryDamageNumberSystem>();
        world.CreateSystem<FactoryEffectSystem>();
        world.CreateSystem<FactorySkillDeleteSystem>();
        world.CreateSystem<FactorySkillSystem>();
        world.CreateSystem<FactoryDropItemSystem>();
        world.CreateSystem<FactoryDestroyEntitySystem>();
        world.CreateSystem<CreatureProcessDataSystem>();
        world.CreateSystem<Player.PlayerCacheAttrSystem>();
        world.CreateSystem<MissionWaveSystem>();
        world.CreateSystem<FactoryMonsterSystem>();
        world.CreateSystem<FactoryBulletSystem>();
        world.CreateSystem<SpawnWaveInitSystem>();
        world.CreateSystem<SpawnMonsterSystem>();
        world.CreateSystem<SpawnMonsterDestroySystem>();
        world.CreateSystem<UISystem>();
        world.CreateSystem<Creature.CreatureHitSystem>();
        world.CreateSystem<Player.LocalPlayerDpsSystem>();
        world.CreateSystem<BuffRemoveSystem>();
        world.CreateSystem<BuffUpdateSystem>();
        world.CreateSystem<Creature.CreatureAddForceSystem>();
        world.CreateSystem<Creature.CreatureFreezeSystem>();
        world.CreateSystem<Creature.CreatureRepelStartSystem>();
        world.CreateSystem<Creature.CreatureRepelSystem>();
        world.CreateSystem<Creature.CreatureRepelCdSystem>();
        world.CreateSystem<Creature.CreatureDisableHurtSystem>();
        world.CreateSystem<Creature.CreatureDisableMoveSystem>();
        world.CreateSystem<Creature.CreatureForceTargetSystem>();
        world.CreateSystem<SkillTriggerSystem>();
        world.CreateSystem<SkillTargetSystem>();
        world.CreateSystem<SkillAppendEndBufferSystem>();
        world.CreateSystem<SkillTimerSystem>();
    }

    /// <summary>Creates the world and runs it in the loop's battle phases.</summary>
    public static IDisposable Attach(FrameLoop loop) => (Current ?? Create()).AttachTo(loop);
}
