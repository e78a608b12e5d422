// A battle attribute's bounds and its shop and level-up data.
namespace Fray;

/// <summary>
/// Models one row of the Attr table, keyed by an EAttr value, and leaves the table, row and list
/// lookups to DeployTable under the shared TableName.
/// </summary>
public sealed class AttrDeploy : BaseDeploy
{
    public const string TableName = "Attr";

    public EAttr id;
    public int Type;
    public float Min;
    public float Max;
    public int ShopSort;
    public string? Name;
    public string? Icon;
    public bool CanLevelUp;
    public bool IsPercent;
    public float Rarity1;
    public float Rarity2;
    public float Rarity3;
    public float Rarity4;
    public int OpenLevel;
    public EPlayMode OnlyPlayMode;
    public string? LevelUpName;

    public static TableT<AttrDeploy>? GetTable(List<string>? errorLogs = null) => DeployTable.Get<AttrDeploy>(TableName, errorLogs);

    /// <summary>
    /// The result can be null, so check it before reading bounds such as Min and Max.
    /// </summary>
    public static AttrDeploy? GetDeploy(EAttr attr) => DeployTable.Row<AttrDeploy>(TableName, attr);

    public static List<AttrDeploy> GetList() => DeployTable.List(GetTable());
}
