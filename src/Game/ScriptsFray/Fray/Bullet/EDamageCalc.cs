// Which damage formula a bullet uses.
namespace Fray;

public enum EDamageCalc
{
    RoleDamage = 0,
    EnemyMaxHp = 1,
    SelfMaxHp = 2,
    Cure = 3,
    Fixed = 4,
}
