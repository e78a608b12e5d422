// Style of a damage number: element kinds below 100, other kinds from 101.
namespace Fray;

public enum EDamageNumberType
{
    Default = 0,
    Fire = 1,
    Ice = 2,
    Lighting = 3,
    Bullet = 4,
    Energy = 5,
    Explosion = 6,
    Poison = 7,
    Shield = 101,
    Cure = 102,
    Miss = 103,
    Character = 104,
    LocalPlayer = 105,
    MissMonster = 106,
}
