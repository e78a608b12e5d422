// Entity template a monster is copied from.
namespace Fray;

public enum EMonsterTemplate
{
    Default = 0,
    Empty = 1,
    Wall = 2,
    Drum = 3,
    AirBox = 4,
}
