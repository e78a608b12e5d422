// Marks air boxes among the monsters.
namespace Fray;

public enum EMonsterTag
{
    None = 0,
    AirBox = 1,
    AirBoxSurvivor = 2,
}
