// Which bodies and queries meet: a pair meets only when each side's belongs-to mask shares a bit with the
// other side's collides-with mask. The group index is carried for callers; this layer gives it no rule.
namespace Fray.Engine.Physics;

/// <summary>
/// Which bodies and queries meet: each side's <see cref="BelongsTo"/> must share a bit with the other's
/// <see cref="CollidesWith"/>.
/// </summary>
public struct CollisionFilter
{
    /// <summary>The layers this side is on, one bit per layer.</summary>
    public uint BelongsTo;
    /// <summary>The layers this side meets, one bit per layer.</summary>
    public uint CollidesWith;
    internal int GroupIndex;

    /// <summary>
    /// A filter on the layers <paramref name="belongsTo"/> that meets <paramref name="collidesWith"/>;
    /// <paramref name="groupIndex"/> is carried, not used.
    /// </summary>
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

    internal static bool IsCollisionEnabled(in CollisionFilter a, in CollisionFilter b) =>
        (a.BelongsTo & b.CollidesWith) != 0 && (a.CollidesWith & b.BelongsTo) != 0;
}
