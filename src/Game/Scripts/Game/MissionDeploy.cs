// A mission: its scene, camera, play mode and the wave table its monsters come from.
namespace Fray;

/// <summary>
/// Turns a mission row into wave and monster figures by following its WaveTable cell to a second
/// table. GetDeploy or GetDeployList supplies the row; the instance methods then go through
/// GetWaveSpawnTable, which asks DeployTable on each call, so the row itself keeps no results. When
/// that table is null the monster lists come back empty, and each list is built anew for its
/// caller.
/// </summary>
public sealed class MissionDeploy : BaseDeploy
{
    public const string TableName = "Mission";

    public int id;
    public int Idx;
    public string? Name;
    public string? ScenePath;
    public string? WaveTable;
    public int Bgm;
    public float CameraSlope;
    public float CameraDistance;
    public float CameraForwardOffset;
    public EPlayMode PlayMode;
    public float WidthPercent;
    public float HeightPercent;
    public EFightMode RandomMode;
    public int Atk;
    public int Hp;
    public string? tips;

    public static TableT<MissionDeploy>? GetTable(List<string>? errorLogs = null) => DeployTable.Get<MissionDeploy>(TableName, errorLogs);

    public static MissionDeploy? GetDeploy(int id) => DeployTable.Row<MissionDeploy>(TableName, id);

    public static List<MissionDeploy> GetDeployList() => DeployTable.List(GetTable());

    public TableT<WaveSpawnDeploy>? GetWaveSpawnTable() => DeployTable.WaveTable(WaveTable);

    public int GetWaveCount() => GetWaveSpawnTable()?.Count ?? 0;

    /// <summary>
    /// A missing wave table gives -1 here but 0 from GetWaveCount; a loaded table without rows
    /// gives 0 from both.
    /// </summary>
    public int GetTotalWaveCount() => GetWaveSpawnTable()?.Count ?? -1;

    public List<int> GetNormalMonsters() => CollectOverWaves(static (wave, result) => wave.CollectNormalMonsters(result));

    public List<int> GetBossMonsters() => CollectOverWaves(static (wave, result) => wave.CollectBoss(result));

    public List<int> GetEliteMonsters() => CollectOverWaves(static (wave, result) => wave.CollectElite(result));

    /// <summary>
    /// The waves fill one list in table order, so each collector receives what earlier waves added.
    /// </summary>
    List<int> CollectOverWaves(Action<WaveSpawnDeploy, List<int>> collect)
    {
        var result = new List<int>();
        if (GetWaveSpawnTable() is { } table)
            foreach (var wave in table) collect(wave, result);
        return result;
    }

    /// <summary>Every spawning normal id with the sum of the counts of the groups that list it; each id gets its group's whole count.</summary>
    public List<TSMonsterCount> GetNormalMonsters2()
    {
        var result = new List<TSMonsterCount>();
        if (GetWaveSpawnTable() is not { } table) return result;
        foreach (var wave in table)
        {
            for (var group = 1; group <= 3; group++)
            {
                var (ids, count) = wave.Group(group);
                if (ids.Length == 0 || count < 1) continue;
                foreach (var monsterId in ids)
                {
                    // Groups [5, 7] with count 3 and then [5] with count 2 give id 5 a total of 5
                    // and id 7 a total of 3; an id repeated inside one group adds that count
                    // again.
                    var entry = result.Find(e => e.MonsterId == monsterId);
                    if (entry is null) result.Add(new TSMonsterCount { MonsterId = monsterId, Count = count });
                    else entry.Count += count;
                }
            }
        }
        return result;
    }
}
