// Drains the monster deaths of the last frame: the boss count and the boss bar, and each spawn point's count of
// living monsters; a finished point goes with its last monster. Runs every frame, paused or between waves, after the
// spawner, so a point released and emptied in one frame is counted before it is judged.
using System.Globalization;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Spawn;

namespace Fray;

[UpdateInGroup(typeof(MonsterSpawnSystemGroup)), UpdateAfter(typeof(SpawnMonsterSystem))]
public sealed class SpawnMonsterDestroySystem() : BattleSystem(BattleNeeds.Mission)
{
    EntityQuery _points = null!;

    protected override void CreateQueries() => _points = World.Query().With<SpawnMonsterProperties>();

    protected override void OnUpdate(in BattleFrame frame)
    {
        var global = frame.Mission;
        var events = global.MonsterDieEvent;
        if (events.IsEmpty) return;
        for (var i = events.Length - 1; i >= 0; i--)
        {
            var death = events[i];
            if (death.Type == ECreatureType.Boss) CountBossDeath(global, death.MonsterId);
            // Monsters no point released, and notices, carry id 0: such a death belongs to no point and must not
            // lower a waiting notice's count (and with it the wave's) below 0.
            if (death.SpawnPointId > 0) CountPointDeath(global, death.SpawnPointId);
        }
        events.Clear();
    }

    void CountBossDeath(GlobalAspect global, int monsterId)
    {
        global.CurrBossCount -= 1;
        if (global.CurrBossCount < 0)
            Log.Error(string.Format(CultureInfo.InvariantCulture, "boss数量技术错误, 怎么扣成负数了?? count:{0}", global.CurrBossCount));
        if (global.BossInfo.MonsterId == monsterId) Commands.Set(global.Entity, default(CurrentBossInfo));
    }

    void CountPointDeath(GlobalAspect global, int spawnPointId)
    {
        foreach (var point in _points)
        {
            ref var spawn = ref World.GetRef<SpawnMonsterProperties>(point);
            if (spawn.Id != spawnPointId) continue;
            spawn.AliveCount--;
            if (spawn.AliveCount <= 0 && spawn.RefreshFinished)
                Commands.AppendToBuffer(global.Entity, new EntityDestroyBuffer { Value = point });
            return;
        }
    }
}
