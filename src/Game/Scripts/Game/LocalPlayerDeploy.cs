// The local player's base values and its sound and effect choices; the battle uses row 1.
namespace Fray;

public sealed class LocalPlayerDeploy : BaseDeploy
{
    public const string TableName = "LocalPlayer";

    public int id;
    [CellRange(0, 1000)] public float MoveSpeed;
    public float PickupRadius;
    public int[]? DieSound;
    public int[]? DieEffect;
    public int[]? HitSound;
    public int[]? HitEffect;
    public int[]? ReviveSound;
    public int[]? ReviveEffect;
    public int InitHp;
    public int RecoveryHp;

    public static TableT<LocalPlayerDeploy>? GetTable(List<string>? errorLogs = null) => DeployTable.Get<LocalPlayerDeploy>(TableName, errorLogs);

    public static LocalPlayerDeploy? GetDeploy(int id) => DeployTable.Row<LocalPlayerDeploy>(TableName, id);
}
