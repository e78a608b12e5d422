/*
 * Runs MonsterAgentMoveSystem alone in a MonsterSystemFixture and reads back the components it
 * writes. Tests spawn monsters through Walker, set play mode, row or component state, then advance
 * time with Step, which is when the system acts. Between them they pin down when a monster walks
 * or stops, how a stuck one is counted and killed, what a pause does and which way a walker faces.
 * xUnit builds a new instance for each case, so the fixture's world is not shared, but log sinks
 * are registered on the static Log and have to be removed again.
 */
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Engine.Navigation;

namespace Fray.Game.Tests.ScriptsFray.Monster;

public sealed class MonsterAgentMoveSystemTests : IDisposable
{
    readonly MonsterSystemFixture _f = new(typeof(MonsterAgentMoveSystem));

    /// <summary>
    /// A default row is enough for most cases. Tests that need other row values replace Rows before
    /// they spawn a monster.
    /// </summary>
    public MonsterAgentMoveSystemTests() => _f.Rows = [MonsterSystemFixture.Row()];

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// With the default target at the origin, z is also the distance still to walk. StatusTarget is
    /// filled by hand because the fixture is given no system that picks targets.
    /// </summary>
    Entity Walker(float z, Vector3 target = default)
    {
        var m = _f.Monster(new Vector3(0, 0, z));
        _f.Ref<StatusTarget>(m) = new StatusTarget { Value = true, Pos = target, Target = _f.Player };
        return m;
    }

    /// <summary>
    /// In the tower modes Param1 is the stop distance, and zero or a negative value falls back to
    /// 1: with -3 a monster at 1 stands and one at 1.01 walks. In Move mode Param1 is ignored and
    /// only distance 0 stops it.
    /// </summary>
    [Theory]
    [InlineData(EPlayMode.Tower, 2f, 2f, false)]
    [InlineData(EPlayMode.Tower, 2f, 2.01f, true)]
    [InlineData(EPlayMode.Tower, 0f, 1f, false)]
    [InlineData(EPlayMode.Tower, -3f, 1f, false)]
    [InlineData(EPlayMode.Tower, 0f, 1.01f, true)]
    [InlineData(EPlayMode.TowerSquad, 2f, 2f, false)]
    [InlineData(EPlayMode.Move, 2f, 0.01f, true)]
    [InlineData(EPlayMode.Move, 2f, 0f, false)]
    public void AMonsterStopsAtItsStopDistanceInclusive(EPlayMode mode, float param1, float distance, bool walks)
    {
        _f.PlayMode = mode;
        var m = Walker(distance);
        _f.Ref<MonsterMove>(m).Param1 = param1;
        _f.Step();
        var body = _f.Get<AgentBody>(m);
        Assert.Equal(walks, _f.Get<StatusMove>(m).Value);
        Assert.Equal(!walks, body.IsStopped);
        if (!walks) return;
        var locomotion = _f.Get<AgentLocomotion>(m);
        // The agent's own StoppingDistance stays 0 even when Param1 is 2, since the system stops
        // the monster through IsStopped.
        Assert.Equal((2f, 0f, 10f, Vector3.Zero), (locomotion.Speed, locomotion.StoppingDistance, locomotion.Acceleration, body.Destination));
        Assert.Equal(EMonsterAnimator.Run, _f.World.GetBuffer<MonsterAnimatorEvent>(m)[0].Event);
        Assert.True(_f.IsOn<MonsterAnimatorEvent>(m));
    }

    [Theory]
    [InlineData(EPlayMode.Tower, true)]
    [InlineData(EPlayMode.TowerSquad, true)]
    [InlineData(EPlayMode.Move, false)]
    public void AMonsterStuckForTwentyOneChecksDiesOutsideMove(EPlayMode mode, bool dies)
    {
        // The job may log from a worker thread, which a capture of this flow would not see: a sink sees every thread.
        var log = new StuckLog();
        Log.AddSink(log);
        _f.PlayMode = mode;
        var m = Walker(5);
        // The first check finds it moved from the origin; the 21st failed one after it, 10.5 s later, kills.
        _f.Step(0.25f, 43);
        Assert.False(_f.IsOn<EnterDieTag>(m));
        // At 0.25 s a frame a check falls on every second frame, so 43 frames hold 21 checks: one
        // passed and 20 failed. Frame 44 brings the next. In Move mode the count stays 0.
        Assert.Equal(mode == EPlayMode.Move ? 0 : 20, _f.Get<StatusMove>(m).TimerCheckCount);
        _f.Step(0.25f);
        Assert.Equal(dies, _f.IsOn<EnterDieTag>(m));
        Log.RemoveSink(log);
        Assert.Equal(dies, log.Seen);
        if (dies) Assert.Equal(default, _f.Get<EnterDieTag>(m));
    }

