/*
 * Writes a wave table as text for each case, lets the battle set its wave up from it, and checks
 * the resulting points, wave data and events. A WaveBattle made with start false has not begun its
 * wave, so a test can change the player, the play mode or the tables before it steps on.
 * SpawnWaveInitTag on the mission entity asks for a wave and MissionWaveInited marks one that is
 * set up. FightData is static and is read when the battle is set up, so tests fill it in the setUp
 * callback.
 */
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Game.Tests.Resource.TableT;
using Fray.Spawn;

namespace Fray.Game.Tests.MonsterSpawn;

// The wave set-up in the sample battle, with wave tables written for each case.
[Collection(TableCollection.Name)]
public sealed class SpawnWaveSetUpTests
{
    /// <summary>
    /// A wave of 40 s with one monster 101 and neither boss nor elite. The first cell is the wave
    /// id, so replacing the leading character gives the same row for another wave.
    /// </summary>
    const string Filler = "1|40|0|1|1|1|1|101|||1|0|0|3|3|3||0||0|0";

    [Fact]
    public void WaveThreeMakesItsGroupsItsBossNoticeAndItsBossInIdOrder()
    {
        // Wave 3 lasts 60 s with 10 material, HP 1.5, attack 1.2 and speed 1.1. It has five of
        // monster 101 and four of 102, whose releases end 20 s and 3 s before the wave does, and
        // boss 301 at second 20.
        using var b = new WaveBattle(WaveBattle.Table(Filler, "2" + Filler[1..], "3|60|10|1.5|1.2|1.1|1|101|102||5|4|0|20|3|3|301|20||0|0"), wave: 3);
        var points = b.Points().OrderBy(p => p.Spawn.Id).ToList();
        // Ids are the wave id times 100 plus a running number from 1, groups first and the boss
        // after them; a notice keeps Id 0.
        Assert.Equal([0, 301, 302, 303], points.Select(p => p.Spawn.Id));

        var notice = points[0].Spawn;
        // The notice comes 5 s ahead of its boss: 20 - 5 = 15.
        Assert.Equal((ESpawnMode.UINotice, 15f, EBattleNotice.BossComing, (ETeamId)0), (notice.Mode, notice.StartTime, notice.NoticeId, notice.Team));
        // No enemy-count attribute and no count buff: the groups keep the row's counts whatever the difficulty.
        var first = points[1];
        Assert.Equal((ESpawnMode.Linear, ECreatureType.Small, 0f, 0f), (first.Spawn.Mode, first.Spawn.MonsterType, first.Spawn.StartTime, first.Spawn.ScaleFac));
        Assert.Equal([101], first.Ids);
        Assert.Equal((1.5f, 1.2f, 1.1f, ETeamId.Monster), (first.Spawn.Hp, first.Spawn.Atk, first.Spawn.Speed, first.Spawn.Team));
        var linear = first.Spawn.LinearData;
        // The first monster comes out at the start, so five monsters leave a WaveCount of 4,
        // spread over 60 - 20 = 40 s. The second group gets 4 - 1 = 3 and 60 - 3 = 57 s in the
        // same way.
        Assert.Equal((ESpawnShape.ScreenTop, 4, 40f, 1, 1, 0f), (linear.Shape, linear.WaveCount, linear.TotalSec, linear.StartCount, linear.RandomRange, linear.OverDist));
        Assert.Equal((3, 57f), (points[2].Spawn.LinearData.WaveCount, points[2].Spawn.LinearData.TotalSec));

        var boss = points[3].Spawn;
        // The boss takes the row's HP but not its speed: it stays at 1 where the groups have 1.1.
        Assert.Equal((ESpawnMode.RandomPoint, ECreatureType.Boss, 20f, 1.5f, 1f), (boss.Mode, boss.MonsterType, boss.StartTime, boss.Hp, boss.Speed));
        Assert.Equal((100f, 1, 0.5f, 1, 0), (boss.PointData.TimeInterval, boss.PointData.TotalCount, boss.PointData.RandomRange, boss.BossCount, boss.BossIdx));
        Assert.Equal([301], points[3].Ids);

        var data = b.Global.Data;
        Assert.Equal((60f, 1.5f, 1.2f, 1.1f, true), (data.WaveTotalTime, data.WaveHp, data.WaveAtk, data.WaveSpeed, data.InWave));
        // Ten material over five, four and one monster.
        Assert.Equal(1f, data.WavePerMaterial);
        Assert.Contains(b.PlayerEvents(), e => e.Type == UIEventToTS.WaveStart && e.Param1 == 3 && e.Param2 == 60);
    }

