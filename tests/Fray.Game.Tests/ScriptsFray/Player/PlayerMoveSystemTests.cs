/*
 * Checks how PlayerMoveSystem turns the stick into the walker's speed, position and facing, and
 * how the squad stands around the walker and copies its movement. CalcSpeed and FormationOffset
 * are called directly with table rows. The other tests prepare components through SquadFixture,
 * write the stick into the mission's InputProperties, step the world and read the components back.
 * Setup has to come before the Step it should affect, since a frame works on what the world holds
 * at that moment.
 */
using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Player;

namespace Fray.Game.Tests.ScriptsFray.Player;

// The walker at the origin with base speed 5, its squad and the copied joystick, at 0.1 s a frame.
public sealed class PlayerMoveSystemTests : IDisposable
{
    readonly SquadFixture _s;

    public PlayerMoveSystemTests() : this(EPlayMode.Move) { }

    /// <summary>
    /// Private, so xUnit still finds a single public constructor; the wall-mode theory uses it to
    /// build an instance in another mode.
    /// </summary>
    PlayerMoveSystemTests(EPlayMode mode)
    {
        _s = new SquadFixture(mode);
        // The cache has to be in the world before the first step, so it is attached here and not
        // in the tests.
        _s.AttachCache();
        _s.Add<PlayerMoveSystem>();
    }

    public void Dispose() => _s.Dispose();

    World W => _s.World;

    /// <summary>
    /// Writes the mission's input directly, as InputSystem is not added here. The value therefore
    /// holds for later steps until the next call.
    /// </summary>
    void Stick(EMoveJoyMode mode, Vector2 direction, float percent) =>
        W.Set(_s.Mission, new InputProperties { MoveMode = mode, MoveDirection = direction, MovePercent = percent });

