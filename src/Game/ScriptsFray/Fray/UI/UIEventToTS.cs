// Battle events for the script UI, carried in the local player's UIUpdateBuffer and turned into script events by
// the battle bridge.
namespace Fray;

public enum UIEventToTS
{
    None = 0,
    PickMaterial = 1,
    PickGold = 2,
    KillMonster = 3,
    KillCount = 4,
    KillCountTurret = 5,
    KillCountExplosion = 6,
    KillCountElement = 7,
    KillCountBullet = 8,
    KillCountEnergy = 9,
    KillCountBounce = 10,
    KillCountPene = 11,
    KillCountCrit = 12,
    AddElement = 13,
    OnSummon = 14,
    Revive = 15,
    Hit = 16,
    Dead = 17,
    Notice = 18,
    WaveStart = 19,
    WaveEnd = 20,
    LocalCharacterInit = 21,
    AirBoxReward = 22,
    CharacterDead = 23,
}
