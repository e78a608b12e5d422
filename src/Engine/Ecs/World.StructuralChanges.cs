// The world's untyped structural changes, shared by command playback and the typed API.
using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Fray.Engine.Ecs;

public sealed partial class World
{
    // ---- untyped structural changes (command playback and the typed API share them) ----

    /// <summary>Adds a component type if missing; returns its column and the entity's row. Sets the enabled bit either way.</summary>
    internal (Column Column, int Row) AddType(Entity entity, int typeId, bool enabled)
    {
        BeginStructuralChange();
        ref var record = ref Record(entity);
        var column = record.Archetype!.GetColumn(typeId);
        if (column is null)
        {
            MoveEntity(entity, WithType(record.Archetype, typeId));
            column = record.Archetype!.GetColumn(typeId)!;
        }
        column.SetEnabled(record.Row, enabled);
        return (column, record.Row);
    }

    /// <summary>Moves an existing entity straight to <paramref name="to"/>, which must hold every type it has now.</summary>
    internal (Archetype Archetype, int Row) MoveToSuperset(Entity entity, Archetype to)
    {
        BeginStructuralChange();
        ref var record = ref Record(entity);
        if (record.Archetype != to) MoveEntity(entity, to);
        record = ref Records[entity.Index];
        return (record.Archetype!, record.Row);
    }

    internal Archetype ArchetypeOf(Entity entity) => Record(entity).Archetype!;

    internal bool RemoveType(Entity entity, int typeId)
    {
        BeginStructuralChange();
        if (!Exists(entity)) return false;
        ref var record = ref Records[entity.Index];
        if (record.Archetype!.ColumnIndex(typeId) < 0) return false;
        if (typeId == ComponentType<Parent>.Id) DetachFromParent(entity);
        MoveEntity(entity, WithoutType(record.Archetype, typeId));
        record = ref Records[entity.Index];
        if (!record.Archetype!.HasCleanup && IsDying(entity.Index)) FreeEntity(entity);
        return true;
    }

    internal Column? FindColumn(Entity entity, int typeId, out int row)
    {
        ref var record = ref Record(entity);
        row = record.Row;
        return record.Archetype!.GetColumn(typeId);
    }

    /// <summary>The entity's archetype and row, or null when it does not exist; no checks beyond that (the lookups' fast path).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal Archetype? Locate(Entity entity, out int row)
    {
        // No version > 0 test: a live record's version is never 0, so Entity.Null and never-made handles fail the match.
        var records = Records;
        if ((uint)entity.Index < (uint)records.Length)
        {
            ref var record = ref records[entity.Index];
            row = record.Row;
            if (record.Version == entity.Version) return record.Archetype;
        }
        row = 0;
        return null;
    }

    /// <summary>The column holding the entity's component, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal Column? LocateColumn(Entity entity, int typeId, out int row)
    {
        if (Locate(entity, out row) is not { } archetype) return null;
        var columns = archetype.ColumnByType;
        return (uint)typeId < (uint)columns.Length ? columns[typeId] : null;
    }

    /// <summary>The data array holding the entity's <typeparamref name="T"/>, or null. Only for plain types (T[] columns),
    /// with <paramref name="typeId"/> the id of <typeparamref name="T"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal T[]? LocateData<T>(Entity entity, int typeId, out int row)
    {
        Debug.Assert(ComponentType<T>.IsPlain && typeId == ComponentType<T>.Id);
        if (Locate(entity, out row) is not { } archetype) return null;
        var data = archetype.DataByType;
        return (uint)typeId < (uint)data.Length ? Unsafe.As<T[]?>(data[typeId]) : null;
    }

    /// <summary>The list array of the entity's buffer <typeparamref name="T"/>, or null, through the same data array
    /// by type as <see cref="LocateData{T}"/>: one step shorter than going through the column.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal BufferList<T>[]? LocateBuffers<T>(Entity entity, int typeId, out int row) where T : unmanaged
    {
        if (Locate(entity, out row) is not { } archetype) return null;
        var data = archetype.DataByType;
        return (uint)typeId < (uint)data.Length ? Unsafe.As<BufferList<T>[]?>(data[typeId]) : null;
    }

    internal bool HasType(Entity entity, int typeId) => LocateColumn(entity, typeId, out _) is not null;
}
