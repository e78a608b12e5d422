// The world's side of command playback: reserved entities and the copies playback places.
using System.Runtime.CompilerServices;

namespace Fray.Engine.Ecs;

public sealed partial class World
{
    // ---- copies placed by command playback ----

    /// <summary>Where a copy of the source goes, when the copy needs no hierarchy work (no parent, no children); else null.</summary>
    internal Archetype? FlatCopyTarget(Entity source) => FlatCopyTargetOf(Record(source).Archetype!);

    internal Archetype? FlatCopyTargetOf(Archetype archetype)
    {
        if (archetype.ColumnIndex(ComponentType<Parent>.Id) >= 0 || archetype.ColumnIndex(ComponentType<Child>.Id) >= 0) return null;
        return CopyTargetOf(archetype);
    }

    /// <summary>An entity handle with no archetype yet: it does not exist until <see cref="PlaceCopies"/> or
    /// <see cref="PlaceNewReserved"/> puts it in one. For command playback, which has made sure that no job runs.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal Entity ReserveEntityForPlayback()
    {
        StructuralVersion++;
        return AllocateEntity();
    }

    /// <summary>Gives back a reserved entity that was never placed.</summary>
    internal void ReleaseReserved(Entity entity)
    {
        ref var record = ref Records[entity.Index];
        if (record.Version != entity.Version || record.Archetype is not null) return;
        record.Version = record.Version == int.MaxValue ? 1 : record.Version + 1;
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = entity.Index;
        EntityCount--;
    }

    /// <summary>Places reserved entities straight into <paramref name="to"/> (a superset of the source's copy target), in
    /// consecutive rows, as copies of a flat source: what Instantiate and then adding the extra types would give each,
    /// in one step for all. Returns the first row.</summary>
    internal int PlaceCopies(Entity source, Archetype to, ReadOnlySpan<Entity> entities)
    {
        BeginStructuralChange();
        ref var sourceRecord = ref Record(source);
        var from = sourceRecord.Archetype!;
        var kept = CopyTargetOf(from);
        var sourceRow = sourceRecord.Row;
        var first = to.AddRows(entities);
        foreach (var column in to.Columns)
        {
            var id = column.Info.Id;
            if (to == kept || kept.ColumnIndex(id) >= 0) from.GetColumn(id)!.CloneToRange(sourceRow, column, first, entities.Length);
            else column.InitRange(first, entities.Length);
        }
        var records = Records;
        for (var i = 0; i < entities.Length; i++)
        {
            ref var record = ref records[entities[i].Index];
            record.Archetype = to;
            record.Row = first + i;
        }
        return first;
    }

    internal (Archetype Archetype, int Row) PlaceCopy(Entity entity, Entity source, Archetype to) =>
        (to, PlaceCopies(source, to, new ReadOnlySpan<Entity>(in entity)));

    /// <summary>Places a reserved entity with no source straight into <paramref name="to"/>, every column at its starting value.</summary>
    internal (Archetype Archetype, int Row) PlaceNewReserved(Entity entity, Archetype to)
    {
        BeginStructuralChange();
        return (to, PlaceReserved(entity, to));
    }

    // Cleanup components belong to the entity they clean up after (its view, its slot); a copy starts without them.
    Archetype CopyTargetOf(Archetype from) => from.CopyTarget ?? FindCopyTarget(from);

    Archetype FindCopyTarget(Archetype from)
    {
        var kept = Array.FindAll(from.Types, static t => t != ComponentType<TemplateTag>.Id && !ComponentRegistry.Get(t).IsCleanup);
        return from.CopyTarget = kept.Length == from.Types.Length ? from : GetArchetype(kept);
    }
}
