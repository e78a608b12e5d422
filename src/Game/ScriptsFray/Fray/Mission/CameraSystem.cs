// Feeds the camera its look-at point after the frame's battle logic and copies what the camera measured into the
// battle state: its pose, the screen ranges on the ground, the aim point and the HUD counters' ground points.
// Not stopped by the pause, so a paused battle keeps a placed camera.
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(LatePhaseSystemGroup)), UpdateAfter(typeof(LateSystemGroup)), UpdateAfter(typeof(HybridDestroySystem))]
public sealed class CameraSystem() : BattleSystem(BattleNeeds.Mission | BattleNeeds.LocalPlayer)
{
    protected override void OnUpdate(in BattleFrame frame)
    {
        if (!World.TryGet<LocalToWorld>(frame.LocalPlayer, out var player)) return;
        var global = frame.Mission;
        CameraController.LookAtPos = global.PlayMode is EPlayMode.Tower or EPlayMode.TowerSquad ? global.PlayerBornPos : player.Position;
        CameraController.OnUpdate(frame.DeltaTime);
        Write(ref global.Data, ref global.CameraData);
    }

    /// <summary>The camera's statics into the battle state.</summary>
    public static void Write(ref MissionData data, ref CameraData corners)
    {
        data.CameraRotation = CameraController.GetCameraRotation(out var position);
        data.CameraPos = position;
        var ld = CameraController.ScreenPosLeftDown;
        var rd = CameraController.ScreenPosRightDown;
        var lt = CameraController.ScreenPosLeftTop;
        var rt = CameraController.ScreenPosRightTop;
        corners.ScreenPosLeftDown = ld;
        corners.ScreenPosRightDown = rd;
        corners.ScreenPosLeftTop = lt;
        corners.ScreenPosRightTop = rt;
        data.ScreenHeightRange = new Vector2(ld.Y, lt.Y);
        data.ScreenWidthRangeTop = new Vector2(lt.X, rt.X);
        data.ScreenWidthRangeDown = new Vector2(ld.X, rd.X);
        data.UIMaterialPos = CameraController.MaterialPos;
        data.UIGoldPos = CameraController.GoldPos;
        data.AimingPos = CameraController.AimingPos;
        data.ManualAiming = VirtualAimJoystick.InAim;
        data.ScreenRotateAngle = ScreenRotateAngle(ld, lt);
    }

    /// <summary>
    /// The tilt of the left screen edge on the ground against the z axis, in degrees. Coinciding corners (no ground
    /// measured yet) give 0 rather than NaN, and rounding never takes the arc-sine outside its range.
    /// </summary>
    public static float ScreenRotateAngle(Vector2 leftDown, Vector2 leftTop)
    {
        var distance = Vector2.Distance(leftDown, leftTop);
        if (!(distance > 1e-6f)) return 0f;
        var s = Math.Clamp(MathF.Abs(leftDown.X - leftTop.X) / distance, 0f, 1f);
        return MathF.Asin(s) * 57.29578f;
    }
}
