using System.Numerics;
using Fray.Engine.Backend;
using Fray.Engine.Diagnostics;

namespace Fray.Game.Tests.Sound;

using Sound = Fray.Sound;

[Collection(StaticStateCollection.Name)]
public sealed class SoundTests
{
    [Fact]
    public void OneShotsWaitOutTheirCooldownOnTheFrameClock()
    {
        using var world = new SoundWorld();
        // Row 1 has a cooldown of 0.5 s: requests at 0, 0.2, 0.5 and 0.6 play at 0 and 0.5 only.
        var heardAt = new List<double>();
        foreach (var dt in new[] { 0f, 0.2f, 0.3f, 0.1f })
        {
            world.Frame(dt);
            var before = world.Audio.Plays.Count;
            Sound.PlayAudio(1);
            if (world.Audio.Plays.Count > before) heardAt.Add(Math.Round(world.Now, 3));
        }
        Assert.Equal([0.0, 0.5], heardAt);
        Assert.Equal(0.5f, world.Audio.Plays[0].Voice.Volume);

        // A cooldown of 0 lets every request start, overlapping on the one shared source.
        Sound.PlayAudio(5);
        Sound.PlayAudio(5);
        Assert.Equal(4, world.Audio.Plays.Count);
        Assert.Equal(1, world.ObjectsNamed(Sound.OneShotName));
        Assert.Single(world.ClipReads, "Audio/Sfx/click.wav");   // effect clips are cached
    }

    // Battle code asks for sounds every frame; a request that is refused must cost no garbage.
    [Fact]
    public void RefusedRequestsAllocateNothing()
    {
        using var world = new SoundWorld();
        world.Frame(0.1f);
        Sound.PlayAudio(1);
        Sound.PlayAudio(1);
        Sound.PlayAudio(999);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            Sound.PlayAudio(1);     // in its cooldown
            Sound.PlayAudio(999);   // no row
            Sound.PlayLoop(4);      // no clip path
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Single(world.Audio.Plays);
    }

    [Fact]
    public void EffectVolumeScalesLaterOneShotsAndAnAdMutesThemWithoutStartingTheCooldown()
    {
        using var world = new SoundWorld();
        world.Frame(0.1f);
        Sound.GlobalAudioVolume = 0.5f;
        Sound.PlayAudio(1);
        Assert.Equal(0.25f, world.Audio.Plays[^1].Voice.Volume, 5);

        world.Frame(1f);
        Sound.CloseSound();
        Assert.True(world.Log.Contains(LogLevel.Info, "CloseSound ad"));
        Sound.PlayAudio(1);
        Sound.PlayLoop(2);
        Assert.Single(world.Audio.Plays);
        Assert.Equal(0.1, Sound.PrevPlayTime[1], 3);   // the muted request left the last start alone
        Assert.False(Sound.PrevPlayTime.ContainsKey(2));

        XGameSetting.AudioVolume = 0.8f;
        Sound.OpenSound();
        Assert.Equal(0.8f, Sound.GlobalAudioVolume);
        Assert.True(world.Log.Contains(LogLevel.Info, "OpenSound ad， GlobalAudioVolume：0.8 globalMusic:1"));
        Sound.PlayAudio(1);
        Assert.Equal(0.4f, world.Audio.Plays[^1].Voice.Volume, 5);
    }

    [Fact]
    public void UnknownRowsAreDroppedSilentlyAndAMissingClipIsLoggedAfterTheCooldownStarted()
    {
        using var world = new SoundWorld();
        world.Frame(0.1f);
        Sound.PlayAudio(999);   // no row
        Sound.PlayAudio(4);     // empty clip path
        Sound.PlayLoop(999);
        Assert.Empty(world.Log.Entries);

        Sound.PlayAudio(3);
        Assert.True(world.Log.Contains(LogLevel.Error, "加载声音失败:Audio/Sfx/gone.wav"));
        Assert.True(world.Log.Contains(LogLevel.Error, "The AudioClip[resource=Audio/Sfx/gone.wav] is null."));
        Assert.True(Sound.PrevPlayTime.ContainsKey(3));

        Sound.PlayMusic((string?)null);   // a script passing no path gets the load failure, not an exception
        Assert.Equal(2, world.Log.Entries.Count(e => e.Message.StartsWith("加载声音失败:", StringComparison.Ordinal)));
        Assert.Empty(world.Audio.Plays);
    }

