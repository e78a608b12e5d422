// Structural changes recorded now and applied later, all at once, on the world's thread. Commands live in
// typed arrays and a byte arena that are kept between uses, so a warm buffer records and plays back
// without allocating. Jobs record through a ParallelWriter, one stream per worker thread, and playback
// orders those records by (sort key, recording order) so the result does not depend on thread timing.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Fray.Engine.Diagnostics;

namespace Fray.Engine.Ecs;

public sealed class EntityCommandBuffer
{
    enum Op : byte { Create, Instantiate, Add, AddManaged, Set, Remove, SetEnabled, Append, Destroy, SetParent }

    // 32 bytes: two to a cache line. Type ids stay below the registry's limit of 1024, so 16 bits hold them;
    // a record's place in its stream is its recording order, so it needs no field of its own.
    struct Command
    {
        public Op Op;
        public bool Flag;
        public ushort TypeId;
        public Entity Target;
        public Entity Other;
        public int Data;
        public int Size;
        public int SortKey;
    }

    sealed class Stream(int id)
    {
        /// <summary>Position in the buffer's table of streams: gathered records name their stream by it, so they hold no references.</summary>
        public readonly int Id = id;
        public Command[] Commands = new Command[64];
        public int Count;
        public byte[] Bytes = new byte[1024];
        public int ByteCount;
        public object?[] Objects = new object?[4];
        public int ObjectCount;

        public ref Command Next()
        {
            // Records are written whole before they are read: no need to zero the new room.
            if (Count == Commands.Length) DataColumn<Command>.GrowUninitialized(ref Commands, Count * 2);
            return ref Commands[Count++];
        }

        public int Write<T>(in T value) where T : unmanaged
        {
            var size = Unsafe.SizeOf<T>();
            if (ByteCount + size > Bytes.Length) DataColumn<byte>.GrowUninitialized(ref Bytes, Math.Max(Bytes.Length * 2, ByteCount + size));
            var at = ByteCount;
            Unsafe.WriteUnaligned(ref Bytes[at], value);
            ByteCount += size;
            return at;
        }

        public int Keep(object value)
        {
            if (ObjectCount == Objects.Length) Array.Resize(ref Objects, ObjectCount * 2);
            Objects[ObjectCount] = value;
            return ObjectCount++;
        }

        public void Reserve(int commands, int bytes)
        {
            if (Commands.Length < commands) Array.Resize(ref Commands, commands);
            if (Bytes.Length < bytes) Array.Resize(ref Bytes, bytes);
        }

        public void Clear()
        {
            Count = 0;
            ByteCount = 0;
            Array.Clear(Objects, 0, ObjectCount);
            ObjectCount = 0;
        }
    }

    readonly World _world;
    readonly Stream _main;
    readonly Stream[] _parallel;
    readonly Stream _foreign;
    // Values playback makes itself (the Parent of a gathered parenting).
    readonly Stream _local;
    // Every stream by its id: the parallel ones, then foreign, main and local.
    readonly Stream[] _streams;
    readonly Lock _foreignGate = new();
    int _deferredCount;
    Entity[] _deferred = new Entity[64];
    // Playback order of parallel records: sort key in the high half, position across the streams (stream by
    // stream, each in recording order) in the low half. Sorting plain longs needs no comparer and allocates nothing.
    long[] _order = new long[64];
    readonly int[] _streamStart;
    // Playback gathers a run of component records on one entity (Add, AddBuffer, AddManaged, Set, SetEnabled,
    // AppendToBuffer, and its first SetParent) and moves the entity once, straight to the archetype the run ends
    // in, then writes the values in recording order; a fresh copy of a template is placed there directly. Moving
    // it through every archetype on the way cost a full row copy per Add. The archetypes on the way are still
    // looked up (and made) in the same order as before, so archetype order and row order are what one move per
    // record would give. Any other record, or a record on another entity, applies the gathered run first.
    Entity _open;
    // Set while the open entity is a copy still to be placed (reserved, in no archetype): its template.
    Entity _openSource;
    // Set while the open entity is a new entity still to be placed (reserved, in no archetype).
    bool _openNew;
    // For an open copy: how many copies of its template its run still holds, itself included (0 when unknown).
    int _openRun;
    Archetype? _openTarget;
    Gathered[] _gathered = new Gathered[32];
    int _gatheredCount;
    // A parenting gathered into the open run: the parent, where the child stood then, and the parent's next archetype.
    Entity _linkParent;
    Archetype? _linkChildTarget;
    Archetype? _linkParentTarget;
    int _linkWrites;

