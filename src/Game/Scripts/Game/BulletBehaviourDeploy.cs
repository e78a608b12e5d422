// One behaviour of a bullet behaviour group: a trigger and an action with their parameters.
namespace Fray;

/// <summary>
/// Models one row of the BulletBehaviour table, pairing a trigger and an action that each have six
/// numeric parameters of their own.
/// </summary>
public sealed class BulletBehaviourDeploy : BaseDeploy
{
    public const string TableName = "BulletBehaviour";

    public int id;
    public int BindingGroup;
    public EBulletBehaviourTrigger TriggerAction;
    public double TriggerParam1;
    public double TriggerParam2;
    public double TriggerParam3;
    public double TriggerParam4;
    public double TriggerParam5;
    public double TriggerParam6;
    public EBulletBehaviourAction Action;
    public double Param1;
    public double Param2;
    public double Param3;
    public double Param4;
    public double Param5;
    public double Param6;

    public static TableT<BulletBehaviourDeploy>? GetTable(List<string>? errorLogs = null) => DeployTable.Get<BulletBehaviourDeploy>(TableName, errorLogs);

    /// <summary>
    /// The lookup goes by id and not by BindingGroup, so it gives a single behaviour or null;
    /// gathering a group means going through the rows of GetTable.
    /// </summary>
    public static BulletBehaviourDeploy? GetDeploy(int id) => DeployTable.Row<BulletBehaviourDeploy>(TableName, id);
}
