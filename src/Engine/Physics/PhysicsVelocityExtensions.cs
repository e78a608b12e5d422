// Impulses on a body's velocity, applied the way the solver would: the linear part scaled by the inverse
// mass, the angular part from the impulse's moment about the centre of mass.
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray.Engine.Physics;

/// <summary>Applies impulses to a body's velocity as the solver would.</summary>
public static class PhysicsVelocityExtensions
{
    /// <summary>
    /// Adds <paramref name="impulse"/> times the inverse mass to the linear velocity, turning nothing; a non-finite
    /// impulse is ignored.
    /// </summary>
    public static void ApplyLinearImpulse(this ref PhysicsVelocity velocity, in PhysicsMass mass, Vector3 impulse)
    {
        if (!IsFinite(impulse)) return;
        velocity.Linear += impulse * mass.InverseMass;
    }

    /// <summary>Applies <paramref name="impulse"/> at the world point <paramref name="point"/> of a body posed by <paramref name="transform"/>.</summary>
    public static void ApplyImpulse(this ref PhysicsVelocity velocity, in PhysicsMass mass, in LocalTransform transform, Vector3 impulse, Vector3 point)
    {
        if (!IsFinite(impulse) || !IsFinite(point)) return;
        velocity.Linear += impulse * mass.InverseMass;
        var rotation = transform.SafeRotation;
        var centre = transform.Position + Vector3.Transform(mass.CenterOfMass, rotation);
        var torque = Vector3.Cross(point - centre, impulse);
        if (torque == Vector3.Zero) return;
        var inverse = Quaternion.Conjugate(rotation);
        var local = Vector3.Transform(torque, inverse) * mass.InverseInertia;
        velocity.Angular += Vector3.Transform(local, rotation);
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
