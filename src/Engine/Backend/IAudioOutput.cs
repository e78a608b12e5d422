namespace Fray.Engine.Backend;

/// <summary>A sound loaded by an audio output; an id of 0 or less is no clip.</summary>
public readonly record struct AudioClipHandle(int Id)
{
    /// <summary>Whether the handle names a loaded clip.</summary>
    public bool IsValid => Id > 0;
}

/// <summary>One playing sound; an id of 0 or less is none.</summary>
public readonly record struct VoiceHandle(int Id)
{
    /// <summary>Whether the handle names a started voice (it may have finished since).</summary>
    public bool IsValid => Id > 0;
}

/// <summary>Sound output. When <see cref="IsReady"/> is false every call is a silent no-op.</summary>
public interface IAudioOutput
{
    /// <summary>Whether an audio device is open.</summary>
    bool IsReady { get; }
    /// <summary>Decodes a sound file (".wav", ".ogg" and the like); an invalid handle when it cannot.</summary>
    AudioClipHandle LoadClip(byte[] data, string extension);
    /// <summary>Frees a clip and stops its voices.</summary>
    void UnloadClip(AudioClipHandle clip);
    /// <summary>The clip's length in seconds; 0 for an invalid clip.</summary>
    float ClipLength(AudioClipHandle clip);
    /// <summary>Starts the clip at the volume (0 to 1), looping or once; an invalid handle when it cannot.</summary>
    VoiceHandle Play(AudioClipHandle clip, float volume, bool loop);
    /// <summary>Stops the voice for good.</summary>
    void Stop(VoiceHandle voice);
    /// <summary>Holds the voice where it is.</summary>
    void Pause(VoiceHandle voice);
    /// <summary>Goes on with a paused voice.</summary>
    void Resume(VoiceHandle voice);
    /// <summary>Sets the voice's volume (0 to 1).</summary>
    void SetVolume(VoiceHandle voice, float volume);
    /// <summary>Whether the voice is held and not paused (an ended one-shot counts until the next update).</summary>
    bool IsPlaying(VoiceHandle voice);
    /// <summary>Called once a frame: feeds streams and restarts loops.</summary>
    void Update();
}
