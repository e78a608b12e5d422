// The world's component access: typed components, buffers, managed components and lookups.
using System.Runtime.CompilerServices;

namespace Fray.Engine.Ecs;

public sealed partial class World
{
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
}
