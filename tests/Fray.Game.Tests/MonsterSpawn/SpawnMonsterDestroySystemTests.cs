/*
 * Feeds death events into a running battle and checks what one update does to the spawn points,
 * the boss count and the boss bar. A test adds points to its own WaveBattle, queues events with
 * Die, runs one frame with StepBeforeDestroy and reads the components back. The points start at
 * second 1e9, so they release nothing and their AliveCount changes only through the queued deaths.
 */
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Game.Tests.Resource.TableT;
using Fray.Spawn;

namespace Fray.Game.Tests.MonsterSpawn;

// Death events against hand-made points in a running sample wave that makes none of its own.
[Collection(TableCollection.Name)]
public sealed class SpawnMonsterDestroySystemTests : IDisposable
{
    readonly WaveBattle _b = new(WaveBattle.QuietTable);

    public void Dispose() => _b.Dispose();

    void Die(int spawnPointId, ECreatureType type = ECreatureType.Small, int monsterId = 101) =>
        _b.Global.MonsterDieEvent.Add(new MonsterDieEvent { SpawnPointId = spawnPointId, Type = type, MonsterId = monsterId });

    /// <summary>
    /// Counts entries rather than asking whether one exists, so a point listed twice shows up as 2.
    /// </summary>
    int TimesListed(Entity point) => _b.Global.EntityDestroyBuffer.AsSpan().ToArray().Count(d => d.Value == point);

    // The destroy buffer is served at the end of the frame: look at it before the late phase does.
    void StepBeforeDestroy()
    {
        // The system stays off for the rest of the test, so a listed point still exists after the
        // step and Ref can read it.
        _b.World.GetSystem<FactoryDestroyEntitySystem>()!.Enabled = false;
        _b.Step(0.02f);
    }

    [Fact]
    public void AFinishedPointWhoseLastTwoMonstersDieInOneFrameIsListedOnce()
    {
        var point = _b.AddPoint(new SpawnMonsterProperties { Id = 7, Mode = ESpawnMode.Linear, RefreshFinished = true, AliveCount = 2, StartTime = 1e9f });
        Die(7);
        Die(7);
        StepBeforeDestroy();
        Assert.Equal((0, 1), (_b.Ref(point).AliveCount, TimesListed(point)));
        Assert.Empty(_b.Global.MonsterDieEvent.AsSpan().ToArray());
    }

    [Fact]
    public void AnUnfinishedPointStaysWhenItsMonstersDie()
    {
        // RefreshFinished is left false: such a point may still release more, so reaching 0 alive
        // must not remove it.
        var point = _b.AddPoint(new SpawnMonsterProperties { Id = 7, Mode = ESpawnMode.Linear, AliveCount = 1, StartTime = 1e9f });
        Die(7);
        StepBeforeDestroy();
        Assert.Equal((0, 0), (_b.Ref(point).AliveCount, TimesListed(point)));
    }

    [Fact]
    public void TheDeathOfTheBossOnTheBarClearsItAndRemovesItsPoint()
    {
        var point = _b.AddPoint(new SpawnMonsterProperties { Id = 303, Mode = ESpawnMode.RandomPoint, RefreshFinished = true, AliveCount = 1, StartTime = 1e9f });
        var global = _b.Global;
        global.CurrBossCount = 2;
        _b.World.GetRef<CurrentBossInfo>(_b.Battle.Mission) = new CurrentBossInfo { MonsterId = 301, HpPercent = 0.2f, Word1 = 4 };
        // The point is matched by SpawnPointId 303, the bar by MonsterId 301.
        Die(303, ECreatureType.Boss, 301);
        StepBeforeDestroy();
        Assert.Equal(1, _b.Global.CurrBossCount);
        Assert.Equal(default, _b.Global.BossInfo);
        Assert.Equal(1, TimesListed(point));
        // Another boss's death leaves the bar to the boss on it.
        _b.World.GetRef<CurrentBossInfo>(_b.Battle.Mission) = new CurrentBossInfo { MonsterId = 302, HpPercent = 1 };
        // Point id 0 belongs to no point here, so the death lowers the boss count alone, from 1 to
        // 0.
        Die(0, ECreatureType.Boss, 301);
        StepBeforeDestroy();
        Assert.Equal((0, 302), (_b.Global.CurrBossCount, _b.Global.BossInfo.MonsterId));
    }

    [Fact]
    public void ABossCountBelowZeroIsReportedAndKept()
    {
        // No boss was counted in before, so this death takes the count from 0 to -1, and it is not
        // clamped.
        Die(0, ECreatureType.Boss, 301);
        StepBeforeDestroy();
        Assert.Equal(-1, _b.Global.CurrBossCount);
        Assert.True(_b.Battle.Tables.Logged.Contains(LogLevel.Error, "boss数量技术错误, 怎么扣成负数了?? count:-1"));
    }

    [Fact]
    public void ADeathOfNoPointLeavesAWaitingNoticeAndTheWaveAlone()
    {
        // A notice not yet due and a point whose monster still lives hold the wave open together.
        var notice = _b.AddPoint(new SpawnMonsterProperties { Mode = ESpawnMode.UINotice, StartTime = 1e9f });
        var point = _b.AddPoint(new SpawnMonsterProperties { Id = 7, Mode = ESpawnMode.Linear, AliveCount = 1, StartTime = 1e9f });
        // The notice has no Id set, so its Id is 0 like the one in this event; a plain match by id
        // would take its AliveCount to -1.
        Die(0);
        Die(-4);
        StepBeforeDestroy();
        Assert.Equal((0, 1), (_b.Ref(notice).AliveCount, _b.Ref(point).AliveCount));
        Assert.True(_b.World.Has<MissionWaveInited>(_b.Battle.Mission));
    }
}
