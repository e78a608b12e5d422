// A drop item kind: its view, pick-up behaviour and what picking it up does.
namespace Fray;

/// <summary>
/// Carries one drop item row as plain fields, with static readers that delegate to DeployTable and
/// give null when the table cannot be loaded.
/// </summary>
public sealed class DropItemDeploy : BaseDeploy
{
    public const string TableName = "DropItem";

    public int id;
    public string? Name;
    public string? Desc;
    public string? Icon;
    public int ResourceId;
    public bool CanMagnet;
    public float Scale;
    public int PickSound;
    public EDropItemAction Action;
    public double Param1;
    public double Param2;
    public double Param3;
    public double Param4;
    public float RotateSpeed;
    public float AutoDelay;
    public bool FlyToPlayer;

    public static TableT<DropItemDeploy>? GetTable(List<string>? errorLogs = null) => DeployTable.Get<DropItemDeploy>(TableName, errorLogs);

    /// <summary>
    /// Reads the cached table directly if there is one, otherwise goes through the loader, so an
    /// early call can cost a table load.
    /// </summary>
    public static DropItemDeploy? GetDeploy(int id) => DeployTable.Row<DropItemDeploy>(TableName, id);
}
