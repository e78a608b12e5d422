// Grows a bullet over time after a behaviour started it: the shown scale and the explosion radius grow together
// until the growth passes its maximum (by at most one step). After the movers, before the split and the hits.
using Fray.Engine;
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(BulletSystemGroup)), UpdateAfter(typeof(BulletPhysicsMoveSystem)), UpdateBefore(typeof(BulletSplitSystem))]
public sealed class BulletScaleSystem() : BattleSystem(BattleNeeds.Mission)
{
    EntityQuery<BulletAddScale, BulletTriggerData, BulletProperties, LocalTransform> _growing = null!;

    protected override void CreateQueries()
    {
        _growing = World.Query<BulletAddScale, BulletTriggerData, BulletProperties, LocalTransform>().With<BulletAddScale>().Without<BulletDestroyTag>();
        RequireForUpdate(_growing);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        _growing.RunParallel(new BulletAddScaleJob(frame.DeltaTime, Commands.AsParallelWriter()));
    }

    readonly struct BulletAddScaleJob(float dt, EntityCommandBuffer.ParallelWriter ecb)
        : IJobEntity<BulletAddScale, BulletTriggerData, BulletProperties, LocalTransform>
    {
        public void Execute(in EntityContext context, ref BulletAddScale grow, ref BulletTriggerData trigger, ref BulletProperties props,
            ref LocalTransform transform)
        {
            if (grow.Curr >= grow.Max)
            {
                ecb.SetEnabled<BulletAddScale>(context.IndexInQuery, context.Entity, false);
                return;
            }
            var g = dt * grow.Speed;
            grow.Curr += g;
            props.BombRadius += g;
            trigger.ScaleFactor += g;
            transform.Scale = BuffHelper.CalcFactor(props.SourceScale, trigger.ScaleFactor);
        }
    }
}
