// What the queries answer. Points and normals are in world space.
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray.Engine.Physics;

/// <summary>A ray cast's hit.</summary>
public struct RaycastHit : ICastHit
{
    /// <summary>The entity whose body was hit.</summary>
    public Entity Entity;
    /// <summary>The hit point on the surface.</summary>
    public Vector3 Position;
    /// <summary>The surface's outward normal at the hit point.</summary>
    public Vector3 SurfaceNormal;
    /// <summary>Part of the ray travelled before the hit, 0..1.</summary>
    public float Fraction;

    readonly Entity ICastHit.Entity => Entity;
    readonly float ICastHit.Fraction => Fraction;
}

/// <summary>A sphere cast's hit.</summary>
public struct ColliderCastHit : ICastHit
{
    /// <summary>The entity whose body was hit.</summary>
    public Entity Entity;
    /// <summary>The contact point on the hit surface.</summary>
    public Vector3 Position;
    /// <summary>Points from the hit surface toward the cast sphere.</summary>
    public Vector3 SurfaceNormal;
    /// <summary>Part of the cast travelled before the contact, 0..1 (0 when it starts touching).</summary>
    public float Fraction;

    readonly Entity ICastHit.Entity => Entity;
    readonly float ICastHit.Fraction => Fraction;
}

/// <summary>An overlap query's hit: the nearest surface point of one body within reach of the query centre.</summary>
public struct DistanceHit
{
    /// <summary>The entity whose body was hit.</summary>
    public Entity Entity;
    /// <summary>The point of the hit body's surface closest to the query centre.</summary>
    public Vector3 Position;
    /// <summary>Points from the surface toward the query centre (away from the body when the centre is inside).</summary>
    public Vector3 SurfaceNormal;
    /// <summary>Distance from the query centre to the surface; negative when the centre is inside the body.</summary>
    public float Distance;
}

// Lets one sort order ray and sphere-cast hits alike.
internal interface ICastHit
{
    Entity Entity { get; }
    float Fraction { get; }
}
