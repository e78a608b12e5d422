// Read access to the cache by entity for parallel jobs: taken on the main thread before the job starts, it holds
// the immutable cache itself, so jobs never touch the world's managed store.
using Fray.Engine.Ecs;

namespace Fray;

public readonly struct CacheLookup
{
    readonly Entity _entity;
    readonly CacheProperties? _cache;

    CacheLookup(Entity entity, CacheProperties? cache)
    {
        _entity = entity;
        _cache = cache;
    }

    /// <summary>The world's cache entity and its cache; empty while the cache is not built.</summary>
    public static CacheLookup From(World world) =>
        CacheAspect.TryGet(world, out var aspect) ? new CacheLookup(aspect.Entity, aspect.Cache) : default;

    public Entity Entity => _entity;

    /// <summary>The cache of the given entity, or null (a miss for every CacheHelper getter) when it has none.</summary>
    public CacheProperties? this[Entity cacheEntity] => cacheEntity == _entity && !cacheEntity.IsNull ? _cache : null;
}
