// Drives a drop item's throw: it brakes by 5 per second and falls by gravity, kept above the ground (obstacles
// ignored). The throw ends by speed, not by landing, so it lasts Speed / 5 seconds.
using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray.DropItem;

[UpdateInGroup(typeof(DropItemSystemGroup)), UpdateAfter(typeof(DropItemInitSystem))]
public sealed class DropItemForceSystem() : BattleSystem(BattleNeeds.Battle | BattleNeeds.Physics)
{
    public const float Braking = 5f;
    public const float Gravity = -9.8f;

    EntityQuery<DropItemForceTag, LocalTransform> _thrown = null!;

    protected override void CreateQueries() => _thrown = World.Query<DropItemForceTag, LocalTransform>();

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        var collision = frame.Collision;
        _thrown.RunParallel(new Job(frame.DeltaTime, collision, Commands.AsParallelWriter()));
    }

    readonly struct Job(float dt, CollisionWorld collision, EntityCommandBuffer.ParallelWriter ecb) : IJobEntity<DropItemForceTag, LocalTransform>
    {
        public void Execute(in EntityContext context, ref DropItemForceTag force, ref LocalTransform transform)
        {
            force.Speed -= Braking * dt;
            force.VerticalVelocity += Gravity * dt;
            if (force.Speed <= 0)
            {
                ecb.SetEnabled<DropItemForceTag>(context.IndexInQuery, context.Entity, false);
                return;
            }
            var next = transform.Position + force.Forward * force.Speed * dt + new Vector3(0, force.VerticalVelocity * dt, 0);
            var ground = PhysicsHelper.GetGroundPos2(next, collision);
            transform.Position = next with { Y = MathF.Max(next.Y, ground.Y) };
        }
    }
}
