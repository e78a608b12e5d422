// Which teams a bullet hits.
namespace Fray;

public enum EHitRule
{
    Enemy = 0,
    EnemyAndTeam = 1,
    All = 2,
    SelfAndTeam = 3,
    OnlyLocalPlayer = 4,
}
