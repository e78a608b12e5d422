// Times the lock of a skill animation: it ends after its duration of unfrozen, unpaused time, slowed by ice.
using Fray.Engine.Ecs;

namespace Fray;

/// <summary>
/// Advances Timer on each monster whose InSkillAction is set and clears that flag when ContTime is
/// reached. Until then MonsterAnimatorEventSystem holds back everything but deaths, and the attack
/// system keeps the attack stopped.
/// </summary>
[UpdateInGroup(typeof(MonsterSystemGroup)), UpdateAfter(typeof(MonsterAnimatorSpeedSystem))]
public sealed class MonsterAnimatorStatusSystem() : BattleSystem(BattleNeeds.Factory)
{
    EntityQuery<MonsterAnimatorStatus> _monsters = null!;

    protected override void CreateQueries()
    {
        _monsters = World.Query<MonsterAnimatorStatus>();
        RequireForUpdate(_monsters);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        var global = frame.Mission;
        _monsters.RunParallel(new AnimatorPauseJob(global.InPause || global.InMonsterPause, frame.DeltaTime, World.GetBufferLookup<StatusFreeze>(true),
            BuffLookups.ReadOnly(World)), LightCheckRowsPerBatch);
    }

    public readonly struct AnimatorPauseJob(bool paused, float dt, BufferLookup<StatusFreeze> freeze, BuffLookups buffs) : IJobEntity<MonsterAnimatorStatus>
    {
        public void Execute(in EntityContext context, ref MonsterAnimatorStatus status)
        {
            var e = context.Entity;
            // Leaving early keeps Timer as it is, so a freeze or pause prolongs the lock by its
            // own length.
            if (!status.InSkillAction || paused || (freeze.TryGet(e, out var stack) && !stack.IsEmpty)) return;
            var step = dt;
            // With an ice factor of 0.5 a ContTime of 1 second takes 2 seconds.
            if (BuffHelper.GetHasBuff(e, buffs, BuffType.Ice)) step *= 1 - BuffHelper.GetIceFactor(e, buffs);
            status.Timer += step;
            // Timer is not reset here; the next skill request brings a fresh status.
            if (status.Timer >= status.ContTime) status.InSkillAction = false;
        }
    }
}
