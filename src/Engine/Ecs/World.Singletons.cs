// The world's singletons: components that one entity alone holds.
namespace Fray.Engine.Ecs;

public sealed partial class World
{
    // ---- singletons ----

    EntityQuery SingletonQuery(int typeId)
    {
        if (_singletonQueries.TryGetValue(typeId, out var query)) return query;
        query = new EntityQuery(this);
        query.AddFilter(QueryFilter.Present, typeId);
        _singletonQueries[typeId] = query;
        return query;
    }

    internal bool HasSingleton<T>() => !SingletonQuery(ComponentType<T>.Id).IsEmpty;

    /// <summary>The one entity carrying <typeparamref name="T"/>; false when none or several do.</summary>
    public bool TryGetSingletonEntity<T>(out Entity entity)
    {
        var query = SingletonQuery(ComponentType<T>.Id);
        if (query.Count() == 1) { entity = query.First(); return true; }
        entity = Entity.Null;
        return false;
    }

    /// <summary>The one entity carrying <typeparamref name="T"/>; throws unless exactly one does.</summary>
    public Entity GetSingletonEntity<T>()
    {
        var query = SingletonQuery(ComponentType<T>.Id);
        var count = query.Count();
        if (count != 1) throw new InvalidOperationException($"Expected one {typeof(T).Name}, found {count}");
        return query.First();
    }

    internal ref T GetSingletonRef<T>() where T : unmanaged => ref GetRef<T>(GetSingletonEntity<T>());

    internal T GetSingleton<T>() where T : unmanaged => GetRef<T>(GetSingletonEntity<T>());

    internal bool TryGetSingleton<T>(out T value) where T : unmanaged
    {
        if (TryGetSingletonEntity<T>(out var entity)) return TryGet(entity, out value);
        value = default;
        return false;
    }

    internal void SetSingleton<T>(in T value) where T : unmanaged => GetRef<T>(GetSingletonEntity<T>()) = value;

    internal DynamicBuffer<T> GetSingletonBuffer<T>() where T : unmanaged, IBufferElement => GetBuffer<T>(GetSingletonEntity<T>());
}
