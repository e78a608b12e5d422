// Ends timed effects once they lived their delay. Counts frame time whether paused or not, so an effect shown
// when the pause began still goes away on time.
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(EffectSystemGroup))]
public sealed class DelayDestroyEffectSystem() : BattleSystem(BattleNeeds.Mission)
{
    EntityQuery<EffectDelayDestroy> _timed = null!;

    protected override void CreateQueries()
    {
        _timed = World.Query<EffectDelayDestroy>().With<EffectDelayDestroy>();
        RequireForUpdate(_timed);
    }

    protected override void OnUpdate(in BattleFrame frame) =>
        _timed.RunParallel(new EffectDelayDestroyJob(frame.DeltaTime, frame.Mission.Entity, Commands.AsParallelWriter()));

    readonly struct EffectDelayDestroyJob(float dt, Entity mission, EntityCommandBuffer.ParallelWriter ecb) : IJobEntity<EffectDelayDestroy>
    {
        public void Execute(in EntityContext context, ref EffectDelayDestroy delay)
        {
            if (delay.DelayDestroy <= 0) return;
            delay.AliveTime += dt;
            if (delay.AliveTime < delay.DelayDestroy) return;
            // Switched off with the request, so the request is made once.
            ecb.SetEnabled<EffectDelayDestroy>(context.IndexInQuery, context.Entity, false);
            ecb.AppendToBuffer(context.IndexInQuery, mission, new EntityDestroyBuffer { Value = context.Entity });
        }
    }
}
