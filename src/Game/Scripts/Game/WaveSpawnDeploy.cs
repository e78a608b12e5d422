// One wave of a wave table ("MonsterSpawn/" + name): three groups of normal monsters, the elites and the bosses.
namespace Fray;

public sealed class WaveSpawnDeploy : BaseDeploy
{
    public const string TablePrefix = "MonsterSpawn/";

    public int id;
    public float WaveTime;
    public int Material;
    public float Hp;
    public float Atk;
    public float Speed;
    public float Scale;
    public int[]? MonsterId1;
    public int[]? MonsterId2;
    public int[]? MonsterId3;
    public int Count1;
    public int Count2;
    public int Count3;
    public float End1;
    public float End2;
    public float End3;
    public int[]? BossId;
    public float BossDelay;
    public int[]? EliteId;
    public float EliteDelay;
    public int Preview;

    public static WaveSpawnDeploy? GetDeploy(TableT<WaveSpawnDeploy>? table, int waveId) => table?.GetSection(waveId);

    /// <summary>Appends the ids of every group that spawns (count at least 1), each id once over the whole list.</summary>
    public void CollectNormalMonsters(List<int> result)
    {
        CollectGroup(MonsterId1, Count1, result);
        CollectGroup(MonsterId2, Count2, result);
        CollectGroup(MonsterId3, Count3, result);
    }

    public void CollectBoss(List<int> result)
    {
        if (BossId is not null) result.AddRange(BossId);
    }

    public void CollectElite(List<int> result)
    {
        if (EliteId is not null) result.AddRange(EliteId);
    }

    /// <summary>The id group (1 to 3) and its count; an empty cell gives an empty group.</summary>
    internal (int[] Ids, int Count) Group(int group) => group switch
    {
        1 => (MonsterId1 ?? [], Count1),
        2 => (MonsterId2 ?? [], Count2),
        3 => (MonsterId3 ?? [], Count3),
        _ => ([], 0),
    };

    static void CollectGroup(int[]? ids, int count, List<int> result)
    {
        if (ids is null || ids.Length == 0 || count < 1) return;
        foreach (var id in ids)
            if (!result.Contains(id)) result.Add(id);
    }
}