    [Theory]
    [InlineData("301", "", new[] { 2f })]
    [InlineData("301,302,301", "", new[] { 1f, 1f, 1f })]          // three bosses: half each
    [InlineData("", "401,402,401", new[] { 4f / 3, 4f / 3, 4f / 3 })] // three elites: 1 / 1.5 each
    [InlineData("302", "401,402", new[] { 2f, 2f / 1.25f, 2f / 1.25f })]
    public void BossesAndElitesSplitTheirRowsHp(string bosses, string elites, float[] hp)
    {
        // The row's HP is 2 and it has no groups. Three bosses divide the HP by 2, three elites by
        // 1.5 and two elites by 1.25. The two kinds are divided separately, so a single boss keeps
        // its full 2 beside two elites.
        using var b = new WaveBattle(WaveBattle.Table($"1|60|0|2|1|1|1||||0|0|0|3|3|3|{bosses}|10|{elites}|10|0"));
        var points = b.Points();
        var released = points.Where(p => p.Spawn.Mode == ESpawnMode.RandomPoint).OrderBy(p => p.Spawn.Id).ToList();
        Assert.Equal(hp, released.Select(p => p.Spawn.Hp));
        // Elites are released as ECreatureType.Boss too, so the type cannot tell the kinds apart.
        Assert.All(released, p => Assert.Equal(ECreatureType.Boss, p.Spawn.MonsterType));
        // Each boss and elite has its own notice, and the index among its kind places it on the screen's top edge.
        Assert.Equal(released.Count, points.Count(p => p.Spawn.Mode == ESpawnMode.UINotice));
        var bossCount = bosses.Length == 0 ? 0 : bosses.Split(',').Length;
        // Bosses get lower ids than elites, so the first bossCount points in id order are the
        // bosses. BossIdx runs from 0 within the kind.
        Assert.Equal(Enumerable.Range(0, bossCount), released.Take(bossCount).Select(p => p.Spawn.BossIdx));
        Assert.All(released.Take(bossCount), p => Assert.Equal(bossCount, p.Spawn.BossCount));
    }

    /// <summary>The sample battle up to its local player, with a buff on the player, before the first wave.</summary>
    static WaveBattle WithPlayerBuff(string table, BuffType type, float addFactor, float enemyCount = 0)
    {
        var b = new WaveBattle(table, start: false);
        // The player must exist before its attributes and buffs can be set, and this has to happen
        // before the wave set-up reads them. The bound of 20 frames ends the loop if no player
        // appears.
        for (var i = 0; i < 20 && !b.World.TryGetSingletonEntity<LocalPlayerTag>(out _); i++) b.Step(0.02f);
        var player = b.Player;
        b.World.GetRef<FightAttributes>(player).EnemyCount = enemyCount;
        if (addFactor != 0)
        {
            // A buff is an entity of its own that the player refers to through its BuffEntities
            // buffer. With a factor of 0 none is made, which covers the player without a buff.
            var buff = b.World.CreateEntity();
            b.World.Add(buff, new BuffTag { BuffType = type, BuffId = 1 });
            b.World.Add(buff, new BuffCommonData { AddFactor = addFactor });
            b.World.GetBuffer<BuffEntities>(player).Add(new BuffEntities { Value = buff });
        }
        b.StepUntilWave();
        return b;
    }

