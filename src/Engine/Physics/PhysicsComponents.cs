// The components that link an entity to a body. An entity with PhysicsCollider and LocalTransform has a body:
// static without PhysicsVelocity, kinematic with PhysicsVelocity alone, dynamic with PhysicsVelocity and
// PhysicsMass. A root body's LocalTransform is its world pose; a child body is static at its world pose.
using System.Numerics;

namespace Fray.Engine.Physics;

/// <summary>
/// Gives an entity with a local transform a body of this shape; static unless it also has a
/// <see cref="PhysicsVelocity"/>.
/// </summary>
public struct PhysicsCollider
{
    /// <summary>The shape; a default or disposed handle gives no body.</summary>
    public ColliderRef Value;

    /// <summary>Whether <see cref="Value"/> names a live collider.</summary>
    public readonly bool IsValid => Value.IsValid;
}

/// <summary>
/// A body's velocity; with it alone the body is kinematic, with a <see cref="PhysicsMass"/> as well it is dynamic.
/// </summary>
public struct PhysicsVelocity
{
    /// <summary>World-space linear velocity in units per second.</summary>
    public Vector3 Linear;
    /// <summary>World-space angular velocity in radians per second.</summary>
    public Vector3 Angular;
}

/// <summary>Inverse mass and inertia; 0 stands for infinite (the body never moves or turns from contacts and impulses).</summary>
public struct PhysicsMass
{
    /// <summary>1 / mass; 0 for infinite mass.</summary>
    public float InverseMass;
    /// <summary>Diagonal of the inverse inertia tensor in body space.</summary>
    public Vector3 InverseInertia;
    /// <summary>Centre of mass in body space.</summary>
    public Vector3 CenterOfMass;

    internal static PhysicsMass CreateDynamic(float mass, Vector3 inertia, Vector3 centerOfMass = default) => new()
    {
        InverseMass = mass > 0f && float.IsFinite(mass) ? 1f / mass : 0f,
        InverseInertia = new Vector3(Inverse(inertia.X), Inverse(inertia.Y), Inverse(inertia.Z)),
        CenterOfMass = centerOfMass,
    };

    /// <summary>A dynamic body of the given mass that contacts can never turn.</summary>
    public static PhysicsMass CreateNonRotating(float mass) => CreateDynamic(mass, new Vector3(float.PositiveInfinity));

    /// <summary>A solid sphere's mass properties (uniform density).</summary>
    public static PhysicsMass CreateSphere(float mass, float radius)
    {
        var i = 0.4f * mass * radius * radius;
        return CreateDynamic(mass, new Vector3(i));
    }

    static float Inverse(float v) => v > 0f && float.IsFinite(v) ? 1f / v : 0f;
}

/// <summary>Scales the world's gravity for one dynamic body; a dynamic body without it gets factor 1.</summary>
public struct PhysicsGravityFactor
{
    /// <summary>The factor; 0 floats, 1 is normal gravity.</summary>
    public float Value;
}

/// <summary>Velocity lost per second (fraction, 0..1 per step at most); bodies without it keep their speed.</summary>
public struct PhysicsDamping
{
    /// <summary>Share of linear velocity lost per second.</summary>
    public float Linear;
    /// <summary>Share of angular velocity lost per second.</summary>
    public float Angular;
}

/// <summary>Which world the body lives in: 0 is the simulated world; any other value keeps it out of steps and queries.</summary>
public struct PhysicsWorldIndex
{
    /// <summary>The index of bodies in the simulated world.</summary>
    public const uint Simulated = 0;
    /// <summary>The index the battle uses to take a body out of the world.</summary>
    public const uint Removed = 100;

    /// <summary>
    /// The world the body is in: <see cref="Simulated"/>, or another value (such as <see cref="Removed"/>) for none.
    /// </summary>
    public uint Value;
}
