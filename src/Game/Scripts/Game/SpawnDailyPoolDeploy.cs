// A monster pool row of the daily mission: the small monsters, the elite and the boss one pool index stands for.
namespace Fray;

public sealed class SpawnDailyPoolDeploy : BaseDeploy
{
    public const string TableName = "MonsterSpawn/Spawn_Daily_Pool";

    public int id;
    public List<int>? small;
    public int elite;
    public int boss;
    public int group;

    public static TableT<SpawnDailyPoolDeploy>? GetTable(List<string>? errorLogs = null) => DeployTable.Get<SpawnDailyPoolDeploy>(TableName, errorLogs);

    public static SpawnDailyPoolDeploy? GetDeploy(int id) => DeployTable.Row<SpawnDailyPoolDeploy>(TableName, id);

    public static List<SpawnDailyPoolDeploy> GetDeployList() => DeployTable.List(GetTable());
}
