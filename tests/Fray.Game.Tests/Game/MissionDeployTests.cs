/*
 * Checks the rows that describe missions, challenges and their waves. Small tables are served as
 * text: a mission or challenge row names a wave table, and the collectors and WaveMonsterInfo walk
 * its rows to build monster lists, counts and timings. The same operations are then run against
 * tables that are absent, where they must give null, empty or fixed neutral values and not throw.
 */
using Fray.Game.Tests.Resource.TableT;

namespace Fray.Game.Tests.Game;

// Mission, challenge and wave rows: the monster summaries built from wave tables and the operations on
// tables that are missing.
[Collection(TableCollection.Name)]
public sealed class MissionDeployTests : IDisposable
{
    readonly TableTexts _texts = new();

    public void Dispose() => _texts.Dispose();

    /// <summary>
    /// Writes a mission table with the single row 1. The name given here is the short one: "W"
    /// leads to the text stored as "MonsterSpawn/W".
    /// </summary>
    void Mission(string waveTable) => _texts["Mission"] = TabText.Of("id|WaveTable|PlayMode", "1|" + waveTable + "|Tower");

    // Wave 1: group 1 spawns 101 and 102 five each; group 2 lists 103 with count 0; group 3 has empty cells.
    // Wave 2: 101 again in group 2 with count 3; bosses repeat.
    void TwoWaves() => _texts["MonsterSpawn/W"] = TabText.Of(TabText.WaveHeader,
        "1|10|5|101,102|103||5|0||301|401,401",
        "2|20|7||101|104|0|3|2|301,302|");

    [Fact]
    public void CollectorsSkipGroupsThatDoNotSpawnAndKeepBossRepeats()
    {
        TwoWaves();
        Mission("W");
        var mission = MissionDeploy.GetDeploy(1)!;

        // 103 is left out because its count is 0, and 101 is listed once although both waves spawn
        // it.
        Assert.Equal([101, 102, 104], mission.GetNormalMonsters());
        Assert.Equal([301, 301, 302], mission.GetBossMonsters());
        Assert.Equal([401, 401], mission.GetEliteMonsters());
        // Counts are summed over the waves: 101 gets 5 from wave 1 and 3 from wave 2, which makes
        // 8.
        var counts = mission.GetNormalMonsters2().Select(c => (c.MonsterId, c.Count));
        Assert.Equal([(101, 8), (102, 5), (104, 2)], counts);
        Assert.Equal(2, mission.GetWaveCount());
        Assert.Equal(2, mission.GetTotalWaveCount());
    }

    [Fact]
    public void EmptyListCellsReadAsEmptyLists()
    {
        TwoWaves();
        var wave2 = WaveSpawnDeploy.GetDeploy(MissionTable(), 2)!;
        Assert.Null(wave2.MonsterId1);   // an empty cell holds no list at all
        Assert.Null(wave2.EliteId);
        var result = new List<int>();
        // The collectors append to the list they are given. The null elite list must add nothing,
        // so afterwards only the normal monsters are in it.
        wave2.CollectElite(result);
        wave2.CollectNormalMonsters(result);
        Assert.Equal([101, 104], result);

        var info = WaveMonsterInfo.GetWaveMonsterInfo(MissionTable(), 2);
        // WaveMonsterInfo turns the null list of the row into an empty one, so its readers need no
        // null check.
        Assert.Empty(info.Elite);
        Assert.Equal([301, 302], info.Boss);
    }

    /// <summary>
    /// Loads the wave table by its full name without going through a mission row. TwoWaves must
    /// have been called first, as the result is taken to be non-null.
    /// </summary>
    TableT<WaveSpawnDeploy> MissionTable() => TableDatabase.Load<WaveSpawnDeploy>("MonsterSpawn/W")!;

    [Fact]
    public void WholeTableInfoKeepsNormalIdsUniqueAndElitesWithRepeats()
    {
        TwoWaves();
        var info = WaveMonsterInfo.GetAllWaveMonsterInfo(MissionTable());
        Assert.Equal([101, 102, 104], info.Normal);
        Assert.Equal([401, 401], info.Elite);
        Assert.Equal([301, 301, 302], info.Boss);

        // A wave id without a row, and a null table below, both give an info object with empty
        // lists, not null.
        var missing = WaveMonsterInfo.GetWaveMonsterInfo(MissionTable(), 9);
        Assert.Empty(missing.Normal);
        Assert.Empty(WaveMonsterInfo.GetAllWaveMonsterInfo(null).Boss);
    }

