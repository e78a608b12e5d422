using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray.Engine.Tests.Physics;

// Bodies on child entities: found at the pose their parents give them, moved with them, never written back.
public sealed class ChildBodyTests : IDisposable
{
    const uint Obstacle = 32;
    static readonly CollisionFilter Everything = new(~0u, ~0u);

    readonly World _world = new("physics children");
    readonly PhysicsSystem _system;
    readonly ColliderRef _box = Collider.CreateBox(Vector3.Zero, Quaternion.Identity, Vector3.One, new CollisionFilter(Obstacle, ~0u));

    public ChildBodyTests() => _system = _world.CreateSystem<PhysicsSystem>();

    public void Dispose()
    {
        _world.Dispose();
        _box.Dispose();
    }

    bool HitsDownAt(float x, float z, out RaycastHit hit) =>
        _system.CollisionWorld.CastRay(new Vector3(x, 20f, z), new Vector3(x, -20f, z), Everything, out hit);

    [Fact]
    public void AChildBodyStandsAtItsWorldPoseAndFollowsItsParents()
    {
        var grand = _world.CreateEntity();
        _world.Add(grand, LocalTransform.FromPosition(new Vector3(100f, 0f, 0f)));
        var parent = _world.CreateEntity();
        // A quarter turn about y and scale 2: the child's local (3, 0, 0) lands at (0, 0, -6) from the parent.
        _world.Add(parent, LocalTransform.FromPositionRotationScale(new Vector3(10f, 0f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), 2f));
        _world.SetParent(parent, grand);
        var child = _world.CreateEntity();
        _world.Add(child, LocalTransform.FromPosition(new Vector3(3f, 0.5f, 0f)));
        _world.Add(child, new PhysicsCollider { Value = _box });
        // A velocity does not make a child move by itself.
        _world.Add(child, new PhysicsVelocity { Linear = new Vector3(5f, 0f, 0f) });
        _world.SetParent(child, parent);

        _world.Update(0.02f);
        Assert.True(HitsDownAt(110f, -6f, out var hit));
        Assert.Equal(child, hit.Entity);
        Assert.Equal(2f, hit.Position.Y, 3);   // top of a unit box scaled 2, centred 1 up
        Assert.False(HitsDownAt(3f, 0f, out _));   // not at its local pose
        Assert.Equal(new Vector3(3f, 0.5f, 0f), _world.Get<LocalTransform>(child).Position);

        _world.GetRef<LocalTransform>(grand).Position = new Vector3(200f, 0f, 0f);
        _world.Update(0.02f);
        Assert.True(HitsDownAt(210f, -6f, out hit));
        Assert.Equal(child, hit.Entity);
        Assert.False(HitsDownAt(110f, -6f, out _));
        Assert.Equal(1, _system.PhysicsWorld.BodyCount);
    }
}
