// A bullet kind: view, motion, hits, split, bounce, explosion, damage and the death look it gives a monster.
namespace Fray;

/// <summary>
/// Models one row of the Bullet table, keyed by an int id, and keeps plain values with no logic of
/// its own. GetTable reaches the whole table and GetDeploy a single row, both through DeployTable.
/// Either can return null, which callers have to handle.
/// </summary>
public sealed class BulletDeploy : BaseDeploy
{
    public const string TableName = "Bullet";

    public int id;
    public string? Name;
    public int ClassId;
    public int ResourceId;
    public float Scale;
    public float ContTime;
    public EBulletMoveMode MoveMode;
    public float ShootForce;
    [CellRange(0, 10000)] public float Velocity;
    public float Acceleration;
    [CellRange(0, 1000)] public float BombRadius;
    public bool BanHit;
    public bool BanTurn;
    public float HitDist;
    public int AttachBuffId;
    public int SplitCount;
    public float SplitTime;
    public float SplitAngle;
    public int SplitBulletId;
    public int HorizCount;
    public float HorizDist;
    public int DamageCount;
    public int BounceCount;
    public int BombEffectId;
    public int HitEffectId;
    public int[]? HitSound;
    public int[]? DieSound;
    public int[]? BombSound;
    public float BombShakeRadius;
    public float BombShakeTime;
    public EDamageCalc DamageCalc;
    public float DamageFactor;
    public float DamageParam1;
    public bool BanHitDamage;
    public float BounceDmg;
    public float PeneDmg;
    public EHitRule HitSameTeam;
    public float DamageInterval;
    public int Behaviour;
    /// <summary>
    /// BulletChaosDeploy has its own DieType, DieResSlot and DieResScale, and its DieResId stands
    /// beside DieRedId here, so a change to the death fields has to consider both classes.
    /// </summary>
    public EMonsterDieType DieType;
    public int DieRedId;   // the column's own spelling; the cached bullet calls it DieResId
    public int DieResSlot;
    public float DieResScale;
    public ElementType Element;
    /// <summary>
    /// Nothing in this class applies the Disable flags to the counts: with SplitCount 3 and
    /// DisableSplit true, SplitCount still reads 3.
    /// </summary>
    public bool DisableSplit;
    public bool DisableBounce;
    public bool DisablePene;
    public float BombDamageFactor;

    public static TableT<BulletDeploy>? GetTable(List<string>? errorLogs = null) => DeployTable.Get<BulletDeploy>(TableName, errorLogs);

    public static BulletDeploy? GetDeploy(int id) => DeployTable.Row<BulletDeploy>(TableName, id);
}
