// A box collider on an object template, baked into the template entity so every copy stands in the physics
// world (the Tower mode's screen-edge walls, obstacles). The object that baked the template owns the collider.
using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray;

public sealed class BoxColliderAuthoring : EntityAuthoring
{
    public Vector3 center;
    public Vector3 size = Vector3.One;
    public uint belongsTo = PhysicsLayers.Obstacle;
    public uint collidesWith = 0xFFFFFFFFu;

    // Only meaningful on a template: a scene object of its own has no entity to carry the body.
    protected override void Bake(World world) { }

    protected override void BakeInto(World world, Entity template) =>
        world.Add(template, new PhysicsCollider { Value = PhysicsHelper.CreateBoxCollider(center, size, belongsTo, collidesWith) });
}
