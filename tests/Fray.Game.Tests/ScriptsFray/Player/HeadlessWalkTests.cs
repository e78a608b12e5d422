using System.Numerics;
using Fray.Engine;
using Fray.Engine.Backend;
using Fray.Engine.Ecs;
using Fray.Engine.Input;
using Fray.Engine.Physics;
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

    readonly Xunit.Abstractions.ITestOutputHelper _output;

    public HeadlessWalkTests(Xunit.Abstractions.ITestOutputHelper output)
    {
        _output = output;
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

    // Five minutes of walking up and to the right at 0.1 s frames: the ground never runs out, and the battle's
    // entities and bodies grow only by the chunks the walk opens (seven entities and six bodies a chunk).
    [Fact]
    public void AFiveMinuteWalkGrowsOnlyWithNewGround()
    {
        Frames(2);
        var world = _battle.World;
        Assert.True(world.TryGetSingletonEntity<LocalPlayerTag>(out var player));
        var physics = world.GetSystem<PhysicsSystem>()!.PhysicsWorld;
        var chunks = world.Query().With<MapComponent>();
        var obstacles = new MapAspect(world, world.Query().With<MapInfo>().First()).Children.Length;
        // What is not the map: the player, its squad, waves, bullets, effects.
        int Others() => world.EntityCount - chunks.Count() * (1 + obstacles);
        int OtherBodies() => physics.BodyCount - chunks.Count() * obstacles;
        var (entities0, bodies0, chunks0) = (world.EntityCount, physics.BodyCount, chunks.Count());
        var (others0, otherBodies0) = (Others(), OtherBodies());
        var maxOthers = 0;
        var maxOtherBodies = 0;
        for (var second = 0; second < 300; second++)
        {
            Frames(10, KeyCode.W, KeyCode.D);
            maxOthers = Math.Max(maxOthers, Others());
            maxOtherBodies = Math.Max(maxOtherBodies, OtherBodies());
        }
        var position = world.Get<LocalTransform>(player).Position;
        var map = new MapAspect(world, world.Query().With<MapInfo>().First());
        _output.WriteLine($"walked to {position}, chunk {map.curChunkIndex}; chunks {chunks0} -> {chunks.Count()}; "
            + $"entities {entities0} -> {world.EntityCount}; bodies {bodies0} -> {physics.BodyCount}; "
            + $"besides the map: entities {others0} (at most {maxOthers}), bodies {otherBodies0} (at most {maxOtherBodies})");
        Assert.True(position.X > 300 && position.Z > 300, position.ToString());
        Assert.True(map.CheckGenerated(map.GetChunkIndex(position) + Vector2.One));
        // Each step into a new column or row opens 3 chunks (x and z cross their edges in different frames).
        var index = map.curChunkIndex;
        Assert.Equal(8 + 3 * (int)(index.X + index.Y), chunks.Count());
        Assert.InRange(maxOthers - others0, 0, 400);
        Assert.InRange(maxOtherBodies - otherBodies0, 0, 400);
        // Under the player stands copied ground.
        Assert.True(BattleWorld.Collision!.CastRay(position + Vector3.UnitY * 5, position - Vector3.UnitY * 5,
            PhysicsLayers.GetFilter(PhysicsLayers.Ground), out var ground));
        Assert.True(world.Has<Parent>(ground.Entity));
    }
}
