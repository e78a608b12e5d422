/*
 * Plays clips through an AudioSource into a HeadlessAudio device and checks which voices are left
 * after each step. Each test puts its own device into the static AudioDevice.Output before it
 * builds the scene, and clears it in a finally block so that a failed assertion leaves no device
 * behind. Time comes from the Clock delegate, so a voice runs out only when the test moves that
 * clock.
 */
using Fray.Engine.Audio;
using Fray.Engine.Backend.Headless;
using Fray.Engine.Scene;
using Fray.Engine.Tests.Scene;

namespace Fray.Engine.Tests.Audio;

/// <summary>
/// xUnit runs the tests of one collection one after another, which the static device output needs.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class AudioSourceTests
{
    [Fact]
    public void MainVoiceIsReplacedOneShotsOverlapAndDestroyingTheObjectSilencesAll()
    {
        // The clock stands still, so a voice that disappears was ended by a call and not by time.
        var audio = new HeadlessAudio { Clock = static () => 0 };
        AudioDevice.Output = audio;
        try
        {
            var world = new SceneWorld();
            var source = new SceneObject("speaker").AddComponent<AudioSource>();
            var clip = AudioClip.Load("a", [1, 2, 3], ".wav")!;
            source.Clip = clip;
            source.Volume = 0.5f;
            source.Play();
            var first = source.Voice;
            source.Play();   // from the start again: the earlier voice is gone
            Assert.False(audio.IsPlaying(first));
            Assert.True(source.IsPlaying);

            source.PlayOneShot(clip, 0.5f);
            source.PlayOneShot(clip);
            // The restarted main voice and two overlapping one-shots make 3; the replaced first
            // voice is not counted.
            Assert.Equal(3, audio.PlayingCount);

            source.Pause();
            Assert.False(source.IsPlaying);
            source.Volume = 0.8f;
            Assert.Equal(0.8f, audio.VolumeOf(source.Voice));
            source.UnPause();
            Assert.True(source.IsPlaying);

            // Counted after a frame of the world: the one-shots must go with the main voice, from
            // 3 to 0.
            SceneObject.Destroy(source.SceneObject);
            world.Frame();
            Assert.Equal(0, audio.PlayingCount);
        }
        finally
        {
            AudioDevice.Output = null!;
        }
    }

    [Fact]
    public void UnloadingAClipStopsItsVoicesAndWithoutADeviceClipsAreSilent()
    {
        var audio = new HeadlessAudio { Clock = static () => 0 };
        AudioDevice.Output = audio;
        try
        {
            _ = new SceneWorld();
            var source = new SceneObject("speaker").AddComponent<AudioSource>();
            var clip = AudioClip.Load("a", [1], ".wav")!;
            source.Clip = clip;
            source.Play();
            // The second Unload must pass without throwing.
            clip.Unload();
            clip.Unload();
            Assert.False(source.IsPlaying);
            Assert.Equal(0, audio.PlayingCount);
            source.Play();   // an unloaded clip plays nothing
            Assert.False(source.IsPlaying);

            Assert.Null(AudioClip.Load("empty", [], ".wav"));
            // A device that is not ready still lets a clip load, but no voice may start from it.
            audio.IsReady = false;
            var silent = AudioClip.Load("b", [1], ".wav");
            Assert.NotNull(silent);
            source.Clip = silent;
            source.Play();
            source.PlayOneShot(silent);
            Assert.Equal(0, audio.PlayingCount);
        }
        finally
        {
            AudioDevice.Output = null!;
        }
    }

    // A long headless run plays thousands of one-shots: each ends after its clip, as on a sound card.
    [Fact]
    public void HeadlessOneShotsEndAfterTheirClipWhileLoopsAndPausedVoicesStay()
    {
        var now = 10.0;
        var audio = new HeadlessAudio { Clock = () => now };
        AudioDevice.Output = audio;
        try
        {
            _ = new SceneWorld();
            var source = new SceneObject("speaker").AddComponent<AudioSource>();
            var clip = AudioClip.Load("a", [1], ".wav")!;
            Assert.Equal(HeadlessAudio.ClipSeconds, clip.Length);
            source.Clip = clip;
            source.Loop = true;
            source.Play();
            source.PlayOneShot(clip);
            // Started on the device itself, so the test holds a voice it can pause apart from the
            // source.
            var paused = audio.Play(clip.Handle, 1f, false);
            audio.Pause(paused);

            now += 0.5;
            Assert.Equal(3, audio.PlayingCount);
            now += 0.5;   // the one-shot's second is over
            audio.Update();
            Assert.Equal(2, audio.PlayingCount);
            Assert.True(source.IsPlaying);

            // The clock reaches 111 while the voice is paused; resumed there, it still plays at
            // 111.75 and is over at 112.
            now += 100;
            audio.Resume(paused);   // it had its whole second left
            now += 0.75;
            Assert.True(audio.IsPlaying(paused));
            now += 0.25;
            Assert.False(audio.IsPlaying(paused));
            for (var i = 0; i < 1000; i++)
            {
                source.PlayOneShot(clip);
                now += 0.25;
            }
            // With a new one-shot every 0.25 s and each lasting 1 s, three or four are left beside
            // the loop; voices that never ended would make about a thousand.
            Assert.InRange(audio.PlayingCount, 1, 6);
        }
        finally
        {
            AudioDevice.Output = null!;
        }
    }
}
