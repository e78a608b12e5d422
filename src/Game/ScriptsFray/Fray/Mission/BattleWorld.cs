// The entity world the battle runs in. One per process: the host creates it with every battle system and
// attaches it to the frame loop; the systems stay idle until a battle scene brings its mission and cache.
using Fray.Engine;
using Fray.Engine.Ecs;
using Fray.Engine.Navigation;
using Fray.Engine.Physics;
using Fray.Engine.Scene;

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

    /// <summary>
    /// Ends a battle world for good: the views of its entities first (they are scene objects of the scene that was
    /// active, so unloading the battle scene leaves them), then its systems, bodies, agents and entities.
    /// </summary>
    public static void Release(World world)
    {
        world.CompleteJobs();
        var entities = new List<Entity>();
        world.Query().With<HybridTransform>().GetEntities(entities);
        foreach (var entity in entities)
            if (world.GetManaged<HybridTransform>(entity).Value is { IsDestroyed: false } view) SceneObject.Destroy(view.SceneObject);
        DestroyHuds<HybridCharacterController>(world, entities, h => h.Hud);
        DestroyHuds<HybridLocalPlayerController>(world, entities, h => h.Hud);
        DestroyHuds<HybridMonsterController>(world, entities, h => h.AirBoxHud, h => h.AirBoxSurvivorHud);
        world.Dispose();
        if (Current == world) Current = null;
    }

    static void DestroyHuds<T>(World world, List<Entity> scratch, params Func<T, SceneObject?>[] huds) where T : class
    {
        scratch.Clear();
        world.Query().With<T>().GetEntities(scratch);
        foreach (var entity in scratch)
        {
            var holder = world.GetManaged<T>(entity);
            foreach (var hud in huds) SceneObject.Destroy(hud(holder));
        }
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
        world.CreateSystem<HybridLinkSystem>();
        world.CreateSystem<HybridUpdateBaseSystem>();
        world.CreateSystem<HybridUpdateGunSystem>();
        world.CreateSystem<HybridUpdateCharacterSystem>();
        world.CreateSystem<HybridUpdateMonsterSystem>();
        world.CreateSystem<HybridUpdatePlayerSystem>();
        world.CreateSystem<HybridUpdateProgressBarSystem>();
        world.CreateSystem<HybridDestroySystem>();
        world.CreateSystem<CameraSystem>();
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
        world.CreateSystem<Player.LocalPlayerHitSystem>();
        world.CreateSystem<Player.LocalPlayerDeadSystem>();
        world.CreateSystem<Player.LocalPlayerReviveSystem>();
        world.CreateSystem<Player.CharacterHitSystem>();
        world.CreateSystem<Player.CharacterDeadSystem>();
        world.CreateSystem<Player.CharacterReviveSystem>();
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
        world.CreateSystem<SkillActionSystem>();
        world.CreateSystem<SkillTimerSystem>();
        world.CreateSystem<Player.CharacterInitialSystem>();
        world.CreateSystem<Player.CharacterTargetSystem>();
        world.CreateSystem<Player.CreatureForwardSystem>();
        world.CreateSystem<Player.InputSystem>();
        world.CreateSystem<Player.PlayerMoveSystem>();
        world.CreateSystem<Player.LocalPlayerScaleSystem>();
        world.CreateSystem<GunInitSystem>();
        world.CreateSystem<GunDestroySystem>();
        world.CreateSystem<GunEndWaitingSystem>();
        world.CreateSystem<GunStatusSystem>();
        world.CreateSystem<GunShootSystem>();
        world.CreateSystem<GunReloadSystem>();
        world.CreateSystem<GunProcessDataSystem>();
        world.CreateSystem<GunMuzzleScaleSystem>();
        world.CreateSystem<BulletCheckMasterSystem>();
        world.CreateSystem<BulletBehaviourTriggerSystem>();
        world.CreateSystem<BulletBehaviourActionSystem>();
        world.CreateSystem<BulletImmediateInitSystem>();
        world.CreateSystem<BulletMoveSystem>();
        world.CreateSystem<BulletPhysicsInitSystem>();
        world.CreateSystem<BulletPhysicsMoveSystem>();
        world.CreateSystem<BulletScaleSystem>();
        world.CreateSystem<BulletSplitSystem>();
        world.CreateSystem<BulletHitSystem>();
        world.CreateSystem<BulletBombSystem>();
        world.CreateSystem<BulletDamageIntervalSystem>();
        world.CreateSystem<BulletDestroySystem>();
        world.CreateSystem<DropItem.DropItemInitSystem>();
        world.CreateSystem<DropItem.DropItemForceSystem>();
        world.CreateSystem<DropItem.DropItemPickSystem>();
        world.CreateSystem<DropItem.DropItemFlySystem>();
        world.CreateSystem<Player.PlayerPickupSystem>();
        world.CreateSystem<Player.PlayerPickupSkillSystem>();
        world.CreateSystem<Creature.AttrHpRecoverySystem>();
        world.CreateSystem<Creature.CreatureShootBulletSystem>();
        world.CreateSystem<Creature.CreatureDashEnterSystem>();
        world.CreateSystem<Creature.CreatureDashUpdateSystem>();
        world.CreateSystem<Creature.CreatureAbsorbSystem>();
        world.CreateSystem<Creature.CreatureCheckGroundSystem>();
        world.CreateSystem<Creature.CreatureEntitiesDestroySystem>();
        world.CreateSystem<MonsterInitialSystem>();
        world.CreateSystem<MonsterHatredSystem>();
        world.CreateSystem<MonsterAgentMoveSystem>();
        world.CreateSystem<MonsterAttackSystem>();
        world.CreateSystem<MonsterTeleportSystem>();
        world.CreateSystem<MonsterDieSystem>();
        world.CreateSystem<MonsterDelayDieSystem>();
        world.CreateSystem<MonsterDestroySystem>();
        world.CreateSystem<MonsterAirBoxSurvivorSystem>();
        world.CreateSystem<MonsterHitSystem>();
        world.CreateSystem<MonsterSoundSystem>();
        world.CreateSystem<MonsterAnimatorEventSystem>();
        world.CreateSystem<MonsterAnimatorSpeedSystem>();
        world.CreateSystem<MonsterAnimatorStatusSystem>();
        world.CreateSystem<FactoryServiceEventSystem>();
        world.CreateSystem<MapUpdateSystem>();
        // HUDs, HP bars, effect lifetime, creature tint and scale, damage numbers.
        world.CreateSystem<CreatureHudSystem>();
        world.CreateSystem<ProgressBarDestroySystem>();
        world.CreateSystem<DelayDestroyEffectSystem>();
        world.CreateSystem<FactoryEffectDestroySystem>();
        world.CreateSystem<AnimationEntityStretch>();
        world.CreateSystem<CreatureColorSystem>();
        world.CreateSystem<CreatureScaleSystem>();
        world.CreateSystem<CreatureDamageNumberSystem>();
        world.CreateSystem<AnimationDamageNumber>();
        world.CreateSystem<HybridUpdateSystem_DamageNumber>();
        world.CreateSystem<HybridDestroySystem_DamageNumber>();
    }

    /// <summary>
    /// A fingerprint of the battle's state for replay checks: the mission's clock, wave, counters and generator, then
    /// every placed entity's position and every creature's HP and every spawn point's counts, in query order. Two runs
    /// with the same seed and frame time give the same value frame by frame; 0 without a battle.
    /// </summary>
    public static ulong StateHash(World world)
    {
        if (!GlobalAspect.TryGet(world, out var mission) || !world.Has<MissionData>(mission.Entity)) return 0;
        var hash = new StateHasher();
        ref var data = ref mission.Data;
        hash.Add(data.Time);
        hash.Add(data.WaveId);
        hash.Add(data.WaveCurTime);
        hash.Add(data.InWave ? 1 : 0);
        hash.Add(data.MonsterCount);
        hash.Add(data.CurrBossCount);
        hash.Add((int)mission.Random.Value);
        hash.Add((int)mission.Uid.Value);
        hash.Add(world.EntityCount);
        foreach (var e in world.Query().With<LocalTransform>())
        {
            var t = world.Get<LocalTransform>(e);
            hash.Add(t.Position.X);
            hash.Add(t.Position.Y);
            hash.Add(t.Position.Z);
        }
        foreach (var e in world.Query().With<CreatureProperties>()) hash.Add(world.Get<CreatureProperties>(e).CurHp);
        foreach (var e in world.Query().With<Spawn.SpawnMonsterProperties>())
        {
            var spawn = world.Get<Spawn.SpawnMonsterProperties>(e);
            hash.Add(spawn.Id);
            hash.Add(spawn.AliveCount);
            hash.Add(spawn.RefreshedCount);
            hash.Add(spawn.Timer);
        }
        return hash.Value;
    }

    // FNV-1a over 32-bit words: stable across processes, unlike HashCode.
    struct StateHasher()
    {
        public ulong Value { get; private set; } = 14695981039346656037UL;

        public void Add(float value) => Add(BitConverter.SingleToInt32Bits(value));

        public void Add(int value)
        {
            var v = Value;
            for (var i = 0; i < 4; i++)
            {
                v ^= (byte)(value >> (8 * i));
                v *= 1099511628211UL;
            }
            Value = v;
        }
    }

    /// <summary>Creates the world and runs it in the loop's battle phases.</summary>
    public static IDisposable Attach(FrameLoop loop) => (Current ?? Create()).AttachTo(loop);
}
