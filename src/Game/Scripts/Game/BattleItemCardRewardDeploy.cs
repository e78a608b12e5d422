// Rewards for collecting battle-item cards; the script UI's.
namespace Fray;

/// <summary>
/// Models one row of the Items/BattleItemCardReward table, keyed by an int id, with DeployTable
/// doing the lookups.
/// </summary>
public sealed class BattleItemCardRewardDeploy : BaseDeploy
{
    public const string TableName = "Items/BattleItemCardReward";

    public int id;
    public int needCount;
    public int reward1;
    public int count1;
    public int leader;

    public static TableT<BattleItemCardRewardDeploy>? GetTable(List<string>? errorLogs = null) => DeployTable.Get<BattleItemCardRewardDeploy>(TableName, errorLogs);

    public static BattleItemCardRewardDeploy? GetDeploy(int id) => DeployTable.Row<BattleItemCardRewardDeploy>(TableName, id);

    /// <summary>
    /// GetTable may give null, which is handed straight to DeployTable.List; the result here is
    /// declared non-null.
    /// </summary>
    public static List<BattleItemCardRewardDeploy> GetDeployList() => DeployTable.List(GetTable());
}
