// The battle's questions to the physics world. Every function is static and takes what it reads as arguments,
// so it can run inside parallel per-entity jobs.
using System.Numerics;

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

    /// <summary>A new shared box collider with identity orientation and no bevel; the caller owns it.</summary>
    public static BoxColliderShape CreateBoxCollider(Vector3 center, Vector3 size, uint belongTo, uint collidesWith) =>
        new(center, Quaternion.Identity, size, 0f, new CollisionFilter(belongTo, collidesWith, 0));
}