    [Fact]
    public void WithoutTheTableEveryRequestIsDroppedWithAnErrorUntilTheTableCanBeRead()
    {
        using var world = new SoundWorld();
        var table = world.Table;
        world.Table = null;
        world.Frame(0.1f);
        Sound.PlayAudio(1);
        Sound.PlayMusic(40);
        Assert.Equal(2, world.Log.Count(LogLevel.Error));
        Assert.True(world.Log.Contains(LogLevel.Error, "sound request dropped: 1"));
        Assert.Empty(world.Audio.Plays);

        world.Table = table;   // the table is read on a later request, the class was never broken
        Sound.PlayAudio(1);
        Assert.Single(world.Audio.Plays);
    }

    [Fact]
    public void ALoopRestartsOnItsOwnSourceOnlyWhenItsCooldownAllows()
    {
        using var world = new SoundWorld();
        world.Frame(0.1f);
        Sound.PlayLoop(2);
        var first = world.Audio.Plays[^1].Voice;
        Assert.True(first.Loop);
        Assert.Equal(0.8f, first.Volume, 5);

        Sound.GlobalAudioVolume = 0.25f;   // fixed at the start: the running loop keeps its volume
        Assert.Equal(0.8f, first.Volume, 5);

        world.Frame(0.5f);
        Sound.PlayLoop(2);   // inside the 1 s cooldown: the loop goes on untouched
        Assert.Single(world.Audio.Plays);
        Assert.False(first.Stopped);

        world.Frame(0.5f);
        Sound.PlayLoop(2);
        Assert.True(first.Stopped);
        Assert.Equal(2, world.Audio.Plays.Count);
        Assert.Equal(0.2f, world.Audio.Plays[^1].Voice.Volume, 5);
        Assert.Equal(1, world.ObjectsNamed(Sound.LoopNamePrefix + 2));

        Sound.StopLoop(2);
        Assert.True(world.Audio.Plays[^1].Voice.Stopped);
        world.Frame(0f);
        Assert.Equal(0, world.ObjectsNamed(Sound.LoopNamePrefix + 2));
    }

    [Fact]
    public void MusicPausedByThePlayerStaysPausedAcrossAnAdAndANewTrack()
    {
        using var world = new SoundWorld();
        world.Frame(0.1f);
        Sound.PlayMusic(40);
        Sound.PlayEnvironmentMusic(42);
        var (music, ambience) = (world.Audio.Plays[0].Voice, world.Audio.Plays[1].Voice);

        // An ad pauses both tracks and its end resumes them.
        Sound.CloseSound();
        Assert.True(music.Paused && ambience.Paused);
        Sound.OpenSound();
        Assert.False(music.Paused || ambience.Paused);

        Sound.PauseMusic(true);
        Sound.CloseSound();
        Sound.OpenSound();
        Assert.True(music.Paused);
        Assert.False(ambience.Paused);

        // A new track plays, but the player's pause is still recorded, so the next ad does not resume it.
        Sound.PlayMusic(40);
        var next = world.Audio.Plays[^1].Voice;
        Assert.True(music.Stopped);
        Assert.False(next.Paused);
        Sound.CloseSound();
        Sound.OpenSound();
        Assert.True(next.Paused);

        Sound.PauseMusic(false);
        Assert.False(next.Paused);
    }

    [Fact]
    public void APauseBeforeTheFirstTrackIsKeptForTheAds()
    {
        using var world = new SoundWorld();
        world.Frame(0.1f);
        Sound.PauseMusic(true);
        Sound.PlayMusic(40);
        var music = world.Audio.Plays[0].Voice;
        Assert.False(music.Paused);
        Sound.CloseSound();
        Sound.OpenSound();
        Assert.True(music.Paused);
    }

