// The two sides of a battle.
namespace Fray;

public enum ETeamId
{
    None = 0,
    Player = 1,
    Monster = 2,
}
