// Everything the game hears: one music track, one ambience track, one-shot effects with a per-id cooldown on a
// shared source, and looped effects on one source per id. Sounds are named by rows of the table "Sound". The
// table is read on first need, not when the class loads: a missing table then costs the requests made without
// it (each logged and dropped), never the class itself. Main thread only.
using System.Globalization;
using Fray.Engine.Audio;
using Fray.Engine.Diagnostics;
using Fray.Engine.Scene;

namespace Fray;

public static class Sound
{
    public sealed class MusicAudioSource
    {
        public AudioSource? Source;
        /// <summary>Paused by PauseMusic; an ad's end does not resume a track paused this way.</summary>
        public bool InPause;
        /// <summary>The track's own volume, multiplied by the global music volume.</summary>
        public float Volume;
    }

    public const string OneShotName = "SoundOneShot";
    public const string LoopNamePrefix = "soundLoop_";
    public const string MusicName = "SoundBgm";
    public const string EnvironmentName = "SoundEnvironment";

    static TableT<SoundDeploy>? _soundTableT;
    static float _globalAudioVolume = 1f;
    static float _globalMusicVolume = 1f;
    static MusicAudioSource? _music;
    static MusicAudioSource? _environment;
    static AudioSource? _uiAudio;
    static bool _inited;

    /// <summary>Sound id -> frame time of its last start (one-shots and loops).</summary>
    internal static readonly Dictionary<int, double> PrevPlayTime = [];
    static readonly Dictionary<int, AudioSource> _loopAudios = [];
    /// <summary>Clip content path -> loaded clip (effects only).</summary>
    internal static readonly Dictionary<string, AudioClip> CachePool = new(StringComparer.Ordinal);

    /// <summary>Reads the encoded bytes of a clip by content path, through the resource loader.</summary>
    internal static Func<string, byte[]?> ClipBytes { get; set; } = DefaultClipBytes;

    /// <summary>Where the table comes from; the table loader by default.</summary>
    internal static Func<TableT<SoundDeploy>?> TableSource { get; set; } = static () => SoundDeploy.GetTable();

    public static void Init()
    {
        if (_inited) return;
        _inited = true;
        XGameSetting.AudioVolumeChanged += v => GlobalAudioVolume = v;
        XGameSetting.MusicVolumeChanged += v => GlobalMusicVolume = v;
        SoundListener.Init();
    }

    /// <summary>Effect volume factor; changes only effects started later.</summary>
    public static float GlobalAudioVolume
    {
        get => _globalAudioVolume;
        set => _globalAudioVolume = value;
    }

    /// <summary>Music and ambience volume factor; applied at once to both tracks.</summary>
    public static float GlobalMusicVolume
    {
        get => _globalMusicVolume;
        set
        {
            _globalMusicVolume = value;
            ApplyTrackVolume(_music);
            ApplyTrackVolume(_environment);
        }
    }

    static void ApplyTrackVolume(MusicAudioSource? track)
    {
        if (track?.Source is { IsDestroyed: false } source) source.Volume = _globalMusicVolume * track.Volume;
    }

    // ---- effects ----

    public static void PlayAudio(int id)
    {
        if (StartEffect(id) is not { } started) return;
        var (row, clip) = started;
        if (_uiAudio is not { IsDestroyed: false }) _uiAudio = CreateSource(OneShotName);
        _uiAudio.PlayOneShot(clip, _globalAudioVolume * row.volume);
    }

    /// <summary>Starts the id's loop, or restarts it from the beginning when its cooldown allows.</summary>
    public static void PlayLoop(int id)
    {
        if (StartEffect(id) is not { } started) return;
        var (row, clip) = started;
        if (_loopAudios.TryGetValue(id, out var source) && !source.IsDestroyed) source.Stop();
        else _loopAudios[id] = source = CreateSource(LoopNamePrefix + id.ToString(CultureInfo.InvariantCulture));
        source.Loop = true;
        source.Clip = clip;
        // Fixed now: a later change of the global effect volume does not reach a running loop.
        source.Volume = row.volume * _globalAudioVolume;
        source.Play();
    }