    [Theory]
    [InlineData(0f, 0f, 3, 10f / 4)]      // no attribute and no buff: the row's count
    [InlineData(1f, 0.5f, 9, 20f / 10)]   // (1 + 0.5) x difficulty 1: 4 x 2.5 monsters; the material grows by the attribute alone
    [InlineData(0f, -1f, -1, 0f)]         // a factor that leaves no monster: no point, and no material share
    public void TheEnemyCountAndTheCountBuffScaleTheGroups(float enemyCount, float countBuff, int waveCount, float materialShare)
    {
        // The row has four monsters and 10 material. In the second case 4 x 2.5 = 10 monsters
        // leave a WaveCount of 9, and 10 x (1 + 1) = 20 material over them gives 2 each.
        using var b = WithPlayerBuff(WaveBattle.Table("1|60|10|1|1|1|1|101|||4|0|0|3|3|3||0||0|0", Filler.Replace("1|40", "2|40")),
            BuffType.MissionBuff_MonsterCount, countBuff, enemyCount);
        var points = b.Points();
        // A waveCount of -1 in the case data stands for no point at all.
        if (waveCount < 0) Assert.Empty(points);
        else Assert.Equal(waveCount, Assert.Single(points).Spawn.LinearData.WaveCount);
        Assert.Equal(materialShare, b.Global.Data.WavePerMaterial, 5);
    }

    [Fact]
    public void ABossCountBuffOfOneMakesEveryBossAndEliteTwice()
    {
        using var b = WithPlayerBuff(WaveBattle.Table("1|60|0|1|1|1|1||||0|0|0|3|3|3|301|20|401|10|0", Filler.Replace("1|40", "2|40")),
            BuffType.MissionBuff_BossCount, 1);
        var points = b.Points().OrderBy(p => p.Spawn.Id).ToList();
        // Four releases bring four notices with Id 0. The pass over boss and elite is run twice as
        // a whole, so the ids alternate between the two kinds instead of grouping them.
        Assert.Equal([0, 0, 0, 0, 101, 102, 103, 104], points.Select(p => p.Spawn.Id));
        Assert.Equal([[301], [401], [301], [401]], points.Skip(4).Select(p => p.Ids));
    }

