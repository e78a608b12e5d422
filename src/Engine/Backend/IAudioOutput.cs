namespace Fray.Engine.Backend;

public readonly record struct AudioClipHandle(int Id)
{
    public bool IsValid => Id > 0;
}

public readonly record struct VoiceHandle(int Id)
{
    public bool IsValid => Id > 0;
}

/// <summary>Sound output. When <see cref="IsReady"/> is false every call is a silent no-op.</summary>
public interface IAudioOutput
{
    bool IsReady { get; }
    AudioClipHandle LoadClip(byte[] data, string extension);
    void UnloadClip(AudioClipHandle clip);
    float ClipLength(AudioClipHandle clip);
    VoiceHandle Play(AudioClipHandle clip, float volume, bool loop);
    void Stop(VoiceHandle voice);
    void Pause(VoiceHandle voice);
    void Resume(VoiceHandle voice);
    void SetVolume(VoiceHandle voice, float volume);
    bool IsPlaying(VoiceHandle voice);
    /// <summary>Called once a frame: feeds streams and restarts loops.</summary>
    void Update();
}
