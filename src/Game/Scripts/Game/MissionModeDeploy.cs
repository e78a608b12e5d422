// The skills and affix switches of one play mode, copied into the battle at set-up.
namespace Fray;

public sealed class MissionModeDeploy : BaseDeploy
{
    public const string TableName = "MissionMode";

    public EPlayMode id;
    public int DefaultSkill;
    public int EliteSkill;
    public int BossSkill;
    public int EndTimeSkill;
    public bool EliteWord;
    public bool BossWord;

    public static TableT<MissionModeDeploy>? GetTable(List<string>? errorLogs = null) => DeployTable.Get<MissionModeDeploy>(TableName, errorLogs);

    public static MissionModeDeploy? GetDeploy(EPlayMode playMode) => DeployTable.Row<MissionModeDeploy>(TableName, playMode);
}
