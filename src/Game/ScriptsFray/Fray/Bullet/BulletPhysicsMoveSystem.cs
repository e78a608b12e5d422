// Times the flight of physics bullets and keeps their running direction along the body's velocity; the physics
// step does the moving. A physics bullet neither travels a set distance, orbits nor homes.
using Fray.Engine;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray;

[UpdateInGroup(typeof(BulletSystemGroup)), UpdateAfter(typeof(BulletPhysicsInitSystem))]
public sealed class BulletPhysicsMoveSystem() : BattleSystem(BattleNeeds.Battle)
{
    EntityQuery<BulletProperties, PhysicsVelocity> _bullets = null!;

    protected override void CreateQueries()
    {
        _bullets = World.Query<BulletProperties, PhysicsVelocity>().WithPresent<LocalTransform>().Without<BulletBombTag>().Without<BulletDestroyTag>();
        RequireForUpdate(_bullets);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        _bullets.RunParallel(new BulletMoveJob(frame.DeltaTime, frame.Cache.Cache, Commands.AsParallelWriter()));
    }

    readonly struct BulletMoveJob(float dt, CacheProperties cache, EntityCommandBuffer.ParallelWriter ecb) : IJobEntity<BulletProperties, PhysicsVelocity>
    {
        public void Execute(in EntityContext context, ref BulletProperties props, ref PhysicsVelocity velocity)
        {
            if (!CacheHelper.GetBulletConfig(props.BulletId, cache, out var row) || row.MoveMode != EBulletMoveMode.Physics) return;
            if (props.ContTime > 0 && props.RunningTime >= props.ContTime)
            {
                ecb.SetEnabled<BulletBombTag>(context.IndexInQuery, context.Entity, true);
                return;
            }
            props.RunningTime += dt;
            props.RunningDirection = MathHelper.NormalizeSafe(velocity.Linear);
        }
    }
}
