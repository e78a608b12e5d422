// The battle's monster pools (the set-up record's SmallPool, ElitePool and BossPool, kept on the mission entity):
// ids of daily spawn-pool rows. An empty or absent pool means the wave rows name monster ids directly.
namespace Fray;

public readonly record struct MonsterPools(IReadOnlyList<int>? Small, IReadOnlyList<int>? Elite, IReadOnlyList<int>? Boss)
{
    /// <summary>The battle's pools, from the mission's records; a pool without ids is absent.</summary>
    public static MonsterPools Of(ReadOnlySpan<MissionMonsterPool> entries)
    {
        List<int>? small = null, elite = null, boss = null;
        foreach (var entry in entries)
        {
            var pool = entry.Class switch
            {
                EMonsterClass.Elite => elite ??= [],
                EMonsterClass.Boss => boss ??= [],
                _ => small ??= [],
            };
            pool.Add(entry.PoolId);
        }
        return new MonsterPools(small, elite, boss);
    }

    /// <summary>The pool that serves a monster class: elites and bosses their own, every other class the small pool.</summary>
    public IReadOnlyList<int>? For(EMonsterClass monsterClass) => monsterClass switch
    {
        EMonsterClass.Elite => Elite,
        EMonsterClass.Boss => Boss,
        _ => Small,
    };
}