    [Theory]
    [InlineData("")]          // no wave table named
    [InlineData("Missing")]   // a wave table that cannot be loaded
    public void AMissionWithoutAWaveTableGivesNeutralResults(string waveTable)
    {
        Mission(waveTable);
        var mission = MissionDeploy.GetDeploy(1)!;
        Assert.Null(mission.GetWaveSpawnTable());
        // Without a wave table the two counts part ways: the total is -1 and the plain count is 0.
        // With a table they agree.
        Assert.Equal(-1, mission.GetTotalWaveCount());
        Assert.Equal(0, mission.GetWaveCount());
        Assert.Empty(mission.GetNormalMonsters());
        Assert.Empty(mission.GetBossMonsters());
        Assert.Empty(mission.GetNormalMonsters2());
    }

    [Fact]
    public void OperationsOnTablesThatCannotBeLoadedGiveNoRowsAndEmptyLists()
    {
        // No text is registered in this test, so each look-up below meets a table that cannot be
        // loaded.
        Assert.Null(MissionDeploy.GetDeploy(1));
        Assert.Empty(MissionDeploy.GetDeployList());
        Assert.Null(KillMatchDeploy.GetDeploy());
        Assert.Null(EndlessDeploy.GetDeploy(EFightMode.Endless));
        Assert.Equal(0, DailyMissionDeploy.GetWaveCount());
        Assert.Equal(0, SurviveChallengeDeploy.GetTotalCount());
        Assert.Empty(MonsterWordDeploy.GetAllList(0));
        Assert.Empty(SpawnDailyPoolDeploy.GetDeployList());
        Assert.Empty(LevelDeploy.GetSortList());
        Assert.Equal(0, LevelDeploy.GetLevelNeedExp(5));
        // The wave by time falls back to 1, the first wave, and not to 0 as the counts do.
        Assert.Equal(1, new SurviveChallengeDeploy { spawnTab = "Missing" }.GetWaveByTime(3));
        var endless = new EndlessDeploy { waveTable = "Missing" };
        Assert.Empty(endless.GetWaveSpawnList());
        Assert.Equal(0, endless.GetWaveCount());
        Assert.Equal(0, endless.GetInitMaterial(1));
    }

    /// <summary>
    /// The waves last 10 and 20, so wave 1 covers 0 up to but not including 10, and wave 2 covers
    /// 10 up to 30. At 29.9, 19.9 of wave 2 has passed, which is still below 20.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(9.99f, 1)]    // just below the first wave's time
    [InlineData(10f, 2)]      // the first wave's end starts the second
    [InlineData(29.9f, 2)]
    [InlineData(30f, 1)]      // the sum of all wave times: back to the first wave, not the last
    [InlineData(500f, 1)]
    public void GetWaveByTimeWalksTheWaveTimes(float tm, int wave)
    {
        TwoWaves();
        Assert.Equal(wave, new SurviveChallengeDeploy { spawnTab = "W" }.GetWaveByTime(tm));
    }

    [Theory]
    [InlineData(EFightMode.EndlessSurvivor, 2)]
    [InlineData(EFightMode.Endless, 1)]
    [InlineData(EFightMode.Normal, 1)]
    public void EndlessRowsFollowTheFightMode(EFightMode mode, int row)
    {
        // Row 2 names no wave table, so the survivor case also covers a row that exists but has no
        // waves.
        _texts["Challenge/Endless"] = TabText.Of("id|waveTable", "1|W", "2|");
        TwoWaves();
        var deploy = EndlessDeploy.GetDeploy(mode)!;
        Assert.Equal(row, deploy.id);
        // The 7 is the third cell of wave 2 in table W; row 2 has no table to read it from and
        // gives 0.
        Assert.Equal(row == 1 ? 7 : 0, deploy.GetInitMaterial(2));
        Assert.Equal(row == 1 ? 2 : 0, deploy.GetWaveSpawnList().Count);
    }

    [Fact]
    public void MonsterWordsByAffixKind()
    {
        _texts["MonsterWord"] = TabText.Of("id|Type|SkillId", "1|1|11", "2|2|12", "3|1|13");
        // Kind 0 asks for every row, whatever its type; other kinds filter by the Type column, and
        // a kind no row has gives an empty list.
        Assert.Equal([1, 2, 3], MonsterWordDeploy.GetAllList(0).Select(w => w.id));
        Assert.Equal([1, 3], MonsterWordDeploy.GetAllList(1).Select(w => w.id));
        Assert.Empty(MonsterWordDeploy.GetAllList(5));
    }

    [Fact]
    public void PlayModeRowsAreKeyedByTheirEnumeration()
    {
        // The id cells mix a name and a number, and "3" is found as Move. TowerSquad has no row
        // and gives null, with no fallback to another mode.
        _texts["MissionMode"] = TabText.Of("id|DefaultSkill|EliteWord", "Tower|1001|true", "3|1016|false");
        Assert.Equal(1001, MissionModeDeploy.GetDeploy(EPlayMode.Tower)!.DefaultSkill);
        Assert.Equal(1016, MissionModeDeploy.GetDeploy(EPlayMode.Move)!.DefaultSkill);
        Assert.Null(MissionModeDeploy.GetDeploy(EPlayMode.TowerSquad));
    }
}
