// A damage-number style: colour, scale, motion and the texts drawn before the number or instead of a zero.
namespace Fray;

public sealed class DamageNumberDeploy : BaseDeploy
{
    public const string TableName = "DamageNumber";

    public EDamageNumberType id;
    public float R;
    public float G;
    public float B;
    public float Scale;
    public float OriginScaleFac;
    public float MaxMoveTime;
    public float MoveSpeed;
    public string? Prefix;
    public string? NoDamageStr;

    public static TableT<DamageNumberDeploy>? GetTable(List<string>? errorLogs = null) => DeployTable.Get<DamageNumberDeploy>(TableName, errorLogs);

    public static DamageNumberDeploy? GetDeploy(int id) => DeployTable.Row<DamageNumberDeploy>(TableName, (EDamageNumberType)id);
}
