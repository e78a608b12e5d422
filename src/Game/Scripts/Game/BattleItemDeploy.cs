// A battle item of the in-battle shop; the battle reads its skill, the script UI the rest.
namespace Fray;

/// <summary>
/// Models one row of the BattleItem table, keyed by an int id, and reaches single rows or the whole
/// list through DeployTable.
/// </summary>
public sealed class BattleItemDeploy : BaseDeploy
{
    public const string TableName = "BattleItem";

    public int id;
    public float price;
    public string? name;
    public string? desc;
    public int rarity;
    public string? icon;
    public int skillId;
    public int maxLimit;
    public string? tag;
    public float damage;
    public float range;
    public float atkInterval;
    public int typeAttr;
    public float typeValue;
    public int checkSkillId;
    public int checkMonsterId;
    /// <summary>
    /// An int where other rows use bool for their flags, so a condition on it needs an explicit
    /// comparison.
    /// </summary>
    public int isTurret;
    /// <summary>
    /// Holds an EPlayMode despite its name, the same type as AttrDeploy.OnlyPlayMode.
    /// </summary>
    public EPlayMode onlyPlayMove;
    public int sort;
    public int lv;
    public int mergeNeedCount;
    public int mergeItemId;

    public static TableT<BattleItemDeploy>? GetTable(List<string>? errorLogs = null) => DeployTable.Get<BattleItemDeploy>(TableName, errorLogs);

    public static BattleItemDeploy? GetDeploy(int id) => DeployTable.Row<BattleItemDeploy>(TableName, id);

    public static List<BattleItemDeploy> GetDeployList() => DeployTable.List(GetTable());
}
