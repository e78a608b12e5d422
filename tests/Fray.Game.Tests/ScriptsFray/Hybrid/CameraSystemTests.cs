/*
 * Tests the camera side of a battle: the ground area the screen covers, the aim point, the tilt of
 * the screen's edge and camera shake. ViewFixture brings up the scene, after which
 * CameraController.Instance and the global data can be read. Most checks go back and forth between
 * screen and ground, so they hold for whatever camera pose the mission sets. The controller and
 * the aim joystick are static state, which is why the class joins the shared collection.
 */
using System.Numerics;
using Fray.Engine.Rendering;

namespace Fray.Game.Tests.ScriptsFray.Hybrid;

[Collection(StaticStateCollection.Name)]
public sealed class CameraSystemTests : IDisposable
{
    readonly ViewFixture _views = new();

    public void Dispose() => _views.Dispose();

    [Fact]
    public void TheScreenRangesAreTheGroundUnderTheScreenCorners()
    {
        var camera = CameraController.Instance!.CameraComponent!;
        var data = _views.Global.Data;
        var corners = _views.Global.CameraData;
        (Vector2 Ground, Vector2 Screen)[] expected =
        [
            (corners.ScreenPosLeftDown, new Vector2(0, 0)),
            (corners.ScreenPosRightDown, new Vector2(camera.PixelWidth, 0)),
            (corners.ScreenPosLeftTop, new Vector2(0, camera.PixelHeight)),
            (corners.ScreenPosRightTop, new Vector2(camera.PixelWidth, camera.PixelHeight)),
        ];
        foreach (var (ground, screen) in expected)
        {
            // The corners are stored as ground x and z in a Vector2, so z is read from Y.
            // Projecting them back must hit the matching screen corner to within a pixel.
            var s = camera.WorldToScreenPoint(new Vector3(ground.X, 0, ground.Y));
            Assert.Equal(screen.X, s.X, 1f);
            Assert.Equal(screen.Y, s.Y, 1f);
        }
        // Looking along +z from behind the wall: the far edge is wider than the near one.
        Assert.Equal(new Vector2(corners.ScreenPosLeftDown.X, corners.ScreenPosRightDown.X), data.ScreenWidthRangeDown);
        // In these ranges X is the lower end and Y the upper, so Y - X is the width of the visible
        // ground.
        Assert.True(data.ScreenWidthRangeTop.Y - data.ScreenWidthRangeTop.X > data.ScreenWidthRangeDown.Y - data.ScreenWidthRangeDown.X);
        Assert.True(data.ScreenHeightRange.Y > data.ScreenHeightRange.X);
        Assert.True(data.ScreenRotateAngle > 0f);
        Assert.Equal(CameraController.Instance.Transform.Position, data.CameraPos);
    }

