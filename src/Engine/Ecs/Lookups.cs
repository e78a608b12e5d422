// Random access to one component or buffer type by entity, safe to copy into parallel jobs: reading and
// writing values and switching enabled bits are not structural changes. A read-only lookup refuses writes.
using System.Runtime.CompilerServices;

namespace Fray.Engine.Ecs;

/// <summary>
/// Random access to component <typeparamref name="T"/> by entity, safe to copy into parallel jobs; a read-only lookup
/// refuses writes.
/// </summary>
public readonly struct ComponentLookup<T> where T : unmanaged
{
    readonly World _world;
    readonly int _typeId;
    readonly bool _readOnly;

    internal ComponentLookup(World world, bool readOnly)
    {
        _world = world;
        _typeId = ComponentType<T>.Id;
        _readOnly = readOnly;
        if (ComponentType<T>.Info.Kind is not (ComponentKind.Data or ComponentKind.Tag))
            throw new InvalidOperationException($"{typeof(T).Name} is not a plain component");
    }

    internal bool IsReadOnly => _readOnly;

    // Values go record, data array, value; only the enabled bits need the column itself.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    T[]? Find(Entity entity, out int row) => _world.LocateData<T>(entity, _typeId, out row);

    /// <summary>Whether the entity exists and has <typeparamref name="T"/>, switched on or not.</summary>
    public bool Has(Entity entity) => _world.LocateColumn(entity, _typeId, out _) is not null;

    /// <summary>Present and switched on (always on for types that cannot be switched).</summary>
    public bool IsEnabled(Entity entity) => _world.LocateColumn(entity, _typeId, out var row) is { } column && column.IsEnabled(row);

    /// <summary>True when present, whether switched on or not.</summary>
    public bool TryGet(Entity entity, out T value)
    {
        if (Find(entity, out var row) is { } data)
        {
            value = data[row];
            return true;
        }
        value = default;
        return false;
    }

    /// <summary>
    /// The value by read-only reference, so a large record is read in place rather than copied; found is false when
    /// the entity or component is missing, and the reference is then to a zeroed value. Switched-off values are readable.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref readonly T TryGetRef(Entity entity, out bool found)
    {
        if (Find(entity, out var row) is { } data)
        {
            found = true;
            return ref data[row];
        }
        found = false;
        return ref Missing;
    }

    // What a miss refers to: a zeroed value nobody writes.
    static readonly T Missing;

    /// <summary>The value; throws for a missing entity or component. Switched-off values are readable.</summary>
    public T this[Entity entity]
    {
        get => Find(entity, out var row) is { } data ? data[row] : Throw(_world, entity);
        set => GetRef(entity) = value;
    }

    /// <summary>
    /// The entity's value by reference, to change in place; throws for a read-only lookup or a missing entity or
    /// component.
    /// </summary>
    public ref T GetRef(Entity entity)
    {
        if (_readOnly) ThrowReadOnly();
        if (Find(entity, out var row) is not { } data) { Throw(_world, entity); return ref Unsafe.NullRef<T>(); }
        return ref data[row];
    }

    /// <summary>
    /// Switches the entity's <typeparamref name="T"/> on or off; throws for a read-only lookup or a missing entity or
    /// component.
    /// </summary>
    public void SetEnabled(Entity entity, bool enabled)
    {
        if (_readOnly) ThrowReadOnly();
        if (_world.LocateColumn(entity, _typeId, out var row) is not { } column) { Throw(_world, entity); return; }
        column.SetEnabled(row, enabled);
    }

    /// <summary>
    /// Writes the entity's <typeparamref name="T"/> and switches it on, finding it once; false, with nothing written,
    /// when the entity or component is missing. Throws for a read-only lookup.
    /// </summary>
    public bool TrySetOn(Entity entity, in T value)
    {
        if (_readOnly) ThrowReadOnly();
        if (_world.LocateColumn(entity, _typeId, out var row) is not { } column) return false;
        // Plain and tag types, the only ones a lookup is made for, keep their values in a typed column.
        Unsafe.As<Column<T>>(column).Data[row] = value;
        column.SetEnabled(row, true);
        return true;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void ThrowReadOnly() => throw new InvalidOperationException($"Lookup of {typeof(T).Name} is read-only");

    [MethodImpl(MethodImplOptions.NoInlining)]
    // Static, so the lookup's own address is never taken and a loop keeps its fields in registers.
    static T Throw(World world, Entity entity) => throw new ArgumentException(
        world.Exists(entity) ? $"{entity} has no {typeof(T).Name}" : $"{entity} does not exist (destroyed, stale or never made)", nameof(entity));
}

/// <summary>
/// Random access to buffer <typeparamref name="T"/> by entity, safe to copy into parallel jobs; a read-only lookup
/// refuses switching.
/// </summary>
public readonly struct BufferLookup<T> where T : unmanaged, IBufferElement
{
    readonly World _world;
    readonly int _typeId;
    readonly bool _readOnly;

    internal BufferLookup(World world, bool readOnly)
    {
        _world = world;
        _typeId = ComponentType<T>.Id;
        _readOnly = readOnly;
    }

    internal bool IsReadOnly => _readOnly;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    BufferColumn<T>? Find(Entity entity, out int row) => Unsafe.As<BufferColumn<T>?>(_world.LocateColumn(entity, _typeId, out row));

    /// <summary>Whether the entity exists and has the buffer, switched on or not.</summary>
    public bool Has(Entity entity) => Find(entity, out _) is not null;

    /// <summary>Whether the entity has the buffer and it is switched on.</summary>
    public bool IsEnabled(Entity entity) => Find(entity, out var row) is { } column && column.IsEnabled(row);

    // Reads go record, list array, list: the column is needed only for the enabled bits.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    BufferList<T>[]? Lists(Entity entity, out int row) => _world.LocateBuffers<T>(entity, _typeId, out row);

    /// <summary>The entity's buffer. A read-only lookup still hands out the buffer; callers keep to reading it.</summary>
    public DynamicBuffer<T> this[Entity entity] =>
        Lists(entity, out var row) is { } lists ? new DynamicBuffer<T>(lists[row]) : ThrowMissing(_world, entity);

    /// <summary>The entity's buffer when it has one, switched on or not.</summary>
    public bool TryGet(Entity entity, out DynamicBuffer<T> buffer)
    {
        if (Lists(entity, out var row) is { } lists)
        {
            buffer = new DynamicBuffer<T>(lists[row]);
            return true;
        }
        buffer = default;
        return false;
    }

    /// <summary>
    /// A finder of this buffer on entities that also have component <typeparamref name="TWith"/> (switched on or not,
    /// a tag included), for a run of appends to many entities, as a sender fanning one event out to a list of them.
    /// </summary>
    public BufferFinder<T> FinderWith<TWith>() => new(_world, _typeId, ComponentType<TWith>.Id);

    [MethodImpl(MethodImplOptions.NoInlining)]
    static DynamicBuffer<T> ThrowMissing(World world, Entity entity) => throw new ArgumentException(
        world.Exists(entity) ? $"{entity} has no {typeof(T).Name}" : $"{entity} does not exist", nameof(entity));

    /// <summary>
    /// The entity's buffer when it has one, switched on first if it was off (a buffer already on is left as it is,
    /// without a write); false for an entity without the buffer. Throws for a read-only lookup.
    /// </summary>
    public bool TryGetSwitchedOn(Entity entity, out DynamicBuffer<T> buffer)
    {
        if (_readOnly) throw new InvalidOperationException($"Lookup of {typeof(T).Name} is read-only");
        if (Find(entity, out var row) is { } column)
        {
            if (!column.IsEnabled(row)) column.SetEnabled(row, true);
            buffer = new DynamicBuffer<T>(column.Data[row]);
            return true;
        }
        buffer = default;
        return false;
    }

    /// <summary>
    /// Switches the entity's buffer on or off; throws for a read-only lookup or an entity without the buffer.
    /// </summary>
    public void SetEnabled(Entity entity, bool enabled)
    {
        if (_readOnly) throw new InvalidOperationException($"Lookup of {typeof(T).Name} is read-only");
        if (Find(entity, out var row) is not { } column) throw new ArgumentException($"{entity} has no {typeof(T).Name}", nameof(entity));
        column.SetEnabled(row, enabled);
    }
}

/// <summary>
/// Finds buffer <typeparamref name="T"/> on entities that also have one other component, for a run of look-ups: it
/// keeps the last archetype it met, so entities of one archetype in a row cost one record read each. A local for one
/// run; a structural change between two look-ups is noticed and the kept archetype dropped. Made by
/// <see cref="BufferLookup{T}.FinderWith{TWith}"/>; a default finder finds nothing.
/// </summary>
public struct BufferFinder<T> where T : unmanaged, IBufferElement
{
    readonly World? _world;
    readonly int _typeId, _withId;
    // Kept from the world until its next structural change, which may replace both.
    World.EntityRecord[] _records;
    int _version;
    Archetype? _archetype;
    // The kept archetype's lists, or null when it lacks the buffer or the other component.
    BufferList<T>[]? _lists;

    internal BufferFinder(World world, int typeId, int withId)
    {
        _world = world;
        _typeId = typeId;
        _withId = withId;
        _records = world.Records;
        _version = world.StructuralVersion;
    }

    /// <summary>The entity's buffer when the entity exists and has both the buffer and the other component.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGet(Entity entity, out DynamicBuffer<T> buffer)
    {
        if (_world is { } world)
        {
            if (world.StructuralVersion != _version) Refresh(world);
            // No version > 0 test: a live record's version is never 0, so Entity.Null and never-made handles fail the match.
            var records = _records;
            if ((uint)entity.Index < (uint)records.Length)
            {
                ref var record = ref records[entity.Index];
                if (record.Version == entity.Version)
                {
                    if (!ReferenceEquals(record.Archetype, _archetype)) Keep(record.Archetype);
                    if (_lists is { } lists)
                    {
                        buffer = new DynamicBuffer<T>(lists[record.Row]);
                        return true;
                    }
                }
            }
        }
        buffer = default;
        return false;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void Refresh(World world)
    {
        _records = world.Records;
        _version = world.StructuralVersion;
        _archetype = null;
        _lists = null;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void Keep(Archetype? archetype)
    {
        _archetype = archetype;
        _lists = null;
        if (archetype is null || !archetype.Mask.Has(_withId)) return;
        var data = archetype.DataByType;
        if ((uint)_typeId < (uint)data.Length) _lists = Unsafe.As<BufferList<T>[]?>(data[_typeId]);
    }
}