    [Fact]
    public void MusicVolumeReachesBothPlayingTracksAtOnce()
    {
        using var world = new SoundWorld();
        world.Frame(0.1f);
        Sound.PlayMusic(40);
        Sound.PlayEnvironmentMusic(42);
        XGameSetting.MusicVolume = 0.5f;
        Assert.Equal(0.4f, world.Audio.Plays[0].Voice.Volume, 5);
        Assert.Equal(0.25f, world.Audio.Plays[1].Voice.Volume, 5);

        Sound.PlayMusic("Audio/Music/wind.wav", volume: 0.6f);
        Assert.Equal(0.3f, world.Audio.Plays[^1].Voice.Volume, 5);
    }

    [Fact]
    public void TracksReleaseTheirClipsAndClearAllForgetsEffects()
    {
        using var world = new SoundWorld();
        world.Frame(0.1f);
        Sound.PlayMusic(40);
        Sound.PlayMusic(40);   // not cached: read again, and the replaced track's clip is released
        Assert.Equal(2, world.ClipReads.Count);
        Assert.Single(world.Audio.Unloaded);
        Sound.StopMusic();
        Assert.Equal(2, world.Audio.Unloaded.Count);
        Assert.True(world.Audio.Plays[^1].Voice.Stopped);
        Sound.StopMusic();   // nothing left to stop
        Sound.PauseMusic(true);
        Sound.StopEnvironmentMusic();

        Sound.PlayAudio(1);
        Sound.PlayLoop(2);
        Sound.ClearAll();
        Assert.Empty(Sound.PrevPlayTime);
        Assert.Empty(Sound.CachePool);
        Assert.True(world.Audio.Plays[^1].Voice.Stopped);
        Assert.Equal(4, world.Audio.Unloaded.Count);
        Sound.PlayAudio(1);   // no cooldown left to wait out
        Assert.Equal(5, world.Audio.Plays.Count);
    }

    // A track can play the very clip the effects cache holds: changing or stopping the track must leave it loaded,
    // and emptying the cache must not silence the track.
    [Fact]
    public void AClipSharedByTheEffectCacheAndATrackIsReleasedOnlyWhenNeitherHoldsIt()
    {
        using var world = new SoundWorld();
        world.Frame(0.1f);
        Sound.PlayAudio(5);   // caches Audio/Sfx/click.wav
        Sound.PlayMusic("Audio/Sfx/click.wav");
        Assert.Single(world.ClipReads);   // the track took the cached clip
        Sound.PlayMusic(40);   // replaced: the cached clip stays
        Assert.Empty(world.Audio.Unloaded);
        Sound.PlayAudio(5);
        Assert.Equal("Audio/Sfx/click.wav", world.Played[^1]);
        Assert.False(world.Audio.Plays[^1].Voice.Stopped);

        Sound.PlayMusic("Audio/Sfx/click.wav");   // the music clip of row 40 goes: nothing else holds it
        Assert.Single(world.Audio.Unloaded);
        Sound.PlayLoop(5);
        Sound.ClearSoundCache();   // the track and the loop still play the clip
        Assert.Single(world.Audio.Unloaded);
        Assert.False(world.Audio.Plays[^1].Voice.Stopped);
        Sound.StopMusic();
        Assert.Single(world.Audio.Unloaded);   // the loop still holds it
        Sound.StopLoop(5);
        Assert.Equal(2, world.Audio.Unloaded.Count);
        Sound.PlayAudio(5);   // loads afresh
        Assert.Equal(2, world.ClipReads.Count(p => p == "Audio/Sfx/click.wav"));
        Assert.False(world.Audio.Plays[^1].Voice.Stopped);
    }

    // Every row of the sample table names a clip that is in the content folder and plays (loose files, as a run
    // from the build tree reads them).
    [Fact]
    public void EverySampleSoundLoadsFromTheContentFolder()
    {
        using var world = new SoundWorld();
        var content = Path.GetFullPath(Path.Combine(PackedContentSource.FindLooseContent(AppContext.BaseDirectory)!, "..", ".."));
        var (unpacked, root) = (XResource.UnpackedRoot, XResource.RootPath);
        try
        {
            XResource.SetUnpackedRoot(content);
            XResource.SetRootPath(content);
            var text = File.ReadAllText(Path.Combine(content, "Tables", SoundDeploy.TableName + ".tab"));
            world.Table = new TableT<SoundDeploy>(TableDatabase.LoadByString(typeof(SoundDeploy), text, SoundDeploy.TableName, "", null)!);
            Sound.ClipBytes = Sound.DefaultClipBytes;
            world.Frame(0.1f);
            Assert.NotNull(world.Table[30]);
            Assert.NotNull(world.Table[31]);
            foreach (var row in world.Table) Sound.PlayAudio(row.id);
            Assert.Equal(world.Table.Count, world.Audio.Plays.Count);
            Assert.All(world.Audio.Plays, p => Assert.StartsWith("RIFF", p.Clip));
            Assert.DoesNotContain(world.Log.Entries, e => e.Level != LogLevel.Info);
        }
        finally
        {
            XResource.SetUnpackedRoot(unpacked);
            XResource.SetRootPath(root == XPath.RootPath ? "" : root);
        }
    }

