// The kinds of creature; the query key, together with the team, by which hit tests and targeting tell them apart.
namespace Fray;

public enum ECreatureType
{
    None = 0,
    Small = 1,
    Boss = 2,
    Box = 3,
    Summon = 10,
    Turret = 11,
    Landmine = 12,
    SplitSelf = 13,
    AirBox = 14,
    AirBoxSurvivor = 15,
    Character = 100,
    LocalPlayer = 101,
}
