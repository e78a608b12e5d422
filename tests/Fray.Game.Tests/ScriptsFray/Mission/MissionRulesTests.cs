/*
 * Checks the per-frame arithmetic of MissionRules on plain structs, with no world or system
 * running. The tests pass MissionData, MonsterPauseData or MissionStartTag by ref and call the
 * rule once per simulated frame. State therefore carries over from one call to the next, and the
 * order of calls is part of what is tested. The wall test is the exception: it is a single
 * calculation from fixed screen values.
 */
using System.Numerics;

namespace Fray.Game.Tests.ScriptsFray.Mission;

public sealed class MissionRulesTests
{
    [Fact]
    public void AtQuarterSecondFramesTheStartComesInTheFourthUpdate()
    {
        var start = new MissionStartTag();
        float[] before = [0, 0.25f, 0.5f, 0.75f];
        for (var update = 0; update < 4; update++)
        {
            // Timer is read before the call, so the call that starts at 0.75 s is the first to
            // return true.
            Assert.Equal(before[update], start.Timer);
            Assert.Equal(update == 3, MissionRules.AdvanceStart(ref start, 0.25f));
        }
    }

    [Fact]
    public void TheClockStandsStillWhilePaused()
    {
        var mission = new MissionData();
        var freeze = new MonsterPauseData();
        MissionRules.UpdatePause(ref mission, ref freeze, 0.25f);
        mission.InPause = true;
        mission.PauseTag = true;
        // True is returned for the first paused update alone. The same call again gives false, so
        // a caller can react once per pause.
        Assert.True(MissionRules.UpdatePause(ref mission, ref freeze, 0.25f));
        Assert.False(MissionRules.UpdatePause(ref mission, ref freeze, 0.25f));
        Assert.Equal(0.25f, mission.Time);
        mission.InPause = false;
        mission.UnpauseTag = true;
        MissionRules.UpdatePause(ref mission, ref freeze, 0.25f);
        Assert.Equal((0.5f, false, false), (mission.Time, mission.PauseTag, mission.UnpauseTag));
    }

    [Fact]
    public void AMonsterFreezeEndsAfterItsUnpausedTime()
    {
        var mission = new MissionData();
        var freeze = new MonsterPauseData { InMonsterPause = true, PauseMonsterTag = true, ContTime = 2 };
        var updates = 0;
        // Passes 2 and 3 are paused, so seven passes hold five counted half-seconds, 2.5 s in all.
        for (; freeze.InMonsterPause; updates++)
        {
            mission.InPause = updates is 2 or 3;   // paused frames do not count
            MissionRules.UpdatePause(ref mission, ref freeze, 0.5f);
            Assert.False(freeze.PauseMonsterTag);
            Assert.Equal(!freeze.InMonsterPause, freeze.UnpauseMonsterTag);
        }
        // 2.0 s is not above 2: the fifth unpaused half-second ends it.
        Assert.Equal(7, updates);
        // The unpause tag lasts one update: it is raised by the pass that ends the freeze and
        // cleared by this one.
        MissionRules.UpdatePause(ref mission, ref freeze, 0.5f);
        Assert.False(freeze.UnpauseMonsterTag);
    }

    [Fact]
    public void TowerWallsStandOutsideTheBottomScreenEdges()
    {
        // Each wall stands 0.75 beyond its edge: -5 - 0.75 = -5.75 and 6 + 0.75 = 6.75. Z comes
        // from the born position, while its height of 0.2 is dropped.
        var mission = new MissionData { ScreenWidthRangeDown = new Vector2(-5, 6), PlayerBornPos = new Vector3(0, 0.2f, -3), ScreenRotateAngle = 10 };
        var (left, leftRotation) = MissionRules.MapSide(mission, right: false);
        var (right, rightRotation) = MissionRules.MapSide(mission, right: true);
        Assert.Equal(new Vector3(-5.75f, 0, -3), left);
        Assert.Equal(new Vector3(6.75f, 0, -3), right);
        Assert.Equal(-10, MathHelper.AngleSigned(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, leftRotation), Vector3.UnitY), 0.01f);
        Assert.Equal(10, MathHelper.AngleSigned(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, rightRotation), Vector3.UnitY), 0.01f);
    }
}
