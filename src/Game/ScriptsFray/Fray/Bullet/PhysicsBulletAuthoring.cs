// The body of a bullet that flies by physics (thrown grenades and the like): a dynamic sphere baked into the
// PhysicsBullet template, so every copy is launched by its one impulse and then falls, bounces off the ground and
// obstacles and rolls to a stop. It meets only the unmovable layers; hits on creatures are the bullet code's queries.
using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray;

public sealed class PhysicsBulletAuthoring : EntityAuthoring
{
    public float radius = PhysicsHelper.BULLET_RADIUS;
    public float mass = 1f;
    public float linearDamping = 0.1f;
    public float angularDamping = 0.5f;

    // Only meaningful on a template: a scene object of its own has no bullet to carry the body.
    protected override void Bake(World world) { }

    protected override void BakeInto(World world, Entity template)
    {
        var filter = new CollisionFilter(PhysicsLayers.Bullet, PhysicsLayers.DontMove, 0);
        world.Add(template, new PhysicsCollider { Value = Collider.CreateSphere(Vector3.Zero, radius, filter) });
        world.Add(template, new PhysicsVelocity());
        world.Add(template, PhysicsMass.CreateSphere(mass, radius));
        world.Add(template, new PhysicsDamping { Linear = linearDamping, Angular = angularDamping });
    }
}
