// What picking up a drop item does.
namespace Fray;

public enum EDropItemAction
{
    None = 0,
    AddHp = 1,
    AddMaterial = 2,
    CastSkill = 3,
    Magnet = 4,
    AddGold = 5,
}
