/*
 * Checks how MixedAudioOutput turns clips and play requests into mixer voices: looping and
 * feeding, the cap on voices per clip, and the volume limits. Each test builds the output over a
 * FakeMixer, drives it through LoadClip, Play, SetVolume and Update, then reads the fake's public
 * state to see what reached the mixer. Time moves only when a test sets Now, so when a voice ends
 * depends on no real clock.
 */
using Fray.Engine.Backend;

namespace Fray.Engine.Tests.Backend;

public sealed class MixedAudioOutputTests
{
    // A mixer on a clock of its own: a one-shot sounds for its clip's length, a looped stream until stopped, but only
    // while it is fed (an unfed stream runs dry, as a real one does).
    sealed class FakeMixer : IMixer
    {
        public double Now;
        public readonly Dictionary<int, float> Lengths = [];
        public readonly Dictionary<int, (int Sound, bool Looped, double Start, float Volume)> Voices = [];
        public readonly List<string> Calls = [];
        public double LastFed;
        /// <summary>
        /// Sounds and voices draw their ids from this one counter, so the first clip loaded is 1
        /// and no voice shares an id with a clip.
        /// </summary>
        int _next = 1;

        public bool IsReady => true;
        public int LoadSound(byte[] data, string extension)
        {
            // One byte counts as a millisecond: new byte[700] is a clip of 0.7 s.
            Lengths[_next] = data.Length / 1000f;
            return _next++;
        }
        public float SoundLength(int sound) => Lengths.GetValueOrDefault(sound);
        public void UnloadSound(int sound) => Lengths.Remove(sound);
        public int StartOnce(int sound, float volume) => Start(sound, false, volume);
        public int StartLooped(int sound, float volume) => Start(sound, true, volume);
        int Start(int sound, bool looped, float volume)
        {
            // Only starts are noted, so a loop that was restarted would show as a second entry.
            Calls.Add((looped ? "loop " : "once ") + sound);
            Voices[_next] = (sound, looped, Now, volume);
            return _next++;
        }
        public void StopVoice(int voice) => Voices.Remove(voice);
        public void PauseVoice(int voice) { }
        public void ResumeVoice(int voice) { }
        public void SetVoiceVolume(int voice, float volume) => Voices[voice] = Voices[voice] with { Volume = volume };
        /// <summary>
        /// A looped voice sounds until StopVoice takes it out of Voices; feeding shows only in
        /// LastFed. A one-shot past its length reports false here but keeps its entry until it is
        /// stopped.
        /// </summary>
        public bool IsVoiceSounding(int voice) =>
            Voices.TryGetValue(voice, out var v) && (v.Looped || Now - v.Start < Lengths[v.Sound]);
        public void FeedVoice(int voice) => LastFed = Now;
        public void Close() { }
    }

    [Fact]
    public void ALoopedVoiceIsOneStreamLoopedByTheMixerAndFedEveryFrameNeverRestarted()
    {
        var mixer = new FakeMixer();
        var output = new MixedAudioOutput(mixer);
        var gatling = output.LoadClip(new byte[50], ".wav");   // a 50 ms loop, as the gatling's
        var voice = output.Play(gatling, 1f, loop: true);

        // Ten seconds of frames between 16 and 120 ms: two hundred and more loop points.
        for (var frame = 0; mixer.Now < 10; frame++)
        {
            // The long frame, 0.12 s, spans more than two rounds of the 0.05 s clip, so a loop
            // restarted by hand once a frame would leave gaps.
            mixer.Now += frame % 7 == 0 ? 0.12 : 0.016;
            output.Update();
            Assert.Equal(mixer.Now, mixer.LastFed);
        }

        Assert.Equal(["loop 1"], mixer.Calls);
        Assert.True(output.IsPlaying(voice));
        Assert.Single(mixer.Voices);
    }

    [Fact]
    public void OneShotsPlayWithHeadroomEndBySelfAndOneClipSoundsAtMostAFewTimesAtOnce()
    {
        var mixer = new FakeMixer();
        var output = new MixedAudioOutput(mixer);
        var boom = output.LoadClip(new byte[700], ".wav");
        var click = output.LoadClip(new byte[30], ".wav");

        // All six start at Now = 0, so the oldest can be told only by the order of starting, not
        // by time.
        var booms = Enumerable.Range(0, 6).Select(_ => output.Play(boom, 1f, loop: false)).ToArray();
        output.Play(click, 1f, loop: false);

        Assert.Equal(MixedAudioOutput.MaxVoicesPerClip, mixer.Voices.Values.Count(v => v.Sound == 1));
        Assert.False(output.IsPlaying(booms[0]));   // the oldest made room
        Assert.True(output.IsPlaying(booms[5]));
        Assert.All(mixer.Voices.Values, v => Assert.Equal(MixedAudioOutput.Headroom, v.Volume));

        mixer.Now = 0.1;   // the click is over, the explosions are not
        output.Update();
        Assert.Equal(MixedAudioOutput.MaxVoicesPerClip, output.VoiceCount);
        mixer.Now = 1;
        output.Update();
        Assert.Equal(0, output.VoiceCount);
        // The fake never drops a finished voice itself, so an empty table means Update stopped
        // each one.
        Assert.Empty(mixer.Voices);
    }

    /// <summary>
    /// Infinity is silenced like NaN, while a finite 3 is capped at the level that volume 1 gives.
    /// The voice starts at 0.5, so a result of 0 must come from SetVolume.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, MixedAudioOutput.Headroom)]
    public void VolumesOutOfRangeAreHeldToTheMixersRange(float volume, float heard)
    {
        var mixer = new FakeMixer();
        var output = new MixedAudioOutput(mixer);
        var voice = output.Play(output.LoadClip(new byte[10], ".wav"), 0.5f, loop: true);
        output.SetVolume(voice, volume);
        Assert.Equal(heard, mixer.Voices.Values.Single().Volume);
    }
}
