// What the target and action stages' jobs share: the battle state copied from the frame before scheduling, the
// stage's own look-ups and the parallel command writer. One capture for both, so the two stages read the same
// battle state the same way.
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray;

/// <summary>A stage's look-ups, built in one call from the world and the configuration cache.</summary>
public interface ISkillStageLookups<TSelf> where TSelf : struct, ISkillStageLookups<TSelf>
{
    static abstract TSelf From(World world, CacheProperties? cache);
}

public readonly struct SkillStageInputs<TLookups>(in BattleFrame frame, TLookups lookups, EntityCommandBuffer.ParallelWriter writer)
    where TLookups : struct, ISkillStageLookups<TLookups>
{
    /// <summary>The battle clock.</summary>
    public readonly float CurTime = frame.Mission.Time;
    public readonly bool InPause = frame.Mission.InPause;
    public readonly bool InMonsterPause = frame.Mission.InMonsterPause;
    public readonly int WaveId = frame.Mission.WaveId;
    public readonly EPlayMode PlayMode = frame.Mission.PlayMode;
    public readonly Entity Mission = frame.Mission.Entity;
    public readonly Entity LocalPlayer = frame.LocalPlayer;
    public readonly CollisionWorld Collision = frame.Collision;
    public readonly TLookups Lookups = lookups;
    public readonly EntityCommandBuffer.ParallelWriter Writer = writer;

    /// <summary>The stage's inputs for this frame; the stage needs the mission, the cache and physics.</summary>
    public static SkillStageInputs<TLookups> Capture(World world, in BattleFrame frame, EntityCommandBuffer commands) =>
        new(frame, TLookups.From(world, frame.Cache.Cache), commands.AsParallelWriter());
}
