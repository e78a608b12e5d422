// A buff kind: duration, stacking limits, effects, the buff's own bullet, its kind with parameters and its tint.
namespace Fray;

/// <summary>
/// Models one row of the Buff table, keyed by an int id, with lookups left to DeployTable.
/// </summary>
public sealed class BuffDeploy : BaseDeploy
{
    public const string TableName = "Buff";

    public int id;
    public string? Name;
    /// <summary>
    /// The attribute only declares the range 0 to 1e6; the field is a plain float, so code
    /// assigning it directly is not held to those bounds.
    /// </summary>
    [CellRange(0, 1e6)] public float Duration;
    public int CountLimit;
    public int EffectId;
    public bool EffectInHead;
    public int RemoveEffectId;
    public int BulletId;
    public BuffType BuffType;
    public float BaseAtk;
    public EInfluenceSummon InfluenceSummon;
    public int InfluenceSummonId;
    /// <summary>
    /// The parameters are double, so whole numbers stay exact well past float's limit: 16777217 is
    /// kept here, while a float rounds it to 16777216.
    /// </summary>
    public double Param1;
    public double Param2;
    public double Param3;
    public double Param4;
    public double Param5;
    public double Param6;
    public double Param7;
    public double Param8;
    public float Color_R;
    public float Color_G;
    public float Color_B;
    public float Color_A;
    public bool SourceLimit;

    public static TableT<BuffDeploy>? GetTable(List<string>? errorLogs = null) => DeployTable.Get<BuffDeploy>(TableName, errorLogs);

    public static BuffDeploy? GetDeploy(int id) => DeployTable.Row<BuffDeploy>(TableName, id);
}
