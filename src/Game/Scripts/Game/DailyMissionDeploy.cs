// The daily mission; the battle uses row 1. Its wave tables hold indexes into the battle's monster pools.
namespace Fray;

public sealed class DailyMissionDeploy : BaseDeploy
{
    public const string TableName = "Challenge/DailyMission";

    public int id;
    public float atkPercent;
    public float hpPercent;
    public string? waveTable;

    public static TableT<DailyMissionDeploy>? GetTable(List<string>? errorLogs = null) => DeployTable.Get<DailyMissionDeploy>(TableName, errorLogs);

    public static DailyMissionDeploy? GetDeploy() => DeployTable.Row<DailyMissionDeploy>(TableName, 1);

    /// <summary>Rows of the wave table of row 1; 0 without that row or its table.</summary>
    public static int GetWaveCount() => GetDeploy()?.GetWaveSpawnTable()?.Count ?? 0;

    public TableT<WaveSpawnDeploy>? GetWaveSpawnTable() => DeployTable.WaveTable(waveTable);
}