    /// <summary>
    /// Compares to four decimals, because positions are summed over frames and the circle comes
    /// from sines and cosines.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Z, actual.Z, 4);
    }

    /// <summary>
    /// Ice rows give source x (1 - iceFactor): 5 x 0.1 = 0.5 and 5 x 0.01 = 0.05. In the third row
    /// 1 - 1.5 is negative, so the result is held at 0.
    /// </summary>
    [Theory]
    [InlineData(5f, false, 0f, 0f, 0f, 0f, 5f)]         // no buffs, no attribute
    [InlineData(5f, false, 0f, 0.2f, 1f, 0.1f, 7.8f)]   // (5 + 1) x (1 + 0.2 + 0.1)
    [InlineData(5f, false, 0f, -1.5f, 0f, 0f, 0f)]      // a factor below -1 stops, never reverses
    [InlineData(5f, true, 0.9f, 0.2f, 1f, 0.1f, 0.5f)]  // ice replaces every other change
    [InlineData(5f, true, 0.99f, 0f, 0f, 0f, 0.05f)]
    public void TheSpeedRule(float source, bool ice, float iceFactor, float buffFactor, float buffValue, float attr, float expected) =>
        Assert.Equal(expected, PlayerMoveSystem.CalcSpeed(source, ice, iceFactor, buffFactor, buffValue, attr), 5);

    /// <summary>
    /// Expected offsets on a circle of radius 1: a lone character stands in the centre, and squads
    /// of 2 to 6 are spread evenly from slot 0 at (0, 1). With n = 4, slot 1 has a = pi/2 and lands
    /// on (1, 0).
    /// </summary>
    public static TheoryData<int, int, float, float> Formation()
    {
        var data = new TheoryData<int, int, float, float> { { 1, 0, 0, 0 } };
        for (var n = 2; n <= 6; n++)
            for (var slot = 0; slot < n; slot++)
            {
                var a = 2 * Math.PI * slot / n;   // from +z toward +x
                data.Add(n, slot, (float)Math.Sin(a), (float)Math.Cos(a));
            }
        return data;
    }

    /// <summary>
    /// Rows carry the count first, while FormationOffset takes the slot first; swapping them would
    /// still compile, as both are int.
    /// </summary>
    [Theory]
    [MemberData(nameof(Formation))]
    public void TheFormationStandsOnTheUnitCircleFromUpOnTheScreen(int count, int slot, float x, float z) =>
        Near(new Vector3(x, 0, z), PlayerMoveSystem.FormationOffset(slot, count, 1f));

    [Fact]
    public void AHalfPushedStickWalksHalfSpeedUpTheScreenAndTheSquadFollows()
    {
        var front = _s.Character(0);
        var back = _s.Character(1);
        W.GetRef<StatusAttacking>(back).Value = true;   // shooting: keeps facing its target
        Stick(EMoveJoyMode.Walk, new Vector2(0, 1), 0.5f);

        _s.Step(frames: 4);

        Near(new Vector3(0, 0, 1), _s.Position(_s.Player));   // 2.5 units per second for 0.4 s
        var move = W.Get<StatusMove>(_s.Player);
        // The stick's percent scales the step but not the stored speed: MoveSpeedResult stays 5
        // although the walker covers 2.5 units per second.
        Assert.Equal((true, 5f), (move.Value, move.MoveSpeedResult));
        Assert.Equal((Vector3.UnitZ, true), (W.Get<StatusForward>(_s.Player).FaceForward, W.Get<StatusForward>(_s.Player).ImmTurn));
        // With two characters slot 0 stands 1 ahead of the walker and slot 1 half a turn round, 1
        // behind: z = 1 + 1 and 1 - 1.
        Near(new Vector3(0, 0, 2), _s.Position(front));
        Near(new Vector3(0, 0, 0), _s.Position(back));
        var copied = W.Get<StatusMove>(front);
        Assert.Equal((move.Value, move.MoveSpeedSource, move.MoveSpeedResult, move.MoveDistTemp),
            (copied.Value, copied.MoveSpeedSource, copied.MoveSpeedResult, copied.MoveDistTemp));

        // Walking right while the back one shoots: only its walking direction follows.
        W.GetRef<StatusForward>(back).FaceForward = -Vector3.UnitZ;
        // The back character's facing was just set to -z, which differs from both the old and the
        // new walking direction, so a turn by the system would show.
        Stick(EMoveJoyMode.Walk, new Vector2(1, 0), 1f);
        _s.Step();
        Assert.Equal((Vector3.UnitX, Vector3.UnitX), (W.Get<StatusForward>(front).FaceForward, W.Get<StatusForward>(front).MoveForward));
        Assert.Equal((-Vector3.UnitZ, Vector3.UnitX), (W.Get<StatusForward>(back).FaceForward, W.Get<StatusForward>(back).MoveForward));

        // Released: it stops in that frame, and so do the characters.
        Stick(EMoveJoyMode.None, Vector2.Zero, 1f);
        // The percent is still 1 here, so a full percent alone does not keep the squad walking.
        _s.Step();
        Assert.False(W.Get<StatusMove>(_s.Player).Value);
        Assert.False(W.Get<StatusMove>(front).Value);
    }

    [Fact]
    public void AnAttackingPlayerWalksWithoutTurning()
    {
        W.GetRef<StatusAttacking>(_s.Player).Value = true;
        // MoveForward is left at zero, so the -x read below can only come from this step.
        W.GetRef<StatusForward>(_s.Player) = new StatusForward { FaceForward = Vector3.UnitZ };
        Stick(EMoveJoyMode.Walk, new Vector2(-1, 0), 1f);
        _s.Step();
        var f = W.Get<StatusForward>(_s.Player);
        Assert.Equal((Vector3.UnitZ, -Vector3.UnitX, false), (f.FaceForward, f.MoveForward, f.ImmTurn));
    }

    /// <summary>
    /// The walker starts with Value true and a source speed of 4 against a stored result of 5. A
    /// ban or freeze must clear Value and still recompute the result to 4; a pause must leave both
    /// as they were.
    /// </summary>
    [Theory]
    [InlineData("move ban")]
    [InlineData("freeze")]
    [InlineData("paused")]
    public void ABanOrFreezeStopsTheStepButNotTheSpeedOrTheCircle(string stop)
    {
        var a = _s.Character(0);
        _s.Character(1);
        W.GetRef<StatusMove>(_s.Player).Value = true;
        switch (stop)
        {
            case "move ban": W.SetEnabled<DisableMoveTag>(_s.Player, true); break;
            // One entry in the buffer is enough to count as frozen.
            case "freeze": W.GetBuffer<StatusFreeze>(_s.Player).Add(new StatusFreeze { Uid = 1 }); break;
            default: _s.Pause(true); break;
        }
        W.GetRef<StatusMove>(_s.Player).MoveSpeedSource = 4;
        Stick(EMoveJoyMode.Walk, new Vector2(0, 1), 1f);

        _s.Step();

        Assert.Equal(Vector3.Zero, _s.Position(_s.Player));
        if (stop == "paused")
        {
            // Nothing at all: no speed, no placement.
            Assert.Equal((true, 5f), (W.Get<StatusMove>(_s.Player).Value, W.Get<StatusMove>(_s.Player).MoveSpeedResult));
            Assert.Equal(Vector3.Zero, _s.Position(a));
            return;
        }
        Assert.Equal((false, 4f), (W.Get<StatusMove>(_s.Player).Value, W.Get<StatusMove>(_s.Player).MoveSpeedResult));
        // The walker has not moved, yet slot 0 of two is still placed 1 ahead of it.
        Near(new Vector3(0, 0, 1), _s.Position(a));
    }

    [Theory]
    [InlineData(false, true)]    // one living character: the squad walks on
    [InlineData(true, false)]    // everyone dead: nothing walks, the circle is still kept
    public void ADeadPlayerWalksWhileOneCharacterLives(bool characterDead, bool walks)
    {
        var c = _s.Character(0);
        var d = _s.Character(1);
        W.SetEnabled<StatusDead>(_s.Player, true);
        W.SetEnabled<StatusDead>(d, true);
        if (characterDead) W.SetEnabled<StatusDead>(c, true);
        // Points away from the stick's direction, so copying the walker's direction to the dead
        // character would be noticed.
        W.GetRef<StatusForward>(d).MoveForward = -Vector3.UnitX;
        Stick(EMoveJoyMode.Walk, new Vector2(0, 1), 1f);

        _s.Step();

        var z = walks ? 0.5f : 0f;
        Near(new Vector3(0, 0, z), _s.Position(_s.Player));
        // The dead character keeps its place in the circle of two: slot 1 is 1 behind the walker,
        // at -0.5 after a step of 5 x 0.1 and at -1 without one.
        Near(new Vector3(0, 0, z - 1), _s.Position(d));
        Assert.Equal(-Vector3.UnitX, W.Get<StatusForward>(d).MoveForward);   // the dead keep their facing
    }

    [Fact]
    public void AWholeMetreRaisesTheSkillEventOnce()
    {
        var skill = W.CreateEntity();
        W.Add(skill, new SkillTag { Id = 1 });
        W.AddBuffer<SkillTriggerData>(skill);
        // The system reaches the skill through the player's SkillEntities, and the skill needs its
        // own trigger buffer to receive the event.
        W.GetBuffer<SkillEntities>(_s.Player).Add(new SkillEntities { Value = skill });
        Stick(EMoveJoyMode.Walk, new Vector2(0, 1), 1f);

        _s.Step(frames: 2);   // 0.5 + 0.5
        var triggers = W.GetBuffer<SkillTriggerData>(skill).AsSpan().ToArray();
        Assert.Equal([ESkillTrigger.OnMove1M], triggers.Select(t => t.Type));
        // The distance counter is back at 0 after the event, so the next metre is counted afresh.
        Assert.Equal(0f, W.Get<StatusMove>(_s.Player).MoveDistTemp);
    }

    [Theory]
    [InlineData(EPlayMode.Tower, false)]
    [InlineData(EPlayMode.TowerSquad, true)]
    public void TheWallModesNeverWalkButTowerSquadKeepsTheCircle(EPlayMode mode, bool placed)
    {
        // A second instance with its own world; the one xUnit built for this test is in Move and
        // stays unused.
        using var t = new PlayerMoveSystemTests(mode);
        var c = t._s.Character(0);
        t._s.Character(1);
        // Only Move copies the stick; Tower ignores even a pushed one.
        if (mode == EPlayMode.Tower) t.Stick(EMoveJoyMode.Walk, new Vector2(0, 1), 1f);
        t._s.Step();
        Assert.Equal(Vector3.Zero, t._s.Position(t._s.Player));
        // Slot 0 has angle 0, which gives exactly (0, 0, 1), so no tolerance is needed.
        Assert.Equal(placed ? new Vector3(0, 0, 1) : Vector3.Zero, t._s.Position(c));
    }
}
