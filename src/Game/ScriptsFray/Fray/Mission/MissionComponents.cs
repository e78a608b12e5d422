// The small components of the mission entity: the set-up request and tags, the identifier counter and the
// battle-wide companions of MissionData. Plain unmanaged records, zero meaning "nothing yet".
using System.Numerics;

namespace Fray;

/// <summary>The set-up request the battle scene brings, with the local player's born point.</summary>
public struct MissionInitTag
{
    public Vector3 BornPos;
}

/// <summary>The battle is set up; nearly every battle system requires it.</summary>
public struct MissionInitialized;

/// <summary>The start delay counter.</summary>
public struct MissionStartTag
{
    public float Timer;
}

/// <summary>A request for the next wave's set-up.</summary>
public struct SpawnWaveInitTag;

/// <summary>A wave runs.</summary>
public struct MissionWaveInited;

/// <summary>Battle-wide counter of buff-effect and shield identifiers; starts at 1, so the first one handed out is 2.</summary>
public struct Uid
{
    public uint Value;
}

public struct MissionDifficult
{
    public float MonsterHpFactor;
    public float MonsterSpeedFactor;
    public float MonsterCountFactor;
    public float MonsterAtkFactor;

    /// <summary>All four factors 1: the difficulty of a battle without a difficulty row.</summary>
    public static MissionDifficult Neutral => new() { MonsterHpFactor = 1, MonsterSpeedFactor = 1, MonsterCountFactor = 1, MonsterAtkFactor = 1 };
}

/// <summary>The mission's play mode and that play mode's skills and affix switches (read-only).</summary>
public struct MissionModeData
{
    public EPlayMode PlayMode;
    public int DefaultSkill;
    public int EliteSkill;
    public int BossSkill;
    public int EndTimeSkill;
    public bool EliteWord;
    public bool BossWord;
}

/// <summary>A timed freeze of the whole monster team; PauseMonsterTag and UnpauseMonsterTag are one-frame signals.</summary>
public struct MonsterPauseData
{
    public bool InMonsterPause;
    public bool PauseMonsterTag;
    public bool UnpauseMonsterTag;
    public float Timer;
    public float ContTime;
}

/// <summary>The boss shown in the boss bar.</summary>
public struct CurrentBossInfo
{
    public int MonsterId;
    public float HpPercent;
    public int Word1;
    public int Word2;
}

/// <summary>Ground (x, z) points under the four screen corners, written every frame by the camera.</summary>
public struct CameraData
{
    public Vector2 ScreenPosLeftDown;
    public Vector2 ScreenPosRightDown;
    public Vector2 ScreenPosLeftTop;
    public Vector2 ScreenPosRightTop;
}

public enum EMoveJoyMode
{
    None = 0,
    Walk = 1,
}

/// <summary>The move joystick as the battle sees it; stays zeroed outside the Move play mode.</summary>
public struct InputProperties
{
    public EMoveJoyMode MoveMode;
    public Vector2 MoveDirection;
    public float MovePercent;
}

/// <summary>
/// The request to clear the field at a wave's end: after Delay seconds of frame time every enemy monster dies
/// (bosses only with ContainBoss), without drops when BanDrop.
/// </summary>
public struct ClearMonsterTag
{
    public bool ContainBoss;
    public bool BanDrop;
    public float Delay;
    public float Timer;
}