    // The common start of one-shots and loops: the cooldown check, the start time, the cached clip.
    static (SoundDeploy Row, AudioClip Clip)? StartEffect(int id)
    {
        if (!CheckCanPlay(id, out var row)) return null;
        // Recorded before the load, so a clip that fails to load still waits out its cooldown.
        PrevPlayTime[id] = GameTime.Time;
        var clip = LoadSoundResourceImpl(row.resource!, true);
        if (clip is null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "The AudioClip[resource={0}] is null.", row.resource));
            return null;
        }
        return (row, clip);
    }

    public static void StopLoop(int id)
    {
        if (!_loopAudios.Remove(id, out var source)) return;
        ReleaseSource(source);
    }

    public static void StopAllLoop()
    {
        _released.Clear();
        _released.AddRange(_loopAudios.Values);
        _loopAudios.Clear();
        foreach (var source in _released) ReleaseSource(source);
        _released.Clear();
    }

    // Sources or clips let go of in one step, kept until their holders are gone.
    static readonly List<AudioSource> _released = [];
    static readonly List<AudioClip> _releasedClips = [];

    /// <summary>Empties the effect cache; a clip that a track or a loop still plays stays loaded until it stops.</summary>
    public static void ClearSoundCache()
    {
        _releasedClips.Clear();
        _releasedClips.AddRange(CachePool.Values);
        CachePool.Clear();
        foreach (var clip in _releasedClips) ReleaseClip(clip);
        _releasedClips.Clear();
    }

    public static void ClearAll()
    {
        StopAllLoop();
        PrevPlayTime.Clear();
        ClearSoundCache();
    }

    /// <summary>Whether effect id may start now: effects not muted, a row with a clip, and its cooldown over.</summary>
    public static bool CheckCanPlay(int id) => CheckCanPlay(id, out _);

    static bool CheckCanPlay(int id, out SoundDeploy row)
    {
        row = null!;
        if (_globalAudioVolume <= 0f) return false;
        if (Row(id) is not { } found || string.IsNullOrEmpty(found.resource)) return false;
        row = found;
        if (!PrevPlayTime.TryGetValue(id, out var last)) return true;
        return GameTime.Time - last >= row.cd;
    }

    // Rows by id, copied from the table once: a look-up through the table would box the key on every request.
    static Dictionary<int, SoundDeploy>? _rows;

    static SoundDeploy? Row(int id)
    {
        if (_rows is null)
        {
            _soundTableT = TableSource();
            if (_soundTableT is null)
            {
                Log.Error("Sound table \"" + SoundDeploy.TableName + "\" is not loaded, sound request dropped: " + id.ToString(CultureInfo.InvariantCulture));
                return null;
            }
            var rows = new Dictionary<int, SoundDeploy>(_soundTableT.Count);
            foreach (var row in _soundTableT) rows[row.id] = row;
            _rows = rows;
        }
        return _rows.GetValueOrDefault(id);
    }

    // ---- tracks ----

    public static void PlayMusic(int id, bool loop = true, string tag = "")
    {
        if (Row(id) is not { } row || string.IsNullOrEmpty(row.resource)) return;
        PlayMusic(row.resource, null, loop, row.volume);
    }

    public static void PlayMusic(string? path, string? name = null, bool loop = true, float volume = 1f) =>
        PlayTrack(_music ??= new MusicAudioSource(), MusicName, path, loop, volume);

    public static void PlayEnvironmentMusic(int id, bool loop = true, float fade = 1f)
    {
        if (Row(id) is not { } row || string.IsNullOrEmpty(row.resource)) return;
        PlayTrack(_environment ??= new MusicAudioSource(), EnvironmentName, row.resource, loop, row.volume);
    }

    static void PlayTrack(MusicAudioSource track, string sourceName, string? path, bool loop, float volume)
    {
        var clip = LoadSoundResourceImpl(path, false);
        if (clip is null) return;
        // The old track's clip goes with it, or every change of track would keep one; unless something else holds
        // it (the effect cache, the other track, a loop, or the new track itself).
        if (track.Source is { } old)
        {
            track.Source = null;
            ReleaseSource(old, keep: clip);
        }
        var source = CreateSource(sourceName);
        source.Volume = _globalMusicVolume * volume;
        source.Clip = clip;
        source.Loop = loop;
        source.Play();
        track.Source = source;
        track.Volume = volume;
        // InPause is left as it was: a track paused by the player stays out of the ads' resume.
    }

    public static void PauseMusic(bool b)
    {
        // Recorded even before the first track, so a track started later still honours the player's pause.
        _music ??= new MusicAudioSource();
        _music.InPause = b;
        if (_music.Source is not { IsDestroyed: false } source) return;
        if (b) source.Pause();
        else source.UnPause();
    }

    public static void StopMusic() => StopTrack(_music);

    public static void StopEnvironmentMusic() => StopTrack(_environment);

    static void StopTrack(MusicAudioSource? track)
    {
        if (track?.Source is not { } source) return;
        track.Source = null;
        ReleaseSource(source);
    }

    // A source is destroyed with its sound; its clip is released when nothing else holds it.
    static void ReleaseSource(AudioSource source, AudioClip? keep = null)
    {
        var clip = source.Clip;
        DestroySource(source);
        if (clip is not null && !ReferenceEquals(clip, keep)) ReleaseClip(clip);
    }

    // ---- ads ----

    public static void CloseSound()
    {
        _globalAudioVolume = 0f;
        if (_music?.Source is { IsDestroyed: false } music) music.Pause();
        if (_environment?.Source is { IsDestroyed: false } environment) environment.Pause();
        Log.Info("CloseSound ad");
    }

    public static void OpenSound()
    {
        _globalAudioVolume = XGameSetting.AudioVolume;
        if (_music is { InPause: false, Source: { IsDestroyed: false } music }) music.UnPause();
        if (_environment is { InPause: false, Source: { IsDestroyed: false } environment }) environment.UnPause();
        Log.Info("OpenSound ad， GlobalAudioVolume：" + _globalAudioVolume.ToString(CultureInfo.InvariantCulture)
            + " globalMusic:" + _globalMusicVolume.ToString(CultureInfo.InvariantCulture));
    }

    // ---- clips and sources ----

    /// <summary>A clip by content path, from the effect cache when there; cached when asked. Logs and gives none when it cannot be loaded.</summary>
    public static AudioClip? LoadSoundResourceImpl(string? path, bool cache)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("加载声音失败:" + path);
            return null;
        }
        if (CachePool.TryGetValue(path, out var cached)) return cached;
        AudioClip? clip = null;
        try
        {
            clip = AudioClip.Load(path, ClipBytes(path), Path.GetExtension(path));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning("Sound read failed for " + path + ": " + e.Message);
        }
        if (clip is null)
        {
            Log.Error("加载声音失败:" + path);
            return null;
        }
        if (cache) CachePool[path] = clip;
        return clip;
    }

    // An asset load counts a reference on its bundle that no release of the asset gives back: the bundle stays
    // loaded for the other assets read from it until the script UI unloads it.
    internal static byte[]? DefaultClipBytes(string path) => XResource.LoadObject(path)?.Bytes;

    // Only a clip nothing else holds is unloaded: a track may play a clip that is also cached for effects, and a
    // loop keeps the clip it started with.
    static void ReleaseClip(AudioClip clip)
    {
        if (IsHeld(clip)) return;
        clip.Unload();
    }

    static bool IsHeld(AudioClip clip)
    {
        foreach (var cached in CachePool.Values)
            if (ReferenceEquals(cached, clip)) return true;
        if (PlaysClip(_music?.Source, clip) || PlaysClip(_environment?.Source, clip)) return true;
        foreach (var loop in _loopAudios.Values)
            if (PlaysClip(loop, clip)) return true;
        return false;
    }

    static bool PlaysClip(AudioSource? source, AudioClip clip) => source is { IsDestroyed: false } && ReferenceEquals(source.Clip, clip);

    // Every source is made here: a persistent object with a two-dimensional source that waits to be told to play.
    static AudioSource CreateSource(string name)
    {
        var obj = new SceneObject(name);
        SceneObject.DontDestroyOnLoad(obj);
        var source = obj.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.ReverbZoneMix = 0f;
        source.BypassEffects = true;
        source.SpatialBlend = 0f;
        source.Spread = 0f;
        return source;
    }

    // The object goes at the end of the frame; its sound stops now.
    static void DestroySource(AudioSource source)
    {
        source.Stop();
        SceneObject.Destroy(source.SceneObject);
    }

    /// <summary>Forgets every source, clip, cooldown and the table, and restores the volumes (tests).</summary>
    internal static void Reset()
    {
        StopAllLoop();
        StopTrack(_music);
        StopTrack(_environment);
        ClearSoundCache();
        PrevPlayTime.Clear();
        if (_uiAudio is { IsDestroyed: false }) DestroySource(_uiAudio);
        _uiAudio = null;
        _music = _environment = null;
        _soundTableT = null;
        _rows = null;
        _globalAudioVolume = _globalMusicVolume = 1f;
        ClipBytes = DefaultClipBytes;
        TableSource = static () => SoundDeploy.GetTable();
    }
}
