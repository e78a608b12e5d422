// The battle camera: a singleton on the battle scene's camera object. It sits above a look-at point at the mission
// row's slope and distance, never yaws, shakes by translation, and measures the battlefield: the ground points
// under the screen corners, under the aim joystick and under the two HUD counters pickups fly to.
using System.Globalization;
using System.Numerics;
using Fray.Engine.Backend;
using Fray.Engine.Device;
using Fray.Engine.Diagnostics;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;

namespace Fray;

public sealed class CameraController : Component
{
    const float RayLength = 100f;
    const float ReferenceWidth = 720f;

    /// <summary>The battle camera component while it exists; it registers itself on wake and clears this on destroy.</summary>
    public static CameraController? Instance { get; internal set; }

    /// <summary>The scene's main camera, asked when there is no battle camera; supplied by the scene layer.</summary>
    public static Func<CameraView?>? SceneMainCamera { get; set; }

    public static Vector3 LookAtPos { get; set; }
    public static Vector2 ScreenPosLeftDown { get; set; }
    public static Vector2 ScreenPosRightDown { get; set; }
    public static Vector2 ScreenPosLeftTop { get; set; }
    public static Vector2 ScreenPosRightTop { get; set; }
    public static Vector3 MaterialPos { get; set; }
    public static Vector3 GoldPos { get; set; }
    public static Vector3 AimingPos { get; set; }

    /// <summary>The battle camera while it exists, else the scene's main camera, else none.</summary>
    public static CameraView? MainCamera =>
        Instance is { CameraComponent: { } camera } ? camera.View : SceneMainCamera?.Invoke();

    /// <summary>Switches the battle camera's shadow rendering; without a battle camera it does nothing.</summary>
    public static void EnableShadow(bool enable)
    {
        if (Instance is not { } battle) return;
        battle.ShadowsEnabled = enable;
        if (battle.CameraComponent is { } camera) camera.Shadows = enable;
    }

    /// <summary>Pitch in degrees.</summary>
    public float FinalEulerX = 65f;
    public float FinalDistance = 25f;
    public float FinalForwardOffset;
    public float FinalZOffset;
    /// <summary>
    /// Rays that find no ground body meet the plane y = 0 instead, while the scene brings no ground bodies of its
    /// own; with ground bodies a miss keeps the last point.
    /// </summary>
    public bool groundPlaneFallback;

    float _fixRadio = 1f;
    float _fixRadio2;
    float _shakeTotal = 0.2f;
    float _shakeLeft;
    float _shakeRadius = 0.5f;
    int _shakeStep = 1;

    public Camera? CameraComponent { get; private set; }
    /// <summary>Whether this camera renders shadows.</summary>
    public bool ShadowsEnabled { get; private set; }
    public Quaternion PitchRotation { get; private set; } = Quaternion.Identity;
    public Vector3 CameraForward { get; private set; } = Vector3.UnitZ;
    public float ShakeTimeLeft => _shakeLeft;

    public float GetFinalZOffset() => FinalZOffset;
    public float GetFinalDistance() => FinalDistance * _fixRadio;
    public float GetFinalForwardOffset() => FinalForwardOffset * (1f - 2f * _fixRadio2);

    protected override void Awake()
    {
        CameraComponent = GetComponent<Camera>();
        if (CameraComponent is not null) CameraComponent.Shadows = ShadowsEnabled;
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Reset();
    }

    /// <summary>No battle camera and the measured points at zero, as when the camera goes.</summary>
    public static void Reset()
    {
        Instance = null;
        LookAtPos = Vector3.Zero;
        ScreenPosLeftDown = ScreenPosRightDown = ScreenPosLeftTop = ScreenPosRightTop = Vector2.Zero;
        MaterialPos = GoldPos = AimingPos = Vector3.Zero;
    }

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
        else Log.Error(string.Format(CultureInfo.InvariantCulture, "camera init cant find missionId:{0}", missionId));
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

    /// <summary>Places the camera for this frame; called by the camera system.</summary>
    public static void OnUpdate(float deltaTime) => Instance?.ApplyCameraPosition(deltaTime);

    public static void ShakeCamera(float seconds, float radius, Vector3 worldPos) => Instance?.Shake(seconds, radius, worldPos);

    public static void StopShakeCamera() => Instance?.StopShake();

    public static bool CheckInScreen(Vector3 worldPos, float screenRadius, float minPercent, float maxPercent) =>
        Instance is { } camera && camera.IsInScreen(worldPos, screenRadius, minPercent, maxPercent);

    /// <summary>The camera's rotation and position; identity and zero without a battle camera.</summary>
    public static Quaternion GetCameraRotation(out Vector3 position)
    {
        if (Instance is not { } camera)
        {
            position = Vector3.Zero;
            return Quaternion.Identity;
        }
        position = camera.Transform.Position;
        return camera.Transform.Rotation;
    }

    /// <summary>When the battle scene ends: the camera leaves the battlefield.</summary>
    public static void OnSceneLeave()
    {
        if (Instance is { IsDestroyed: false } camera) camera.Transform.Position = new Vector3(1000, 0, 0);
    }

