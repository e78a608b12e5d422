/*
 * Checks how CreatureForwardSystem turns a creature toward its wanted direction. The static Turn
 * is tested directly for the size of one frame's turn; the other tests run the system on the squad
 * fixture's player, where StatusForward.Result carries the facing between frames and is copied to
 * the transform's rotation.
 */
using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Player;

namespace Fray.Game.Tests.ScriptsFray.Player;

// Turning from facing +z toward +x (a quarter turn).
public sealed class CreatureForwardSystemTests
{
    static readonly Quaternion Ahead = MathHelper.forward2RotationSafe(Vector3.UnitZ);
    static readonly Quaternion Right = MathHelper.forward2RotationSafe(Vector3.UnitX);

    /// <summary>
    /// The dot product is the cosine of half the angle, hence the factor 2. Its sign is dropped
    /// because q and -q are the same rotation, and the clamp keeps rounding above 1 from making
    /// Acos return NaN.
    /// </summary>
    static float Degrees(Quaternion a, Quaternion b) =>
        2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0, 1)) * MathHelper.Rad2Deg;

    /// <summary>
    /// The share of the turn is 15 x dt: 0.02 gives 0.3 and 27 degrees, 0.066 gives 0.99 and 89.1,
    /// and 0.07 would pass 1, so the turn is completed.
    /// </summary>
    [Theory]
    [InlineData(0.07f, false, 90f)]     // a long frame snaps
    [InlineData(0.066f, false, 89.1f)]  // at the threshold: 0.99 of the way
    [InlineData(0.02f, false, 27f)]     // 0.3 of the way
    [InlineData(0.001f, true, 90f)]     // an immediate turn whatever the frame
    [InlineData(0f, false, 0f)]
    public void OneFrameTurnsByTheShareOfItsFrameTime(float dt, bool immediate, float turned)
    {
        var result = CreatureForwardSystem.Turn(Ahead, Vector3.UnitX, immediate, dt);
        Assert.Equal(turned, Degrees(Ahead, result), 2);
        Assert.Equal(1f, result.Length(), 5);
    }

    [Fact]
    public void NoWantedDirectionTurnsTowardTheIdentity()
    {
        Assert.Equal(Quaternion.Identity, CreatureForwardSystem.Turn(Right, Vector3.Zero, false, 0.1f));
    }

    [Theory]
    [InlineData(1f / 60)]
    [InlineData(0f)]
    public void ANewCreatureFacesItsDirectionInItsFirstUpdate(float dt)
    {
        // Its facing record starts all zero; created facing (0, 0, -1), it must not swing round from +z.
        using var s = new SquadFixture();
        s.Add<CreatureForwardSystem>();
        var w = s.World;
        // Result is left all zero, which is no rotation to turn from, so the facing is taken over
        // whole even when dt is 0.
        w.GetRef<StatusForward>(s.Player) = new StatusForward { FaceForward = -Vector3.UnitZ };

        s.Step(dt);
        var facing = Vector3.Transform(Vector3.UnitZ, w.Get<LocalTransform>(s.Player).Rotation);
        Assert.Equal(0f, facing.X, 5);
        Assert.Equal(0f, facing.Y, 5);
        Assert.Equal(-1f, facing.Z, 5);
    }

    [Fact]
    public void TheTransformFollowsAndAPauseFreezesTheTurn()
    {
        using var s = new SquadFixture();
        s.Add<CreatureForwardSystem>();
        var w = s.World;
        // Result is given a real rotation here; left at zero, the first update would snap to +x
        // instead of turning by 27 degrees.
        w.GetRef<StatusForward>(s.Player) = new StatusForward { FaceForward = Vector3.UnitX, Result = Ahead };

        s.Step(0.02f);
        var once = w.Get<StatusForward>(s.Player).Result;
        Assert.Equal(27f, Degrees(Ahead, once), 2);
        Assert.Equal(once, w.Get<LocalTransform>(s.Player).Rotation);

        s.Pause(true);
        s.Step(0.02f);
        Assert.Equal(once, w.Get<StatusForward>(s.Player).Result);

        s.Pause(false);
        s.Step(0.02f);   // continues from where it stood: 0.3 of the remaining 63 degrees
        Assert.Equal(27f + 0.3f * 63f, Degrees(Ahead, w.Get<StatusForward>(s.Player).Result), 1);
    }
}
