// Ends bullets whose shooter is gone, and bullets whose carrier is gone or (for those that explode with it) dead.
// The first bullet system of the frame, so nothing moves or tests a bullet whose owner left.
using Fray.Engine;
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(BulletSystemGroup)), OrderFirst]
public sealed class BulletCheckMasterSystem() : BattleSystem(BattleNeeds.Mission)
{
    EntityQuery<BulletProperties> _bullets = null!;

    protected override void CreateQueries()
    {
        // Bullets as the factory makes them: both end tags present, the removal one still off.
        _bullets = World.Query<BulletProperties>().WithDisabled<BulletDestroyTag>().WithPresent<BulletBombTag>();
        RequireForUpdate(_bullets);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        _bullets.RunParallel(new CheckMasterCreatureJob(World.GetComponentLookup<LocalToWorld>(true), World.GetComponentLookup<StatusDead>(true),
            Commands.AsParallelWriter()), LightCheckRowsPerBatch);
    }

    readonly struct CheckMasterCreatureJob(ComponentLookup<LocalToWorld> transforms, ComponentLookup<StatusDead> dead,
        EntityCommandBuffer.ParallelWriter ecb) : IJobEntity<BulletProperties>
    {
        public void Execute(in EntityContext context, ref BulletProperties props)
        {
            var bullet = context.Entity;
            var key = context.IndexInQuery;
            if (!transforms.Has(props.MasterCreature))
            {
                ecb.SetEnabled<BulletDestroyTag>(key, bullet, true);
                return;
            }
            if (!props.HasParent) return;
            var parentGone = !transforms.Has(props.TransformParent);
            if (props.BombWhenParentDead)
            {
                if (parentGone || dead.IsEnabled(props.TransformParent)) ecb.SetEnabled<BulletBombTag>(key, bullet, true);
            }
            // A dead carrier that still exists keeps its bullets until it is removed.
            else if (parentGone) ecb.SetEnabled<BulletDestroyTag>(key, bullet, true);
        }
    }
}
