using System.Numerics;

namespace Fray.Game.Tests.ScriptsFray.Hybrid;

public sealed class HybridUpdateCharacterSystemTests
{
    // Facing +z: toward the target ahead, away from it, and sideways with the target to the left or right.
    [Theory]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(0f, -1f, 0f, -1f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(-1f, 0f, -1f, 0f)]
    [InlineData(0.7071f, 0.7071f, 0.5f, 0.5f)]
    public void TheStrafeBlendFollowsTheWalkAgainstTheFacing(float moveX, float moveZ, float horizontal, float vertical)
    {
        var forward = new StatusForward { FaceForward = Vector3.UnitZ, MoveForward = new Vector3(moveX, 0, moveZ) };
        var blend = HybridUpdateCharacterSystem.StrafeBlend(true, true, forward);
        Assert.Equal(horizontal, blend.X, 3);
        Assert.Equal(vertical, blend.Y, 3);
    }

    [Theory]
    [InlineData(false, true, 0f, 1f)]    // no target, walking: forward
    [InlineData(false, false, 0f, 0f)]   // no target, standing
    [InlineData(true, false, 0f, 0f)]    // a target but standing
    public void WithoutATargetOrAWalkTheBlendIsPlain(bool hasTarget, bool moving, float horizontal, float vertical)
    {
        var forward = new StatusForward { FaceForward = Vector3.UnitZ, MoveForward = Vector3.UnitX };
        Assert.Equal(new Vector2(horizontal, vertical), HybridUpdateCharacterSystem.StrafeBlend(hasTarget, moving, forward));
    }
}
