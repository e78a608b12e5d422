// A skill: how often it triggers, its trigger, its target choice and up to six end actions.
namespace Fray;

/// <summary>
/// Holds one skill row as plain data: a trigger, a target choice and six action slots, each an enum
/// value followed by its own eight numbers. The class gives those numbers no meaning and does no
/// checks on them; that is left to the code that reads a row. Rows come through DeployTable under
/// the one table name, either as the table, by id or as a list.
/// </summary>
public sealed class SkillDeploy : BaseDeploy
{
    public const string TableName = "Skill";

    public int id;
    public string? Name;
    public int ClassId;
    public int BindingGroup;
    public int MaxTriggerCount;
    public int CastCount;
    public ESkillTrigger TriggerMethod;
    public double TriggerParam1;
    public double TriggerParam2;
    public double TriggerParam3;
    public double TriggerParam4;
    public double TriggerParam5;
    public double TriggerParam6;
    public double TriggerParam7;
    public double TriggerParam8;
    public ESkillTarget TargetMethod;
    public double TargetParam1;
    public double TargetParam2;
    public double TargetParam3;
    public double TargetParam4;
    public double TargetParam5;
    public double TargetParam6;
    public double TargetParam7;
    public double TargetParam8;
    /// <summary>
    /// The six action slots are separate fields, not an array, so code that runs through a skill's
    /// actions has to name each slot, and a further slot would need its own nine fields.
    /// </summary>
    public ESkillAction End_1;
    public double End_1_Param1;
    public double End_1_Param2;
    public double End_1_Param3;
    public double End_1_Param4;
    public double End_1_Param5;
    public double End_1_Param6;
    public double End_1_Param7;
    public double End_1_Param8;
    public ESkillAction End_2;
    public double End_2_Param1;
    public double End_2_Param2;
    public double End_2_Param3;
    public double End_2_Param4;
    public double End_2_Param5;
    public double End_2_Param6;
    public double End_2_Param7;
    public double End_2_Param8;
    public ESkillAction End_3;
    public double End_3_Param1;
    public double End_3_Param2;
    public double End_3_Param3;
    public double End_3_Param4;
    public double End_3_Param5;
    public double End_3_Param6;
    public double End_3_Param7;
    public double End_3_Param8;
    public ESkillAction End_4;
    public double End_4_Param1;
    public double End_4_Param2;
    public double End_4_Param3;
    public double End_4_Param4;
    public double End_4_Param5;
    public double End_4_Param6;
    public double End_4_Param7;
    public double End_4_Param8;
    public ESkillAction End_5;
    public double End_5_Param1;
    public double End_5_Param2;
    public double End_5_Param3;
    public double End_5_Param4;
    public double End_5_Param5;
    public double End_5_Param6;
    public double End_5_Param7;
    public double End_5_Param8;
    public ESkillAction End_6;
    public double End_6_Param1;
    public double End_6_Param2;
    public double End_6_Param3;
    public double End_6_Param4;
    public double End_6_Param5;
    public double End_6_Param6;
    public double End_6_Param7;
    public double End_6_Param8;

    /// <summary>
    /// The result can be null, so callers check it before use; a list passed as errorLogs goes on
    /// to DeployTable.
    /// </summary>
    public static TableT<SkillDeploy>? GetTable(List<string>? errorLogs = null) => DeployTable.Get<SkillDeploy>(TableName, errorLogs);

    /// <summary>
    /// Null is a possible result here too, so an id taken from another table needs a check before
    /// its row is read.
    /// </summary>
    public static SkillDeploy? GetDeploy(int id) => DeployTable.Row<SkillDeploy>(TableName, id);

    /// <summary>
    /// Passes the possibly null table straight to DeployTable.List, and no error list with it.
    /// </summary>
    public static List<SkillDeploy> GetTableList() => DeployTable.List(GetTable());
}
