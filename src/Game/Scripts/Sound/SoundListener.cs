// The one listener of the program, on a persistent object that follows the main camera every late frame, with
// a reverb zone that the script UI switches on and sets.
using System.Numerics;
using Fray.Engine.Audio;
using Fray.Engine.Scene;

namespace Fray;

public sealed class SoundListener : Component
{
    public const string ObjectName = "SoundListener";

    static SceneObject? _listener;
    static AudioReverbZone? _reverbZone;

    /// <summary>The listener object's transform, or none before Init.</summary>
    public static Transform? TransForm => SceneObject.IsAlive(_listener) ? _listener!.Transform : null;

    public static void Init()
    {
        if (SceneObject.IsAlive(_listener)) return;
        var obj = new SceneObject(ObjectName);
        SceneObject.DontDestroyOnLoad(obj);
        obj.AddComponent<AudioListener>();
        obj.AddComponent<SoundListener>();
        _reverbZone = obj.AddComponent<AudioReverbZone>();
        _reverbZone.Enabled = false;
        _listener = obj;
    }

    public static void EnabledReverbZone(bool enabled)
    {
        if (_reverbZone is { IsDestroyed: false } zone) zone.Enabled = enabled;
    }

    public static void ChangeReverbZoneType(AudioReverbPreset preset)
    {
        if (_reverbZone is not { IsDestroyed: false } zone) return;
        zone.Enabled = true;
        zone.ReverbPreset = preset;
    }

    /// <summary>Forgets the listener object (tests).</summary>
    internal static void Reset()
    {
        if (SceneObject.IsAlive(_listener)) SceneObject.DestroyImmediate(_listener);
        _listener = null;
        _reverbZone = null;
    }

    protected override void LateUpdate()
    {
        if (CameraController.MainCamera is not { } camera) return;
        Transform.Position = camera.Position;
        if (LookRotation(camera.Target - camera.Position, camera.Up) is { } rotation) Transform.Rotation = rotation;
    }

    // The rotation that turns +Z toward forward with up kept upward; none when forward is zero or along up.
    internal static Quaternion? LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return null;
        forward = Vector3.Normalize(forward);
        if (up.LengthSquared() < 1e-12f) up = Vector3.UnitY;
        var right = Vector3.Cross(Vector3.Normalize(up), forward);
        if (right.LengthSquared() < 1e-12f) return null;
        right = Vector3.Normalize(right);
        var trueUp = Vector3.Cross(forward, right);
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            trueUp.X, trueUp.Y, trueUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }
}
