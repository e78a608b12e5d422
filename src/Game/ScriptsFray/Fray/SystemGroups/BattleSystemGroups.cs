// The battle's system groups in their phases and orders. They exist from the start, so every later system only
// names its group. Apart from the mission group (cache and mission set-up wait for their own tags), every group
// runs only while the mission is set up: outside a battle they are idle.
using Fray.Engine.Ecs;

namespace Fray;

/// <summary>A group that runs only while the mission entity is marked initialised.</summary>
public abstract class BattleSystemGroup : SystemGroup
{
    protected override void OnCreate() => RequireForUpdate<MissionInitialized>();
}

// ---- initialisation phase ----

/// <summary>Configuration cache, mission set-up, start delay, wave timing, pause flags and the entity factories.</summary>
[UpdateInGroup(typeof(InitializationSystemGroup))]
public sealed class MissionSystemGroup : SystemGroup;

[UpdateInGroup(typeof(InitializationSystemGroup)), UpdateAfter(typeof(MissionSystemGroup))]
public sealed class CreatureInitSystemGroup : BattleSystemGroup;

[UpdateInGroup(typeof(InitializationSystemGroup)), UpdateAfter(typeof(CreatureInitSystemGroup))]
public sealed class MonsterSpawnSystemGroup : BattleSystemGroup;

// ---- simulation phase (after the fixed steps of physics and steering) ----

[UpdateInGroup(typeof(SimulationSystemGroup))]
public sealed class GunSystemGroup : BattleSystemGroup;

[UpdateInGroup(typeof(SimulationSystemGroup)), UpdateAfter(typeof(GunSystemGroup))]
public sealed class BulletSystemGroup : BattleSystemGroup;

[UpdateInGroup(typeof(SimulationSystemGroup)), UpdateAfter(typeof(BulletSystemGroup))]
public sealed class SkillSystemGroup : BattleSystemGroup;

[UpdateInGroup(typeof(SimulationSystemGroup)), UpdateAfter(typeof(SkillSystemGroup))]
public sealed class BuffSystemGroup : BattleSystemGroup;

[UpdateInGroup(typeof(SimulationSystemGroup)), UpdateAfter(typeof(BuffSystemGroup))]
public sealed class CreatureSystemGroup : BattleSystemGroup;

[UpdateInGroup(typeof(SimulationSystemGroup)), UpdateAfter(typeof(CreatureSystemGroup))]
public sealed class PlayerSystemGroup : BattleSystemGroup;

[UpdateInGroup(typeof(SimulationSystemGroup)), UpdateAfter(typeof(PlayerSystemGroup))]
public sealed class MonsterSystemGroup : BattleSystemGroup;

[UpdateInGroup(typeof(SimulationSystemGroup)), UpdateAfter(typeof(MonsterSystemGroup))]
public sealed class DropItemSystemGroup : BattleSystemGroup;

[UpdateInGroup(typeof(SimulationSystemGroup)), UpdateAfter(typeof(DropItemSystemGroup))]
public sealed class EffectSystemGroup : BattleSystemGroup;

[UpdateInGroup(typeof(SimulationSystemGroup)), UpdateAfter(typeof(EffectSystemGroup))]
public sealed class AnimationSystemGroup : BattleSystemGroup;

// ---- late phase ----

/// <summary>View link and per-frame view sync.</summary>
[UpdateInGroup(typeof(LatePhaseSystemGroup)), UpdateBefore(typeof(LateSystemGroup))]
public sealed class HybridSystemGroup : BattleSystemGroup;

/// <summary>The battle bridge, list pruning, effect and bullet removal.</summary>
[UpdateInGroup(typeof(LatePhaseSystemGroup))]
public sealed class LateSystemGroup : BattleSystemGroup;

public static class BattleSystemGroups
{
    /// <summary>Every battle group, without their systems (fixtures that add a few systems of their own).</summary>
    public static void Create(World world) => world.CreateSystemsIn(typeof(BattleSystemGroup).Assembly, groupsOnly: true);
}
