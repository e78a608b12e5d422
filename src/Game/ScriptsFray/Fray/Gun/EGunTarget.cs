// How a character picks its target.
namespace Fray;

public enum EGunTarget
{
    Near = 0,
    Random = 1,
    NoBuff = 2,
    MinHp = 3,
    Far = 4,
    NoGunElement = 5,
    MaxHp = 6,
    Strafing = 7,
    Boss = 8,
    NoSame = 9,
}
