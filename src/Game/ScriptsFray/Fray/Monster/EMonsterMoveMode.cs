// How a monster moves.
namespace Fray;

public enum EMonsterMoveMode
{
    None = 0,
    Direct = 1,
}
