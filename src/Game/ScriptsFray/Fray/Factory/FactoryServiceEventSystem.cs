// Hands the previous frame's sound, camera-shake and vibration requests to the audio player, the camera and the
// haptics, which battle jobs cannot call themselves. One-shot sounds are thinned per source kind, so a volley of
// hits in one frame sounds once. Serves requests while paused (the stopped battle clock then holds the throttle).
using System.Numerics;
using Fray.Engine.Device;
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(MissionSystemGroup)), UpdateAfter(typeof(FactoryBulletSystem))]
public sealed class FactoryServiceEventSystem() : BattleSystem(BattleNeeds.Mission)
{
    /// <summary>Battle-clock seconds of the last one-shot sound of each source kind; emptied when the battle scene closes.</summary>
    public static readonly Dictionary<ESoundFrom, float> LastPlayTime = [];

    /// <summary>Minimum gap between two monster idle sounds of one kind.</summary>
    public const float IdleGap = 1f;
    /// <summary>Minimum gap between two one-shots of any other throttled kind.</summary>
    public const float DefaultGap = 0.1f;

    /// <summary>Where the requests go; the game's own services unless a test listens in.</summary>
    public IBattleServices Services { get; set; } = BattleServices.Instance;

    protected override void OnUpdate(in BattleFrame frame)
    {
        var global = frame.Mission;
        PlaySounds(global);
        ShakeCameras(global);
        Vibrate(global);
    }

    void PlaySounds(GlobalAspect global)
    {
        var requests = global.PlaySoundBuffer;
        var now = global.Time;
        for (var i = requests.Length - 1; i >= 0; i--)
        {
            var request = requests[i];
            requests.RemoveAt(i);
            if (request.SoundId <= 0) continue;
            if (request.IsLoop) Services.PlayLoop(request.SoundId);
            else if (request.IsStop) Services.StopLoop(request.SoundId);
            else if (Admit(request.From, now)) Services.PlayAudio(request.SoundId);
        }
    }

    /// <summary>Whether a one-shot of kind k may play at battle time now; an admitted sound records its time.</summary>
    /// <remarks>The time is recorded even when the audio player then declines (its own cooldown or volume).</remarks>
    public static bool Admit(ESoundFrom k, float now)
    {
        if (Gap(k) is { } gap && LastPlayTime.TryGetValue(k, out var last) && now - last < gap) return false;
        LastPlayTime[k] = now;
        return true;
    }

    /// <summary>The kind's minimum gap; none for kinds that are never thinned (their time is still recorded).</summary>
    public static float? Gap(ESoundFrom k) => k switch
    {
        ESoundFrom.None or ESoundFrom.Shoot or ESoundFrom.SkillAction => null,
        ESoundFrom.MonsterIdle1 or ESoundFrom.MonsterIdle2 or ESoundFrom.MonsterIdleOther => IdleGap,
        _ => DefaultGap,
    };

    void ShakeCameras(GlobalAspect global)
    {
        var requests = global.PlayCameraShakeBuffer;
        for (var i = requests.Length - 1; i >= 0; i--)
        {
            var request = requests[i];
            requests.RemoveAt(i);
            if (request.Radius > 0f && request.Time > 0f) Services.ShakeCamera(request.Time, request.Radius, request.Pos);
        }
    }

    void Vibrate(GlobalAspect global)
    {
        var requests = global.ControllerShakeBuffer;
        for (var i = requests.Length - 1; i >= 0; i--)
        {
            var request = requests[i];
            requests.RemoveAt(i);
            Services.Vibrate(request.ShakeType);
        }
    }
}

/// <summary>The services the battle's sound, shake and vibration requests end in.</summary>
public interface IBattleServices
{
    void PlayAudio(int soundId);
    void PlayLoop(int soundId);
    void StopLoop(int soundId);
    void ShakeCamera(float seconds, float radius, Vector3 worldPos);
    void Vibrate(HapticKind kind);
}

/// <summary>The audio player, the battle camera and the phone's haptics.</summary>
public sealed class BattleServices : IBattleServices
{
    public static readonly BattleServices Instance = new();

    public void PlayAudio(int soundId) => Sound.PlayAudio(soundId);
    public void PlayLoop(int soundId) => Sound.PlayLoop(soundId);
    public void StopLoop(int soundId) => Sound.StopLoop(soundId);
    public void ShakeCamera(float seconds, float radius, Vector3 worldPos) => CameraController.ShakeCamera(seconds, radius, worldPos);
    public void Vibrate(HapticKind kind) => PhoneVibrateHelper.Vibrate(kind);
}
