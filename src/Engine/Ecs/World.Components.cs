// The world's component access: typed components, buffers, managed components and lookups.
using System.Runtime.CompilerServices;

namespace Fray.Engine.Ecs;

public sealed partial class World
{
    // ---- typed components ----

    /// <summary>Whether the entity exists and has <typeparamref name="T"/>, switched on or not.</summary>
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

    /// <summary>Removes component, buffer or tag <typeparamref name="T"/>; false when the entity did not have it.</summary>
    public bool Remove<T>(Entity entity) => RemoveType(entity, ComponentType<T>.Id);

    /// <summary>
    /// The entity's <typeparamref name="T"/> by reference; throws for a missing entity or component. Switched-off
    /// values are readable.
    /// </summary>
    public ref T GetRef<T>(Entity entity) where T : unmanaged
    {
        CompleteJobs();
        if (!ComponentType<T>.IsPlain) ThrowGet(entity, typeof(T));
        var data = LocateData<T>(entity, ComponentType<T>.Id, out var row);
        if (data is null) { ThrowGet(entity, typeof(T)); return ref Unsafe.NullRef<T>(); }
        return ref data[row];
    }

    /// <summary>A copy of the entity's <typeparamref name="T"/>; throws as <see cref="GetRef{T}"/> does.</summary>
    public T Get<T>(Entity entity) where T : unmanaged => GetRef<T>(entity);

    /// <summary>
    /// Overwrites the entity's <typeparamref name="T"/>; throws as <see cref="GetRef{T}"/> does, and never adds it.
    /// </summary>
    public void Set<T>(Entity entity, in T value) where T : unmanaged => GetRef<T>(entity) = value;

    /// <summary>The entity's <typeparamref name="T"/> when it has it, switched on or not.</summary>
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

    /// <summary>
    /// Adds an empty buffer of <typeparamref name="T"/>, switched on or off, and returns it; an existing buffer keeps
    /// its elements.
    /// </summary>
    public DynamicBuffer<T> AddBuffer<T>(Entity entity, bool enabled = true) where T : unmanaged, IBufferElement
    {
        var (column, row) = AddType(entity, ComponentType<T>.Id, enabled);
        return new DynamicBuffer<T>(((BufferColumn<T>)column).Data[row]);
    }

    /// <summary>The entity's buffer of <typeparamref name="T"/>; throws for a missing entity or buffer.</summary>
    public DynamicBuffer<T> GetBuffer<T>(Entity entity) where T : unmanaged, IBufferElement
    {
        CompleteJobs();
        var column = FindColumn(entity, ComponentType<T>.Id, out var row);
        if (column is not BufferColumn<T> typed) { ThrowNoComponent(entity, typeof(T)); return default; }
        return new DynamicBuffer<T>(typed.Data[row]);
    }

    /// <summary>The entity's buffer of <typeparamref name="T"/> when it has one.</summary>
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

    /// <summary>Adds or replaces the managed (class) component <paramref name="value"/>; null throws.</summary>
    public void AddManaged<T>(Entity entity, T value) where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        var (column, row) = AddType(entity, ComponentType<T>.Id, true);
        ((ManagedColumn<T>)column).Data[row] = value;
    }

    /// <summary>The entity's managed <typeparamref name="T"/>; throws when it has none.</summary>
    public T GetManaged<T>(Entity entity) where T : class =>
        TryGetManaged<T>(entity, out var value) ? value : throw new ArgumentException($"{entity} has no {typeof(T).Name}", nameof(entity));

    /// <summary>The entity's managed <typeparamref name="T"/> when it has one.</summary>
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

    // ---- lookups ----

    /// <summary>
    /// A lookup of <typeparamref name="T"/> by entity for jobs; <paramref name="readOnly"/> refuses writes. Completes
    /// outstanding jobs first.
    /// </summary>
    public ComponentLookup<T> GetComponentLookup<T>(bool readOnly = false) where T : unmanaged
    {
        CompleteJobs();
        return new ComponentLookup<T>(this, readOnly);
    }

    /// <summary>
    /// A lookup of buffer <typeparamref name="T"/> by entity for jobs; <paramref name="readOnly"/> refuses switching.
    /// Completes outstanding jobs first.
    /// </summary>
    public BufferLookup<T> GetBufferLookup<T>(bool readOnly = false) where T : unmanaged, IBufferElement
    {
        CompleteJobs();
        return new BufferLookup<T>(this, readOnly);
    }
}
