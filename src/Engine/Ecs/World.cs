// The entity store: entity records, archetypes and every structural change. Structural changes happen on
// the thread that owns the world, never inside a job; jobs record them in a command buffer instead.
using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Fray.Engine.Ecs;

public sealed partial class World : IDisposable
{
    // 16 bytes, four to a cache line: a random read by entity misses on the record and on the value, nothing else.
    internal struct EntityRecord
    {
        public Archetype? Archetype;
        public int Row;
        public int Version;
    }

    sealed class TypeSetComparer : IEqualityComparer<int[]>
    {
        public bool Equals(int[]? a, int[]? b) => a.AsSpan().SequenceEqual(b);
        public int GetHashCode(int[] types)
        {
            var hash = new HashCode();
            foreach (var t in types) hash.Add(t);
            return hash.ToHashCode();
        }
    }

    internal EntityRecord[] Records = new EntityRecord[1024];
    // One bit per record: destroyed while it still had cleanup components; gone once the last is removed.
    // Kept apart from the records, which only structural changes on such entities ever ask about it.
    ulong[] _dying = new ulong[1024 / 64];
    int _recordCount;
    int[] _free = new int[256];
    int _freeCount;
    internal readonly List<Archetype> Archetypes = [];
    readonly Dictionary<int[], Archetype> _byTypes = new(new TypeSetComparer());
    readonly Archetype _empty;
    readonly Dictionary<int, EntityQuery> _singletonQueries = [];
    readonly List<Entity> _scratchEntities = [];
    // The first column made for each buffer type; every later one shares its pool of free lists.
    Column?[] _bufferPoolOwners = [];

    public World(string name = "World", JobScheduler? jobs = null)
    {
        Name = name;
        Jobs = jobs ?? JobScheduler.Shared;
        _empty = GetArchetype([]);
        CreateRootGroups();
    }

    public string Name { get; }

    public JobScheduler Jobs { get; }

    /// <summary>Bumped by every structural change; enumerators use it to refuse a changed world.</summary>
    internal int StructuralVersion { get; private set; }

    public int EntityCount { get; private set; }

    // ---- entities ----

    public Entity CreateEntity()
    {
        BeginStructuralChange();
        var entity = AllocateEntity();
        var row = _empty.AddRow(entity);
        Records[entity.Index].Archetype = _empty;
        Records[entity.Index].Row = row;
        return entity;
    }

    /// <summary>Creates an entity straight in the archetype of its components (no move per component).</summary>
    public Entity CreateEntity<T1>(in T1 c1) where T1 : unmanaged
    {
        var to = WithTypeOnce(_empty, ComponentType<T1>.Id);
        var (entity, row) = PlaceNew(to);
        WriteNew(to, row, c1);
        return entity;
    }

    public Entity CreateEntity<T1, T2>(in T1 c1, in T2 c2) where T1 : unmanaged where T2 : unmanaged
    {
        var to = WithTypeOnce(WithTypeOnce(_empty, ComponentType<T1>.Id), ComponentType<T2>.Id);
        var (entity, row) = PlaceNew(to);
        WriteNew(to, row, c1);
        WriteNew(to, row, c2);
        return entity;
    }

    public Entity CreateEntity<T1, T2, T3>(in T1 c1, in T2 c2, in T3 c3) where T1 : unmanaged where T2 : unmanaged where T3 : unmanaged
    {
        var to = WithTypeOnce(WithTypeOnce(WithTypeOnce(_empty, ComponentType<T1>.Id), ComponentType<T2>.Id), ComponentType<T3>.Id);
        var (entity, row) = PlaceNew(to);
        WriteNew(to, row, c1);
        WriteNew(to, row, c2);
        WriteNew(to, row, c3);
        return entity;
    }

    public Entity CreateEntity<T1, T2, T3, T4>(in T1 c1, in T2 c2, in T3 c3, in T4 c4)
        where T1 : unmanaged where T2 : unmanaged where T3 : unmanaged where T4 : unmanaged
    {
        var to = WithTypeOnce(WithTypeOnce(WithTypeOnce(WithTypeOnce(_empty, ComponentType<T1>.Id), ComponentType<T2>.Id), ComponentType<T3>.Id), ComponentType<T4>.Id);
        var (entity, row) = PlaceNew(to);
        WriteNew(to, row, c1);
        WriteNew(to, row, c2);
        WriteNew(to, row, c3);
        WriteNew(to, row, c4);
        return entity;
    }

