// Applies each one-shot impulse that skill actions and monster deaths request, at the creature's own position, in
// the initialisation phase so the next physics step carries it. Dead creatures are pushed too (death throws).
// Main thread: impulses are few. Stops while paused.
using Fray.Engine;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray.Creature;

[UpdateInGroup(typeof(CreatureInitSystemGroup)), UpdateAfter(typeof(Player.LocalPlayerHpSetSystem))]
public sealed class CreatureAddForceSystem() : BattleSystem(BattleNeeds.Mission)
{
    EntityQuery<AddForceTag, PhysicsMass, PhysicsVelocity, LocalTransform> _kicked = null!;

    protected override void CreateQueries()
    {
        _kicked = World.Query<AddForceTag, PhysicsMass, PhysicsVelocity, LocalTransform>();
        RequireForUpdate(_kicked);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        _kicked.Run(new Job(Commands));
    }

    readonly struct Job(EntityCommandBuffer ecb) : IJobEntity<AddForceTag, PhysicsMass, PhysicsVelocity, LocalTransform>
    {
        public void Execute(in EntityContext context, ref AddForceTag force, ref PhysicsMass mass, ref PhysicsVelocity velocity,
            ref LocalTransform transform)
        {
            ecb.SetEnabled<AddForceTag>(context.Entity, false);
            velocity.ApplyImpulse(mass, transform, force.Force, transform.Position);
        }
    }
}
