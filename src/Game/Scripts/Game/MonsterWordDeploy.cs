// A monster affix: the skill a monster with it gets.
namespace Fray;

public sealed class MonsterWordDeploy : BaseDeploy
{
    public const string TableName = "MonsterWord";

    public int id;
    public string? Name;
    public int Type;
    public int SkillId;

    public static TableT<MonsterWordDeploy>? GetTable(List<string>? errorLogs = null) => DeployTable.Get<MonsterWordDeploy>(TableName, errorLogs);

    public static MonsterWordDeploy? GetDeploy(int id) => DeployTable.Row<MonsterWordDeploy>(TableName, id);

    /// <summary>Every row of the affix kind <paramref name="type"/>, in table order; every row for kind 0.</summary>
    public static List<MonsterWordDeploy> GetAllList(int type)
    {
        var result = new List<MonsterWordDeploy>();
        if (GetTable() is not { } table) return result;
        foreach (var row in table)
            if (type == 0 || row.Type == type) result.Add(row);
        return result;
    }
}
