// The battle's monster pools (the set-up record's SmallPool, ElitePool and BossPool): ids of daily spawn-pool
// rows. An empty or absent pool means the wave rows name monster ids directly.
namespace Fray;

public readonly record struct MonsterPools(IReadOnlyList<int>? Small, IReadOnlyList<int>? Elite, IReadOnlyList<int>? Boss)
{
    /// <summary>The pools of the battle being set up, as the script UI filled them.</summary>
    public static MonsterPools Battle => new(FightData.SmallPool, FightData.ElitePool, FightData.BossPool);

    /// <summary>The pool that serves a monster class: elites and bosses their own, every other class the small pool.</summary>
    public IReadOnlyList<int>? For(EMonsterClass monsterClass) => monsterClass switch
    {
        EMonsterClass.Elite => Elite,
        EMonsterClass.Boss => Boss,
        _ => Small,
    };
}
