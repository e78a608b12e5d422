// Turns the bullet requests of the previous frame into bullets at the start of this one, so every later system of
// the frame sees them. Walked last to first like the other factories; each request is removed only after its
// creator has run. Waits, with the others, while there is no local player; serves requests while paused too.
using Fray.Engine;
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(MissionSystemGroup)), UpdateAfter(typeof(FactoryMonsterSystem))]
public sealed class FactoryBulletSystem() : BattleSystem(BattleNeeds.Factory)
{
    protected override void OnUpdate(in BattleFrame frame)
    {
        var cache = frame.Cache;
        var global = frame.Mission;
        var requests = global.BulletCreateBuffer;
        if (requests.Length == 0) return;
        var lookups = BulletFactoryLookups.From(World, cache.Cache);
        var ecb = Commands;
        for (var i = requests.Length - 1; i >= 0; i--)
        {
            FactoryHelper.CreateBullet(cache, global, requests[i], ecb, lookups);
            requests.RemoveAt(i);
        }
    }
}
