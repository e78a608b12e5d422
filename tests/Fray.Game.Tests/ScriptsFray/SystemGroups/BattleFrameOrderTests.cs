/*
 * Registers the battle systems in a fresh world and compares the order that world resolves with a
 * written table, one text row per system. One test compares the full list row by row, the other
 * goes through the system classes by reflection and looks for a row for each. The two cover
 * different mistakes: the first catches a moved, added or dropped row, the second a class that was
 * written but left out of both the registration and the table. Both register the systems before
 * asking for the order, and neither steps a frame, so only the order is tested and not what the
 * systems do.
 */
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.SystemGroups;

/// <summary>
/// The whole battle frame as the world resolves it. Every rule that depends on which system runs first is pinned by
/// an order attribute; this table makes a change of the resolved order visible. A new battle system adds its row.
/// </summary>
public sealed class BattleFrameOrderTests
{
    // phase | group | system, in the order they run.
    static readonly string[] Expected =
    [
        "initialization | MissionSystemGroup | CacheInitialSystem",
        "initialization | MissionSystemGroup | MissionInitSystem",
        "initialization | MissionSystemGroup | MissionStartSystem",
        "initialization | MissionSystemGroup | MissionPauseSystem",
        "initialization | MissionSystemGroup | FactoryDamageNumberSystem",
        "initialization | MissionSystemGroup | FactoryEffectSystem",
        "initialization | MissionSystemGroup | FactoryBuffSystem",
        "initialization | MissionSystemGroup | FactorySkillSystem",
        "initialization | MissionSystemGroup | FactorySkillDeleteSystem",
        "initialization | MissionSystemGroup | FactoryDropItemSystem",
        "initialization | MissionSystemGroup | MissionWaveSystem",
        "initialization | MissionSystemGroup | FactoryMonsterSystem",
        "initialization | MissionSystemGroup | FactoryBulletSystem",
        "initialization | MissionSystemGroup | FactoryServiceEventSystem",
        "initialization | CreatureInitSystemGroup | LocalPlayerSpawnSystem",
        "initialization | CreatureInitSystemGroup | LocalPlayerInitialSystem",
        "initialization | CreatureInitSystemGroup | LocalPlayerHpSetSystem",
        "initialization | CreatureInitSystemGroup | CreatureAddForceSystem",
        "initialization | CreatureInitSystemGroup | CharacterInitialSystem",
        "initialization | MonsterSpawnSystemGroup | SpawnWaveInitSystem",
        "initialization | MonsterSpawnSystemGroup | SpawnMonsterSystem",
        "initialization | MonsterSpawnSystemGroup | SpawnMonsterDestroySystem",
        "initialization | - | CharacterTargetSystem",
        "initialization | - | MapUpdateSystem",
        "fixed step | - | CrowdSystem",
        "fixed step | - | PhysicsSystem",
        "simulation | GunSystemGroup | GunInitSystem",
        "simulation | GunSystemGroup | GunDestroySystem",
        "simulation | GunSystemGroup | GunEndWaitingSystem",
        "simulation | GunSystemGroup | GunStatusSystem",
        "simulation | GunSystemGroup | GunShootSystem",
        "simulation | GunSystemGroup | GunReloadSystem",
        "simulation | GunSystemGroup | GunProcessDataSystem",
        "simulation | GunSystemGroup | GunMuzzleScaleSystem",
        "simulation | BulletSystemGroup | BulletCheckMasterSystem",
        "simulation | BulletSystemGroup | BulletBehaviourTriggerSystem",
        "simulation | BulletSystemGroup | BulletBehaviourActionSystem",
        "simulation | BulletSystemGroup | BulletImmediateInitSystem",
        "simulation | BulletSystemGroup | BulletMoveSystem",
        "simulation | BulletSystemGroup | BulletPhysicsInitSystem",
        "simulation | BulletSystemGroup | BulletPhysicsMoveSystem",
        "simulation | BulletSystemGroup | BulletScaleSystem",
        "simulation | BulletSystemGroup | BulletSplitSystem",
        "simulation | BulletSystemGroup | BulletHitSystem",
        "simulation | BulletSystemGroup | BulletBombSystem",
        "simulation | BulletSystemGroup | BulletDamageIntervalSystem",
        "simulation | SkillSystemGroup | SkillTriggerSystem",
        "simulation | SkillSystemGroup | SkillTargetSystem",
        "simulation | SkillSystemGroup | SkillAppendEndBufferSystem",
        "simulation | SkillSystemGroup | SkillActionSystem",
        "simulation | SkillSystemGroup | SkillTimerSystem",
        "simulation | BuffSystemGroup | BuffRemoveSystem",
        "simulation | BuffSystemGroup | BuffUpdateSystem",
        "simulation | CreatureSystemGroup | CreatureProcessDataSystem",
        "simulation | CreatureSystemGroup | CreatureHitSystem",
        "simulation | CreatureSystemGroup | CreatureFreezeSystem",
        "simulation | CreatureSystemGroup | CreatureRepelStartSystem",
        "simulation | CreatureSystemGroup | CreatureRepelSystem",
        "simulation | CreatureSystemGroup | CreatureRepelCdSystem",
        "simulation | CreatureSystemGroup | CreatureDisableHurtSystem",
        "simulation | CreatureSystemGroup | CreatureDisableMoveSystem",
        "simulation | CreatureSystemGroup | CreatureForceTargetSystem",
        "simulation | CreatureSystemGroup | CreatureForwardSystem",
        "simulation | CreatureSystemGroup | AttrHpRecoverySystem",
        "simulation | CreatureSystemGroup | CreatureShootBulletSystem",
        "simulation | CreatureSystemGroup | CreatureDashEnterSystem",
        "simulation | CreatureSystemGroup | CreatureDashUpdateSystem",
        "simulation | CreatureSystemGroup | CreatureAbsorbSystem",
        "simulation | CreatureSystemGroup | CreatureCheckGroundSystem",
        "simulation | CreatureSystemGroup | MonsterInitialSystem",
        "simulation | CreatureSystemGroup | CreatureHudSystem",
        "simulation | CreatureSystemGroup | CreatureColorSystem",
        "simulation | CreatureSystemGroup | CreatureScaleSystem",
        "simulation | CreatureSystemGroup | CreatureDamageNumberSystem",
        "simulation | PlayerSystemGroup | LocalPlayerDpsSystem",
        "simulation | PlayerSystemGroup | LocalPlayerHitSystem",
        "simulation | PlayerSystemGroup | LocalPlayerDeadSystem",
        "simulation | PlayerSystemGroup | LocalPlayerReviveSystem",
        "simulation | PlayerSystemGroup | CharacterHitSystem",
        "simulation | PlayerSystemGroup | CharacterDeadSystem",
        "simulation | PlayerSystemGroup | CharacterReviveSystem",
        "simulation | PlayerSystemGroup | PlayerCacheAttrSystem",
        "simulation | PlayerSystemGroup | InputSystem",
        "simulation | PlayerSystemGroup | PlayerMoveSystem",
        "simulation | PlayerSystemGroup | LocalPlayerScaleSystem",
        "simulation | PlayerSystemGroup | PlayerPickupSystem",
        "simulation | PlayerSystemGroup | PlayerPickupSkillSystem",
        "simulation | MonsterSystemGroup | MonsterHatredSystem",
        "simulation | MonsterSystemGroup | MonsterAgentMoveSystem",
        "simulation | MonsterSystemGroup | MonsterAttackSystem",
        "simulation | MonsterSystemGroup | MonsterTeleportSystem",
        "simulation | MonsterSystemGroup | MonsterDieSystem",
        "simulation | MonsterSystemGroup | MonsterDelayDieSystem",
        "simulation | MonsterSystemGroup | MonsterDestroySystem",
        "simulation | MonsterSystemGroup | MonsterAirBoxSurvivorSystem",
        "simulation | MonsterSystemGroup | MonsterHitSystem",
        "simulation | MonsterSystemGroup | MonsterSoundSystem",
        "simulation | MonsterSystemGroup | MonsterAnimatorEventSystem",
        "simulation | MonsterSystemGroup | MonsterAnimatorSpeedSystem",
        "simulation | MonsterSystemGroup | MonsterAnimatorStatusSystem",
        "simulation | DropItemSystemGroup | DropItemInitSystem",
        "simulation | DropItemSystemGroup | DropItemForceSystem",
        "simulation | DropItemSystemGroup | DropItemPickSystem",
        "simulation | DropItemSystemGroup | DropItemFlySystem",
        "simulation | EffectSystemGroup | DelayDestroyEffectSystem",
        "simulation | AnimationSystemGroup | AnimationEntityStretch",
        "simulation | AnimationSystemGroup | AnimationDamageNumber",
        "simulation | - | TransformSystem",
        "late | HybridSystemGroup | HybridLinkSystem",
        "late | HybridSystemGroup | HybridUpdateBaseSystem",
        "late | HybridSystemGroup | HybridUpdateGunSystem",
        "late | HybridSystemGroup | HybridUpdateCharacterSystem",
        "late | HybridSystemGroup | HybridUpdateMonsterSystem",
        "late | HybridSystemGroup | HybridUpdatePlayerSystem",
        "late | HybridSystemGroup | HybridUpdateProgressBarSystem",
        "late | HybridSystemGroup | HybridUpdateSystem_DamageNumber",
        "late | LateSystemGroup | UISystem",
        "late | LateSystemGroup | BulletDestroySystem",
        "late | LateSystemGroup | CreatureEntitiesDestroySystem",
        "late | LateSystemGroup | ProgressBarDestroySystem",
        "late | LateSystemGroup | FactoryEffectDestroySystem",
        "late | - | HybridDestroySystem",
        "late | - | CameraSystem",
        "late | - | HybridDestroySystem_DamageNumber",
        "late | - | FactoryDestroyEntitySystem",
    ];