    sealed class StuckLog : ILogSink
    {
        /// <summary>
        /// Volatile because a worker thread may set it while the test thread reads it.
        /// </summary>
        public volatile bool Seen;

        public void Write(in LogEntry entry)
        {
            if (entry.Level == LogLevel.Error && entry.Message.Contains("检测到怪物卡死", StringComparison.Ordinal)) Seen = true;
        }
    }

    /// <summary>
    /// The limit is half of speed times dt: 0.75 / 60 / 2 = 0.00625, which lies between the two
    /// distances. A failed check raises the count from 3 to 4, a passed one resets it to 0.
    /// </summary>
    [Theory]
    [InlineData(0.75f, 1 / 60f, 0.0062f, true)]
    [InlineData(0.75f, 1 / 60f, 0.0063f, false)]
    public void ACheckFailsWhenTheMonsterMovedLessThanHalfAFramesWalk(float speed, float dt, float moved, bool fails)
    {
        var move = new StatusMove { TimerStep = 0.5f, LastCheckPos = Vector3.Zero, TimerCheckCount = 3 };
        MonsterAgentMoveSystem.CheckStuck(ref move, new Vector3(moved, 0, 0), speed, dt);
        Assert.Equal(fails ? 4 : 0, move.TimerCheckCount);
    }

    [Fact]
    public void ARangedMonsterIsCheckedOnlyBeyondOneAndAHalfTimesItsRadius()
    {
        var row = MonsterSystemFixture.Row();
        // The limit becomes 1.5 x 8 = 12, between the two walkers at 10 and 13. The skipped one
        // keeps even its timer at 0.
        row.Attack.Param3 = 8;
        _f.Rows = [row];
        var near = Walker(10);
        var far = Walker(13);
        _f.Step(0.5f);
        Assert.Equal((0f, 0f), (_f.Get<StatusMove>(near).TimerStep, _f.Get<StatusMove>(near).LastCheckPos.Z));
        Assert.Equal(13f, _f.Get<StatusMove>(far).LastCheckPos.Z);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void APauseStopsAWalkerOnceWithIdleUnlessItDashesOrIsTaunted(bool dashing, bool taunted, bool idle)
    {
        var m = Walker(5);
        _f.Step();
        // No animator system runs here, so the test sets the running animation itself and drops
        // the Run request of the first frame. Whatever is in the buffer afterwards came from the
        // pause.
        _f.Ref<MonsterProperties>(m).CurrentAnimation = EMonsterAnimator.Run;
        _f.World.GetBuffer<MonsterAnimatorEvent>(m).Clear();
        _f.Switch<StatusDash>(m, dashing);
        _f.Switch<StatusForceTarget>(m, taunted);
        _f.Paused = true;
        _f.Step(frames: 3);
        Assert.True(_f.Get<AgentBody>(m).IsStopped);
        Assert.False(_f.Get<StatusMove>(m).Value);
        Assert.Equal(idle ? 1 : 0, _f.World.GetBuffer<MonsterAnimatorEvent>(m).Length);
        if (idle) Assert.Equal(EMonsterAnimator.Idle, _f.World.GetBuffer<MonsterAnimatorEvent>(m)[0].Event);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWalkerFacesItsAgentsVelocityUnlessItMayNotTurn(bool banTurn)
    {
        var row = MonsterSystemFixture.Row();
        row.BanTurn = banTurn;
        _f.Rows = [row];
        var m = Walker(5);
        // The velocity has length 5, so the unit vector is (0.6, 0, 0.8). The target lies towards
        // -Z, so neither expected value could come from facing the target.
        _f.Ref<AgentBody>(m).Velocity = new Vector3(3, 0, 4);
        _f.Step();
        var expected = banTurn ? Vector3.UnitZ : new Vector3(0.6f, 0, 0.8f);
        Assert.Equal(expected, _f.Get<StatusForward>(m).FaceForward);
        Assert.Equal(expected, _f.Get<StatusForward>(m).MoveForward);
    }

    [Fact]
    public void AMonsterWithoutADirectMoverIsLeftAlone()
    {
        var m = Walker(5);
        _f.Ref<MonsterMove>(m).Mode = EMonsterMoveMode.None;
        _f.Step();
        Assert.True(_f.Get<AgentBody>(m).IsStopped);
        Assert.Equal(0f, _f.Get<AgentLocomotion>(m).Speed);
    }
}
