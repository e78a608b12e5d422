// A box collider. On an object template it is baked into the template entity so every copy stands in the physics
// world (the Tower mode's screen-edge walls, obstacles, the walls of the local player); on a scene object of its
// own it becomes one static body at the object's pose (the battle ground). The object that baked it owns the collider.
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

    protected override void Bake(World world)
    {
        var collider = PhysicsHelper.CreateBoxCollider(center, size, belongsTo, collidesWith);
        Own(collider);
        var scale = Transform.LossyScale.X;
        var pose = LocalTransform.FromPositionRotationScale(Transform.Position, Transform.Rotation, scale > 0 && float.IsFinite(scale) ? scale : 1f);
        var body = world.CreateEntity();
        world.Add(body, pose);
        world.Add(body, new LocalToWorld { Value = pose.ToMatrix() });
        world.Add(body, new PhysicsCollider { Value = collider });
        Own(body);
    }

    protected override void BakeInto(World world, Entity template) =>
        world.Add(template, new PhysicsCollider { Value = PhysicsHelper.CreateBoxCollider(center, size, belongsTo, collidesWith) });
}
