// What the battle asks of the collision world, as plain results. The physics layer answers these; the battle's
// rules (valid targets, ground points) stay in PhysicsHelper and read only what is here.
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray;

/// <summary>A body found by an overlap, with the point of its surface closest to the query centre.</summary>
public struct DistanceHit
{
    public Entity Entity;
    public Vector3 Position;
}

public struct RaycastHit
{
    public Entity Entity;
    public Vector3 Position;
    public Vector3 SurfaceNormal;
    public float Fraction;
}

/// <summary>The collision world's queries; safe to call from many jobs at once while no step runs.</summary>
public interface ICollisionQueries
{
    /// <summary>The closest hit of the segment from <paramref name="from"/> to <paramref name="to"/>.</summary>
    bool CastRay(Vector3 from, Vector3 to, CollisionFilter filter, out RaycastHit hit);

    /// <summary>Appends every hit of the segment; true when there was one.</summary>
    bool CastRayAll(Vector3 from, Vector3 to, CollisionFilter filter, List<RaycastHit> hits);

    /// <summary>Appends every body that reaches into the sphere, in the world's order.</summary>
    void OverlapSphere(Vector3 centre, float radius, CollisionFilter filter, List<DistanceHit> hits);

    /// <summary>The contact point of a sphere swept along a unit direction.</summary>
    bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, CollisionFilter filter, out Vector3 contactPoint);
}
