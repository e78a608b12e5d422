/*
 * Checks how MissionSetup.TryBuild turns the static FightData settings and the table rows into a
 * battle's starting MissionData and MissionModeData, and how the mission's random generators are
 * seeded. Each test changes FightData or removes a table, builds once, then reads the result or
 * the captured log. Because the settings are static, the battle statics are reset before and after
 * each test, and the collection keeps classes that share the tables from running at the same time.
 */
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Game.Tests.Resource.TableT;

namespace Fray.Game.Tests.ScriptsFray.Mission;

[Collection(TableCollection.Name)]
public sealed class MissionSetupTests : IDisposable
{
    readonly SampleTables _tables = new();

    public MissionSetupTests()
    {
        // The reset must come before the two assignments, which give the tests their common start:
        // mission 1 at difficulty 2.
        BattleStatics.Reset();
        FightData.MissionId = 1;
        FightData.Difficult = 2;
    }

    public void Dispose()
    {
        BattleStatics.Reset();
        _tables.Dispose();
    }

    [Fact]
    public void TheStateComesFromTheRecordTheRowsAndTheSettings()
    {
        FightData.Wave = 3;
        FightData.MonsterProps = new MonsterProps { Hp = 2, Atk = 3, Speed = 4 };
        FightData.Quality = EnumResolution.High;
        FightData.UseTimer = true;
        FightData.TotalSec = 90;
        FightData.PerMonsterGold = 4;
        FightData.PerMonsterGoldProb = 0.25f;
        FightData.IsReconnect = true;
        Assert.True(MissionSetup.TryBuild(new Vector3(1, 7, -2), out var result));
        var data = result.Mission;
        // What the wave set-up reads later is the battle's own copy.
        Assert.Equal((2, true, 90f, 4, 0.25f, true),
            (data.DifficultId, data.UseTimer, data.TimerTotalSec, data.PerMonsterGold, data.PerMonsterGoldProb, data.IsReconnect));
        // The start point's height of 7 is replaced by 0.2; x and z are kept.
        Assert.Equal(new Vector3(1, 0.2f, -2), data.PlayerBornPos);
        Assert.Equal((1, 3, EnumResolution.High, true), (data.MissionId, data.WaveId, data.Quality, data.MapInited));
        Assert.Equal(FightData.MonsterProps, data.MonsterProps);
        Assert.Equal(new MissionDifficult { MonsterHpFactor = 1.5f, MonsterSpeedFactor = 1.05f, MonsterCountFactor = 1.1f, MonsterAtkFactor = 1.25f },
            data.Difficult);
        Assert.Equal(MissionDeploy.GetDeploy(1)!.GetWaveCount(), data.WaveTotal);
        Assert.Equal((0f, false, false), (data.Time, data.InWave, data.InPause));
        Assert.Equal(new MissionModeData
        {
            PlayMode = EPlayMode.Tower, DefaultSkill = 1001, EliteSkill = 1002, BossSkill = 1003,
            EndTimeSkill = 1004, EliteWord = true, BossWord = true
        }, result.Mode);
    }

    [Fact]
    public void MoveMissionsWaitForTheMapAndAMissingDifficultyIsNeutral()
    {
        // No row exists for difficulty 99. The build still succeeds with neutral factors and logs
        // no error, unlike a missing mission row or wave table.
        FightData.MissionId = 2;
        FightData.Difficult = 99;
        Assert.True(MissionSetup.TryBuild(Vector3.Zero, out var result));
        Assert.False(result.Mission.MapInited);
        Assert.Equal(MissionDifficult.Neutral, result.Mission.Difficult);
        Assert.Equal(0, _tables.Logged.Count(LogLevel.Error));
    }

