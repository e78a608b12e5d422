// An upright capsule baked into a creature template, so every copy has a body on its team's layer for the target,
// hit and ground queries. Only meaningful on a template; the template owns the collider.
using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray;

public sealed class CapsuleColliderAuthoring : EntityAuthoring
{
    public Vector3 pointA = new(0, 0.5f, 0);
    public Vector3 pointB = new(0, 1.5f, 0);
    public float radius = 0.5f;
    public uint belongsTo = PhysicsLayers.Character;
    public uint collidesWith = 0xFFFFFFFFu;

    protected override void Bake(World world) { }

    protected override void BakeInto(World world, Entity template) =>
        world.Add(template, new PhysicsCollider { Value = Collider.CreateCapsule(pointA, pointB, radius, new CollisionFilter(belongsTo, collidesWith, 0)) });
}