    // Copies in a row of one template that end in one archetype with no parenting wait here and are placed
    // together, in recording order (so in the rows one placement each would give), before anything else is applied.
    const int MaxPending = 256;
    Entity _pendingSource;
    Archetype? _pendingTarget;
    Entity[] _pendingEntities = new Entity[64];
    int _pendingCount;
    // Copy i's records are _pendingRecords[_pendingStarts[i] .. _pendingStarts[i + 1]).
    int[] _pendingStarts = new int[65];
    Gathered[] _pendingRecords = new Gathered[64];
    int _pendingRecordCount;

    struct Gathered
    {
        public Op Op;
        public bool Flag;
        public int TypeId;
        public int Stream;
        public int Data;
        public int Size;
    }

    public EntityCommandBuffer(World world)
    {
        _world = world;
        _parallel = new Stream[world.Jobs.ThreadCount];
        for (var i = 0; i < _parallel.Length; i++) _parallel[i] = new Stream(i);
        _foreign = new Stream(_parallel.Length);
        _main = new Stream(_parallel.Length + 1);
        _local = new Stream(_parallel.Length + 2);
        _streams = [.. _parallel, _foreign, _main, _local];
        _streamStart = new int[_parallel.Length + 2];
    }

    public World World => _world;

    public bool IsEmpty
    {
        get
        {
            if (_main.Count > 0 || _foreign.Count > 0) return false;
            foreach (var stream in _parallel)
                if (stream.Count > 0) return false;
            return true;
        }
    }

    Entity NewDeferred() => new(-Interlocked.Increment(ref _deferredCount), 0);

    // ---- recording on the owning thread ----

    /// <summary>An empty entity, usable in later commands of this buffer and inside recorded component data.</summary>
    public Entity CreateEntity() => RecordCreate(_main, 0, Op.Create, Entity.Null);

    /// <summary>A copy of <paramref name="template"/>, usable in later commands of this buffer and inside recorded data.</summary>
    public Entity Instantiate(Entity template) => RecordCreate(_main, 0, Op.Instantiate, template);

    public void Add<T>(Entity entity, in T value = default, bool enabled = true) where T : unmanaged =>
        RecordData(_main, 0, Op.Add, entity, value, enabled);

    public void AddBuffer<T>(Entity entity, bool enabled = true) where T : unmanaged, IBufferElement =>
        Record(_main, 0, Op.Add, entity, ComponentType<T>.Id, enabled);

