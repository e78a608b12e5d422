// All entities with exactly one set of component types, each type in its own contiguous column. Rows are
// dense: removal moves the last row into the hole, so iteration never meets gaps.
using System.Runtime.CompilerServices;

namespace Fray.Engine.Ecs;

internal sealed class Archetype
{
    public readonly int Index;
    public readonly int[] Types;
    public readonly ComponentMask Mask;
    public readonly Column[] Columns;
    /// <summary>Column position by component type id; -1 where the type is absent.</summary>
    readonly short[] _columnOf;
    /// <summary>Column by component type id (null where absent): one step for lookups instead of two.</summary>
    public readonly Column?[] ColumnByType;
    /// <summary>Each column's data array by component type id, kept current as columns grow: a lookup by entity goes
    /// record, this array, data, with nothing in between.</summary>
    public readonly object?[] DataByType;
    public readonly bool IsTemplate;
    public readonly bool HasCleanup;
    public readonly bool HasNonCleanup;
    public Entity[] Entities = [];
    public int Count;
    /// <summary>Where copies of this archetype's entities go (no template tag, no cleanup components); set on first copy.</summary>
    public Archetype? CopyTarget;
    /// <summary>Where a destroyed entity with cleanup components waits (only those); set on first use.</summary>
    public Archetype? CleanupTarget;
    public readonly Dictionary<int, Archetype> AddEdges = [];
    /// <summary>The last add edge taken: entities made alike take the same chain, so this answers most look-ups.</summary>
    public int LastAddType = -1;
    public Archetype? LastAddTarget;
    public readonly Dictionary<int, Archetype> RemoveEdges = [];

    public Archetype(int index, int[] sortedTypes)
    {
        Index = index;
        Types = sortedTypes;
        Columns = new Column[sortedTypes.Length];
        _columnOf = new short[sortedTypes.Length == 0 ? 0 : sortedTypes[^1] + 1];
        Array.Fill(_columnOf, (short)-1);
        ColumnByType = new Column?[_columnOf.Length];
        DataByType = new object?[_columnOf.Length];
        for (var i = 0; i < sortedTypes.Length; i++)
        {
            var info = ComponentRegistry.Get(sortedTypes[i]);
            Mask.Set(info.Id);
            var column = info.CreateColumn();
            column.Info = info;
            Columns[i] = column;
            _columnOf[info.Id] = (short)i;
            ColumnByType[info.Id] = column;
            DataByType[info.Id] = column.DataArray;
            if (info.IsCleanup) HasCleanup = true;
            else HasNonCleanup = true;
        }
        IsTemplate = Mask.Has(ComponentType<TemplateTag>.Id);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ColumnIndex(int typeId) => (uint)typeId < (uint)_columnOf.Length ? _columnOf[typeId] : -1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Column? GetColumn(int typeId) => (uint)typeId < (uint)ColumnByType.Length ? ColumnByType[typeId] : null;

    /// <summary>Adds a row without giving its columns values; the caller fills every column.</summary>
    public int AddRow(Entity entity)
    {
        if (Count == Entities.Length) Grow(Math.Max(16, Count * 2));
        Entities[Count] = entity;
        return Count++;
    }

    /// <summary>Adds consecutive rows for <paramref name="entities"/> without giving their columns values; returns the first.</summary>
    public int AddRows(ReadOnlySpan<Entity> entities)
    {
        EnsureCapacity(Count + entities.Length);
        var first = Count;
        entities.CopyTo(Entities.AsSpan(first));
        Count += entities.Length;
        return first;
    }

    public void EnsureCapacity(int capacity)
    {
        if (capacity > Entities.Length) Grow(Math.Max(Math.Max(16, capacity), Entities.Length * 2));
    }

    void Grow(int capacity)
    {
        Array.Resize(ref Entities, capacity);
        foreach (var column in Columns)
        {
            column.Grow(capacity);
            DataByType[column.Info.Id] = column.DataArray;
        }
    }

    /// <summary>Drops a row whose columns were already moved out or released; returns the entity moved into it, if any.</summary>
    public Entity RemoveRow(int row)
    {
        System.Diagnostics.Debug.Assert((uint)row < (uint)Count, "RemoveRow: the row is outside the archetype's rows");
        var last = --Count;
        if (row == last) return Entity.Null;
        var moved = Entities[last];
        Entities[row] = moved;
        foreach (var column in Columns) column.MoveWithin(last, row);
        return moved;
    }
}
