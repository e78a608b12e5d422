/*
 * Checks two small systems on a SquadFixture: InputSystem, which copies the static
 * VirtualMoveJoystick into the mission's InputProperties, and LocalPlayerScaleSystem, which sets
 * the walker's StatusOriginScale from the size of its squad. The joystick's state is shared by the
 * whole process, so it is reset around each test and the class belongs to the static-state
 * collection.
 */
using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Player;

namespace Fray.Game.Tests.ScriptsFray.Player;

// The joystick copy and the walker's size: both run while paused and only in Move.
[Collection(StaticStateCollection.Name)]
public sealed class SquadInputAndScaleTests : IDisposable
{
    public SquadInputAndScaleTests() => VirtualMoveJoystick.ResetStatics();

    public void Dispose() => VirtualMoveJoystick.ResetStatics();

    [Theory]
    [InlineData(EPlayMode.Move, true)]
    [InlineData(EPlayMode.Tower, false)]
    [InlineData(EPlayMode.TowerSquad, false)]
    public void TheStickIsCopiedInMoveOnlyAlsoWhilePaused(EPlayMode mode, bool copied)
    {
        using var s = new SquadFixture(mode);
        s.Add<InputSystem>();
        s.Pause(true);
        VirtualMoveJoystick.Mode = EMoveJoyMode.Walk;
        VirtualMoveJoystick.Direction = new Vector2(0.6f, 0.8f);
        VirtualMoveJoystick.Percent = 0.75f;

        s.Step();

        // In the wall modes the fixture's blank input must remain, even though the stick is
        // pushed.
        var expected = copied ? new InputProperties { MoveMode = EMoveJoyMode.Walk, MoveDirection = new Vector2(0.6f, 0.8f), MovePercent = 0.75f } : default;
        Assert.Equal(expected, s.World.Get<InputProperties>(s.Mission));
    }

    [Fact]
    public void TheWalkerDoublesWithTwoOrMoreCharactersAndShrinksBackWhenTheyGo()
    {
        using var s = new SquadFixture();
        s.Add<LocalPlayerScaleSystem>();
        s.Pause(true);
        s.Character(0);
        s.Step();
        Assert.Equal(1f, s.World.Get<StatusOriginScale>(s.Player).Value);
        s.Character(1);
        s.Character(2);
        s.Step();
        // Three characters still give 2: the scale is a step at two characters, not a multiple of
        // their number.
        Assert.Equal(2f, s.World.Get<StatusOriginScale>(s.Player).Value);
        // The higher index goes first, because a removal shortens the buffer and index 2 would
        // then no longer exist.
        s.World.GetBuffer<CharactersBuffer>(s.Player).RemoveAt(2);
        s.World.GetBuffer<CharactersBuffer>(s.Player).RemoveAt(1);
        s.Step();
        Assert.Equal(1f, s.World.Get<StatusOriginScale>(s.Player).Value);
    }

    [Theory]
    [InlineData(EPlayMode.Tower)]
    [InlineData(EPlayMode.TowerSquad)]
    public void TheWallKeepsTheScaleItWasGiven(EPlayMode mode)
    {
        using var s = new SquadFixture(mode);
        s.Add<LocalPlayerScaleSystem>();
        // 1.3 is neither of the two sizes used in Move, so any write by the system would show,
        // even with two characters present.
        s.World.GetRef<StatusOriginScale>(s.Player).Value = 1.3f;
        s.Character(0);
        s.Character(1);
        s.Step();
        Assert.Equal(1.3f, s.World.Get<StatusOriginScale>(s.Player).Value);
    }
}
