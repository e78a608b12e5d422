// A sound player on a scene object. Every sound is two-dimensional: position, spread and spatial blend are kept
// for callers that set them but do not change what is heard. One main voice (Play, Pause, Stop) plus any
// number of overlapping one-shots; destroying the component or its object silences all of them.
using Fray.Engine.Backend;
using Fray.Engine.Scene;

namespace Fray.Engine.Audio;

/// <summary>Plays clips on a scene object: one main voice that can pause, plus overlapping one-shots.</summary>
public sealed class AudioSource : Component
{
    VoiceHandle _voice;
    readonly List<VoiceHandle> _oneShots = [];
    float _volume = 1f;
    bool _paused;

    /// <summary>The clip <see cref="Play"/> starts; null plays nothing.</summary>
    public AudioClip? Clip { get; set; }
    /// <summary>Whether the main voice starts over when its clip ends; read when <see cref="Play"/> starts it.</summary>
    public bool Loop { get; set; }
    /// <summary>Whether the component plays its clip when it starts.</summary>
    public bool PlayOnAwake { get; set; }
    /// <summary>0 (flat) to 1 (positional); kept for callers, not heard, since all sound is two-dimensional.</summary>
    public float SpatialBlend { get; set; }
    /// <summary>The spread of a positional voice; kept for callers, not heard.</summary>
    public float Spread { get; set; }
    /// <summary>How much of the voice goes to reverb zones, 0 to 1; kept for callers, not heard.</summary>
    public float ReverbZoneMix { get; set; } = 1f;
    /// <summary>Whether effects are skipped for this source; kept for callers, there are no effects.</summary>
    public bool BypassEffects { get; set; }

    /// <summary>0 to 1; applied at once to the main voice.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (_voice.IsValid) AudioDevice.Output.SetVolume(_voice, _volume);
        }
    }

    /// <summary>Whether the main voice is sounding (not paused, not finished).</summary>
    public bool IsPlaying => _voice.IsValid && AudioDevice.Output.IsPlaying(_voice);

    /// <summary>Whether the main voice is held by <see cref="Pause"/>.</summary>
    public bool IsPaused => _paused && _voice.IsValid;

    /// <summary>The main voice's device handle (for tests and diagnostics).</summary>
    public VoiceHandle Voice => _voice;

    /// <summary>Plays the clip from its start on the main voice, replacing what the main voice played.</summary>
    public void Play()
    {
        StopMain();
        if (Clip is not { IsUnloaded: false } clip || !clip.Handle.IsValid) return;
        _voice = AudioDevice.Output.Play(clip.Handle, _volume, Loop);
    }

    /// <summary>Plays a clip once over whatever sounds, at this source's volume times the scale.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is not { IsUnloaded: false } || !clip.Handle.IsValid) return;
        var output = AudioDevice.Output;
        // Finished one-shots are dropped here, so the list stays as long as what is actually sounding.
        for (var i = _oneShots.Count - 1; i >= 0; i--)
            if (!output.IsPlaying(_oneShots[i])) _oneShots.RemoveAt(i);
        var voice = output.Play(clip.Handle, Math.Clamp(_volume * volumeScale, 0f, 1f), false);
        if (voice.IsValid) _oneShots.Add(voice);
    }

    /// <summary>Holds the main voice where it is; one-shots keep sounding.</summary>
    public void Pause()
    {
        if (!_voice.IsValid) return;
        AudioDevice.Output.Pause(_voice);
        _paused = true;
    }

    /// <summary>Resumes the main voice from where <see cref="Pause"/> held it.</summary>
    public void UnPause()
    {
        if (!_voice.IsValid) return;
        AudioDevice.Output.Resume(_voice);
        _paused = false;
    }

    /// <summary>Stops the main voice and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        var output = AudioDevice.Output;
        foreach (var v in _oneShots) output.Stop(v);
        _oneShots.Clear();
    }

    void StopMain()
    {
        if (_voice.IsValid) AudioDevice.Output.Stop(_voice);
        _voice = default;
        _paused = false;
    }

    /// <summary>Plays the clip when <see cref="PlayOnAwake"/> is set.</summary>
    protected override void Start()
    {
        if (PlayOnAwake) Play();
    }

    /// <summary>Silences the main voice and every one-shot with the component.</summary>
    protected override void OnDestroy() => Stop();
}
