// An affix of the daily mission, chosen and applied by the script UI.
namespace Fray;

/// <summary>
/// Carries one affix row as plain fields, while its static readers go through DeployTable, so an
/// unloadable table gives null or an empty list.
/// </summary>
public sealed class DailyMissionWordDeploy : BaseDeploy
{
    public const string TableName = "Challenge/DailyMissionWord";

    public int id;
    public string? Name;
    public bool IsBuff;
    public int Group;
    public int NoGroup;
    public List<int>? PlayerSkills;
    public List<int>? SmallSkills;
    public List<int>? BossSkills;
    public string? Act;
    public float ActParam;
    public bool RandomLeader;
    public bool HalfLeader;

    public static TableT<DailyMissionWordDeploy>? GetTable(List<string>? errorLogs = null) => DeployTable.Get<DailyMissionWordDeploy>(TableName, errorLogs);

    /// <summary>
    /// Ids 0 to 4095 reuse a boxed key; others allocate one per call.
    /// </summary>
    public static DailyMissionWordDeploy? GetDeploy(int id) => DeployTable.Row<DailyMissionWordDeploy>(TableName, id);

    /// <summary>
    /// Copies into a new list per call, so sorting it leaves the table's order alone.
    /// </summary>
    public static List<DailyMissionWordDeploy> GetDeployList() => DeployTable.List(GetTable());
}
