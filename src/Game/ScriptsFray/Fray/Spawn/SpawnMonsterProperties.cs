// A spawn point of the running wave: where and how it releases monsters, and how many of them still live.
// The monster ids it picks from are the point's SpawnMonsterId buffer, released with the entity.
using Fray.Engine.Ecs;

namespace Fray.Spawn;

public enum ESpawnMode
{
    RandomPoint = 0,
    RandomPointGroup = 1,
    Linear = 2,
    LinearGroup = 3,
    UINotice = 4,
    FovChange = 5,
}

public enum EBattleNotice
{
    BossComing = 0,
    GroupEnemy = 1,
}

/// <summary>Release data of the modes RandomPoint and RandomPointGroup.</summary>
public struct SpawnMonsterPoint
{
    public ESpawnShape Shape;
    public int TotalCount;
    public float Width;
    public float Height;
    public float RandomRange;
    public float TimeInterval;
    public float DistInterval;
    public float OverDist;
}

/// <summary>Release data of the mode Linear.</summary>
public struct SpawnLinear
{
    public ESpawnShape Shape;
    public float Width;
    public float Height;
    public float OverDist;
    public int RandomRange;
    public int MaxAliveLimit;
    public float TotalSec;
    public int StartCount;
    public int EndCount;
    public int WaveCount;
    public int CountInterval;
    public int StartHp;
    public int EndHp;
    public int HpInterval;
    public int HpWaveNeedCount;
    public int CachingCount;
}

/// <summary>Release data of the mode LinearGroup.</summary>
public struct SpawnLinearGroup
{
    public ESpawnShape Shape;
    public float Width;
    public float Height;
    public float OverDist;
    public int RandomRange;
    public int WaveCount;
    public float TimeInterval;
    public int StartCount;
    public int IntervalAddCount;
    public int IntervalAddHp;
    public float DistInterval;
}

public struct SpawnMonsterProperties
{
    /// <summary>The point's id in the wave's sequence (wave id x 100 + n); 0 for notices. Monsters keep it.</summary>
    public int Id;
    public float Hp;
    public float Atk;
    /// <summary>Speed factor of the released monsters; 0 or less counts as 1.</summary>
    public float Speed;
    public ETeamId Team;
    public ESpawnMode Mode;
    public SpawnMonsterPoint PointData;
    public SpawnLinear LinearData;
    public SpawnLinearGroup GroupLinearData;
    public int RefreshedCount;
    /// <summary>Monsters released by this point and still alive; the wave ends when the sum over all points is 0.</summary>
    public int AliveCount;
    public int ReadyCount;
    public bool RefreshFinished;
    public float StartTime;
    public float Timer;
    public int CurrWaveId;
    public int CurrHpWaveId;
    public EBattleNotice NoticeId;
    public float CameraFov;
    public ECreatureType MonsterType;
    public int BossIdx;
    public int BossCount;
    public int InitSkillId;
    /// <summary>Above 0 it multiplies the released monsters' size; 0 leaves it.</summary>
    public float ScaleFac;
    public int Word1;
    public int Word2;
}

/// <summary>One monster table id a spawn point picks from.</summary>
public struct SpawnMonsterId : IBufferElement
{
    public int Value;
}