    [Fact]
    public void TheWaveStartsItsAttributesAndSkillsUnlessTheBattleResumes()
    {
        // With no monsters in the row the field is empty, so the wave can end as soon as its clock
        // has run out.
        const string empty = "1|40|0|1|1|1|1||||0|0|0|3|3|3||0||0|0";
        // The flag is set before the battle reads FightData, so this battle starts as a resumed
        // one.
        using var b = new WaveBattle(WaveBattle.Table(empty, "2" + empty[1..]), start: false, setUp: () => FightData.IsReconnect = true);
        for (var i = 0; i < 20 && !b.World.TryGetSingletonEntity<LocalPlayerTag>(out _); i++) b.Step(0.02f);
        var player = b.Player;
        var skill = b.World.CreateEntity();
        b.World.Add(skill, new SkillTag { Id = 77 });
        var triggers = b.World.AddBuffer<SkillTriggerData>(skill);
        b.World.GetBuffer<SkillEntities>(player).Add(new SkillEntities { Value = skill });
        var attrs = b.World.GetBuffer<PlayerWaveAttr>(player);
        // Both waves' values are queued from the start, and only the one for the current wave may
        // apply: EnemyCount is 2 in wave 1 and 5 in wave 2, not the sum of 7.
        attrs.Add(new PlayerWaveAttr { WaveId = 1, AttrId = EAttr.EnemyCount, Value = 2 });
        attrs.Add(new PlayerWaveAttr { WaveId = 2, AttrId = EAttr.EnemyCount, Value = 5 });
        b.StepUntilWave();
        // A resumed battle does not start its wave's skills again; the flag is used up.
        Assert.DoesNotContain(b.World.GetBuffer<SkillTriggerData>(skill).AsSpan().ToArray(), t => t.Type == ESkillTrigger.OnWaveStart);
        Assert.False(b.Global.Data.IsReconnect);
        // Wave 1's attribute, applied by the request queue in the same frame.
        Assert.Equal(2f, b.World.Get<FightAttributes>(player).EnemyCount);
        // Emptied so that a trigger found later can only come from the second wave.
        b.World.GetBuffer<SkillTriggerData>(skill).Clear();
        // The wave clock ends the wave (no monster alive at its end), then the next wave is asked for.
        b.World.GetRef<MissionData>(b.Battle.Mission).WaveCurTime = 1000;
        b.Step(0.02f, 120);
        Assert.False(b.World.Has<MissionWaveInited>(b.Battle.Mission));
        // The test asks for the next wave itself: the id has to be in place before the step that
        // sees SpawnWaveInitTag.
        b.World.GetRef<MissionData>(b.Battle.Mission).WaveId = 2;
        // What the script UI writes into its record mid-battle does not reach the battle: it set itself up from it.
        FightData.IsReconnect = true;
        FightData.UseTimer = true;
        FightData.PerMonsterGold = 9;
        b.World.Add<SpawnWaveInitTag>(b.Battle.Mission);
        b.Step(0.02f);
        Assert.Contains(b.World.GetBuffer<SkillTriggerData>(skill).AsSpan().ToArray(), t => t.Type == ESkillTrigger.OnWaveStart);
        Assert.Equal(5f, b.World.Get<FightAttributes>(player).EnemyCount);
        // The time is the row's 40 s and the gold stays 0, although FightData now holds the timer
        // mode and 9 gold.
        Assert.Equal((40f, 0), (b.Global.Data.WaveTotalTime, b.Global.Data.WavePerGold));
    }

    [Fact]
    public void InMoveTheTurretsComeBackAroundThePlayerAtTheWavesStart()
    {
        using var b = new WaveBattle(WaveBattle.Table(Filler, "2" + Filler[1..]), start: false);
        for (var i = 0; i < 20 && !b.World.TryGetSingletonEntity<LocalPlayerTag>(out _); i++) b.Step(0.02f);
        // Set after the player exists but before the wave starts, because the turrets are moved by
        // the wave set-up.
        b.World.GetRef<MissionModeData>(b.Battle.Mission).PlayMode = EPlayMode.Move;
        var at = b.World.Get<LocalTransform>(b.Player).Position;
        var turrets = new Entity[2];
        for (var i = 0; i < turrets.Length; i++)
        {
            turrets[i] = b.World.CreateEntity();
            b.World.Add(turrets[i], new CreatureProperties { Type = ECreatureType.Turret, Team = ETeamId.Player });
            // Placed 100 away along Z; the wave's start has to bring them within MoveModeRadius of
            // the player on both ground axes.
            b.World.Add(turrets[i], LocalTransform.FromPosition(at + new Vector3(0, 0, 100)));
        }
        b.StepUntilWave();
        foreach (var turret in turrets)
        {
            var offset = b.World.Get<LocalTransform>(turret).Position - at;
            Assert.InRange(offset.X, -FactoryMonsterSystem.MoveModeRadius, FactoryMonsterSystem.MoveModeRadius);
            Assert.InRange(offset.Z, -FactoryMonsterSystem.MoveModeRadius, FactoryMonsterSystem.MoveModeRadius);
        }
        // Two turrets put on one spot would pass the range checks, so their difference is checked
        // by itself.
        Assert.NotEqual(b.World.Get<LocalTransform>(turrets[0]).Position, b.World.Get<LocalTransform>(turrets[1]).Position);
    }

