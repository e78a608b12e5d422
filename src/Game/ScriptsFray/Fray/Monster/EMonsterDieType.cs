// Death look of a monster killed by a bullet.
namespace Fray;

public enum EMonsterDieType
{
    OnlyEffect = 0,
    DieAni = 1,
    FallAni = 2,
    DieAniFar = 3,
    Disable = 100,
}
