// Events of the battle for the script UI. The numbers are part of the interface with the scripts.
namespace Fray;

public enum JsEvent
{
    None = 0,
    PickMaterial = 1,
    PickGold = 2,
    KillMonster = 3,
    AddKillCount = 4,
    AddKillCountTurret = 5,
    AddKillCountExplosion = 6,
    AddKillCountElement = 7,
    AddKillCountBullet = 8,
    AddKillCountEnergy = 9,
    AddKillCountBounce = 10,
    AddKillCountPene = 11,
    AddKillCountCrit = 12,
    AddElement = 13,
    OnSummon = 14,
    Hit = 15,
    Dead = 16,
    Notice = 17,
    WaveStart = 18,
    WaveEnd = 19,
    LocalPlayerInit = 20,
    AirBoxReward = 21,
    CharacterDead = 22,
}

/// <summary>Events of the ad wrappers for the script UI; the payload is null or a text.</summary>
public enum JsAdEvent
{
    AdInitOver = 0,
    AdLoadError = 1,
    AdPaid = 2,
    AdClose = 3,
    AdImpressionRecorded = 4,
    AdClicked = 5,
    AdFullScreenContentOpened = 6,
    AdFullScreenContentClosed = 7,
    AdFullScreenContentFailed = 8,
}
