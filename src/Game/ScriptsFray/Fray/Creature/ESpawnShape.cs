// Area in which a spawned or re-placed monster is put.
namespace Fray;

public enum ESpawnShape
{
    Ellipse = 0,
    Rectangle = 1,
    Horiz = 2,
    Vert = 3,
    ScreenTop = 4,
    Range = 5,
}