    /// <summary>
    /// Compares element by element, so position and count matter as well as content. If
    /// BulletBombSystem came to run before BulletHitSystem, both of their rows would differ and the
    /// test would fail, although the same systems are present. A new system in the middle shifts
    /// the rows after it, so its row has to go in at exactly the place where it runs, not at the
    /// end of its group or of the table.
    /// </summary>
    [Fact]
    public void The_battle_frame_runs_in_the_pinned_order()
    {
        // Each test builds its own world, so nothing registered in one can show up in the other's
        // rows. The using declaration disposes it at the end of the method, also when an assertion
        // throws.
        using var world = new World("Frame order");
        // Registration has to come before the order is read, because the rows describe what this
        // world holds.
        BattleWorld.AddSystems(world);
        // The expected table goes first, so a failure message labels the table as expected and the
        // world's order as actual. The first differing row is usually where the order changed, and
        // later differences may only be the shift that follows from it.
        Assert.Equal(Expected, Resolve(world));
    }

    /// <summary>
    /// Closes a gap the table leaves open: a system class that is never registered is missing from
    /// the resolved order, and if nobody added its row either, the table comparison still passes.
    /// Starting from the classes instead of the table makes such a system fail here.
    /// </summary>
    [Fact]
    public void Every_game_system_is_a_battle_system_created_in_the_battle_world()
    {
        using var world = new World("Frame order");
        BattleWorld.AddSystems(world);
        // Read once, before the loop, so each class is looked up in the same list.
        var resolved = Resolve(world);
        // Takes the concrete systems from the one assembly that declares BattleSystem, non-public
        // and nested classes included. Abstract bases are skipped because they cannot be created.
        // Groups are skipped because a group's name stands in the middle column of a row, so a
        // search at the end of the row would not find it.
        var systems = typeof(BattleSystem).Assembly.GetTypes()
            .Where(t => typeof(SystemBase).IsAssignableFrom(t) && !t.IsAbstract && !typeof(SystemGroup).IsAssignableFrom(t));
        // The query runs as the loop pulls from it, and the first class that breaks either rule
        // ends the test, so further offenders show up only after that one is corrected.
        foreach (var type in systems)
        {
            // The base class is checked first, with the class name in the message, so a system
            // built directly on SystemBase is reported for that even if it is registered.
            Assert.True(typeof(BattleSystem).IsAssignableFrom(type), type.Name + " does not derive from BattleSystem");
            // The separator in front of the name makes the whole last column match. Without it, a
            // class named HitSystem would be satisfied by the row "simulation |
            // CreatureSystemGroup | CreatureHitSystem". The comparison is ordinal, so case counts
            // and the machine's culture does not.
            Assert.Contains(resolved, row => row.EndsWith(" | " + type.Name, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Both tests read the order through here and depend on its text form: phase, group or "-", and
    /// class name, joined by " | ". Renaming a system class therefore means editing its row in the
    /// table, and a different separator would break the table comparison and the search by name
    /// together.
    /// </summary>
    static List<string> Resolve(World world) => world.FrameOrder();
}
