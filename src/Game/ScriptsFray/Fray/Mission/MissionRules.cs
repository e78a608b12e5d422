// The start delay, the battle clock and the monster freeze as plain rules over the mission's records; the
// systems of the mission group call them once per frame on the main thread.
using System.Numerics;

namespace Fray;

public static class MissionRules
{
    public const float StartDelay = 0.5f;
    /// <summary>How far outside the bottom screen edge the two side walls of the Tower mode stand.</summary>
    public const float MapSideOffset = 0.75f;

    /// <summary>
    /// Counts the start delay; true in the first update whose counter already exceeds the delay (so at 0.25 s
    /// frames the fourth). The pause flag is not consulted: a battle paused during the delay still starts.
    /// </summary>
    public static bool AdvanceStart(ref MissionStartTag start, float deltaTime)
    {
        if (start.Timer <= StartDelay)
        {
            start.Timer += deltaTime;
            return false;
        }
        return true;
    }

    /// <summary>Advances the clock, ends one-frame signals and timed monster freezes; true when a pause was requested.</summary>
    public static bool UpdatePause(ref MissionData mission, ref MonsterPauseData monsterPause, float deltaTime)
    {
        if (!mission.InPause) mission.Time += deltaTime;
        var pauseRequested = mission.PauseTag;
        mission.PauseTag = false;
        mission.UnpauseTag = false;
        monsterPause.PauseMonsterTag = false;
        monsterPause.UnpauseMonsterTag = false;
        if (monsterPause.InMonsterPause && !mission.InPause)
        {
            monsterPause.Timer += deltaTime;
            if (monsterPause.Timer > monsterPause.ContTime)
            {
                // Stays set until this rule's next update, so every monster system of this frame sees it.
                monsterPause.UnpauseMonsterTag = true;
                monsterPause.InMonsterPause = false;
            }
        }
        return pauseRequested;
    }

    /// <summary>The two screen-edge walls of the Tower mode, from the camera's last screen range.</summary>
    public static (Vector3 Position, Quaternion Rotation) MapSide(in MissionData mission, bool right)
    {
        var x = right ? mission.ScreenWidthRangeDown.Y + MapSideOffset : mission.ScreenWidthRangeDown.X - MapSideOffset;
        var angle = right ? mission.ScreenRotateAngle : -mission.ScreenRotateAngle;
        return (new Vector3(x, 0, mission.PlayerBornPos.Z), MathHelper.RotateQuaternion(Quaternion.Identity, angle));
    }
}
