// A monster's idle sounds; one is picked at random each time.
namespace Fray;

public sealed class MonsterSoundDeploy : BaseDeploy
{
    public const string TableName = "MonsterSound";

    public int id;
    public int[]? IdleSounds;

    public static TableT<MonsterSoundDeploy>? GetTable(List<string>? errorLogs = null) => DeployTable.Get<MonsterSoundDeploy>(TableName, errorLogs);

    public static MonsterSoundDeploy? GetDeploy(int id) => DeployTable.Row<MonsterSoundDeploy>(TableName, id);
}
