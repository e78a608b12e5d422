// The command buffer's recording: the owning thread's commands, the parallel writer and the streams they fill.
using System.Runtime.CompilerServices;

namespace Fray.Engine.Ecs;

public sealed partial class EntityCommandBuffer
{
    // ---- recording on the owning thread ----

    /// <summary>An empty entity, usable in later commands of this buffer and inside recorded component data.</summary>
    public Entity CreateEntity() => RecordCreate(_main, 0, Op.Create, Entity.Null);

    /// <summary>A copy of <paramref name="template"/>, usable in later commands of this buffer and inside recorded data.</summary>
    public Entity Instantiate(Entity template) => RecordCreate(_main, 0, Op.Instantiate, template);

    /// <summary>
    /// Adds component <typeparamref name="T"/> with <paramref name="value"/>, switched on or off, at playback.
    /// </summary>
    public void Add<T>(Entity entity, in T value = default, bool enabled = true) where T : unmanaged =>
        RecordData(_main, 0, Op.Add, entity, value, enabled);

    /// <summary>Adds an empty buffer of <typeparamref name="T"/>, switched on or off, at playback.</summary>
    public void AddBuffer<T>(Entity entity, bool enabled = true) where T : unmanaged, IBufferElement =>
        Record(_main, 0, Op.Add, entity, ComponentType<T>.Id, enabled);

    /// <summary>Adds the managed (class) component <paramref name="value"/> at playback; null throws now.</summary>
    public void AddManaged<T>(Entity entity, T value) where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        ref var c = ref Record(_main, 0, Op.AddManaged, entity, ComponentType<T>.Id, true);
        c.Data = _main.Keep(value);
    }

    /// <summary>Sets component <typeparamref name="T"/> to <paramref name="value"/> at playback.</summary>
    public void Set<T>(Entity entity, in T value) where T : unmanaged => RecordData(_main, 0, Op.Set, entity, value, true);

    /// <summary>Removes component or buffer <typeparamref name="T"/> at playback.</summary>
    public void Remove<T>(Entity entity) => Record(_main, 0, Op.Remove, entity, ComponentType<T>.Id, false);

    /// <summary>Switches component or buffer <typeparamref name="T"/> on or off at playback.</summary>
    public void SetEnabled<T>(Entity entity, bool enabled) => Record(_main, 0, Op.SetEnabled, entity, ComponentType<T>.Id, enabled);

    /// <summary>Appends to the entity's buffer at playback; does not switch a switched-off buffer on.</summary>
    public void AppendToBuffer<T>(Entity entity, in T element) where T : unmanaged, IBufferElement =>
        RecordData(_main, 0, Op.Append, entity, element, true);

    /// <summary>Destroys the entity at playback.</summary>
    public void Destroy(Entity entity) => Record(_main, 0, Op.Destroy, entity, 0, false);

    /// <summary>Makes <paramref name="child"/> a child of <paramref name="parent"/> at playback.</summary>
    public void SetParent(Entity child, Entity parent)
    {
        ref var c = ref Record(_main, 0, Op.SetParent, child, 0, false);
        c.Other = parent;
    }

    /// <summary>A writer for parallel jobs that records into this buffer.</summary>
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

        /// <summary>This writer as an <see cref="ICommandRecorder"/> whose records all carry <paramref name="sortKey"/>.</summary>
        public KeyedWriter WithSortKey(int sortKey) => new(this, sortKey);

        /// <see cref="EntityCommandBuffer.CreateEntity()"/>, ordered at playback by <paramref name="sortKey"/>.
        public Entity CreateEntity(int sortKey) => _buffer.OnStream(sortKey, static (b, s, k, _) => b.RecordCreate(s, k, Op.Create, Entity.Null), Entity.Null);

        /// <see cref="EntityCommandBuffer.Instantiate(Entity)"/>, ordered at playback by <paramref name="sortKey"/>.
        public Entity Instantiate(int sortKey, Entity template) => _buffer.OnStream(sortKey, static (b, s, k, t) => b.RecordCreate(s, k, Op.Instantiate, t), template);

        /// <see cref="EntityCommandBuffer.Add{T}(Entity, in T, bool)"/>, ordered at playback by <paramref name="sortKey"/>.
        public void Add<T>(int sortKey, Entity entity, in T value = default, bool enabled = true) where T : unmanaged
        {
            var stream = _buffer.ParallelStream(out var foreign);
            if (foreign) lock (_buffer._foreignGate) _buffer.RecordData(stream, sortKey, Op.Add, entity, value, enabled);
            else _buffer.RecordData(stream, sortKey, Op.Add, entity, value, enabled);
        }

        /// <see cref="EntityCommandBuffer.AddBuffer{T}(Entity, bool)"/>, ordered at playback by <paramref name="sortKey"/>.
        public void AddBuffer<T>(int sortKey, Entity entity, bool enabled = true) where T : unmanaged, IBufferElement =>
            _buffer.RecordOnStream(sortKey, Op.Add, entity, ComponentType<T>.Id, enabled);

        /// <see cref="EntityCommandBuffer.Set{T}(Entity, in T)"/>, ordered at playback by <paramref name="sortKey"/>.
        public void Set<T>(int sortKey, Entity entity, in T value) where T : unmanaged
        {
            var stream = _buffer.ParallelStream(out var foreign);
            if (foreign) lock (_buffer._foreignGate) _buffer.RecordData(stream, sortKey, Op.Set, entity, value, true);
            else _buffer.RecordData(stream, sortKey, Op.Set, entity, value, true);
        }

        /// <see cref="EntityCommandBuffer.Remove{T}(Entity)"/>, ordered at playback by <paramref name="sortKey"/>.
        public void Remove<T>(int sortKey, Entity entity) => _buffer.RecordOnStream(sortKey, Op.Remove, entity, ComponentType<T>.Id, false);

        /// <see cref="EntityCommandBuffer.SetEnabled{T}(Entity, bool)"/>, ordered at playback by <paramref name="sortKey"/>.
        public void SetEnabled<T>(int sortKey, Entity entity, bool enabled) =>
            _buffer.RecordOnStream(sortKey, Op.SetEnabled, entity, ComponentType<T>.Id, enabled);

        /// <summary>
        /// Appends <paramref name="element"/> to the entity's buffer at playback, ordered by
        /// <paramref name="sortKey"/>.
        /// </summary>
        public void AppendToBuffer<T>(int sortKey, Entity entity, in T element) where T : unmanaged, IBufferElement
        {
            var stream = _buffer.ParallelStream(out var foreign);
            if (foreign) lock (_buffer._foreignGate) _buffer.RecordData(stream, sortKey, Op.Append, entity, element, true);
            else _buffer.RecordData(stream, sortKey, Op.Append, entity, element, true);
        }

        /// <see cref="EntityCommandBuffer.Destroy(Entity)"/>, ordered at playback by <paramref name="sortKey"/>.
        public void Destroy(int sortKey, Entity entity) => _buffer.RecordOnStream(sortKey, Op.Destroy, entity, 0, false);

        /// <see cref="EntityCommandBuffer.SetParent(Entity, Entity)"/>, ordered at playback by <paramref name="sortKey"/>.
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
}
