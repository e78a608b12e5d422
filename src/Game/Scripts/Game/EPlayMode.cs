// Play mode of a mission: the walking hero or the wall with slots.
namespace Fray;

public enum EPlayMode
{
    None = 0,
    Tower = 1,
    TowerSquad = 2,
    Move = 3,
}
