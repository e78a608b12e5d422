// Writes the sample game's sound effects and tracks as 16-bit mono WAV files, all synthesised here, so the
// content folder holds only sounds we made. Deterministic: running it again gives the same bytes.
//   dotnet run -c Release --project bench/Fray.Bench -- sounds content/Assets/Content/Audio
using System.Buffers.Binary;

namespace Fray.Bench.Tools;

/// <summary>
/// Every sound is a float array at one shared sample rate, with full scale at 1. Generators may add
/// up past that, because Save brings the level down just before the samples become 16-bit.
/// </summary>
public static class SampleSounds
{
    /// <summary>
    /// Samples per second. Lengths are seconds times this, cut to a whole number: 0.09 s gives 1984
    /// samples.
    /// </summary>
    const int Rate = 22050;

    enum Wave { Sine, Square, Saw, Triangle }

    /// <summary>
    /// Creates both folders if needed and overwrites files of the same name. Effects is lazy, so
    /// each effect is synthesised just before it is saved.
    /// </summary>
    public static void Write(string audioFolder)
    {
        var sfx = Path.Combine(audioFolder, "Sfx");
        var music = Path.Combine(audioFolder, "Music");
        Directory.CreateDirectory(sfx);
        Directory.CreateDirectory(music);
        foreach (var (name, samples) in Effects()) Save(Path.Combine(sfx, name + ".wav"), samples);
        Save(Path.Combine(music, "bgm_battle.wav"), Battle());
        Save(Path.Combine(music, "bgm_menu.wav"), Menu());
        Save(Path.Combine(music, "amb_wind.wav"), Wind());
        Console.WriteLine("Sounds written to " + Path.GetFullPath(audioFolder));
    }

    /// <summary>
    /// Each name becomes a file name. Mix layers sounds that start together, Concat plays them one
    /// after another, and each Noise call has its own seed so that no two effects share the same
    /// noise.
    /// </summary>
    static IEnumerable<(string, float[])> Effects()
    {
        yield return ("gun_rifle", Mix(Noise(0.09f, 60f, 1), Tone(Wave.Square, 180, 90, 0.08f, 40f, 0.4f)));
        yield return ("gun_pistol", Mix(Noise(0.07f, 70f, 2), Tone(Wave.Square, 260, 140, 0.06f, 50f, 0.4f)));
        yield return ("gun_gatling", Mix(Noise(0.05f, 90f, 3), Tone(Wave.Saw, 320, 200, 0.05f, 60f, 0.3f)));
        yield return ("gun_launcher", Mix(Noise(0.3f, 12f, 4, 0.5f), Tone(Wave.Sine, 120, 50, 0.3f, 10f, 0.7f)));
        yield return ("gun_reload", Concat(Tone(Wave.Square, 900, 900, 0.03f, 80f, 0.3f), Silence(0.12f), Tone(Wave.Square, 1300, 1300, 0.04f, 60f, 0.3f)));
        yield return ("gun_charge", Tone(Wave.Saw, 200, 900, 0.5f, 1f, 0.35f));
        yield return ("bullet_hit", Mix(Noise(0.05f, 80f, 5, 0.6f), Tone(Wave.Triangle, 600, 300, 0.05f, 60f, 0.4f)));
        yield return ("explosion", Mix(Noise(0.7f, 5f, 6), Tone(Wave.Sine, 80, 30, 0.6f, 6f, 0.8f)));
        yield return ("monster_die", Tone(Wave.Saw, 300, 60, 0.35f, 8f, 0.5f));
        yield return ("monster_idle_1", Vibrato(Tone(Wave.Triangle, 110, 95, 0.5f, 4f, 0.5f), 7f));
        yield return ("monster_idle_2", Vibrato(Tone(Wave.Saw, 90, 80, 0.45f, 4f, 0.4f), 5f));
        yield return ("boss_die", Mix(Tone(Wave.Saw, 160, 30, 1.2f, 2.5f, 0.6f), Noise(1.2f, 3f, 7, 0.3f)));
        yield return ("pickup_gold", Concat(Tone(Wave.Sine, 988, 988, 0.06f, 20f, 0.5f), Tone(Wave.Sine, 1319, 1319, 0.15f, 15f, 0.5f)));
        yield return ("pickup_material", Tone(Wave.Triangle, 600, 900, 0.12f, 15f, 0.5f));
        yield return ("pickup_heal", Concat(Tone(Wave.Sine, 523, 523, 0.08f, 10f, 0.4f), Tone(Wave.Sine, 659, 659, 0.08f, 10f, 0.4f), Tone(Wave.Sine, 784, 784, 0.16f, 8f, 0.4f)));
        yield return ("player_hit", Mix(Tone(Wave.Square, 220, 150, 0.15f, 20f, 0.4f), Noise(0.1f, 40f, 8, 0.3f)));
        yield return ("player_die", Tone(Wave.Square, 440, 80, 0.8f, 3f, 0.5f));
        yield return ("player_revive", Tone(Wave.Sine, 300, 1200, 0.6f, 2f, 0.5f));
        yield return ("character_hit", Mix(Tone(Wave.Triangle, 330, 200, 0.12f, 25f, 0.4f), Noise(0.08f, 50f, 9, 0.3f)));
        yield return ("character_die", Tone(Wave.Triangle, 500, 100, 0.6f, 4f, 0.5f));
        yield return ("character_revive", Tone(Wave.Triangle, 400, 1000, 0.5f, 2f, 0.5f));
        yield return ("bullet_die", Tone(Wave.Sine, 700, 400, 0.06f, 50f, 0.3f));
        yield return ("monster_roar", Vibrato(Mix(Tone(Wave.Saw, 70, 110, 0.9f, 2f, 0.6f), Noise(0.9f, 2f, 10, 0.25f)), 9f));
        yield return ("pickup_magnet", Vibrato(Tone(Wave.Sine, 500, 1500, 0.4f, 3f, 0.4f), 20f));
        yield return ("ui_popup", Concat(Tone(Wave.Sine, 660, 660, 0.05f, 20f, 0.4f), Tone(Wave.Sine, 880, 880, 0.1f, 20f, 0.4f)));
        yield return ("ui_click", Tone(Wave.Square, 1500, 1200, 0.03f, 100f, 0.3f));
    }

