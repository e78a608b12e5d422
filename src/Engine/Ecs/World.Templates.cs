// The world's copies of templates and other entities.
namespace Fray.Engine.Ecs;

public sealed partial class World
{
    // ---- templates ----

    /// <summary>Copies an entity whole (components, enabled bits, buffers, children); a template's copy loses the template tag.</summary>
    public Entity Instantiate(Entity source) => InstantiateCore(source, Entity.Null);

    Entity InstantiateCore(Entity source, Entity newParent)
    {
        BeginStructuralChange();
        ref var record = ref Record(source);
        var from = record.Archetype!;
        var to = CopyTargetOf(from);
        var entity = AllocateEntity();
        record = ref Records[source.Index];
        var row = to.AddRow(entity);
        foreach (var column in to.Columns)
            from.GetColumn(column.Info.Id)!.CloneTo(record.Row, column, row);
        Records[entity.Index].Archetype = to;
        Records[entity.Index].Row = row;
        CopyHierarchy(source, entity, newParent);
        return entity;
    }

    /// <summary>Makes as many copies as <paramref name="into"/> holds, growing the target storage once.</summary>
    public void Instantiate(Entity source, Span<Entity> into)
    {
        if (into.Length == 0) return;
        BeginStructuralChange();
        if (FlatCopyTarget(source) is { } flat)
        {
            // No hierarchy to copy: every copy is placed in one step.
            for (var i = 0; i < into.Length; i++) into[i] = AllocateEntity();
            PlaceCopies(source, flat, into);
            return;
        }
        ref var record = ref Record(source);
        var to = CopyTargetOf(record.Archetype!);
        to.EnsureCapacity(to.Count + into.Length);
        for (var i = 0; i < into.Length; i++) into[i] = Instantiate(source);
    }
}