    // The archetypes on the way are the ones adding the components one by one would make, in the same order.
    Archetype WithTypeOnce(Archetype from, int typeId) => from.ColumnIndex(typeId) >= 0 ? from : WithType(from, typeId);

    static void WriteNew<T>(Archetype archetype, int row, in T value)
    {
        // Buffer element types give an empty buffer, as Add does.
        if (archetype.Columns[archetype.ColumnIndex(ComponentType<T>.Id)] is Column<T> typed) typed.Data[row] = value;
    }

    /// <summary>A new entity with a row in <paramref name="to"/>: every column at its starting value, switched on.</summary>
    (Entity Entity, int Row) PlaceNew(Archetype to)
    {
        BeginStructuralChange();
        var entity = AllocateEntity();
        return (entity, PlaceReserved(entity, to));
    }

    /// <summary>Gives a reserved entity its row in <paramref name="to"/> with starting values, switched on.</summary>
    internal int PlaceReserved(Entity entity, Archetype to)
    {
        var row = to.AddRow(entity);
        foreach (var column in to.Columns) column.InitRange(row, 1);
        ref var record = ref Records[entity.Index];
        record.Archetype = to;
        record.Row = row;
        return row;
    }

    internal Archetype EmptyArchetype => _empty;

    Entity AllocateEntity()
    {
        int index;
        if (_freeCount > 0) index = _free[--_freeCount];
        else
        {
            if (_recordCount == Records.Length)
            {
                Array.Resize(ref Records, Records.Length * 2);
                Array.Resize(ref _dying, Records.Length / 64);
            }
            index = _recordCount++;
        }
        ref var record = ref Records[index];
        if (record.Version <= 0) record.Version = 1;
        // The dying bit is already clear: freeing clears it, and nothing sets it on a record without an entity.
        EntityCount++;
        return new Entity(index, record.Version);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Exists(Entity entity) =>
        (uint)entity.Index < (uint)_recordCount && entity.Version > 0
        && Records[entity.Index].Version == entity.Version && Records[entity.Index].Archetype is not null;

    internal ref EntityRecord Record(Entity entity)
    {
        if (!Exists(entity)) ThrowMissing(entity);
        return ref Records[entity.Index];
    }

    bool IsDying(int index) => (_dying[index >> 6] & (1UL << (index & 63))) != 0;

    void SetDying(int index, bool dying)
    {
        ref var word = ref _dying[index >> 6];
        word = dying ? word | (1UL << (index & 63)) : word & ~(1UL << (index & 63));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static void ThrowMissing(Entity entity) =>
        throw new ArgumentException($"{entity} does not exist (destroyed, stale or never made)", nameof(entity));

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void ThrowNoComponent(Entity entity, Type type) =>
        throw new ArgumentException($"{entity} has no {type.Name}", nameof(entity));

    /// <summary>Destroys an entity. One with cleanup components stays alive with only those until they are removed.</summary>
    public void Destroy(Entity entity)
    {
        BeginStructuralChange();
        ref var record = ref Record(entity);
        UnlinkForDestroy(entity);
        record = ref Records[entity.Index];
        var archetype = record.Archetype!;
        if (archetype.HasCleanup)
        {
            SetDying(entity.Index, true);
            if (!archetype.HasNonCleanup) return;
            archetype.CleanupTarget ??= GetArchetype(Array.FindAll(archetype.Types, static t => ComponentRegistry.Get(t).IsCleanup));
            MoveEntity(entity, archetype.CleanupTarget);
            return;
        }
        FreeEntity(entity);
    }

    void FreeEntity(Entity entity)
    {
        ref var record = ref Records[entity.Index];
        var archetype = record.Archetype!;
        var row = record.Row;
        foreach (var column in archetype.Columns) column.ReleaseRow(row);
        var moved = archetype.RemoveRow(row);
        if (!moved.IsNull) Records[moved.Index].Row = row;
        record.Archetype = null;
        SetDying(entity.Index, false);
        record.Version = record.Version == int.MaxValue ? 1 : record.Version + 1;
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = entity.Index;
        EntityCount--;
    }

    /// <summary>Destroys every entity (cleanup components included); used when a battle ends.</summary>
    public void DestroyAll()
    {
        BeginStructuralChange();
        for (var i = 0; i < _recordCount; i++)
        {
            if (Records[i].Archetype is null) continue;
            FreeEntity(new Entity(i, Records[i].Version));
        }
    }

    // ---- archetypes ----

    internal Archetype GetArchetype(int[] sortedTypes)
    {
        if (_byTypes.TryGetValue(sortedTypes, out var found)) return found;
        var archetype = new Archetype(Archetypes.Count, sortedTypes);
        foreach (var column in archetype.Columns)
        {
            if (column.Info.Kind != ComponentKind.Buffer) continue;
            var id = column.Info.Id;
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
            if (!placed && typeId < t) { types[at++] = typeId; placed = true; }
            types[at++] = t;
        }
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
        if (!moved.IsNull) Records[moved.Index].Row = row;
        record.Archetype = to;
        record.Row = newRow;
    }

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

    internal bool HasType(Entity entity, int typeId) => LocateColumn(entity, typeId, out _) is not null;

    // ---- typed components ----

    public bool Has<T>(Entity entity)
    {
        CompleteJobs();
        return HasType(entity, ComponentType<T>.Id);
    }

    /// <summary>Adds (or overwrites) a component. Switchable ones can be added switched off.</summary>
    public void Add<T>(Entity entity, in T value = default, bool enabled = true) where T : unmanaged
    {
        var (column, row) = AddType(entity, ComponentType<T>.Id, enabled);
        if (column is Column<T> typed) typed.Data[row] = value;
    }

    public bool Remove<T>(Entity entity) => RemoveType(entity, ComponentType<T>.Id);

    public ref T GetRef<T>(Entity entity) where T : unmanaged
    {
        CompleteJobs();
        if (!ComponentType<T>.IsPlain) ThrowGet(entity, typeof(T));
        var data = LocateData<T>(entity, ComponentType<T>.Id, out var row);
        if (data is null) { ThrowGet(entity, typeof(T)); return ref Unsafe.NullRef<T>(); }
        return ref data[row];
    }

    public T Get<T>(Entity entity) where T : unmanaged => GetRef<T>(entity);

    public void Set<T>(Entity entity, in T value) where T : unmanaged => GetRef<T>(entity) = value;

    public bool TryGet<T>(Entity entity, out T value) where T : unmanaged
    {
        CompleteJobs();
        if (ComponentType<T>.IsPlain && LocateData<T>(entity, ComponentType<T>.Id, out var row) is { } data)
        {
            value = data[row];
            return true;
        }
        value = default;
        return false;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void ThrowGet(Entity entity, Type type)
    {
        if (!Exists(entity)) ThrowMissing(entity);
        ThrowNoComponent(entity, type);
    }

    /// <summary>False when the entity lacks the component; true for present components that cannot be switched.</summary>
    public bool IsEnabled<T>(Entity entity)
    {
        CompleteJobs();
        return LocateColumn(entity, ComponentType<T>.Id, out var row) is { } column && column.IsEnabled(row);
    }

    /// <summary>Switches a switchable component or buffer; not a structural change, values stay.</summary>
    public void SetEnabled<T>(Entity entity, bool enabled)
    {
        var column = FindColumn(entity, ComponentType<T>.Id, out var row);
        if (column is null) ThrowNoComponent(entity, typeof(T));
        if (!column!.Info.IsEnableable) throw new InvalidOperationException($"{typeof(T).Name} cannot be switched on or off");
        column.SetEnabled(row, enabled);
    }

    // ---- buffers ----

    public DynamicBuffer<T> AddBuffer<T>(Entity entity, bool enabled = true) where T : unmanaged, IBufferElement
    {
        var (column, row) = AddType(entity, ComponentType<T>.Id, enabled);
        return new DynamicBuffer<T>(((BufferColumn<T>)column).Data[row]);
    }

    public DynamicBuffer<T> GetBuffer<T>(Entity entity) where T : unmanaged, IBufferElement
    {
        CompleteJobs();
        var column = FindColumn(entity, ComponentType<T>.Id, out var row);
        if (column is not BufferColumn<T> typed) { ThrowNoComponent(entity, typeof(T)); return default; }
        return new DynamicBuffer<T>(typed.Data[row]);
    }

    public bool TryGetBuffer<T>(Entity entity, out DynamicBuffer<T> buffer) where T : unmanaged, IBufferElement
    {
        CompleteJobs();
        if (LocateColumn(entity, ComponentType<T>.Id, out var row) is BufferColumn<T> typed)
        {
            buffer = new DynamicBuffer<T>(typed.Data[row]);
            return true;
        }
        buffer = default;
        return false;
    }

    // ---- managed components (view holders) ----

    public void AddManaged<T>(Entity entity, T value) where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        var (column, row) = AddType(entity, ComponentType<T>.Id, true);
        ((ManagedColumn<T>)column).Data[row] = value;
    }

    public T GetManaged<T>(Entity entity) where T : class =>
        TryGetManaged<T>(entity, out var value) ? value : throw new ArgumentException($"{entity} has no {typeof(T).Name}", nameof(entity));

    public bool TryGetManaged<T>(Entity entity, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? value) where T : class
    {
        CompleteJobs();
        if (LocateColumn(entity, ComponentType<T>.Id, out var row) is ManagedColumn<T> typed)
        {
            value = typed.Data[row];
            return value is not null;
        }
        value = null;
        return false;
    }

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

    // ---- singletons ----

    EntityQuery SingletonQuery(int typeId)
    {
        if (_singletonQueries.TryGetValue(typeId, out var query)) return query;
        query = new EntityQuery(this);
        query.AddFilter(QueryFilter.Present, typeId);
        _singletonQueries[typeId] = query;
        return query;
    }

    public bool HasSingleton<T>() => !SingletonQuery(ComponentType<T>.Id).IsEmpty;

    public bool TryGetSingletonEntity<T>(out Entity entity)
    {
        var query = SingletonQuery(ComponentType<T>.Id);
        if (query.Count() == 1) { entity = query.First(); return true; }
        entity = Entity.Null;
        return false;
    }

    public Entity GetSingletonEntity<T>()
    {
        var query = SingletonQuery(ComponentType<T>.Id);
        var count = query.Count();
        if (count != 1) throw new InvalidOperationException($"Expected one {typeof(T).Name}, found {count}");
        return query.First();
    }

    public ref T GetSingletonRef<T>() where T : unmanaged => ref GetRef<T>(GetSingletonEntity<T>());

    public T GetSingleton<T>() where T : unmanaged => GetRef<T>(GetSingletonEntity<T>());

    public bool TryGetSingleton<T>(out T value) where T : unmanaged
    {
        if (TryGetSingletonEntity<T>(out var entity)) return TryGet(entity, out value);
        value = default;
        return false;
    }

    public void SetSingleton<T>(in T value) where T : unmanaged => GetRef<T>(GetSingletonEntity<T>()) = value;

    public DynamicBuffer<T> GetSingletonBuffer<T>() where T : unmanaged, IBufferElement => GetBuffer<T>(GetSingletonEntity<T>());

    // ---- lookups ----

    public ComponentLookup<T> GetComponentLookup<T>(bool readOnly = false) where T : unmanaged
    {
        CompleteJobs();
        return new ComponentLookup<T>(this, readOnly);
    }

    public BufferLookup<T> GetBufferLookup<T>(bool readOnly = false) where T : unmanaged, IBufferElement
    {
        CompleteJobs();
        return new BufferLookup<T>(this, readOnly);
    }

    // ---- safety ----

    void BeginStructuralChange()
    {
        if (JobScheduler.IsInsideJob)
            throw new InvalidOperationException("Structural change inside a job: record it in a command buffer instead");
        CompleteJobs();
        StructuralVersion++;
    }

    public void Dispose()
    {
        CompleteJobs();
        foreach (var system in _allSystems) system.Destroy();
        _allSystems.Clear();
        DestroyAll();
    }
}