    [Fact]
    public void TheAimPointIsTheGroundUnderTheJoystickOnlyWhileItIsHeld()
    {
        var camera = CameraController.Instance!.CameraComponent!;
        VirtualAimJoystick.InAim = true;
        VirtualAimJoystick.AimPos = new Vector2(camera.PixelWidth * 0.5f, camera.PixelHeight * 0.5f);
        // The joystick fields are only inputs; the global data follows them in the next step, on
        // release as well as on press.
        _views.Step();
        var aim = _views.Global.Data.AimingPos;
        Assert.True(_views.Global.Data.ManualAiming);
        Assert.Equal(0f, aim.Y, 3);
        // The aim point is checked by projecting it back to the middle of the screen, which avoids
        // repeating the ray calculation here.
        Assert.Equal(camera.PixelWidth * 0.5f, camera.WorldToScreenPoint(aim).X, 1f);

        VirtualAimJoystick.InAim = false;
        _views.Step();
        Assert.False(_views.Global.Data.ManualAiming);
        Assert.Equal(Vector3.Zero, _views.Global.Data.AimingPos);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f)]          // no ground measured yet: 0, not NaN
    [InlineData(-3f, -5f, -3f, 5f, 0f)]       // the left edge along z
    [InlineData(-3f, -5f, -8f, 5f, 26.565f)]  // leaning outward
    [InlineData(-3f, -5f, 2f, 5f, 26.565f)]   // leaning inward: never negative
    [InlineData(0f, 0f, 1f, 0f, 90f)]         // along x: the arc-sine's end, not past it
    public void TheScreenRotateAngleIsTheLeftEdgesTilt(float ldx, float ldz, float ltx, float ltz, float degrees)
    {
        // The angle is the arc-sine of the sideways shift over the edge's length. From (-3, -5) to
        // (-8, 5) that is 5 / 11.18 = 0.447, or 26.565 degrees; a shift of 5 the other way gives
        // the same.
        var angle = CameraSystem.ScreenRotateAngle(new Vector2(ldx, ldz), new Vector2(ltx, ltz));
        Assert.False(float.IsNaN(angle));
        Assert.Equal(degrees, angle, 2);
    }

    [Fact]
    public void TheBattleSceneBringsItsOwnCameraAndLight()
    {
        Assert.NotNull(CameraController.Instance);
        Assert.Same(CameraController.Instance!.CameraComponent, CameraController.Instance.GetComponent<Camera>());
        Assert.Equal(55f, CameraController.Instance.FinalEulerX);   // the mission row's slope
        Assert.True(RenderSettings.LightDirection.Y < 0f);
        Assert.True(UIDataTransfer.InFight);
    }

    // A point on the ground at the given share of the screen width, half way up.
    Vector3 GroundAt(float widthShare)
    {
        var camera = CameraController.Instance!;
        var w = camera.CameraComponent!.PixelWidth;
        // A ray can miss the ground, so this is asserted; otherwise a default point would slip
        // into the shake tests unseen.
        Assert.True(camera.TryGround(new Vector2(w * widthShare, camera.CameraComponent.PixelHeight * 0.5f), out var p));
        return p;
    }

    [Theory]
    [InlineData(-0.05f, true)]   // 5 % outside the left edge: inside the -10 % margin
    [InlineData(-0.25f, false)]
    [InlineData(0.5f, true)]
    public void AShakeStartsOnlyNearTheScreen(float widthShare, bool starts)
    {
        var camera = CameraController.Instance!;
        // Clears any running shake, so that 0 left afterwards can only mean the new one was
        // refused.
        camera.StopShake();
        CameraController.ShakeCamera(0.3f, 1f, GroundAt(widthShare));
        Assert.Equal(starts ? 0.3f : 0f, camera.ShakeTimeLeft, 3);
    }

    [Fact]
    public void ALongerShakeReplacesARunningOneAndAShorterOneIsIgnored()
    {
        var camera = CameraController.Instance!;
        var centre = GroundAt(0.5f);
        camera.Shake(0.5f, 1f, centre);
        // Only the duration decides: 0.4 loses to the 0.5 still left although its second argument
        // is larger, and 0.6 then wins.
        camera.Shake(0.4f, 2f, centre);
        Assert.Equal(0.5f, camera.ShakeTimeLeft, 3);
        camera.Shake(0.6f, 2f, centre);
        Assert.Equal(0.6f, camera.ShakeTimeLeft, 3);
        // While it runs the camera is moved off its place and comes back when it ends.
        var still = CameraController.Instance!.Transform.Position;
        _views.Step();
        Assert.NotEqual(still, CameraController.Instance.Transform.Position);
        // Together with the step above this is nine steps, about 0.9 seconds against a shake of
        // 0.6. One more step follows before the position is compared, leaving the camera a frame
        // to return.
        _views.Step(8);
        Assert.True(camera.ShakeTimeLeft <= 0f);
        _views.Step();
        Assert.Equal(still, CameraController.Instance.Transform.Position);
    }
}
