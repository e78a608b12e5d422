// The world's entities: creating them, their records, and destroying them.
using System.Runtime.CompilerServices;

namespace Fray.Engine.Ecs;

// One number per list of value types given to CreateEntity, process-wide, fixed on first use: the world keeps
// its plan for that list at that index.
static class CreateShapes
{
    static int _count;
    public static int Next() => Interlocked.Increment(ref _count) - 1;
}

static class CreateShape<T1> { public static readonly int Slot = CreateShapes.Next(); }
static class CreateShape<T1, T2> { public static readonly int Slot = CreateShapes.Next(); }
static class CreateShape<T1, T2, T3> { public static readonly int Slot = CreateShapes.Next(); }
static class CreateShape<T1, T2, T3, T4> { public static readonly int Slot = CreateShapes.Next(); }

public sealed partial class World
{
    // ---- entities ----

    /// <summary>Creates an entity with no components.</summary>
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
        var plan = CreatePlanFor(CreateShape<T1>.Slot) ?? MakeCreatePlan(CreateShape<T1>.Slot, [ComponentType<T1>.Id]);
        var (entity, row) = PlaceCreated(plan);
        WriteCreated(plan, plan.Columns[0], row, c1);
        return entity;
    }

    /// <summary>Creates an entity straight in the archetype of its two components.</summary>
    public Entity CreateEntity<T1, T2>(in T1 c1, in T2 c2) where T1 : unmanaged where T2 : unmanaged
    {
        var plan = CreatePlanFor(CreateShape<T1, T2>.Slot) ?? MakeCreatePlan(CreateShape<T1, T2>.Slot, [ComponentType<T1>.Id, ComponentType<T2>.Id]);
        var (entity, row) = PlaceCreated(plan);
        WriteCreated(plan, plan.Columns[0], row, c1);
        WriteCreated(plan, plan.Columns[1], row, c2);
        return entity;
    }

    /// <summary>Creates an entity straight in the archetype of its three components.</summary>
    public Entity CreateEntity<T1, T2, T3>(in T1 c1, in T2 c2, in T3 c3) where T1 : unmanaged where T2 : unmanaged where T3 : unmanaged
    {
        var plan = CreatePlanFor(CreateShape<T1, T2, T3>.Slot)
            ?? MakeCreatePlan(CreateShape<T1, T2, T3>.Slot, [ComponentType<T1>.Id, ComponentType<T2>.Id, ComponentType<T3>.Id]);
        var (entity, row) = PlaceCreated(plan);
        WriteCreated(plan, plan.Columns[0], row, c1);
        WriteCreated(plan, plan.Columns[1], row, c2);
        WriteCreated(plan, plan.Columns[2], row, c3);
        return entity;
    }

    /// <summary>Creates an entity straight in the archetype of its four components.</summary>
    public Entity CreateEntity<T1, T2, T3, T4>(in T1 c1, in T2 c2, in T3 c3, in T4 c4)
        where T1 : unmanaged where T2 : unmanaged where T3 : unmanaged where T4 : unmanaged
    {
        var plan = CreatePlanFor(CreateShape<T1, T2, T3, T4>.Slot)
            ?? MakeCreatePlan(CreateShape<T1, T2, T3, T4>.Slot, [ComponentType<T1>.Id, ComponentType<T2>.Id, ComponentType<T3>.Id, ComponentType<T4>.Id]);
        var (entity, row) = PlaceCreated(plan);
        WriteCreated(plan, plan.Columns[0], row, c1);
        WriteCreated(plan, plan.Columns[1], row, c2);
        WriteCreated(plan, plan.Columns[2], row, c3);
        WriteCreated(plan, plan.Columns[3], row, c4);
        return entity;
    }

    // Where CreateEntity with one list of value types puts its entity, worked out on the first call in this world:
    // the target archetype, the column each value goes to, and whether the values alone fill the row. Archetypes
    // live as long as the world, so a plan never goes stale.
    sealed class CreatePlan(Archetype target, int[] columns, bool direct)
    {
        public readonly Archetype Target = target;
        /// <summary>Column position of each value, in parameter order (a type given twice names one column twice).</summary>
        public readonly int[] Columns = columns;
        /// <summary>Every column is plain, not switchable, and written by a value: nothing else to set up in a new row.</summary>
        public readonly bool Direct = direct;
    }

    CreatePlan?[] _createPlans = [];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    CreatePlan? CreatePlanFor(int slot) => (uint)slot < (uint)_createPlans.Length ? _createPlans[slot] : null;

    [MethodImpl(MethodImplOptions.NoInlining)]
    CreatePlan MakeCreatePlan(int slot, int[] typeIds)
    {
        // The archetypes on the way are the ones adding the components one by one would make, in the same order.
        var to = _empty;
        foreach (var typeId in typeIds)
            if (to.ColumnIndex(typeId) < 0) to = WithType(to, typeId);
        var columns = new int[typeIds.Length];
        for (var i = 0; i < typeIds.Length; i++) columns[i] = to.ColumnIndex(typeIds[i]);
        var direct = true;
        foreach (var column in to.Columns)
            if (column.Info.Kind is not (ComponentKind.Data or ComponentKind.Tag) || column.Info.IsEnableable) direct = false;
        var plan = new CreatePlan(to, columns, direct);
        if (slot >= _createPlans.Length) Array.Resize(ref _createPlans, Math.Max(slot + 1, _createPlans.Length * 2));
        _createPlans[slot] = plan;
        return plan;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    (Entity Entity, int Row) PlaceCreated(CreatePlan plan)
    {
        if (!plan.Direct) return PlaceNew(plan.Target);
        BeginStructuralChange();
        var entity = AllocateEntity();
        var to = plan.Target;
        var row = to.AddRow(entity);
        ref var record = ref Records[entity.Index];
        record.Archetype = to;
        record.Row = row;
        return (entity, row);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void WriteCreated<T>(CreatePlan plan, int column, int row, in T value) where T : unmanaged
    {
        // A direct plan holds only plain columns; otherwise a buffer element type gives an empty buffer, as Add does.
        if (plan.Direct) Unsafe.As<Column<T>>(plan.Target.Columns[column]).Data[row] = value;
        else if (plan.Target.Columns[column] is Column<T> typed) typed.Data[row] = value;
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

    /// <summary>Whether the handle names a live entity of this world (not null, stale or deferred).</summary>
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
}
