// The battle state a mission starts with, worked out from FightData, the mission tables and the settings. Kept
// apart from the set-up system so the rules (wave table by mode, neutral difficulty, born height) read and test
// without a world.
using System.Globalization;
using System.Numerics;
using Fray.Engine.Diagnostics;

namespace Fray;

public readonly record struct MissionSetupResult(MissionData Mission, MissionModeData Mode);

public static class MissionSetup
{
    /// <summary>Fixes the one engine-random draw of a battle (the seed index in [1, 100000)); null draws it.</summary>
    public static int? FixedSeedIndex { get; set; }

    /// <summary>
    /// The battle's main generator: an index from the engine's random source (or the fixed one), hashed and stepped.
    /// A fixed index also restarts the global random source, so the draws it serves replay with the battle.
    /// </summary>
    public static RandomSeeds CreateMissionRandom()
    {
        if (FixedSeedIndex is { } index)
        {
            GlobalRandom.Restart(index);
            return RandomSeeds.CreateFromIndex((uint)index);
        }
#pragma warning disable RS0030 // the battle seed is the one draw from the engine's random source; --seed fixes it
        return RandomSeeds.CreateFromIndex((uint)Random.Shared.Next(1, 100000));
#pragma warning restore RS0030
    }

    /// <summary>
    /// The mission's state, or false when the mission row, its play mode's row or the wave table is missing; the
    /// error names the missing key.
    /// </summary>
    public static bool TryBuild(Vector3 bornPos, out MissionSetupResult result)
    {
        result = default;
        var missionId = FightData.MissionId;
        var mission = MissionDeploy.GetDeploy(missionId);
        if (mission is null)
        {
            Log.Error("MissionInitSystem error, no mission row, missionId:" + missionId.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        var modeRow = MissionModeDeploy.GetDeploy(mission.PlayMode);
        if (modeRow is null)
        {
            Log.Error("MissionInitSystem error, no mission mode row, playMode:" + mission.PlayMode);
            return false;
        }
        var waves = GetWaveTable(mission, FightData.Mode, FightData.Difficult, out var waveKey);
        if (waves is null)
        {
            Log.Error("MissionInitSystem error, no wave table:" + waveKey);
            return false;
        }

        var difficult = MissionDifficult.Neutral;
        if (MissionDifficultDeploy.GetDeploy(FightData.Difficult) is { } row)
            difficult = new MissionDifficult
            {
                MonsterHpFactor = row.HpFactor, MonsterSpeedFactor = row.SpeedFactor,
                MonsterCountFactor = row.CountFactor, MonsterAtkFactor = row.AtkFactor,
            };

        var data = new MissionData
        {
            HorizScreen = XGameSetting.IsHoriz,
            MissionId = mission.id,
            WidthPercent = mission.WidthPercent,
            HeightPercent = mission.HeightPercent,
            Quality = FightData.Quality,
            MapInited = mission.PlayMode != EPlayMode.Move,
            MonsterProps = FightData.MonsterProps,
            PlayerBornPos = new Vector3(bornPos.X, 0.2f, bornPos.Z),
            WaveId = FightData.Wave,
            WaveTotal = waves.Count,
            Difficult = difficult,
            DifficultId = FightData.Difficult,
            FightMode = FightData.Mode,
            UseTimer = FightData.UseTimer,
            TimerTotalSec = FightData.TotalSec,
            PerMonsterGold = FightData.PerMonsterGold,
            PerMonsterGoldProb = FightData.PerMonsterGoldProb,
            IsReconnect = FightData.IsReconnect,
            BanBombEffect = XGameSetting.BanBombEffect,
            BanHurtNumber = XGameSetting.BanHurtNumber,
            BanElementFx = XGameSetting.BanElementFx,
        };
        var mode = new MissionModeData
        {
            PlayMode = mission.PlayMode, DefaultSkill = modeRow.DefaultSkill, EliteSkill = modeRow.EliteSkill,
            BossSkill = modeRow.BossSkill, EndTimeSkill = modeRow.EndTimeSkill, EliteWord = modeRow.EliteWord, BossWord = modeRow.BossWord,
        };
        result = new MissionSetupResult(data, mode);
        return true;
    }

    /// <summary>The wave table the battle kind names; unknown kinds use the mission row's own.</summary>
    public static TableT<WaveSpawnDeploy>? GetWaveTable(MissionDeploy mission, EFightMode mode, int difficult, out string key)
    {
        switch (WaveTableMode(mode))
        {
            case EFightMode.Endless:
            case EFightMode.EndlessSurvivor:
                {
                    var row = EndlessDeploy.GetDeploy(mode);
                    key = WaveKey(EndlessDeploy.TableName, mode == EFightMode.EndlessSurvivor ? 2 : 1, row is null, row?.waveTable);
                    return row?.GetWaveSpawnTable();
                }
            case EFightMode.KillMatch:
                {
                    var row = KillMatchDeploy.GetDeploy();
                    key = WaveKey(KillMatchDeploy.TableName, 1, row is null, row?.waveTable);
                    return row?.GetWaveSpawnTable();
                }
            case EFightMode.DailyMission:
                {
                    var row = DailyMissionDeploy.GetDeploy();
                    key = WaveKey(DailyMissionDeploy.TableName, 1, row is null, row?.waveTable);
                    return row?.GetWaveSpawnTable();
                }
            case EFightMode.SurvivalChallenge:
                {
                    var row = SurviveChallengeDeploy.GetDeploy(difficult);
                    key = WaveKey(SurviveChallengeDeploy.TableName, difficult, row is null, row?.spawnTab);
                    return row?.GetWaveSpawnTable();
                }
            default:
                key = WaveSpawnDeploy.TablePrefix + mission.WaveTable;
                return mission.GetWaveSpawnTable();
        }
    }

    /// <summary>The kind whose wave table a battle mode reads; values outside the known kinds act as Normal.</summary>
    public static EFightMode WaveTableMode(EFightMode mode) =>
        mode is >= EFightMode.Endless and <= EFightMode.SurvivalChallenge ? mode : EFightMode.Normal;

    // Names what is missing: the challenge row that should name the wave table, or the wave table itself.
    static string WaveKey(string rowTable, int rowId, bool rowMissing, string? waveName) =>
        rowMissing ? rowTable + ":" + rowId.ToString(CultureInfo.InvariantCulture) : WaveSpawnDeploy.TablePrefix + waveName;
}