    // A tone gliding from one frequency to another with an exponential decay (1/s) and peak amplitude.
    static float[] Tone(Wave wave, float fromHz, float toHz, float seconds, float decay, float amplitude)
    {
        var n = (int)(seconds * Rate);
        var s = new float[n];
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Rate;
            // The glide is linear and reaches toHz on the last sample; Math.Max avoids dividing by
            // zero when there is only one sample.
            var hz = fromHz + (toHz - fromHz) * i / Math.Max(1, n - 1);
            // Phase is summed in cycles, sample by sample, because the pitch moves. Using hz * t
            // instead would glide twice as far: a tone from 200 to 900 Hz would end near 1600 Hz.
            phase += hz / Rate;
            // With a decay of 40, the level after 0.08 s is exp(-3.2), about 4% of the peak.
            s[i] = Shape(wave, phase) * amplitude * MathF.Exp(-decay * t) * Edge(i, n);
        }
        return s;
    }

    static float[] Noise(float seconds, float decay, uint seed, float amplitude = 0.7f)
    {
        var n = (int)(seconds * Rate);
        var s = new float[n];
        // The xorshift steps below would stay at zero forever if they began there; adding 1 gives
        // even seed 0 a working state. The product wraps at 32 bits, and the same seed repeats the
        // same noise.
        var state = seed * 2654435761u + 1;
        var low = 0f;
        for (var i = 0; i < n; i++)
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            // Maps the whole uint range onto -1 to 1. The filtered value is a weighted average of
            // such numbers, so it stays in that range too and amplitude remains an upper bound.
            var white = state / (float)uint.MaxValue * 2f - 1f;
            low += (white - low) * 0.35f;   // a touch of low-pass: less hiss, more thump
            s[i] = low * amplitude * MathF.Exp(-decay * i / Rate) * Edge(i, n);
        }
        return s;
    }

    /// <summary>
    /// Phase counts cycles and only its fraction matters. A quarter of the way through, sine and
    /// square give 1, saw gives -0.5 and triangle gives 0. Sine is the default arm.
    /// </summary>
    static float Shape(Wave wave, double phase)
    {
        var p = (float)(phase - Math.Floor(phase));
        return wave switch
        {
            Wave.Square => p < 0.5f ? 1f : -1f,
            Wave.Saw => 2f * p - 1f,
            Wave.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
            _ => MathF.Sin(2f * MathF.PI * p),
        };
    }

    // Short fades at both ends so no effect starts or stops with a click.
    static float Edge(int i, int n)
    {
        const int fade = 64;
        // The first and last samples are exactly 0, sample 32 is at half level, and full level
        // comes 64 samples in, about 3 ms. A sound under 129 samples never reaches full level.
        return Math.Min(1f, Math.Min(i, n - 1 - i) / (float)fade);
    }

    /// <summary>
    /// Swings the loudness between 0.5 and 1 at the given rate and leaves the pitch alone. It
    /// changes the array it is given and returns that same array.
    /// </summary>
    static float[] Vibrato(float[] s, float hz)
    {
        for (var i = 0; i < s.Length; i++) s[i] *= 0.75f + 0.25f * MathF.Sin(2f * MathF.PI * hz * i / Rate);
        return s;
    }

    static float[] Silence(float seconds) => new float[(int)(seconds * Rate)];

    /// <summary>
    /// Adds the parts sample by sample from a common start. The result is as long as the longest
    /// part, and calling it with no parts throws, since Max has nothing to compare.
    /// </summary>
    static float[] Mix(params float[][] parts)
    {
        var s = new float[parts.Max(p => p.Length)];
        foreach (var p in parts)
            for (var i = 0; i < p.Length; i++) s[i] += p[i];
        return s;
    }

    /// <summary>
    /// Tone and Noise fade to 0 at both ends, so the joins between such parts do not click.
    /// </summary>
    static float[] Concat(params float[][] parts) => parts.SelectMany(p => p).ToArray();

    // Tracks are whole bars, so they loop without a seam.
    static float[] Battle()
    {
        const float beat = 0.25f;   // 120 bpm in eighths
        int[] bass = [45, 45, 48, 48, 43, 43, 40, 40];
        int[] lead = [69, 72, 76, 72, 67, 71, 74, 71, 64, 67, 71, 67, 64, 68, 71, 76];
        var s = new float[(int)(beat * 32 * Rate)];
        // The 32 steps last 8 s, or 176,400 samples. Each bass note holds for 4 steps, which needs
        // exactly 8 of them, while the 16 lead notes play through twice.
        for (var i = 0; i < 32; i++)
        {
            Put(s, i * beat, Tone(Wave.Square, Hz(bass[i / 4]), Hz(bass[i / 4]), beat, 6f, 0.25f));
            Put(s, i * beat, Tone(Wave.Triangle, Hz(lead[i % 16]), Hz(lead[i % 16]), beat, 5f, 0.2f));
            // A noise tick on every second step, with a seed that changes with the step so the
            // ticks are not identical.
            if (i % 2 == 0) Put(s, i * beat, Noise(0.05f, 60f, (uint)i + 20, 0.25f));
        }
        return s;
    }

    /// <summary>
    /// Four chords of 2 s each make 8 s. A note falls to about 20% over its bar before the end
    /// fade, and three notes at 0.15 sum to at most 0.45.
    /// </summary>
    static float[] Menu()
    {
        const float bar = 2f;
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        var s = new float[(int)(bar * chords.Length * Rate)];
        for (var c = 0; c < chords.Length; c++)
            foreach (var note in chords[c])
                Put(s, c * bar, Tone(Wave.Sine, Hz(note), Hz(note), bar, 0.8f, 0.15f));
        return s;
    }

    static float[] Wind()
    {
        // A decay of 0 keeps the noise level, so the gusts below alone shape the loudness between
        // the end fades.
        var s = Noise(6f, 0f, 99, 0.5f);
        // Slow gusts with a whole number of periods in the track, so the loop point matches.
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / s.Length;
            // Here t runs from 0 to 1 over the track, so 2 and 5 are gusts per track: over 6 s,
            // one every 3 s and one every 1.2 s. The gain stays between 0.1 and 1.
            s[i] *= 0.55f + 0.3f * MathF.Sin(2f * MathF.PI * 2f * t) + 0.15f * MathF.Sin(2f * MathF.PI * 5f * t);
        }
        return s;
    }

    /// <summary>
    /// Equal temperament around note 69 at 440 Hz: 12 notes up doubles the frequency, so 57 gives
    /// 220 Hz and 72 about 523 Hz.
    /// </summary>
    static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>
    /// Adds the part onto what the track already holds, starting at a time in seconds that must not
    /// be negative. Whatever would run past the end is dropped, so the track keeps its length.
    /// </summary>
    static void Put(float[] track, float at, float[] part)
    {
        var start = (int)(at * Rate);
        for (var i = 0; i < part.Length && start + i < track.Length; i++) track[start + i] += part[i];
    }

    // Peak of every written sound, about -2 dB: summed parts that would pass full scale are scaled down whole
    // rather than clipped (a clipped effect crackles, and leaves the mix no room).
    const float MaxPeak = 0.8f;

    static void Save(string path, float[] samples)
    {
        var peak = 0f;
        foreach (var v in samples) peak = MathF.Max(peak, MathF.Abs(v));
        // Only loud sounds change: a peak of 1.6 halves every sample, in the caller's array, while
        // quieter ones keep their level. Silence has a peak of 0 and so never reaches the
        // division.
        if (peak > MaxPeak)
            for (var i = 0; i < samples.Length; i++) samples[i] *= MaxPeak / peak;
        var data = samples.Length * 2;
        var bytes = new byte[44 + data];
        var b = bytes.AsSpan();
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the first 8 bytes, the tag and this field itself: 44 + data -
        // 8.
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(b[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1);        // PCM
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], 1);        // mono
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], Rate);
        // Bytes per second, then bytes per sample frame, then bits per sample. All three follow
        // from 16-bit mono and must change along with the format.
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], data);
        for (var i = 0; i < samples.Length; i++)
        {
            // A sample of 0.8 becomes 26214. The clamp keeps the cast to short from wrapping
            // should a value ever pass full scale.
            var v = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768f, 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + i * 2)..], v);
        }
        File.WriteAllBytes(path, bytes);
    }
}
