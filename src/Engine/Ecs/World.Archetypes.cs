// The world's archetypes: finding or making them by type set, and moving an entity between them.
namespace Fray.Engine.Ecs;

public sealed partial class World
{
    // ---- archetypes ----

    internal Archetype GetArchetype(int[] sortedTypes)
    {
        // Callers must pass the ids in ascending order and leave the array alone afterwards, since
        // it becomes both the archetype's type list and its key here.
        if (_byTypes.TryGetValue(sortedTypes, out var found)) return found;
        var archetype = new Archetype(Archetypes.Count, sortedTypes);
        foreach (var column in archetype.Columns)
        {
            if (column.Info.Kind != ComponentKind.Buffer) continue;
            var id = column.Info.Id;
            // Grows to at least id + 1, or to double if that is more: from length 8, id 8 gives 16
            // and id 20 gives 21.
            if (id >= _bufferPoolOwners.Length) Array.Resize(ref _bufferPoolOwners, Math.Max(id + 1, _bufferPoolOwners.Length * 2));
            if (_bufferPoolOwners[id] is { } owner) column.SharePoolOf(owner);
            else _bufferPoolOwners[id] = column;
        }
        Archetypes.Add(archetype);
        _byTypes.Add(sortedTypes, archetype);
        return archetype;
    }

    internal Archetype WithType(Archetype from, int typeId)
    {
        // The last type added is checked before the edge dictionary, so a run of entities gaining
        // the same type skips the lookup.
        if (from.LastAddType == typeId) return from.LastAddTarget!;
        if (!from.AddEdges.TryGetValue(typeId, out var to)) to = from.AddEdges[typeId] = GetArchetype(TypesWith(from.Types, typeId));
        from.LastAddType = typeId;
        from.LastAddTarget = to;
        return to;
    }

    static int[] TypesWith(int[] sortedTypes, int typeId)
    {
        var types = new int[sortedTypes.Length + 1];
        var at = 0;
        var placed = false;
        foreach (var t in sortedTypes)
        {
            // Inserts before the first larger id, keeping the order GetArchetype needs: 7 into {2,
            // 5, 9} gives {2, 5, 7, 9}. An id already present would be doubled.
            if (!placed && typeId < t) { types[at++] = typeId; placed = true; }
            types[at++] = t;
        }
        // Still unplaced means no id was larger, or the set was empty, so it takes the last slot.
        if (!placed) types[at] = typeId;
        return types;
    }

    Archetype WithoutType(Archetype from, int typeId)
    {
        if (from.RemoveEdges.TryGetValue(typeId, out var to)) return to;
        to = GetArchetype(TypesWithout(from.Types, typeId));
        from.RemoveEdges[typeId] = to;
        return to;
    }

    // Not a lambda: a closure over typeId would be allocated on every call, cache hit or not.
    static int[] TypesWithout(int[] types, int typeId)
    {
        // The id must be in the set: without it, the copy below would overrun this shorter array.
        var result = new int[types.Length - 1];
        var at = 0;
        foreach (var t in types)
            if (t != typeId) result[at++] = t;
        return result;
    }

    void MoveEntity(Entity entity, Archetype to)
    {
        ref var record = ref Records[entity.Index];
        var from = record.Archetype!;
        var row = record.Row;
        // The new row comes first, because columns are moved across while the old row still
        // exists.
        var newRow = to.AddRow(entity);
        foreach (var column in to.Columns)
        {
            var source = from.GetColumn(column.Info.Id);
            if (source is not null) source.MoveTo(row, column, newRow);
            else column.InitRange(newRow, 1);
        }
        foreach (var column in from.Columns)
            if (to.ColumnIndex(column.Info.Id) < 0) column.ReleaseRow(row);
        var moved = from.RemoveRow(row);
        // The entity reported by RemoveRow now occupies the vacated row, so its record must
        // follow.
        if (!moved.IsNull) Records[moved.Index].Row = row;
        record.Archetype = to;
        record.Row = newRow;
    }
}
