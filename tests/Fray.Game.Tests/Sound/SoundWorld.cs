/*
 * Lets tests drive the game's static sound service without an audio device and inspect what it
 * played. The fixture installs a recording output, a table parsed from text and a clip reader into
 * static hooks, and time moves when a test runs a frame. The reader returns the path itself as
 * UTF-8 bytes and the output decodes them on load, so a voice can be identified by its resource
 * path. Hooks and volume settings are static, so one world must be disposed before the next is
 * built.
 */
using Fray.Engine;
using Fray.Engine.Audio;
using Fray.Engine.Backend;
using Fray.Engine.Diagnostics;
using Fray.Engine.Scene;

namespace Fray.Game.Tests.Sound;

/// <summary>An output that records every voice, so tests can see what would be heard.</summary>
public sealed class RecordingAudio : IAudioOutput
{
    public sealed class Voice(int clip, float volume, bool loop)
    {
        public readonly int Clip = clip;
        public float Volume = volume;
        public readonly bool Loop = loop;
        public bool Paused;
        public bool Stopped;
    }

    /// <summary>
    /// One counter numbers both clips and voices, so a clip and a voice never share an id, and
    /// starting at 1 leaves 0 unused.
    /// </summary>
    int _next = 1;
    public readonly Dictionary<int, string> Clips = [];
    public readonly List<int> Unloaded = [];
    /// <summary>
    /// Stopped voices stay in this map, so a test can still read their last state.
    /// </summary>
    public readonly Dictionary<int, Voice> Voices = [];
    /// <summary>Every voice started, in order, with the clip's name.</summary>
    public readonly List<(string Clip, Voice Voice)> Plays = [];

    public bool IsReady => true;

    public AudioClipHandle LoadClip(byte[] data, string extension)
    {
        var id = _next++;
        Clips[id] = System.Text.Encoding.UTF8.GetString(data);
        return new AudioClipHandle(id);
    }

    public void UnloadClip(AudioClipHandle clip)
    {
        // An unknown or already unloaded id ends here, so Unloaded lists an id once. Otherwise the
        // clip's voices are marked stopped with it.
        if (!Clips.Remove(clip.Id)) return;
        Unloaded.Add(clip.Id);
        foreach (var v in Voices.Values)
            if (v.Clip == clip.Id) v.Stopped = true;
    }

    public float ClipLength(AudioClipHandle clip) => 1f;

    public VoiceHandle Play(AudioClipHandle clip, float volume, bool loop)
    {
        // A clip that is not loaded starts no voice and adds nothing to Plays.
        if (!Clips.TryGetValue(clip.Id, out var name)) return default;
        var voice = new Voice(clip.Id, volume, loop);
        var id = _next++;
        Voices[id] = voice;
        Plays.Add((name, voice));
        return new VoiceHandle(id);
    }

    public void Stop(VoiceHandle voice)
    {
        if (Voices.TryGetValue(voice.Id, out var v)) v.Stopped = true;
    }

    public void Pause(VoiceHandle voice)
    {
        if (Voices.TryGetValue(voice.Id, out var v)) v.Paused = true;
    }

    public void Resume(VoiceHandle voice)
    {
        // Resuming clears only the pause; a stopped voice stays stopped.
        if (Voices.TryGetValue(voice.Id, out var v)) v.Paused = false;
    }

    public void SetVolume(VoiceHandle voice, float volume)
    {
        if (Voices.TryGetValue(voice.Id, out var v)) v.Volume = volume;
    }

    /// <summary>
    /// No voice ends by time: it plays until stopped or paused, whatever ClipLength reports.
    /// </summary>
    public bool IsPlaying(VoiceHandle voice) => Voices.TryGetValue(voice.Id, out var v) && !v.Stopped && !v.Paused;

    public void Update() { }
}

/// <summary>
/// The audio service on a fake clock: a frame loop with its own scene manager, a recording output, a small
/// sound table and clip files served from memory. Built inside each test and disposed at its end.
/// </summary>
public sealed class SoundWorld : IDisposable
{
    /// <summary>
    /// Row 3 names a path the clip reader answers with null, and row 4 has an empty resource.
    /// </summary>
    public const string TableText =
        "id\tresource\tvolume\tcd\n" +
        "1\tAudio/Sfx/shot.wav\t0.5\t0.5\n" +
        "2\tAudio/Sfx/engine.wav\t0.8\t1\n" +
        "3\tAudio/Sfx/gone.wav\t1\t0\n" +
        "4\t\t1\t0\n" +
        "5\tAudio/Sfx/click.wav\t1\t0\n" +
        "40\tAudio/Music/bgm.wav\t0.8\t0\n" +
        "42\tAudio/Music/wind.wav\t0.5\t0\n";

    /// <summary>
    /// The raised cap lets a test step several seconds in a single frame.
    /// </summary>
    readonly FrameLoop _loop = new() { MaxDeltaTime = 10f };
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the settings from before
    /// Init; Dispose writes them back.
    /// </summary>
    readonly float _audioVolume = XGameSetting.AudioVolume;
    readonly float _musicVolume = XGameSetting.MusicVolume;
    public readonly RecordingAudio Audio = new();
    public readonly SceneManager Scenes = new();
    public readonly LogCapture Log;
    public readonly List<string> ClipReads = [];
    public TableT<SoundDeploy>? Table;

    public SoundWorld()
    {
        // The full name is needed because the Log field hides the class here.
        Fray.Engine.Diagnostics.Log.ConsoleEnabled = false;
        Scenes.Attach(_loop);
        AudioDevice.Output = Audio;
        Fray.Sound.Reset();
        Fray.Sound.Init();
        Table = new TableT<SoundDeploy>(TableDatabase.LoadByString(typeof(SoundDeploy), TableText, "Sound", "", null)!);
        // The lambda reads the field on each call, so a test can replace Table or set it to null
        // later.
        Fray.Sound.TableSource = () => Table;
        Fray.Sound.ClipBytes = path =>
        {
            // Recorded before the result is chosen, so failed reads are counted too.
            ClipReads.Add(path);
            return path.Contains("gone", StringComparison.Ordinal) ? null : System.Text.Encoding.UTF8.GetBytes(path);
        };
        // Capturing starts last, which keeps set-up messages out of the log that tests check.
        Log = Fray.Engine.Diagnostics.Log.Capture();
    }

    /// <summary>Runs one frame of dt seconds; the frame clock moves by dt.</summary>
    public void Frame(float dt) => _loop.RunFrame(dt);

    public double Now => Scenes.Time.Time;

    public List<string> Played => Audio.Plays.ConvertAll(p => p.Clip);

    /// <summary>
    /// Looks at root objects of the loaded scenes; children with the same name are not counted.
    /// </summary>
    public int ObjectsNamed(string name)
    {
        var n = 0;
        foreach (var scene in Scenes.Scenes)
            foreach (var root in scene.RootObjects)
                if (root.Name == name && !root.IsDestroyed) n++;
        return n;
    }

    public void Dispose()
    {
        Log.Dispose();
        XGameSetting.AudioVolume = _audioVolume;
        XGameSetting.MusicVolume = _musicVolume;
        Fray.Sound.Reset();
        // Cleared after Reset, which therefore still runs with the recording output in place.
        AudioDevice.Output = null!;
    }
}
