// Element of a bullet or buff; None is -1, so a row keyed 0 matches no element.
namespace Fray;

public enum ElementType
{
    None = -1,
    Fire = 1,
    Ice = 2,
    Lighting = 3,
    Poison = 4,
    Chaos = 5,
    Bullet = 101,
    Energy = 102,
    Explosion = 103,
}
