// The sound output over a sound library's mixer: the voice bookkeeping every desktop library needs, kept apart from
// the library so it can be tested without a sound card. Looped voices are streams that the mixer loops itself (a
// loop restarted by the game once a frame leaves a gap of up to a frame at every loop point); one-shots end by
// themselves and are released on the next update. Every voice plays with headroom, and one clip sounds at most a
// few times at once, so a pile of explosions does not drive the mix to full scale. Main thread only.
namespace Fray.Engine.Backend;

/// <summary>The calls a sound library makes available. Ids are the library wrapper's own; 0 means none.</summary>
public interface IMixer
{
    /// <summary>Whether the library's device is open.</summary>
    bool IsReady { get; }
    /// <summary>Decodes a sound file; its id, or 0 when it cannot.</summary>
    int LoadSound(byte[] data, string extension);
    /// <summary>Seconds; 0 when unknown.</summary>
    float SoundLength(int sound);
    /// <summary>Frees a sound.</summary>
    void UnloadSound(int sound);
    /// <summary>Plays the sound once from its start.</summary>
    int StartOnce(int sound, float volume);
    /// <summary>Plays the sound as a stream set to loop in the mixer: its end runs on into its start.</summary>
    int StartLooped(int sound, float volume);
    /// <summary>Stops a voice.</summary>
    void StopVoice(int voice);
    /// <summary>Holds a voice where it is.</summary>
    void PauseVoice(int voice);
    /// <summary>Goes on with a paused voice.</summary>
    void ResumeVoice(int voice);
    /// <summary>Sets a voice's gain (0 to 1).</summary>
    void SetVoiceVolume(int voice, float volume);
    /// <summary>False once a one-shot has played to its end.</summary>
    bool IsVoiceSounding(int voice);
    /// <summary>Refills a looped voice's stream buffers; called once a frame.</summary>
    void FeedVoice(int voice);
    /// <summary>Stops everything and closes the device.</summary>
    void Close();
}

/// <summary>
/// The game's sound output over an <see cref="IMixer"/>: owns the clip and voice handles, loops, the headroom and the
/// per-clip voice cap.
/// </summary>
public sealed class MixedAudioOutput(IMixer mixer) : IAudioOutput, IDisposable
{
    /// <summary>Every voice's gain: room for several loud sounds at once before the sum reaches full scale.</summary>
    public const float Headroom = 0.5f;
    /// <summary>One-shots of one clip sounding at once; a further one stops the oldest.</summary>
    public const int MaxVoicesPerClip = 4;

    readonly record struct Voice(int MixerVoice, int Clip, bool Loop, bool Paused, long Order);

    readonly Dictionary<int, int> _clips = [];
    readonly Dictionary<int, Voice> _voices = [];
    readonly List<int> _scratch = [];
    int _next = 1;
    long _order;

    /// <inheritdoc/>
    public bool IsReady => mixer.IsReady;

    /// <inheritdoc/>
    public AudioClipHandle LoadClip(byte[] data, string extension)
    {
        if (!mixer.IsReady || data is not { Length: > 0 }) return default;
        var sound = mixer.LoadSound(data, extension);
        if (sound == 0) return default;
        var id = _next++;
        _clips[id] = sound;
        return new AudioClipHandle(id);
    }

    /// <inheritdoc/>
    public void UnloadClip(AudioClipHandle clip)
    {
        if (!_clips.Remove(clip.Id, out var sound)) return;
        // Voices read the clip's samples: they go before the samples are freed.
        _scratch.Clear();
        foreach (var (id, v) in _voices)
            if (v.Clip == clip.Id) _scratch.Add(id);
        foreach (var id in _scratch) Stop(new VoiceHandle(id));
        mixer.UnloadSound(sound);
    }

    /// <inheritdoc/>
    public float ClipLength(AudioClipHandle clip) => _clips.TryGetValue(clip.Id, out var sound) ? mixer.SoundLength(sound) : 0f;

    /// <inheritdoc/>
    public VoiceHandle Play(AudioClipHandle clip, float volume, bool loop)
    {
        if (!mixer.IsReady || !_clips.TryGetValue(clip.Id, out var sound)) return default;
        if (!loop) MakeRoomFor(clip.Id);
        var gain = Gain(volume);
        var mixerVoice = loop ? mixer.StartLooped(sound, gain) : mixer.StartOnce(sound, gain);
        if (mixerVoice == 0) return default;
        var id = _next++;
        _voices[id] = new Voice(mixerVoice, clip.Id, loop, false, _order++);
        return new VoiceHandle(id);
    }

    static float Gain(float volume) => float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) * Headroom : 0f;

    // Finished one-shots are dropped first, so only those still sounding count against the cap.
    void MakeRoomFor(int clip)
    {
        var count = 0;
        var oldest = 0;
        var oldestOrder = long.MaxValue;
        _scratch.Clear();
        foreach (var (id, v) in _voices)
        {
            if (v.Loop || v.Clip != clip) continue;
            if (!v.Paused && !mixer.IsVoiceSounding(v.MixerVoice))
            {
                _scratch.Add(id);
                continue;
            }
            count++;
            if (v.Order < oldestOrder) (oldest, oldestOrder) = (id, v.Order);
        }
        foreach (var id in _scratch) Stop(new VoiceHandle(id));
        if (count >= MaxVoicesPerClip) Stop(new VoiceHandle(oldest));
    }

    /// <inheritdoc/>
    public void Stop(VoiceHandle voice)
    {
        if (_voices.Remove(voice.Id, out var v)) mixer.StopVoice(v.MixerVoice);
    }

    /// <inheritdoc/>
    public void Pause(VoiceHandle voice)
    {
        if (!_voices.TryGetValue(voice.Id, out var v)) return;
        mixer.PauseVoice(v.MixerVoice);
        _voices[voice.Id] = v with { Paused = true };
    }

    /// <inheritdoc/>
    public void Resume(VoiceHandle voice)
    {
        if (!_voices.TryGetValue(voice.Id, out var v)) return;
        mixer.ResumeVoice(v.MixerVoice);
        _voices[voice.Id] = v with { Paused = false };
    }

    /// <inheritdoc/>
    public void SetVolume(VoiceHandle voice, float volume)
    {
        if (_voices.TryGetValue(voice.Id, out var v)) mixer.SetVoiceVolume(v.MixerVoice, Gain(volume));
    }

    /// <inheritdoc/>
    public bool IsPlaying(VoiceHandle voice) => _voices.TryGetValue(voice.Id, out var v) && !v.Paused;

    /// <summary>Voices held: sounding, paused, or ended since the last update.</summary>
    public int VoiceCount => _voices.Count;

    /// <inheritdoc/>
    public void Update()
    {
        if (!mixer.IsReady) return;
        _scratch.Clear();
        foreach (var (id, v) in _voices)
        {
            if (v.Paused) continue;
            if (v.Loop) mixer.FeedVoice(v.MixerVoice);
            else if (!mixer.IsVoiceSounding(v.MixerVoice)) _scratch.Add(id);
        }
        foreach (var id in _scratch) Stop(new VoiceHandle(id));
    }

    /// <summary>Stops every voice, frees every clip and closes the mixer.</summary>
    public void Dispose()
    {
        foreach (var v in _voices.Values) mixer.StopVoice(v.MixerVoice);
        _voices.Clear();
        foreach (var sound in _clips.Values) mixer.UnloadSound(sound);
        _clips.Clear();
        mixer.Close();
    }
}
