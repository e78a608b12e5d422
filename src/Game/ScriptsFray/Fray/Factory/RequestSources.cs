// What raised a request: kept with bullets, effects, buffs and sounds so they can be found again by their source
// (an effect removed by its gun, a buff by its skill).
namespace Fray;

public enum EBulletFrom
{
    Default = 0,
    CreatureCollision = 1,
    Buff = 2,
    Gun = 3,
}

public enum EEffectFrom
{
    None = 0,
    Buff = 1,
    Gun = 2,
    GunCharge = 3,
    Dash = 4,
}

public enum EBuffFrom
{
    None = 0,
    Skill = 1,
    Bullet = 2,
    Gun = 3,
}

public enum ESoundFrom
{
    None = 0,
    BulletBomb = 1,
    Hit = 2,
    ShieldBreak = 3,
    Pickup = 4,
    Reload = 5,
    Shoot = 6,
    GunCharge = 7,
    MonsterDie = 8,
    CharacterDie = 9,
    CharacterHit = 10,
    Revive = 11,
    PlayerDie = 12,
    PlayerHit = 13,
    SkillAction = 14,
    MonsterIdle1 = 15,
    MonsterIdle2 = 16,
    MonsterIdleOther = 17,
}
