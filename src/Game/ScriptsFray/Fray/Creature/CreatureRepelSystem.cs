// Drives a running knock-back through the creature's physics velocity: the first step fixes the end point, each
// push frame heads for it at the push's speed scale, and after its time the creature is held for StopTime. The
// push ends by time, not by arrival; the physics step of the next frame integrates the velocity. Death ends it.
// A creature without a body (the crowd moves such agents by their transform) still runs its push out, so it is not
// left knocked back for good; there is just no velocity to write.
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray.Creature;

[UpdateInGroup(typeof(CreatureSystemGroup)), UpdateAfter(typeof(CreatureRepelStartSystem))]
public sealed class CreatureRepelSystem() : BattleSystem(BattleNeeds.Mission)
{
    EntityQuery<StatusRepel, LocalTransform> _pushed = null!;

    protected override void CreateQueries()
    {
        _pushed = World.Query<StatusRepel, LocalTransform>().WithPresent<CreatureProperties>();
        RequireForUpdate(_pushed);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        _pushed.RunParallel(new Job(frame.DeltaTime, World.GetComponentLookup<StatusDead>(true), World.GetComponentLookup<PhysicsVelocity>(),
            Commands.AsParallelWriter()), LightCheckRowsPerBatch);
    }

    readonly struct Job(float dt, ComponentLookup<StatusDead> dead, ComponentLookup<PhysicsVelocity> velocities,
        EntityCommandBuffer.ParallelWriter ecb) : IJobEntity<StatusRepel, LocalTransform>
    {
        public void Execute(in EntityContext context, ref StatusRepel repel, ref LocalTransform transform)
        {
            var entity = context.Entity;
            if (dead.IsEnabled(entity))
            {
                ecb.SetEnabled<StatusRepel>(context.IndexInQuery, entity, false);
                return;
            }
            if (!(repel.Timer > 0))
            {
                // Along the ground: a hit from above or below gives its direction a vertical part, and monster bodies
                // neither collide with the floor nor feel gravity, so a push down into it would sink them for good.
                repel.TargetPos = transform.Position + new Vector3(repel.Forward.X, 0f, repel.Forward.Z) * repel.Distance;
                repel.Timer += dt;
                return;
            }
            if (!repel.IsEnd && repel.Timer >= repel.ContTime)
            {
                // The velocity keeps its last value; damping and contacts take it from here.
                repel.IsEnd = true;
                return;
            }
            if (repel.IsEnd)
            {
                if (repel.EndTimer >= repel.StopTime) ecb.SetEnabled<StatusRepel>(context.IndexInQuery, entity, false);
                else repel.EndTimer += dt;
                return;
            }
            // Each frame covers the share (Distance / ContTime) x dt of the remaining way; as a velocity over one step
            // of dt that is the remaining way times Distance / ContTime, written without dt so a zero frame stays finite.
            if (velocities.Has(entity))
            {
                // The creature's own row: no other job writes it.
                ref var velocity = ref velocities.GetRef(entity);
                // The vertical speed stays the crowd's, which lets a raised creature fall to the ground below it.
                var way = (repel.TargetPos - transform.Position) * (repel.Distance / repel.ContTime);
                velocity.Linear = new Vector3(way.X, velocity.Linear.Y, way.Z);
                velocity.Angular = default;
            }
            repel.Timer += dt;
        }
    }
}
