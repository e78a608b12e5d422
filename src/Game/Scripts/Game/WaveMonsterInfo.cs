// The monster ids of one wave or of a whole wave table, with pool indexes already turned into monster ids.
namespace Fray;

public sealed class WaveMonsterInfo
{
    public List<int> Boss = [];
    public List<int> Elite = [];
    public List<int> Normal = [];

    public static WaveMonsterInfo GetWaveMonsterInfo(TableT<WaveSpawnDeploy>? table, int waveId, MonsterPools pools = default)
    {
        var info = new WaveMonsterInfo();
        if (table?.GetSection(waveId) is not { } wave) return info;
        var normal = new List<int>();
        var elite = new List<int>();
        var boss = new List<int>();
        Collect(wave, normal, elite, boss);
        info.Fill(normal, elite, boss, pools);
        return info;
    }

    /// <summary>Over every wave: normal ids once for the whole table, elite and boss ids with their repeats.</summary>
    public static WaveMonsterInfo GetAllWaveMonsterInfo(TableT<WaveSpawnDeploy>? table, MonsterPools pools = default)
    {
        var info = new WaveMonsterInfo();
        if (table is null) return info;
        var normal = new List<int>();
        var elite = new List<int>();
        var boss = new List<int>();
        foreach (var wave in table) Collect(wave, normal, elite, boss);
        info.Fill(normal, elite, boss, pools);
        return info;
    }

    static void Collect(WaveSpawnDeploy wave, List<int> normal, List<int> elite, List<int> boss)
    {
        wave.CollectNormalMonsters(normal);
        wave.CollectElite(elite);
        wave.CollectBoss(boss);
    }

    void Fill(List<int> normal, List<int> elite, List<int> boss, MonsterPools pools)
    {
        Normal.AddRange(SpawnWaveInitSystem.GetMonsterId([.. normal], EMonsterClass.Small, pools));
        Elite.AddRange(SpawnWaveInitSystem.GetMonsterId([.. elite], EMonsterClass.Elite, pools));
        Boss.AddRange(SpawnWaveInitSystem.GetMonsterId([.. boss], EMonsterClass.Boss, pools));
    }
}
