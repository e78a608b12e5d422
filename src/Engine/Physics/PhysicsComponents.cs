// The components that link an entity to a body. An entity with PhysicsCollider and LocalTransform has a body:
// static without PhysicsVelocity, kinematic with PhysicsVelocity alone, dynamic with PhysicsVelocity and
// PhysicsMass. A root body's LocalTransform is its world pose; a child body is static at its world pose.
using System.Numerics;

namespace Fray.Engine.Physics;

public struct PhysicsCollider
{
    public ColliderRef Value;

    public readonly bool IsValid => Value.IsValid;
}

public struct PhysicsVelocity
{
    public Vector3 Linear;
    /// <summary>World-space angular velocity in radians per second.</summary>
    public Vector3 Angular;
}

/// <summary>Inverse mass and inertia; 0 stands for infinite (the body never moves or turns from contacts and impulses).</summary>
public struct PhysicsMass
{
    public float InverseMass;
    /// <summary>Diagonal of the inverse inertia tensor in body space.</summary>
    public Vector3 InverseInertia;
    /// <summary>Centre of mass in body space.</summary>
    public Vector3 CenterOfMass;

    public static PhysicsMass CreateDynamic(float mass, Vector3 inertia, Vector3 centerOfMass = default) => new()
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
    public float Value;
}

/// <summary>Velocity lost per second (fraction, 0..1 per step at most); bodies without it keep their speed.</summary>
public struct PhysicsDamping
{
    public float Linear;
    public float Angular;
}

/// <summary>Which world the body lives in: 0 is the simulated world; any other value keeps it out of steps and queries.</summary>
public struct PhysicsWorldIndex
{
    public const uint Simulated = 0;
    /// <summary>The index the battle uses to take a body out of the world.</summary>
    public const uint Removed = 100;

    public uint Value;
}
