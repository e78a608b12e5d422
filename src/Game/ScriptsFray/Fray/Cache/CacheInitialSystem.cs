// Builds the configuration cache once per battle, in the first update its request exists. The build is all or
// nothing: on failure the request stays and the next update tries again, and the mission set-up keeps waiting.
using Fray.Engine;
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(MissionSystemGroup))]
public sealed class CacheInitialSystem() : BattleSystem(BattleNeeds.None)
{
    EntityQuery _requests = null!;

    protected override void CreateQueries()
    {
        _requests = World.Query().With<CacheInitTag>();
        RequireForUpdate(_requests);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        var entity = _requests.First();
        if (CacheBuilder.TryBuild() is not { } cache) return;
        // Played back together when the update returns: the request goes as the cache arrives.
        Commands.Remove<CacheInitTag>(entity);
        Commands.AddManaged(entity, cache);
    }
}
