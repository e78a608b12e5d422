// Decoded sound data on the output device. Without a device a clip still exists but holds no samples, so a
// game with no sound card behaves as one with all sounds quiet rather than one with missing assets.
using Fray.Engine.Backend;

namespace Fray.Engine.Audio;

/// <summary>A named sound loaded on the output device, or its silent stand-in when there is no device.</summary>
public sealed class AudioClip
{
    AudioClip(string name, AudioClipHandle handle, float length)
    {
        Name = name;
        Handle = handle;
        Length = length;
    }

    /// <summary>The name it was loaded under, as the content names it.</summary>
    public string Name { get; }
    /// <summary>The device's handle of the samples; invalid without a device and after <see cref="Unload"/>.</summary>
    public AudioClipHandle Handle { get; private set; }
    /// <summary>Seconds; 0 for a silent or unloaded clip.</summary>
    public float Length { get; private set; }
    /// <summary>Whether <see cref="Unload"/> has run; an unloaded clip plays nothing.</summary>
    public bool IsUnloaded { get; private set; }

    /// <summary>
    /// Decodes encoded sound data (WAV, OGG, ...; the extension names the format). Null when there is no data or
    /// the device cannot decode it.
    /// </summary>
    public static AudioClip? Load(string name, byte[]? data, string extension)
    {
        if (data is not { Length: > 0 }) return null;
        var output = AudioDevice.Output;
        if (!output.IsReady) return new AudioClip(name, default, 0f);
        var handle = output.LoadClip(data, extension);
        return handle.IsValid ? new AudioClip(name, handle, output.ClipLength(handle)) : null;
    }

    /// <summary>Frees the samples; voices still playing it are stopped by the device. A second call does nothing.</summary>
    public void Unload()
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        if (Handle.IsValid) AudioDevice.Output.UnloadClip(Handle);
        Handle = default;
        Length = 0f;
    }

    /// <inheritdoc/>
    public override string ToString() => "AudioClip " + Name;
}