    [Theory]
    [InlineData(EFightMode.Normal, "MonsterSpawn/Tower_1")]
    [InlineData((EFightMode)7, "MonsterSpawn/Tower_1")]
    [InlineData(EFightMode.Endless, "MonsterSpawn/Endless_1")]
    [InlineData(EFightMode.EndlessSurvivor, "MonsterSpawn/EndlessSurvivor_1")]
    [InlineData(EFightMode.KillMatch, "MonsterSpawn/KillMatch_1")]
    [InlineData(EFightMode.DailyMission, "MonsterSpawn/Daily_1")]
    [InlineData(EFightMode.SurvivalChallenge, "MonsterSpawn/Survive_2")]   // Difficult 2 names the challenge row too
    public void TheModeChoosesTheWaveTable(EFightMode mode, string table)
    {
        FightData.Mode = mode;
        // The table is looked up directly first, so a wrong key shows up apart from a wrong wave
        // count. The undefined mode 7 falls back to the same table as Normal.
        Assert.NotNull(MissionSetup.GetWaveTable(MissionDeploy.GetDeploy(1)!, mode, FightData.Difficult, out var key));
        Assert.Equal(table, key);
        Assert.True(MissionSetup.TryBuild(Vector3.Zero, out var result));
        Assert.Equal(TableDatabase.Load<WaveSpawnDeploy>(table)!.Count, result.Mission.WaveTotal);
        Assert.Equal(mode, result.Mission.FightMode);
    }

    [Theory]
    [InlineData("Mission", 0, "MissionInitSystem error, no mission row, missionId:1")]
    [InlineData("MissionMode", 0, "MissionInitSystem error, no mission mode row, playMode:Tower")]
    [InlineData("MonsterSpawn/Tower_1", 0, "MissionInitSystem error, no wave table:MonsterSpawn/Tower_1")]
    [InlineData("Challenge/SurviveChallengeList", 5, "MissionInitSystem error, no wave table:Challenge/SurviveChallengeList:2")]
    public void AMissingRowOrTableNamesItsKey(string table, int mode, string message)
    {
        FightData.Mode = (EFightMode)mode;
        // Setting the entry to null takes the whole table away. TryBuild must then return false
        // and log the key it looked for; for the challenge list that key ends in the constructor's
        // Difficult, 2.
        _tables[table] = null;
        Assert.False(MissionSetup.TryBuild(Vector3.Zero, out _));
        Assert.True(_tables.Logged.Contains(LogLevel.Error, message));
    }

    [Fact]
    public void AFixedSeedIndexFixesTheMissionGenerator()
    {
        MissionSetup.FixedSeedIndex = 12345;
        try
        {
            // This is the state that RandomSeeds.CreateFromIndex(12345) yields, so the index is
            // hashed and stepped once.
            Assert.Equal(998657362u, MissionSetup.CreateMissionRandom().Value);
        }
        finally
        {
            // The index is static and would otherwise fix the seed for later tests as well.
            MissionSetup.FixedSeedIndex = null;
        }
        // Zero would be a dead state, since an xorshift step maps zero to itself.
        Assert.NotEqual(0u, MissionSetup.CreateMissionRandom().Value);
    }

    // A boss's drop table is rolled from the global source when it is set up; with the source left to the process,
    // the same seed gave a boss 20 piles of gold in one run and a single item in the next, and the battle's last
    // second differed between a fresh process and a session.
    [Fact]
    public void AFixedSeedIndexRestartsTheDropRollsWithEveryBattle()
    {
        static float[] Rolls()
        {
            var rolls = new float[64];
            for (var i = 0; i < rolls.Length; i++) rolls[i] = MonsterDeploy.GlobalRoll(4f);
            return rolls;
        }
        // CreateMissionRandom is called for its side effect of reseeding the global roll source,
        // so its return value is dropped. The index must be set before it.
        float[] Battle(int? seed)
        {
            MissionSetup.FixedSeedIndex = seed;
            MissionSetup.CreateMissionRandom();
            return Rolls();
        }

        var first = Battle(7);
        // These extra rolls and the battle with seed 8 move the global source on, so the next
        // equality can hold only if seed 7 really restarts it.
        Rolls();
        Battle(8);
        Assert.Equal(first, Battle(7));
        Assert.NotEqual(first, Battle(8));
        // Passing null also leaves the static index cleared when the test ends.
        Assert.NotEqual(first, Battle(null));
        Assert.All(first, r => Assert.InRange(r, 0f, 4f));
        // A source stuck on one value would pass the equality and range checks, so the 64 rolls
        // must also differ from each other.
        Assert.Equal(first.Length, first.Distinct().Count());
    }
}
