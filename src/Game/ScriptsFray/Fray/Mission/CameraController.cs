// The battle camera's statics, as settings and start-up reach them, and its tuning for a mission. The camera
// behaviour itself (follow, shake, corner rays) comes with the battle presentation and extends this class.
using Fray.Engine.Backend;
using Fray.Engine.Device;
using Fray.Engine.Diagnostics;

namespace Fray;

public partial class CameraController
{
    /// <summary>The battle camera component while it exists; it registers itself on wake and clears this on destroy.</summary>
    public static CameraController? Instance { get; set; }

    /// <summary>The scene's main camera, asked when there is no battle camera; supplied by the scene layer.</summary>
    public static Func<CameraView?>? SceneMainCamera { get; set; }

    /// <summary>The battle camera while it exists, else the scene's main camera, else none.</summary>
    public static CameraView? MainCamera => Instance is { } battle ? battle.Camera : SceneMainCamera?.Invoke();

    /// <summary>Switches the battle camera's shadow rendering; without a battle camera it does nothing.</summary>
    public static void EnableShadow(bool enable)
    {
        if (Instance is { } battle) battle.ShadowsEnabled = enable;
    }

    // Shakes the battle camera; the camera behaviour comes with the battle presentation.
    public static void ShakeCamera(float seconds, float radius, System.Numerics.Vector3 worldPos) { }

    public CameraView Camera { get; set; }

    /// <summary>Whether this camera renders shadows; read by whoever draws the battle.</summary>
    public bool ShadowsEnabled { get; private set; }

    /// <summary>Pitch in degrees.</summary>
    public float FinalEulerX = 65f;
    public float FinalDistance = 25f;
    public float FinalForwardOffset;
    public float FinalZOffset;
    float _fixRadio = 1f;
    float _fixRadio2;

    public float GetFinalZOffset() => FinalZOffset;
    public float GetFinalDistance() => FinalDistance * _fixRadio;
    public float GetFinalForwardOffset() => FinalForwardOffset * (1f - 2f * _fixRadio2);

    /// <summary>
    /// Takes the mission row's camera slope, distance and forward offset; portrait screens wider than 9:16 bring the
    /// camera closer so the battlefield keeps its width. Without a battle camera it does nothing.
    /// </summary>
    public static void Init(int missionId)
    {
        if (Instance is not { } camera) return;
        if (MissionDeploy.GetDeploy(missionId) is { } row)
        {
            camera.FinalEulerX = row.CameraSlope;
            camera.FinalDistance = row.CameraDistance;
            camera.FinalForwardOffset = row.CameraForwardOffset;
        }
        else Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "camera init cant find missionId:{0}", missionId));
        camera.FixAspect(DeviceFacts.ScreenWidth, DeviceFacts.ScreenHeight);
        EnableShadow(XGameSetting.Shadow);
    }

    internal void FixAspect(int width, int height)
    {
        _fixRadio = 1f;
        _fixRadio2 = 0f;
        if (height <= 0) return;
        var aspect = (float)width / height;
        if (aspect > 0.5625f && aspect < 1f)
        {
            _fixRadio = 0.5625f / aspect;
            _fixRadio2 = aspect - 0.5625f;
        }
    }
}
