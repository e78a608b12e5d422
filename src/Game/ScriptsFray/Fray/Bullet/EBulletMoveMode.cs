// Motion mode of a bullet.
namespace Fray;

public enum EBulletMoveMode
{
    Default = 0,
    Physics = 1,
    Immediate = 2,
}