    public void AddManaged<T>(Entity entity, T value) where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        ref var c = ref Record(_main, 0, Op.AddManaged, entity, ComponentType<T>.Id, true);
        c.Data = _main.Keep(value);
    }

    public void Set<T>(Entity entity, in T value) where T : unmanaged => RecordData(_main, 0, Op.Set, entity, value, true);

    public void Remove<T>(Entity entity) => Record(_main, 0, Op.Remove, entity, ComponentType<T>.Id, false);

    public void SetEnabled<T>(Entity entity, bool enabled) => Record(_main, 0, Op.SetEnabled, entity, ComponentType<T>.Id, enabled);

    /// <summary>Appends to the entity's buffer at playback; does not switch a switched-off buffer on.</summary>
    public void AppendToBuffer<T>(Entity entity, in T element) where T : unmanaged, IBufferElement =>
        RecordData(_main, 0, Op.Append, entity, element, true);

    public void Destroy(Entity entity) => Record(_main, 0, Op.Destroy, entity, 0, false);

    public void SetParent(Entity child, Entity parent)
    {
        ref var c = ref Record(_main, 0, Op.SetParent, child, 0, false);
        c.Other = parent;
    }

    public ParallelWriter AsParallelWriter() => new(this);

    // ---- recording core ----

    Entity RecordCreate(Stream stream, int sortKey, Op op, Entity template)
    {
        var entity = NewDeferred();
        ref var c = ref Record(stream, sortKey, op, entity, 0, false);
        c.Other = template;
        return entity;
    }

    ref Command Record(Stream stream, int sortKey, Op op, Entity target, int typeId, bool flag)
    {
        if (target.IsNull) throw new ArgumentException("Command on Entity.Null", nameof(target));
        System.Diagnostics.Debug.Assert(!target.IsDeferred || -target.Index <= Volatile.Read(ref _deferredCount), "A deferred entity from before this buffer's last playback: it would name another new entity");
        ref var c = ref stream.Next();
        c = new Command { Op = op, Flag = flag, TypeId = (ushort)typeId, Target = target, SortKey = sortKey };
        return ref c;
    }

    void RecordData<T>(Stream stream, int sortKey, Op op, Entity target, in T value, bool flag) where T : unmanaged
    {
        ref var c = ref Record(stream, sortKey, op, target, ComponentType<T>.Id, flag);
        c.Size = Unsafe.SizeOf<T>();
        c.Data = stream.Write(value);
    }

    Stream ParallelStream(out bool foreign)
    {
        var index = JobScheduler.CurrentThreadIndex;
        foreign = index >= _parallel.Length;
        return foreign ? _foreign : _parallel[index];
    }

    /// <summary>Records from parallel jobs. Give each record the entity's index in its query as the sort key.</summary>
    public readonly struct ParallelWriter
    {
        readonly EntityCommandBuffer _buffer;

        internal ParallelWriter(EntityCommandBuffer buffer) => _buffer = buffer;

        public Entity CreateEntity(int sortKey) => _buffer.OnStream(sortKey, static (b, s, k, _) => b.RecordCreate(s, k, Op.Create, Entity.Null), Entity.Null);

        public Entity Instantiate(int sortKey, Entity template) => _buffer.OnStream(sortKey, static (b, s, k, t) => b.RecordCreate(s, k, Op.Instantiate, t), template);

        public void Add<T>(int sortKey, Entity entity, in T value = default, bool enabled = true) where T : unmanaged
        {
            var stream = _buffer.ParallelStream(out var foreign);
            if (foreign) lock (_buffer._foreignGate) _buffer.RecordData(stream, sortKey, Op.Add, entity, value, enabled);
            else _buffer.RecordData(stream, sortKey, Op.Add, entity, value, enabled);
        }

        public void AddBuffer<T>(int sortKey, Entity entity, bool enabled = true) where T : unmanaged, IBufferElement =>
            _buffer.RecordOnStream(sortKey, Op.Add, entity, ComponentType<T>.Id, enabled);

        public void Set<T>(int sortKey, Entity entity, in T value) where T : unmanaged
        {
            var stream = _buffer.ParallelStream(out var foreign);
            if (foreign) lock (_buffer._foreignGate) _buffer.RecordData(stream, sortKey, Op.Set, entity, value, true);
            else _buffer.RecordData(stream, sortKey, Op.Set, entity, value, true);
        }

        public void Remove<T>(int sortKey, Entity entity) => _buffer.RecordOnStream(sortKey, Op.Remove, entity, ComponentType<T>.Id, false);

        public void SetEnabled<T>(int sortKey, Entity entity, bool enabled) =>
            _buffer.RecordOnStream(sortKey, Op.SetEnabled, entity, ComponentType<T>.Id, enabled);

        public void AppendToBuffer<T>(int sortKey, Entity entity, in T element) where T : unmanaged, IBufferElement
        {
            var stream = _buffer.ParallelStream(out var foreign);
            if (foreign) lock (_buffer._foreignGate) _buffer.RecordData(stream, sortKey, Op.Append, entity, element, true);
            else _buffer.RecordData(stream, sortKey, Op.Append, entity, element, true);
        }

        public void Destroy(int sortKey, Entity entity) => _buffer.RecordOnStream(sortKey, Op.Destroy, entity, 0, false);

        public void SetParent(int sortKey, Entity child, Entity parent) =>
            _buffer.RecordOnStream(sortKey, Op.SetParent, child, 0, false, parent);
    }

    Entity OnStream(int sortKey, Func<EntityCommandBuffer, Stream, int, Entity, Entity> record, Entity arg)
    {
        var stream = ParallelStream(out var foreign);
        if (!foreign) return record(this, stream, sortKey, arg);
        lock (_foreignGate) return record(this, stream, sortKey, arg);
    }

    void RecordOnStream(int sortKey, Op op, Entity target, int typeId, bool flag, Entity other = default)
    {
        var stream = ParallelStream(out var foreign);
        if (foreign) lock (_foreignGate) Record(stream, sortKey, op, target, typeId, flag).Other = other;
        else Record(stream, sortKey, op, target, typeId, flag).Other = other;
    }

    // ---- playback ----

    /// <summary>Applies every command and empties the buffer. Commands on entities that no longer exist are logged and skipped.</summary>
    public void Playback()
    {
        if (JobScheduler.IsInsideJob) throw new InvalidOperationException("A command buffer cannot be played back inside a job");
        _world.CompleteJobs();
        var deferred = Volatile.Read(ref _deferredCount);
        if (_deferred.Length <= deferred) Array.Resize(ref _deferred, Math.Max(deferred + 1, _deferred.Length * 2));
        Array.Clear(_deferred, 0, deferred + 1);
        try
        {
            MarkCopyRuns(_main);
            for (var i = 0; i < _main.Count; i++) Apply(_main, ref _main.Commands[i]);
            var total = 0;
            for (var s = 0; s <= _parallel.Length; s++)
            {
                _streamStart[s] = total;
                total += StreamAt(s).Count;
            }
            _streamStart[_parallel.Length + 1] = total;
            if (total > 0)
            {
                if (_order.Length < total) _order = new long[Math.Max(total, _order.Length * 2)];
                var n = 0;
                for (var s = 0; s <= _parallel.Length; s++)
                {
                    var stream = StreamAt(s);
                    for (var i = 0; i < stream.Count; i++, n++)
                        _order[n] = ((long)stream.Commands[i].SortKey << 32) | (uint)n;
                }
                Array.Sort(_order, 0, n);
                var at = 0;
                for (var i = 0; i < n; i++)
                {
                    var flat = (int)(uint)_order[i];
                    while (flat >= _streamStart[at + 1]) at++;
                    while (flat < _streamStart[at]) at--;
                    var stream = StreamAt(at);
                    Apply(stream, ref stream.Commands[flat - _streamStart[at]]);
                }
            }
            ApplyGathered();
            FlushPending();
        }
        finally
        {
            // Set only when playback was cut short: entities still waiting for their place are given back.
            if (!_openSource.IsNull || _openNew) _world.ReleaseReserved(_open);
            for (var i = 0; i < _pendingCount; i++) _world.ReleaseReserved(_pendingEntities[i]);
            DropPending();
            DropGathered();
            Clear();
        }
    }

    // An Instantiate record carries no value, so its Size field is free: before playback it is set to the number of
    // copies of the same template still to come in the run it starts or continues (records on those copies in
    // between do not end a run). The first copy of a run then grows the target archetype once, to room for all
    // of them, instead of doubling its way there (each doubling a copy of every column and fresh pages).
    static void MarkCopyRuns(Stream stream)
    {
        var commands = stream.Commands;
        var remaining = 0;
        var template = Entity.Null;
        for (var i = stream.Count - 1; i >= 0; i--)
        {
            ref var c = ref commands[i];
            if (c.Op == Op.Instantiate)
            {
                remaining = c.Other == template ? remaining + 1 : 1;
                template = c.Other;
                c.Size = remaining;
            }
            else if (c.Op is not (Op.Add or Op.AddManaged or Op.Set or Op.SetEnabled or Op.Append)) template = Entity.Null;
        }
    }

    /// <summary>Drops every recorded command without applying it.</summary>
    public void Clear()
    {
        _main.Clear();
        _foreign.Clear();
        _local.Clear();
        // Which worker takes how many batches changes every frame (on a busy machine one thread may run them all);
        // giving every stream room for everything recorded this time means a steady load stops allocating once,
        // whatever the split.
        int commands = 0, bytes = 0;
        foreach (var stream in _parallel)
        {
            commands += stream.Count;
            bytes += stream.ByteCount;
        }
        foreach (var stream in _parallel)
        {
            stream.Reserve(commands, bytes);
            stream.Clear();
        }
        _deferredCount = 0;
    }

    Stream StreamAt(int index) => index < _parallel.Length ? _parallel[index] : _foreign;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    Entity Resolve(Entity entity)
    {
        if (!entity.IsDeferred) return entity;
        var id = -entity.Index;
        return id < _deferred.Length ? _deferred[id] : Entity.Null;
    }

    void Apply(Stream stream, ref Command c)
    {
        if (c.Op == Op.Instantiate)
        {
            ApplyInstantiate(ref c);
            return;
        }
        if (c.Op is Op.Add or Op.AddManaged or Op.Set or Op.SetEnabled or Op.Append)
        {
            if (Gather(stream, ref c)) return;
        }
        else if (c.Op == Op.SetParent && GatherParent(ref c)) return;
        else ApplyGathered();
        FlushPending();
        if (c.Op == Op.Create)
        {
            // The new entity opens a run: it is placed with its run's types in one step when the run is applied.
            var made = _world.ReserveEntityForPlayback();
            _deferred[-c.Target.Index] = made;
            _open = made;
            _openNew = true;
            _openTarget = _world.EmptyArchetype;
            return;
        }
        var target = Resolve(c.Target);
        if (!_world.Exists(target))
        {
            // Component records get here only for a target that is gone.
            // A second destroy of the same entity is common (two systems agree it must go) and harmless.
            if (c.Op != Op.Destroy) Skipped(c, target);
            return;
        }
        switch (c.Op)
        {
            case Op.Remove:
                _world.RemoveType(target, c.TypeId);
                break;
            case Op.Destroy:
                _world.Destroy(target);
                break;
            case Op.SetParent:
                {
                    var parent = Resolve(c.Other);
                    if (!parent.IsNull && !_world.Exists(parent)) Skipped(c, parent);
                    else if (!parent.IsNull && (parent == target || _world.IsAncestor(target, parent)))
                        Log.Error($"Command buffer: SetParent skipped, parenting {target} under {parent} would make a loop");
                    else _world.SetParent(target, parent);
                    break;
                }
        }
    }

    // The common case, many copies of one template in a row, asks the world as little as possible: the template's
    // archetype and where its copies go are remembered from the last copy.
    Archetype? _lastTemplateArchetype;
    Archetype? _lastCopyTarget;

    void ApplyInstantiate(ref Command c)
    {
        ApplyGathered();
        // Only a copy of a template that is already in the world lets waiting copies wait on.
        if (c.Other.IsDeferred) FlushPending();
        var template = Resolve(c.Other);
        var archetype = _world.Locate(template, out _);
        if (archetype is null)
        {
            Skipped(c, template);
            return;
        }
        if (archetype != _lastTemplateArchetype)
        {
            _lastTemplateArchetype = archetype;
            _lastCopyTarget = _world.FlatCopyTargetOf(archetype);
        }
        if (_lastCopyTarget is not { } copyTarget)
        {
            FlushPending();
            _deferred[-c.Target.Index] = _world.Instantiate(template);
            return;
        }
        // The copy opens a run: it is placed with its run's types in one step when the run is applied.
        var copy = _world.ReserveEntityForPlayback();
        _deferred[-c.Target.Index] = copy;
        _open = copy;
        _openSource = template;
        _openRun = c.Size;
        if (_openTarget != copyTarget) _openTarget = copyTarget;
    }

    /// <summary>Takes a component record into the open run; false when the target cannot have one (it is gone).</summary>
    bool Gather(Stream stream, ref Command c)
    {
        var target = Resolve(c.Target);
        if (target != _open || _open.IsNull)
        {
            ApplyGathered();
            FlushPending();
            if (!_world.Exists(target)) return false;
            _open = target;
            _openTarget = _world.ArchetypeOf(target);
        }
        var present = _openTarget!.ColumnIndex(c.TypeId) >= 0;
        switch (c.Op)
        {
            case Op.Add:
            case Op.AddManaged:
                if (!present) _openTarget = _world.WithType(_openTarget, c.TypeId);
                break;
            default:
                if (!present)
                {
                    Missing(c, target);
                    return true;
                }
                break;
        }
        // Deferred entities inside the value are swapped now, as they would be if the record were applied now.
        if (c.Size > 0 && ComponentRegistry.Get(c.TypeId).EntityOffsets.Length > 0) Payload(stream, c);
        Keep(new Gathered { Op = c.Op, Flag = c.Flag, TypeId = c.TypeId, Stream = stream.Id, Data = c.Data, Size = c.Size });
        return true;
    }

    // The first parenting of the open entity joins its run: its Parent joins the one move and the parent's Child
    // list takes it when the run is applied. Moving it from another parent, a loop or a parent that is gone goes
    // through the plain path and its messages.
    bool GatherParent(ref Command c)
    {
        var child = Resolve(c.Target);
        if (_open.IsNull || child != _open || !_linkParent.IsNull) return false;
        var parent = Resolve(c.Other);
        // The parent may be a copy still waiting for its place.
        FlushPending();
        var parentType = ComponentType<Parent>.Id;
        if (parent.IsNull || parent == child || !_world.Exists(parent) || _openTarget!.ColumnIndex(parentType) >= 0) return false;
        if (_world.IsAncestor(child, parent)) return false;
        _openTarget = _world.WithType(_openTarget, parentType);
        var value = new Parent { Value = parent };
        Keep(new Gathered { Op = Op.Add, Flag = true, TypeId = parentType, Stream = _local.Id, Data = _local.Write(value), Size = Unsafe.SizeOf<Parent>() });
        _linkParent = parent;
        _linkChildTarget = _openTarget;
        _linkWrites = _gatheredCount;
        // The archetype the parent moves to is made now, where a plain SetParent would make it.
        var parentArchetype = _world.ArchetypeOf(parent);
        var childType = ComponentType<Child>.Id;
        _linkParentTarget = parentArchetype.ColumnIndex(childType) >= 0 ? null : _world.WithType(parentArchetype, childType);
        return true;
    }

    void Keep(in Gathered gathered)
    {
        if (_gatheredCount == _gathered.Length) Array.Resize(ref _gathered, _gatheredCount * 2);
        _gathered[_gatheredCount++] = gathered;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void ApplyGathered()
    {
        if (_open.IsNull) return;
        if (!_openSource.IsNull && _linkParent.IsNull)
        {
            // The common case: a copy with no parenting joins the copies waiting for their place.
            var entity = _open;
            var source = _openSource;
            _open = Entity.Null;
            _openSource = Entity.Null;
            Pend(entity, source, _openTarget!, _gatheredCount, _openRun);
            _gatheredCount = 0;
            return;
        }
        ApplyGatheredRun();
    }

    void ApplyGatheredRun()
    {
        var entity = _open;
        var to = _openTarget!;
        var count = _gatheredCount;
        var parent = _linkParent;
        var source = _openSource;
        var isNew = _openNew;
        if (parent.IsNull)
        {
            DropGathered();
            if (!source.IsNull) Pend(entity, source, to, count, _openRun);
            else Write(entity, Entity.Null, isNew, to, 0, count);
            return;
        }
        FlushPending();
        var parentTarget = _linkParentTarget;
        var childTarget = _linkChildTarget!;
        var split = _linkWrites;
        DropGathered();
        // A parent that already has children does not move, and one that moves elsewhere than the child ends,
        // out of another archetype, cannot change the child's rows or its own by going second. Otherwise the
        // child stops where the parenting left it, as record by record, so both land in their rows in that order.
        // A copy not yet placed stands in no archetype, so it shares none with its parent.
        if (parentTarget is null || (parentTarget != to && (!source.IsNull || isNew || _world.ArchetypeOf(parent) != _world.ArchetypeOf(entity))))
        {
            Write(entity, source, isNew, to, 0, count);
            _world.LinkChild(parent, entity);
            return;
        }
        Write(entity, source, isNew, childTarget, 0, split);
        _world.LinkChild(parent, entity);
        Write(entity, Entity.Null, false, to, split, count);
    }

    /// <summary>Moves the entity once (or places it: a copy of <paramref name="source"/>, or new), then applies
    /// gathered records [from, to) in recording order.</summary>
    void Write(Entity entity, Entity source, bool isNew, Archetype target, int from, int to)
    {
        var (archetype, row) = !source.IsNull ? _world.PlaceCopy(entity, source, target)
            : isNew ? _world.PlaceNewReserved(entity, target) : _world.MoveToSuperset(entity, target);
        WriteRecords(archetype, row, _gathered, from, to);
    }

    /// <summary>Lets a copy wait with the others of its template and archetype; a different one places those first.</summary>
    void Pend(Entity entity, Entity source, Archetype to, int count, int run)
    {
        // A few hundred at a time: enough to place them in one step, few enough that their records are still in
        // cache when they are written and the waiting lists stay small.
        if (_pendingCount > 0 && (source != _pendingSource || to != _pendingTarget || _pendingCount == MaxPending)) FlushPending();
        // The first of a run makes room for the whole run (only a hint: copies that end elsewhere leave it unused).
        if (_pendingCount == 0 && run > 1) to.EnsureCapacity(to.Count + run);
        _pendingSource = source;
        if (_pendingTarget != to) _pendingTarget = to;
        if (_pendingCount == _pendingEntities.Length)
        {
            Array.Resize(ref _pendingEntities, _pendingCount * 2);
            Array.Resize(ref _pendingStarts, _pendingCount * 2 + 1);
        }
        if (_pendingRecordCount + count > _pendingRecords.Length)
            Array.Resize(ref _pendingRecords, Math.Max(_pendingRecords.Length * 2, _pendingRecordCount + count));
        _pendingEntities[_pendingCount] = entity;
        _pendingStarts[_pendingCount] = _pendingRecordCount;
        for (var i = 0; i < count; i++) _pendingRecords[_pendingRecordCount + i] = _gathered[i];
        _pendingRecordCount += count;
        _pendingCount++;
        _pendingStarts[_pendingCount] = _pendingRecordCount;
    }

    void FlushPending()
    {
        if (_pendingCount == 0) return;
        var count = _pendingCount;
        var target = _pendingTarget!;
        // Emptied first: an exception below must not give back entities that are placed by then.
        _pendingCount = 0;
        var first = _world.PlaceCopies(_pendingSource, target, _pendingEntities.AsSpan(0, count));
        for (var i = 0; i < count; i++) WriteRecords(target, first + i, _pendingRecords, _pendingStarts[i], _pendingStarts[i + 1]);
        DropPending();
    }

    void DropPending()
    {
        _pendingRecordCount = 0;
        _pendingCount = 0;
        _pendingSource = Entity.Null;
        _pendingTarget = null;
    }

    void WriteRecords(Archetype archetype, int row, Gathered[] records, int from, int to)
    {
        for (var i = from; i < to; i++)
        {
            ref var g = ref records[i];
            var stream = _streams[g.Stream];
            var column = archetype.GetColumn(g.TypeId)!;
            switch (g.Op)
            {
                case Op.Add:
                    column.SetEnabledUnsynchronized(row, g.Flag);
                    if (g.Size > 0) column.WriteBytes(row, stream.Bytes, g.Data, g.Size);
                    break;
                case Op.AddManaged:
                    column.SetEnabledUnsynchronized(row, true);
                    column.SetObject(row, stream.Objects[g.Data]);
                    break;
                case Op.Set:
                    column.WriteBytes(row, stream.Bytes, g.Data, g.Size);
                    break;
                case Op.SetEnabled:
                    column.SetEnabledUnsynchronized(row, g.Flag);
                    break;
                case Op.Append:
                    column.AppendBytes(row, stream.Bytes.AsSpan(g.Data, g.Size));
                    break;
            }
        }
    }

    // _openTarget and the link's archetypes are read only while _open and _linkParent are set, so they are left as they are.
    void DropGathered()
    {
        _open = Entity.Null;
        _gatheredCount = 0;
        _openSource = Entity.Null;
        _openNew = false;
        _linkParent = Entity.Null;
    }

    /// <summary>The command's bytes with any deferred entity inside them swapped for the entity playback made.</summary>
    ReadOnlySpan<byte> Payload(Stream stream, in Command c)
    {
        var bytes = stream.Bytes.AsSpan(c.Data, c.Size);
        var offsets = ComponentRegistry.Get(c.TypeId).EntityOffsets;
        foreach (var offset in offsets)
        {
            var entity = MemoryMarshal.Read<Entity>(bytes[offset..]);
            if (!entity.IsDeferred) continue;
            var real = Resolve(entity);
            MemoryMarshal.Write(bytes[offset..], in real);
        }
        return bytes;
    }

    static void Skipped(in Command c, Entity entity) =>
        Log.Error($"Command buffer: {c.Op} skipped, {entity} does not exist");

    static void Missing(in Command c, Entity entity) =>
        Log.Error($"Command buffer: {c.Op} skipped, {entity} has no {ComponentRegistry.Get(c.TypeId).Type.Name}");
}