    [Fact]
    public void TheTimerModeRunsTheWholeTableAsOneWave()
    {
        // Two rows of 30 s with 4 and 9 material and a group of three each; the second adds boss
        // 301 at second 5 of its own time.
        using var b = new WaveBattle(WaveBattle.Table("1|30|4|1|1|1|1.5|101|||3|0|0|3|3|3||0||0|0", "2|30|9|2|1|1|1.5|102|||3|0|0|3|3|3|301|5||0|0"),
            setUp: () =>
            {
                FightData.UseTimer = true;
                FightData.TotalSec = 100;
                FightData.PerMonsterGold = 3;
                FightData.PerMonsterGoldProb = 0.5f;
            });
        var points = b.Points().OrderBy(p => p.Spawn.Id).ToList();
        // The numbering runs on through both rows under wave 1, since they count as one wave.
        Assert.Equal([0, 101, 102, 103], points.Select(p => p.Spawn.Id));
        // The second row starts where the first ends; its groups spread over the row's own time, at the row's scale.
        Assert.Equal((0f, 30f, 1.5f), (points[1].Spawn.StartTime, points[1].Spawn.LinearData.TotalSec, points[1].Spawn.ScaleFac));
        // The spread is the full 30 s of the row; the 3 s that an ordinary wave takes off its end
        // is not subtracted here.
        Assert.Equal((30f, 30f, 2f), (points[2].Spawn.StartTime, points[2].Spawn.LinearData.TotalSec, points[2].Spawn.Hp));
        // The second row begins at 30 s, so its boss is due at 30 + 5 = 35 and the notice 5 s
        // earlier, at 30.
        Assert.Equal((35f, 30f), (points[3].Spawn.StartTime, points[0].Spawn.StartTime));
        var data = b.Global.Data;
        // The wave lasts the 100 s from FightData, not the 60 s the two rows add up to.
        Assert.Equal((100f, 3, 0.5f), (data.WaveTotalTime, data.WavePerGold, data.WavePerGoldProb));
        // 13 monsters counted: each spawning group twice, and the boss.
        Assert.Equal(13f / 13, data.WavePerMaterial);
    }

    [Theory]
    [InlineData(EPlayMode.Tower, 40f)]
    [InlineData(EPlayMode.TowerSquad, 40f)]
    [InlineData(EPlayMode.Move, 24f)]
    public void MoveWavesSpreadTheirGroupsOverSixTenthsOfTheTime(EPlayMode mode, float totalSec)
    {
        using var b = new WaveBattle(WaveBattle.Table(Filler), start: false);
        // One step is enough for the mission data to exist, so that its play mode can be replaced.
        b.Step(0.05f);
        b.World.GetRef<MissionModeData>(b.Battle.Mission).PlayMode = mode;
        // 60 - 20 = 40 s in the tower modes, and 40 x 0.6 = 24 s in Move.
        Assert.Equal(totalSec, SpawnWaveInitSystem.CalcSpawnTotalSec(b.Global, 60, 20), 4);
    }

    [Fact]
    public void AWaveWithoutACountedMonsterHasNoMaterialShare()
    {
        using var b = new WaveBattle(WaveBattle.Table("1|60|10|1|1|1|1||||0|0|0|3|3|3||0||0|0"));
        Assert.Empty(b.Points());
        // The row has 10 material but nobody to share it, and a plain float division by 0 would
        // give infinity.
        Assert.Equal(0f, b.Global.Data.WavePerMaterial);
    }

