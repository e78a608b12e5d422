// A typed handle to an entity: the slot index plus the version the slot had when the entity was made,
// so a handle kept past its entity's destruction is recognised as stale instead of reaching a newcomer.
namespace Fray.Engine.Ecs;

/// <summary>
/// A handle to an entity: its slot index and the version the slot had when the entity was made, so a stale handle is
/// told apart from a newcomer.
/// </summary>
public readonly record struct Entity(int Index, int Version)
{
    /// <summary>The handle that names no entity. Live entities always have a version of 1 or more.</summary>
    public static readonly Entity Null = default;

    /// <summary>Whether this is <see cref="Null"/>.</summary>
    public bool IsNull => Index == 0 && Version == 0;

    /// <summary>A placeholder made by a command buffer; it becomes a real entity when the buffer is played back.</summary>
    public bool IsDeferred => Index < 0;

    /// <inheritdoc/>
    public override string ToString() => IsDeferred ? $"Entity(deferred {-Index})" : $"Entity({Index}:{Version})";
}
