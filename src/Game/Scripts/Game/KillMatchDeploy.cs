// The kill-match challenge; the battle uses row 1.
namespace Fray;

/// <summary>
/// Holds the challenge's settings and leads on to its waves: GetDeploy fetches the row, and
/// GetWaveSpawnTable then loads the separate table named in that row's waveTable cell.
/// </summary>
public sealed class KillMatchDeploy : BaseDeploy
{
    public const string TableName = "Challenge/KillingMatch";

    public int id;
    public string? waveTable;
    public float missionSec;

    public static TableT<KillMatchDeploy>? GetTable(List<string>? errorLogs = null) => DeployTable.Get<KillMatchDeploy>(TableName, errorLogs);

    public static KillMatchDeploy? GetDeploy() => DeployTable.Row<KillMatchDeploy>(TableName, 1);

    public TableT<WaveSpawnDeploy>? GetWaveSpawnTable(List<string>? errorLogs = null) => DeployTable.WaveTable(waveTable, errorLogs);
}
