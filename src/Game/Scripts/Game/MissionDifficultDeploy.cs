// A difficulty level: the four monster factors of a battle at that difficulty.
namespace Fray;

public sealed class MissionDifficultDeploy : BaseDeploy
{
    public const string TableName = "MissionDifficult";

    public int id;
    public int WaveRewardLimit;
    public float CountFactor;
    public float SpeedFactor;
    public float HpFactor;
    public float AtkFactor;
    public float RewardFactor;

    public static TableT<MissionDifficultDeploy>? GetTable(List<string>? errorLogs = null) => DeployTable.Get<MissionDifficultDeploy>(TableName, errorLogs);

    public static MissionDifficultDeploy? GetDeploy(int id) => DeployTable.Row<MissionDifficultDeploy>(TableName, id);
}
