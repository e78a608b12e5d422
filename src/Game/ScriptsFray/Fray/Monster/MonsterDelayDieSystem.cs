// Kills a monster whose life is limited once its time is up, without drops (OnDead still fires). Runs after the
// attack; a monster that died another way first never reaches its delayed death.
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(MonsterSystemGroup)), UpdateAfter(typeof(MonsterDieSystem))]
public sealed class MonsterDelayDieSystem() : BattleSystem(BattleNeeds.Mission)
{
    EntityQuery<MonsterDelayDestroy> _limited = null!;

    protected override void CreateQueries()
    {
        _limited = World.Query<MonsterDelayDestroy>();
        _limited.With<MonsterDelayDestroy>();
        RequireForUpdate(_limited);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        _limited.RunParallel(new DelayDieJob(frame.DeltaTime, World.GetComponentLookup<StatusDead>(true), World.GetComponentLookup<EnterDieTag>(true),
            Commands.AsParallelWriter()));
    }

    public readonly struct DelayDieJob(float dt, ComponentLookup<StatusDead> dead, ComponentLookup<EnterDieTag> dying, EntityCommandBuffer.ParallelWriter ecb)
        : IJobEntity<MonsterDelayDestroy>
    {
        public void Execute(in EntityContext context, ref MonsterDelayDestroy delay)
        {
            var e = context.Entity;
            if (dead.IsEnabled(e) || dying.IsEnabled(e)) return;
            delay.Timer += dt;
            if (delay.Timer < delay.DelayTime) return;
            ecb.SetEnabled<MonsterDelayDestroy>(e.Index, e, false);
            ecb.Set(e.Index, e, new EnterDieTag { BanDrop = true });
            ecb.SetEnabled<EnterDieTag>(e.Index, e, true);
        }
    }
}
