// A survival challenge level (key = the battle's difficulty) and the wave table it runs.
namespace Fray;

public sealed class SurviveChallengeDeploy : BaseDeploy
{
    public const string TableName = "Challenge/SurviveChallengeList";

    public int id;
    public float atk;
    public float hp;
    public string? spawnTab;
    public int reward1;
    public int count1;
    public int firstReward;
    public int firstRewardCount;

    public static TableT<SurviveChallengeDeploy>? GetTable(List<string>? errorLogs = null) => DeployTable.Get<SurviveChallengeDeploy>(TableName, errorLogs);

    public static SurviveChallengeDeploy? GetDeploy(int id) => DeployTable.Row<SurviveChallengeDeploy>(TableName, id);

    public static int GetTotalCount() => GetTable()?.Count ?? 0;

    public TableT<WaveSpawnDeploy>? GetWaveSpawnTable() => DeployTable.WaveTable(spawnTab);

    /// <summary>
    /// The wave running at <paramref name="tm"/> seconds into the challenge; past the last wave, and without a
    /// wave table, the first wave.
    /// </summary>
    public int GetWaveByTime(float tm)
    {
        if (GetWaveSpawnTable() is not { } table) return 1;
        var sum = 0f;
        foreach (var wave in table)
        {
            sum += wave.WaveTime;
            if (tm < sum) return wave.id;
        }
        return 1;
    }
}
