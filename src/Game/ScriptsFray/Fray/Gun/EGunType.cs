// Gun kind; selects the gun slot of the character view.
namespace Fray;

public enum EGunType
{
    None = 0,
    Rifle = 1,
    Pistol = 2,
    Gatling = 3,
    Launcher = 4,
}
