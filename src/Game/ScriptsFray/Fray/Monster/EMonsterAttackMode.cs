// How a monster attacks.
namespace Fray;

public enum EMonsterAttackMode
{
    None = 0,
    Melee = 1,
    Bullet = 2,
    SkillTrigger = 3,
}
