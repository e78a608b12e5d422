// Which bodies and queries meet: a pair meets only when each side's belongs-to mask shares a bit with the
// other side's collides-with mask. The group index is carried for callers; this layer gives it no rule.
namespace Fray.Engine.Physics;

public struct CollisionFilter
{
    public uint BelongsTo;
    public uint CollidesWith;
    public int GroupIndex;

    public CollisionFilter(uint belongsTo, uint collidesWith, int groupIndex = 0)
    {
        BelongsTo = belongsTo;
        CollidesWith = collidesWith;
        GroupIndex = groupIndex;
    }

    /// <summary>Belongs to and collides with everything.</summary>
    public static CollisionFilter Default => new(0xFFFFFFFFu, 0xFFFFFFFFu);

    /// <summary>Meets nothing.</summary>
    public static CollisionFilter Zero => default;

    public static bool IsCollisionEnabled(in CollisionFilter a, in CollisionFilter b) =>
        (a.BelongsTo & b.CollidesWith) != 0 && (a.CollidesWith & b.BelongsTo) != 0;
}
