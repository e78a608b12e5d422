/*
 * Gives derived tests an entity world and a physics world: Body creates an entity in the first and
 * notes its collider, and Dispose releases both worlds before the noted colliders. A placed body
 * can be queried only after the test refreshes the physics world.
 */
using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray.Engine.Tests.Physics;

// A world of bodies placed by hand for the query tests; the colliders are released with it.
public abstract class BodiesFixture(string name) : IDisposable
{
    protected readonly World _world = new(name);
    protected readonly PhysicsWorld _physics = new();
    protected readonly List<ColliderRef> _colliders = [];

    public void Dispose()
    {
        _physics.Dispose();
        _world.Dispose();
        foreach (var c in _colliders) c.Dispose();
        GC.SuppressFinalize(this);
    }

    protected Entity Body(ColliderRef collider, Vector3 position, Quaternion? rotation = null)
    {
        _colliders.Add(collider);
        var e = _world.CreateEntity();
        _world.Add(e, LocalTransform.FromPositionRotationScale(position, rotation ?? Quaternion.Identity, 1f));
        _world.Add(e, new PhysicsCollider { Value = collider });
        return e;
    }

    /// <summary>
    /// The collides mask is full, so the query's own mask decides.
    /// </summary>
    protected static CollisionFilter Layer(uint layer) => new(layer, 0xFFFFFFFFu);
}
