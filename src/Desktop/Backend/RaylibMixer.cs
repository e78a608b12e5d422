// The desktop program's sound output on raylib.
using System.Runtime.InteropServices;
using Fray.Engine.Backend;
using Fray.Engine.Diagnostics;
using Raylib_cs;

namespace Fray.Desktop.Backend;

// raylib's sound type, not the game's audio service of the same name.
using Sound = Raylib_cs.Sound;

// raylib's side of the sound output (the voice bookkeeping is the engine's): decoded sounds for one-shots, each
// played through an alias, and for looped voices a music stream over the clip's encoded bytes with its loop flag
// set, so the mixer runs the end into the start with no gap. Main thread only, like every raylib call.
sealed unsafe class RaylibMixer : IMixer
{
    readonly record struct Clip(Sound Sound, nint Data, int Length, string Extension);

    readonly Dictionary<int, Clip> _clips = [];
    readonly Dictionary<int, Sound> _aliases = [];
    readonly Dictionary<int, Music> _streams = [];
    int _next = 1;

    public RaylibMixer()
    {
        var alsaErrors = AlsaErrors.Silence();
        // Stream buffers of about 190 ms at the clips' rate: a slow frame (the software renderer, a loaded machine)
        // still finds the looped voices fed.
        Raylib.SetAudioStreamBufferSizeDefault(4096);
        // raylib's own failure lines would follow the library's: the one warning below says it all.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // With no sound card the device "opens" but is not ready: go on silently.
        IsReady = Raylib.IsAudioDeviceReady();
        if (!IsReady)
            Log.Warning(alsaErrors.Count > 0
                ? FormattableString.Invariant($"No audio device ({alsaErrors.Count} sound-system errors): sound is off.")
                : "No audio device: sound is off.");
        else if (!PlaysInRealTime())
        {
            // A null device (CI's) takes samples as fast as they are mixed: its thread would spin a core for no sound.
            Raylib.CloseAudioDevice();
            IsReady = false;
            Log.Warning("The audio device plays no sound (it takes samples faster than they play): sound is off.");
        }
    }

    public bool IsReady { get; }

    const int ProbeRate = 44100;
    static long _probeFrames;

    // Plays silence for a moment and counts what the device takes: a device that plays takes about what the time
    // allows (plus its buffers), one that plays nothing takes far more at once. A real device costs the start-up
    // the probe's 50 ms.
    static bool PlaysInRealTime()
    {
        var stream = Raylib.LoadAudioStream(ProbeRate, 16, 1);
        if (!Raylib.IsAudioStreamValid(stream)) return true;
        Interlocked.Exchange(ref _probeFrames, 0);
        Raylib.SetAudioStreamCallback(stream, &Silence);
        Raylib.PlayAudioStream(stream);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var realTime = true;
        while (clock.Elapsed < TimeSpan.FromMilliseconds(50))
        {
            Thread.Sleep(5);
            // Half a second past the time gone by is more than any device's buffers hold.
            if (Interlocked.Read(ref _probeFrames) > ProbeRate * (clock.Elapsed.TotalSeconds + 0.5))
            {
                realTime = false;
                break;
            }
        }
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        return realTime;
    }

    // On the sound thread, inside the mixer's lock: fill and count, nothing more.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static void Silence(void* buffer, uint frames)
    {
        new Span<byte>(buffer, (int)frames * 2).Clear();
        Interlocked.Add(ref _probeFrames, frames);
    }

    public int LoadSound(byte[] data, string extension)
    {
        var wave = Raylib.LoadWaveFromMemory(extension, data);
        if (!Raylib.IsWaveValid(wave)) return 0;
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound)) return 0;
        // A stream decodes from these bytes for as long as it plays: they are kept where the collector never moves them.
        var copy = (nint)NativeMemory.Alloc((nuint)data.Length);
        data.AsSpan().CopyTo(new Span<byte>((void*)copy, data.Length));
        var id = _next++;
        _clips[id] = new Clip(sound, copy, data.Length, extension);
        return id;
    }

    public float SoundLength(int sound) =>
        _clips.TryGetValue(sound, out var c) && c.Sound.Stream.SampleRate > 0 ? (float)c.Sound.FrameCount / c.Sound.Stream.SampleRate : 0f;

    public void UnloadSound(int sound)
    {
        if (!_clips.Remove(sound, out var c)) return;
        Raylib.UnloadSound(c.Sound);
        NativeMemory.Free((void*)c.Data);
    }

    public int StartOnce(int sound, float volume)
    {
        if (!_clips.TryGetValue(sound, out var c)) return 0;
        var alias = Raylib.LoadSoundAlias(c.Sound);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
        var id = _next++;
        _aliases[id] = alias;
        return id;
    }

    public int StartLooped(int sound, float volume)
    {
        if (!_clips.TryGetValue(sound, out var c)) return 0;
        Music music;
        var type = System.Text.Encoding.ASCII.GetBytes(c.Extension + "\0");
        fixed (byte* t = type) music = Raylib.LoadMusicStreamFromMemory((sbyte*)t, (byte*)c.Data, c.Length);
        if (!Raylib.IsMusicValid(music)) return 0;
        music.Looping = true;
        Raylib.SetMusicVolume(music, volume);
        Raylib.PlayMusicStream(music);
        var id = _next++;
        _streams[id] = music;
        return id;
    }

    public void StopVoice(int voice)
    {
        if (_aliases.Remove(voice, out var alias))
        {
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
        }
        else if (_streams.Remove(voice, out var music))
        {
            Raylib.StopMusicStream(music);
            Raylib.UnloadMusicStream(music);
        }
    }

    public void PauseVoice(int voice)
    {
        if (_aliases.TryGetValue(voice, out var alias)) Raylib.PauseSound(alias);
        else if (_streams.TryGetValue(voice, out var music)) Raylib.PauseMusicStream(music);
    }

    public void ResumeVoice(int voice)
    {
        if (_aliases.TryGetValue(voice, out var alias)) Raylib.ResumeSound(alias);
        else if (_streams.TryGetValue(voice, out var music)) Raylib.ResumeMusicStream(music);
    }

    public void SetVoiceVolume(int voice, float volume)
    {
        if (_aliases.TryGetValue(voice, out var alias)) Raylib.SetSoundVolume(alias, volume);
        else if (_streams.TryGetValue(voice, out var music)) Raylib.SetMusicVolume(music, volume);
    }

    public bool IsVoiceSounding(int voice) =>
        _aliases.TryGetValue(voice, out var alias) ? Raylib.IsSoundPlaying(alias)
        : _streams.TryGetValue(voice, out var music) && Raylib.IsMusicStreamPlaying(music);

    public void FeedVoice(int voice)
    {
        if (_streams.TryGetValue(voice, out var music)) Raylib.UpdateMusicStream(music);
    }

    public void Close()
    {
        foreach (var id in _aliases.Keys.ToArray()) StopVoice(id);
        foreach (var id in _streams.Keys.ToArray()) StopVoice(id);
        foreach (var id in _clips.Keys.ToArray()) UnloadSound(id);
        // raylib warns when asked to close a device it never opened (no sound card).
        if (IsReady) Raylib.CloseAudioDevice();
    }
}