    [Fact]
    public void AMissingWaveRowIsReportedOnceAndTriedAgainUntilItIsThere()
    {
        // Wave 2 is asked for, but the table holds only wave 1.
        using var b = new WaveBattle(WaveBattle.Table(Filler), wave: 2, start: false);
        b.Step(0.05f, 40);
        // The request stays on the mission after a failure, so later updates try again; the 40
        // steps still leave a single error in the log.
        Assert.True(b.World.Has<SpawnWaveInitTag>(b.Battle.Mission));
        Assert.False(b.World.Has<MissionWaveInited>(b.Battle.Mission));
        Assert.Single(b.Battle.Tables.Logged.Entries, e => e.Level == LogLevel.Error && e.Message == "Spawn Wave Init Error, spawnTab has no wave 2:Normal");
        // The table is replaced while the battle runs, and the very next update has to find the
        // new row.
        b.Battle.Tables["MonsterSpawn/Tower_1"] = WaveBattle.Table(Filler, "2" + Filler[1..]);
        b.Step(0.05f);
        Assert.True(b.World.Has<MissionWaveInited>(b.Battle.Mission));
        Assert.Equal([201], b.Points().Select(p => p.Spawn.Id));
    }

    [Fact]
    public void ANextWaveAskedForAtOnceWaitsForTheLastWavesClearing()
    {
        using var b = new WaveBattle(WaveBattle.Table(Filler, "2" + Filler[1..]), start: false);
        b.Step(0.05f);
        // The clearing takes 1.5 s, and the 20 steps that follow cover only 1 s of it.
        b.World.Add(b.Battle.Mission, new ClearMonsterTag { ContainBoss = true, BanDrop = true, Delay = 1.5f });
        // Past the start delay the wave is asked for, but the clearing is still counting.
        b.Step(0.05f, 20);
        Assert.True(b.World.Has<SpawnWaveInitTag>(b.Battle.Mission));
        Assert.False(b.World.Has<MissionWaveInited>(b.Battle.Mission));
        b.StepUntilWave();
        // Set up in the frame the clearing went, after it: the new wave's first monster lives.
        Assert.False(b.World.Has<ClearMonsterTag>(b.Battle.Mission));
        // The point has already released its monster in the set-up frame. The further steps show
        // that the old clearing does not take it away afterwards.
        Assert.Equal(1, b.Point(101).AliveCount);
        b.Step(0.05f, 3);
        Assert.Equal(1, b.Point(101).AliveCount);
    }

    [Fact]
    public void AWaveTableGoneAfterTheBattleStartedIsReportedOnce()
    {
        using var b = new WaveBattle(WaveBattle.Table(Filler), start: false);
        b.Step(0.05f);
        Assert.True(b.World.Has<MissionInitialized>(b.Battle.Mission));
        // Taken away only after the mission was initialised, so the failure falls on the wave
        // set-up and not on the start of the battle.
        b.Battle.Tables["MonsterSpawn/Tower_1"] = null;
        b.Step(0.05f, 40);
        Assert.False(b.World.Has<MissionWaveInited>(b.Battle.Mission));
        Assert.Single(b.Battle.Tables.Logged.Entries, e => e.Level == LogLevel.Error && e.Message == "Spawn Wave Init Error, spawnTab is null:Normal");
    }

    [Fact]
    public void TheBattlesPoolsTurnIndexesIntoMonsterIds()
    {
        using var b = new WaveBattle(WaveBattle.Table(Filler), start: false, setUp: () =>
        {
            // Pool entries are row ids of the sample pool table: index 0 leads to row 1 with
            // monster 103 for the small class, and to row 2 with 302 for bosses.
            FightData.SmallPool.Add(1);
            FightData.BossPool.Add(2);
        });
        b.Step(0.05f);
        // The battle keeps the pools it was set up with, whatever the script UI's record holds later.
        FightData.SmallPool.Clear();
        var pools = MonsterPools.Of(b.World.GetBuffer<MissionMonsterPool>(b.Battle.Mission).AsSpan());
        Assert.Equal([103], SpawnWaveInitSystem.GetMonsterId([0], EMonsterClass.Small, pools));
        Assert.Equal([302], SpawnWaveInitSystem.GetMonsterId([0], EMonsterClass.Boss, pools));
        // No elite pool was filled, so 401 is taken as a monster id and comes back unchanged.
        Assert.Equal([401], SpawnWaveInitSystem.GetMonsterId([401], EMonsterClass.Elite, pools));
    }
}
