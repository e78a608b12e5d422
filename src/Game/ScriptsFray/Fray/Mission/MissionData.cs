// The battle-wide state on the mission entity. Never removed or replaced during a battle; single fields change.
using System.Numerics;

namespace Fray;

public struct MissionData
{
    public bool HorizScreen;
    public int MissionId;
    /// <summary>The battle clock: the sum of the frame times of unpaused frames.</summary>
    public float Time;
    public float WidthPercent;
    public float HeightPercent;
    public EnumResolution Quality;
    public bool MapInited;
    public MonsterProps MonsterProps;
    public Vector3 PlayerBornPos;
    public int WaveId;
    public bool InWave;
    public int WaveTotal;
    public float WaveTotalTime;
    public float WaveCurTime;
    public bool WaveTimerOverFlag;
    public float WaveHp;
    public float WaveAtk;
    public float WaveSpeed;
    public Quaternion CameraRotation;
    public Vector3 CameraPos;
    public Vector2 ScreenWidthRangeDown;
    public Vector2 ScreenWidthRangeTop;
    public Vector2 ScreenHeightRange;
    public Vector3 UIMaterialPos;
    public Vector3 UIGoldPos;
    public float ScreenRotateAngle;
    public Vector3 AimingPos;
    public bool ManualAiming;
    public bool InPause;
    public bool PauseTag;
    public bool UnpauseTag;
    public int CurrBossCount;
    public int MonsterCount;
    public float WavePerMaterial;
    public int NoDropMaterialCount;
    public float WaveSaveMaterial;
    public int WavePerGold;
    public float WavePerGoldProb;
    public MissionDifficult Difficult;
    /// <summary>The difficulty the battle was started with; the survival challenge's row is chosen by it.</summary>
    public int DifficultId;
    public EFightMode FightMode;
    /// <summary>The whole wave table runs as one timed wave of <see cref="TimerTotalSec"/> seconds.</summary>
    public bool UseTimer;
    public float TimerTotalSec;
    /// <summary>The gold a killed monster may drop, and its chance, for every wave.</summary>
    public int PerMonsterGold;
    public float PerMonsterGoldProb;
    /// <summary>The battle resumes one left earlier: its first wave start raises no OnWaveStart. Cleared by that start.</summary>
    public bool IsReconnect;
    public bool BanBombEffect;
    public bool BanHurtNumber;
    public bool BanElementFx;
    public float LastHitTimer;
}
