// The values a chaos bullet of one element uses instead of its own row's.
namespace Fray;

/// <summary>
/// Models one row of the BulletChaos table, keyed by ElementType, so a lookup needs the element and
/// not a bullet id.
/// </summary>
public sealed class BulletChaosDeploy : BaseDeploy
{
    public const string TableName = "BulletChaos";

    public ElementType id;
    public int HitEffectId;
    public EMonsterDieType DieType;
    public int DieResId;
    public int DieResSlot;
    public float DieResScale;
    public int BombEffectId;
    public int AttachBuffId;
    public int RifleBulletId;
    public int RifleMuzzle;
    /// <summary>
    /// Both sound arrays may be null, so test them before taking a length or an index.
    /// </summary>
    public int[]? DieSound;
    public int[]? BombSound;

    public static TableT<BulletChaosDeploy>? GetTable(List<string>? errorLogs = null) => DeployTable.Get<BulletChaosDeploy>(TableName, errorLogs);

    public static BulletChaosDeploy? GetDeploy(ElementType element) => DeployTable.Row<BulletChaosDeploy>(TableName, element);
}
