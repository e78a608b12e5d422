// Experience needed per level.
namespace Fray;

public sealed class LevelDeploy : BaseDeploy
{
    public const string TableName = "Level";

    public int id;
    public int needExp;

    public static TableT<LevelDeploy>? GetTable(List<string>? errorLogs = null) => DeployTable.Get<LevelDeploy>(TableName, errorLogs);

    public static LevelDeploy? GetDeploy(int id) => DeployTable.Row<LevelDeploy>(TableName, id);

    /// <summary>Every row sorted by level, whatever order the file lists them in.</summary>
    public static List<LevelDeploy> GetSortList()
    {
        var list = DeployTable.List(GetTable());
        list.Sort(static (a, b) => a.id.CompareTo(b.id));
        return list;
    }

    /// <summary>The experience from the start to reaching <paramref name="level"/>: the sum over the levels below it.</summary>
    public static int GetLevelNeedExp(int level)
    {
        var sum = 0;
        foreach (var row in GetSortList())
        {
            if (row.id >= level) break;
            sum += row.needExp;
        }
        return sum;
    }
}