    // Every asset load counts one reference on its bundle, and releasing the asset gives none back: the bundle
    // stays for the other assets read from it.
    [Fact]
    public void BundleClipsKeepTheirBundleReferenceWhenReleased()
    {
        using var world = new SoundWorld();
        var dir = Path.Combine(Path.GetTempPath(), "fray-sound-bundles-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var platform = XPlatform.Platform;
        try
        {
            XPlatform.Platform = EPlatform.Standalone;
            XAssetBundle.Reset(dir);
            WriteZip(Path.Combine(dir, "StreamingAssets"), ("AssetBundleManifest", """{"bundles":{"audio":[]}}"""));
            WriteZip(Path.Combine(dir, "audio"), ("Assets/Content/Audio/Sfx/shot.wav", "RIFF shot"), ("Assets/Content/Audio/Music/bgm.wav", "RIFF bgm"));
            var init = XAssetBundle.Initialize();
            while (init.MoveNext()) { }
            Sound.ClipBytes = Sound.DefaultClipBytes;
            int References() => XAssetBundle.LoadedAssetBundles.TryGetValue("audio", out var b) ? b.ReferencedCount : 0;

            world.Frame(0.1f);
            Sound.PlayAudio(1);
            Sound.PlayMusic(40);
            Sound.PlayAudio(3);   // not in the bundle: logged, and its load still counts
            Assert.Equal(["RIFF shot", "RIFF bgm"], world.Played);
            Assert.Equal(3, References());

            Sound.StopMusic();
            Sound.ClearSoundCache();
            Assert.Equal(2, world.Audio.Unloaded.Count);
            Assert.Equal(3, References());
            world.Frame(1f);
            Sound.PlayAudio(1);   // read again from the bundle that stayed loaded
            Assert.Equal("RIFF shot", world.Played[^1]);
        }
        finally
        {
            XAssetBundle.Reset(null);
            XPlatform.Platform = platform;
            Directory.Delete(dir, true);
        }
    }

    static void WriteZip(string path, params (string Entry, string Text)[] entries)
    {
        using var zip = System.IO.Compression.ZipFile.Open(path, System.IO.Compression.ZipArchiveMode.Create);
        foreach (var (entry, text) in entries)
        {
            using var writer = new StreamWriter(zip.CreateEntry(entry).Open());
            writer.Write(text);
        }
    }

    [Fact]
    public void TheListenerFollowsTheMainCameraEveryLateFrame()
    {
        using var world = new SoundWorld();
        var previous = CameraController.SceneMainCamera;
        try
        {
            SoundListener.Reset();
            SoundListener.Init();
            SoundListener.Init();
            Assert.Equal(1, world.ObjectsNamed(SoundListener.ObjectName));
            var camera = new CameraView(new Vector3(1, 10, -5), new Vector3(1, 0, 5), Vector3.UnitY, 60f);
            CameraController.SceneMainCamera = () => camera;
            world.Frame(0.1f);

            var listener = SoundListener.TransForm!;
            Assert.Equal(camera.Position, listener.Position);
            var expected = Vector3.Normalize(camera.Target - camera.Position);
            Assert.True(Vector3.Distance(expected, listener.Forward) < 1e-4f);

            CameraController.SceneMainCamera = () => null;   // no camera: the listener stays where it was
            world.Frame(0.1f);
            Assert.Equal(camera.Position, listener.Position);
        }
        finally
        {
            CameraController.SceneMainCamera = previous;
            SoundListener.Reset();
        }
    }
}
