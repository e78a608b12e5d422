// The endless runs: row 1 serves the endless mode, row 2 the endless-survivor mode.
namespace Fray;

public sealed class EndlessDeploy : BaseDeploy
{
    public const string TableName = "Challenge/Endless";

    public int id;
    public float atk;
    public float hp;
    public int saveInterval;
    public string? desc;
    public string? waveTable;

    public static TableT<EndlessDeploy>? GetTable(List<string>? errorLogs = null) => DeployTable.Get<EndlessDeploy>(TableName, errorLogs);

    public static EndlessDeploy? GetDeploy(EFightMode mode) =>
        DeployTable.Row<EndlessDeploy>(TableName, mode == EFightMode.EndlessSurvivor ? 2 : 1);

    public TableT<WaveSpawnDeploy>? GetWaveSpawnTable(List<string>? errorLogs = null) => DeployTable.WaveTable(waveTable, errorLogs);

    public List<WaveSpawnDeploy> GetWaveSpawnList() => DeployTable.List(GetWaveSpawnTable());

    public int GetWaveCount() => GetWaveSpawnTable()?.Count ?? 0;

    /// <summary>The material of the wave <paramref name="waveCount"/>, which an endless run starts with; 0 without that wave.</summary>
    public int GetInitMaterial(int waveCount) => GetWaveSpawnTable()?.GetSection(waveCount)?.Material ?? 0;
}
