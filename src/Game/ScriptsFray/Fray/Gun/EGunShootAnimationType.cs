// Shooting animation of the character holding the gun.
namespace Fray;

public enum EGunShootAnimationType
{
    None = 0,
    Normal = 1,
    Power = 2,
}
