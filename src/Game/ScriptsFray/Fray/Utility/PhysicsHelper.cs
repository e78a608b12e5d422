// The battle's questions to the physics world. Every function is static and takes what it reads as arguments,
// so it can run inside parallel per-entity jobs.
using System.Numerics;
using Fray.Engine.Physics;

namespace Fray;

public static partial class PhysicsHelper
{
    public const float BULLET_RADIUS = 0.3f;

    /// <summary>The collides-with mask of a team's queries: the other team, or every creature under any rule above Enemy.</summary>
    public static uint GetLayer(ETeamId teamId, EHitRule hitRule)
    {
        if ((int)hitRule > 0) return PhysicsLayers.Creature;
        return teamId switch
        {
            ETeamId.Monster => PhysicsLayers.Character,
            ETeamId.Player => PhysicsLayers.Monster,
            _ => PhysicsLayers.Creature,
        };
    }

    /// <summary>A new shared box collider with identity orientation and no bevel; the caller owns (and disposes) it.</summary>
    public static ColliderRef CreateBoxCollider(Vector3 center, Vector3 size, uint belongTo, uint collidesWith) =>
        Collider.CreateBox(center, Quaternion.Identity, size, new CollisionFilter(belongTo, collidesWith, 0));

    /// <summary>Unit mass at the origin that contacts can never turn: for bodies that must not rotate.</summary>
    public static PhysicsMass GetMassProperties() => PhysicsMass.CreateNonRotating(1f);
}
