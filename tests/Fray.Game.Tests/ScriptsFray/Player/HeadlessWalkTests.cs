using System.Numerics;
using Fray.Engine;
using Fray.Engine.Backend;
using Fray.Engine.Ecs;
using Fray.Engine.Input;
using Fray.Engine.Scene;

namespace Fray.Game.Tests.ScriptsFray.Player;

// The sample Move battle in a headless frame loop: scripted keys drive the move stick, the stick drives the walker.
[Collection(StaticStateCollection.Name)]
public sealed class HeadlessWalkTests : IDisposable
{
    readonly InputSnapshot _keys = new();
    readonly InputState _input = new();
    readonly InputState _previousInput = Fray.Engine.Input.Input.State;
    readonly EPlatform _previousPlatform = XPlatform.Platform;
    readonly BattleFixture _battle = new(missionId: 2);
    readonly FrameLoop _loop = new();
    readonly IDisposable _attached;

    public HeadlessWalkTests()
    {
        XPlatform.Platform = EPlatform.Standalone;
        Fray.Engine.Input.Input.State = _input;
        VirtualMoveJoystick.ResetStatics();
        _loop.Add(FramePhase.Input, "keys", _ => _input.Update(_keys, 1280), order: int.MinValue);
        _battle.Scenes.Attach(_loop);
        _attached = _battle.World.AttachTo(_loop);
        new SceneObject("MoveJoy").AddComponent<VirtualMoveJoystick>();
    }

    public void Dispose()
    {
        _attached.Dispose();
        _battle.Dispose();
        TouchMgr.Reset();
        VirtualMoveJoystick.ResetStatics();
        Fray.Engine.Input.Input.State = _previousInput;
        XPlatform.Platform = _previousPlatform;
    }

    void Frames(int count, params KeyCode[] held)
    {
        Array.Clear(_keys.Keys);
        foreach (var k in held) _keys.Keys[(int)k] = true;
        for (var i = 0; i < count; i++) _loop.RunFrame(0.1f);
    }

    [Fact]
    public void WAndDWalkThePlayerUpAndRightAndReleasingStopsIt()
    {
        Frames(2);
        // Until the endless map exists nothing else marks the map ready in Move.
        _battle.Change(g => g.MapInited = true);
        Frames(2);
        Assert.True(_battle.World.TryGetSingletonEntity<LocalPlayerTag>(out var player));
        var start = _battle.World.Get<LocalTransform>(player).Position;
        Assert.Equal(0f, start.Y, 3);   // on the battle scene's ground

        Frames(10, KeyCode.W);
        var move = _battle.World.Get<StatusMove>(player);
        Assert.True(move.Value);
        Assert.True(move.MoveSpeedResult > 0);
        var walked = _battle.World.Get<LocalTransform>(player).Position;
        Assert.Equal(start.Z + move.MoveSpeedResult * 1f, walked.Z, 3);   // ten frames of 0.1 s at full push
        Assert.Equal(start.X, walked.X, 5);
        Assert.Equal(Vector3.UnitZ, _battle.World.Get<StatusForward>(player).FaceForward);

        Frames(4, KeyCode.D);
        var right = _battle.World.Get<LocalTransform>(player).Position;
        Assert.Equal(walked.X + move.MoveSpeedResult * 0.4f, right.X, 3);

        Frames(3);
        Assert.False(_battle.World.Get<StatusMove>(player).Value);
        Assert.Equal(right, _battle.World.Get<LocalTransform>(player).Position);
        // The facing system has turned the body toward the last walking direction.
        Assert.Equal(MathHelper.forward2RotationSafe(Vector3.UnitX), _battle.World.Get<LocalTransform>(player).Rotation);
    }
}
