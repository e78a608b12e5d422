// The sound output over a sound library's mixer: the voice bookkeeping every desktop library needs, kept apart from
// the library so it can be tested without a sound card. Looped voices are streams that the mixer loops itself (a
// loop restarted by the game once a frame leaves a gap of up to a frame at every loop point); one-shots end by
// themselves and are released on the next update. Every voice plays with headroom, and one clip sounds at most a
// few times at once, so a pile of explosions does not drive the mix to full scale. Main thread only.
namespace Fray.Engine.Backend;

/// <summary>The calls a sound library makes available. Ids are the library wrapper's own; 0 means none.</summary>
public interface IMixer
{
    bool IsReady { get; }
    int LoadSound(byte[] data, string extension);
    /// <summary>Seconds; 0 when unknown.</summary>
    float SoundLength(int sound);
    void UnloadSound(int sound);
    /// <summary>Plays the sound once from its start.</summary>
    int StartOnce(int sound, float volume);
    /// <summary>Plays the sound as a stream set to loop in the mixer: its end runs on into its start.</summary>
    int StartLooped(int sound, float volume);
    void StopVoice(int voice);
    void PauseVoice(int voice);
    void ResumeVoice(int voice);
    void SetVoiceVolume(int voice, float volume);
    /// <summary>False once a one-shot has played to its end.</summary>
    bool IsVoiceSounding(int voice);
    /// <summary>Refills a looped voice's stream buffers; called once a frame.</summary>
    void FeedVoice(int voice);
    void Close();
}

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

    public bool IsReady => mixer.IsReady;

    public AudioClipHandle LoadClip(byte[] data, string extension)
    {
        if (!mixer.IsReady || data is not { Length: > 0 }) return default;
        var sound = mixer.LoadSound(data, extension);
        if (sound == 0) return default;
        var id = _next++;
        _clips[id] = sound;
        return new AudioClipHandle(id);
    }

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

    public float ClipLength(AudioClipHandle clip) => _clips.TryGetValue(clip.Id, out var sound) ? mixer.SoundLength(sound) : 0f;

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

    public void Stop(VoiceHandle voice)
    {
        if (_voices.Remove(voice.Id, out var v)) mixer.StopVoice(v.MixerVoice);
    }

    public void Pause(VoiceHandle voice)
    {
        if (!_voices.TryGetValue(voice.Id, out var v)) return;
        mixer.PauseVoice(v.MixerVoice);
        _voices[voice.Id] = v with { Paused = true };
    }

    public void Resume(VoiceHandle voice)
    {
        if (!_voices.TryGetValue(voice.Id, out var v)) return;
        mixer.ResumeVoice(v.MixerVoice);
        _voices[voice.Id] = v with { Paused = false };
    }

    public void SetVolume(VoiceHandle voice, float volume)
    {
        if (_voices.TryGetValue(voice.Id, out var v)) mixer.SetVoiceVolume(v.MixerVoice, Gain(volume));
    }

    public bool IsPlaying(VoiceHandle voice) => _voices.TryGetValue(voice.Id, out var v) && !v.Paused;

    /// <summary>Voices held: sounding, paused, or ended since the last update.</summary>
    public int VoiceCount => _voices.Count;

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

    public void Dispose()
    {
        foreach (var v in _voices.Values) mixer.StopVoice(v.MixerVoice);
        _voices.Clear();
        foreach (var sound in _clips.Values) mixer.UnloadSound(sound);
        _clips.Clear();
        mixer.Close();
    }
}
