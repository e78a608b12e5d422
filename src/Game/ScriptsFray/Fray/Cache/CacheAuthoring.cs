// The battle scene's cache object: bakes the cache entity with the request to build the configuration cache.
using Fray.Engine.Ecs;

namespace Fray;

/// <summary>The request to build the configuration cache.</summary>
public struct CacheInitTag;

public sealed class CacheAuthoring : EntityAuthoring
{
    protected override void Bake(World world)
    {
        _entity = world.CreateEntity();
        world.Add<CacheInitTag>(_entity);
        Own(_entity);
    }

    Entity _entity;

    // The cache owns the shared dead-monster collider; it goes with the battle.
    protected override void OnDestroy()
    {
        if (BattleWorld.Current is { } world && world.Exists(_entity) && world.TryGetManaged<CacheProperties>(_entity, out var cache))
            cache.MonsterDeadCollider.Dispose();
        base.OnDestroy();
    }
}
