// The battle scene's cache object: bakes the cache entity with the request to build the configuration cache.
using Fray.Engine.Ecs;

namespace Fray;

/// <summary>The request to build the configuration cache.</summary>
public struct CacheInitTag;

public sealed class CacheAuthoring : EntityAuthoring
{
    protected override void Bake(World world)
    {
        var cache = world.CreateEntity();
        world.Add<CacheInitTag>(cache);
        Own(cache);
    }
}