    // The camera follows without smoothing; only the shake counts down, with the engine's frame time.
    void ApplyCameraPosition(float deltaTime)
    {
        PitchRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, FinalEulerX * Transform.Deg2Rad);
        CameraForward = TurnedZ(Transform.Rotation);
        var focus = LookAtPos + CameraForward * GetFinalForwardOffset();
        focus += ShakeOffset(SceneObject.Manager.Time.DeltaTime);
        focus += FinalZOffset * Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, FinalEulerX * Transform.Deg2Rad));
        var position = focus + Vector3.Transform(new Vector3(0, 0, -GetFinalDistance()), PitchRotation);
        Transform.SetPositionAndRotation(position, LookRotation(focus - position));

        var w = CameraComponent?.PixelWidth ?? DeviceFacts.ScreenWidth;
        var h = CameraComponent?.PixelHeight ?? DeviceFacts.ScreenHeight;
        if (TryGround(new Vector2(0, 0), out var p)) ScreenPosLeftDown = Flat(p);
        if (TryGround(new Vector2(w, 0), out p)) ScreenPosRightDown = Flat(p);
        if (TryGround(new Vector2(0, h), out p)) ScreenPosLeftTop = Flat(p);
        if (TryGround(new Vector2(w, h), out p)) ScreenPosRightTop = Flat(p);

        AimingPos = VirtualAimJoystick.InAim && TryGround(VirtualAimJoystick.AimPos, out p) ? p : Vector3.Zero;
        if (UIMaterialPos.Inst is { IsDestroyed: false } material && TryGetUIPos(material.Position, out p)) MaterialPos = p with { Y = 1f };
        if (UIGoldPos.Inst is { IsDestroyed: false } gold && TryGetUIPos(gold.Position, out p)) GoldPos = p with { Y = 0.5f };
    }

    static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    /// <summary>+z turned about the vertical axis by the rotation's yaw.</summary>
    static Vector3 TurnedZ(Quaternion rotation)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        f.Y = 0;
        return f.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(f);
    }

    static Quaternion LookRotation(Vector3 forward)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        return SoundListener.LookRotation(forward, Vector3.UnitY) ?? Quaternion.Identity;
    }

    Vector3 ShakeOffset(float deltaTime)
    {
        if (_shakeLeft <= 0f) return Vector3.Zero;
        _shakeLeft -= deltaTime;
        var r = _shakeTotal > 0f ? MathF.Max(0f, _shakeRadius * _shakeLeft / _shakeTotal) : 0f;
        var offset = _shakeStep switch
        {
            1 => new Vector3(r, 0, r),
            2 => new Vector3(r, 0, -r),
            3 => new Vector3(-r, 0, r),
            4 => new Vector3(-r, 0, -r),
            _ => Vector3.Zero,
        };
        _shakeStep = _shakeStep >= 4 ? 1 : _shakeStep + 1;
        return offset;
    }

    public void Shake(float seconds, float radius, Vector3 pos)
    {
        if (!CheckCanShake(pos)) return;
        if (_shakeLeft > 0f && !(seconds > _shakeLeft)) return;
        _shakeTotal = _shakeLeft = seconds;
        _shakeRadius = radius;
    }

    public bool CheckCanShake(Vector3 pos) => IsInScreen(pos, 0f, -0.1f, 1.2f);

    public void StopShake() => _shakeLeft = 0f;

    public bool IsInScreen(Vector3 worldPos, float screenRadius, float min, float max)
    {
        if (CameraComponent is not { } camera) return false;
        var s = camera.WorldToScreenPoint(worldPos);
        float w = camera.PixelWidth, h = camera.PixelHeight;
        return s.X - screenRadius > w * min && s.X + screenRadius < w * max && s.Y - screenRadius > h * min && s.Y + screenRadius < h * max;
    }

    /// <summary>The ground point under a HUD anchor given as an offset from the screen centre on the 720-wide reference.</summary>
    public bool TryGetUIPos(Vector3 uiPos, out Vector3 result)
    {
        var w = CameraComponent?.PixelWidth ?? DeviceFacts.ScreenWidth;
        var h = CameraComponent?.PixelHeight ?? DeviceFacts.ScreenHeight;
        var k = w / ReferenceWidth;
        if (TryGround(new Vector2(w * 0.5f + uiPos.X * k, uiPos.Y * k + h * 0.5f), out var hit))
        {
            result = hit with { Y = 0f };
            return true;
        }
        result = Vector3.Zero;
        return false;
    }

    /// <summary>The ground point under a screen point (pixels, origin bottom left), at most 100 units away.</summary>
    public bool TryGround(Vector2 screen, out Vector3 point)
    {
        point = Vector3.Zero;
        if (CameraComponent is not { } camera || !float.IsFinite(screen.X) || !float.IsFinite(screen.Y)) return false;
        var ray = camera.ScreenPointToRay(screen);
        if (BattleWorld.Collision is { } collision
            && PhysicsHelper.RayCast(collision, PhysicsLayers.Ground, ray.Origin, ray.Direction, RayLength, out var hit))
        {
            point = hit.Position;
            return true;
        }
        if (!groundPlaneFallback || !ray.TryHitPlaneY(0f, out point)) return false;
        if (Vector3.Distance(point, ray.Origin) <= RayLength) return true;
        point = Vector3.Zero;
        return false;
    }
}
