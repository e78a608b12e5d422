// One set of recording calls for code that runs both on the world's thread and inside parallel jobs: a rule
// written once against ICommandRecorder records into a command buffer directly, or into its parallel writer
// under one sort key. The recorders only forward, so playback order and results are those of the calls made
// straight on the buffer or the writer.
namespace Fray.Engine.Ecs;

/// <summary>Records structural changes for a later playback: a command buffer, or its parallel writer under one sort key
/// (<see cref="EntityCommandBuffer.ParallelWriter.WithSortKey"/>). Take it as a constrained generic parameter.</summary>
public interface ICommandRecorder
{
    /// <summary>An empty entity, usable in later commands of the same buffer and inside recorded component data.</summary>
    Entity CreateEntity();

    /// <summary>A copy of <paramref name="template"/>, usable in later commands of the same buffer and inside recorded data.</summary>
    Entity Instantiate(Entity template);

    /// <summary>Adds the component with <paramref name="value"/>, switched on unless <paramref name="enabled"/> is false.</summary>
    void Add<T>(Entity entity, in T value = default, bool enabled = true) where T : unmanaged;

    /// <summary>Adds an empty buffer of <typeparamref name="T"/>.</summary>
    void AddBuffer<T>(Entity entity, bool enabled = true) where T : unmanaged, IBufferElement;

    /// <summary>Sets the value of a component the entity has by then.</summary>
    void Set<T>(Entity entity, in T value) where T : unmanaged;

    /// <summary>Removes the component.</summary>
    void Remove<T>(Entity entity);

    /// <summary>Switches a switchable component on or off.</summary>
    void SetEnabled<T>(Entity entity, bool enabled);

    /// <summary>Appends to the entity's buffer; does not switch a switched-off buffer on.</summary>
    void AppendToBuffer<T>(Entity entity, in T element) where T : unmanaged, IBufferElement;

    /// <summary>Destroys the entity.</summary>
    void Destroy(Entity entity);

    /// <summary>Puts <paramref name="child"/> under <paramref name="parent"/>.</summary>
    void SetParent(Entity child, Entity parent);
}

public sealed partial class EntityCommandBuffer : ICommandRecorder
{
    /// <summary>A parallel writer bound to one sort key: every call records with that key, in call order.</summary>
    public readonly struct KeyedWriter : ICommandRecorder
    {
        readonly ParallelWriter _writer;
        readonly int _sortKey;

        internal KeyedWriter(ParallelWriter writer, int sortKey)
        {
            _writer = writer;
            _sortKey = sortKey;
        }

        /// <summary>The sort key every record of this writer carries.</summary>
        public int SortKey => _sortKey;

        /// <inheritdoc/>
        public Entity CreateEntity() => _writer.CreateEntity(_sortKey);

        /// <inheritdoc/>
        public Entity Instantiate(Entity template) => _writer.Instantiate(_sortKey, template);

        /// <inheritdoc/>
        public void Add<T>(Entity entity, in T value = default, bool enabled = true) where T : unmanaged => _writer.Add(_sortKey, entity, value, enabled);

        /// <inheritdoc/>
        public void AddBuffer<T>(Entity entity, bool enabled = true) where T : unmanaged, IBufferElement => _writer.AddBuffer<T>(_sortKey, entity, enabled);

        /// <inheritdoc/>
        public void Set<T>(Entity entity, in T value) where T : unmanaged => _writer.Set(_sortKey, entity, value);

        /// <inheritdoc/>
        public void Remove<T>(Entity entity) => _writer.Remove<T>(_sortKey, entity);

        /// <inheritdoc/>
        public void SetEnabled<T>(Entity entity, bool enabled) => _writer.SetEnabled<T>(_sortKey, entity, enabled);

        /// <inheritdoc/>
        public void AppendToBuffer<T>(Entity entity, in T element) where T : unmanaged, IBufferElement => _writer.AppendToBuffer(_sortKey, entity, element);

        /// <inheritdoc/>
        public void Destroy(Entity entity) => _writer.Destroy(_sortKey, entity);

        /// <inheritdoc/>
        public void SetParent(Entity child, Entity parent) => _writer.SetParent(_sortKey, child, parent);
    }
}
