// Launches each new physics bullet with its one impulse, lifted slightly off the ground; the physics step moves it
// from then on. With the other movers, after the master check; a bullet requested to explode at once still flies.
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray;

[UpdateInGroup(typeof(BulletSystemGroup)), UpdateAfter(typeof(BulletMoveSystem))]
public sealed class BulletPhysicsInitSystem() : BattleSystem(BattleNeeds.Battle)
{
    /// <summary>The height given to the launch direction before it is normalised.</summary>
    public const float Lift = 0.2f;

    EntityQuery<BulletPhysicsInit, PhysicsVelocity, PhysicsMass> _launches = null!;

    protected override void CreateQueries()
    {
        _launches = World.Query<BulletPhysicsInit, PhysicsVelocity, PhysicsMass>().WithPresent<LocalTransform>();
        RequireForUpdate(_launches);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        _launches.Run(new Launch(Commands));
    }

    /// <summary>The launch impulse: the force along the ground direction lifted to a height of 0.2.</summary>
    public static Vector3 Impulse(in BulletPhysicsInit init) =>
        init.Force * MathHelper.NormalizeSafe(new Vector3(init.Direction.X, Lift, init.Direction.Z));

    readonly struct Launch(EntityCommandBuffer ecb) : IJobEntity<BulletPhysicsInit, PhysicsVelocity, PhysicsMass>
    {
        public void Execute(in EntityContext context, ref BulletPhysicsInit init, ref PhysicsVelocity velocity, ref PhysicsMass mass)
        {
            ecb.Remove<BulletPhysicsInit>(context.Entity);
            // At the body's own position: a push through the centre, no spin.
            velocity.ApplyLinearImpulse(mass, Impulse(init));
        }
    }
}
