using BenchmarkDotNet.Attributes;
using Fray.Engine;
using Fray.Engine.Audio;
using Fray.Engine.Backend.Headless;
using Fray.Engine.Scene;

namespace Fray.Bench;

// The cost of the sound requests battle code makes every frame, most of them refused by their cooldown,
// beside a plain array check of the same cooldowns.
[MemoryDiagnoser]
public class SoundBench
{
    const int Ids = 64;
    readonly double[] _last = new double[Ids];
    readonly float[] _cd = new float[Ids];
    FrameLoop _loop = null!;

    [GlobalSetup]
    public void Setup()
    {
        Fray.Engine.Diagnostics.Log.ConsoleEnabled = false;
        _loop = new FrameLoop();
        new SceneManager().Attach(_loop);
        AudioDevice.Output = new HeadlessAudio();
        var text = "id\tresource\tvolume\tcd\n";
        for (var i = 1; i <= Ids; i++) text += i + "\tAudio/Sfx/s" + i + ".wav\t1\t1000\n";
        var table = new TableT<SoundDeploy>(TableDatabase.LoadByString(typeof(SoundDeploy), text, "Sound", "", null)!);
        Sound.Reset();
        Sound.TableSource = () => table;
        Sound.ClipBytes = _ => [1, 2, 3];
        _loop.RunFrame(0.1f);
        for (var i = 1; i <= Ids; i++)
        {
            Sound.PlayAudio(i);   // every id now waits out a long cooldown
            _cd[i - 1] = 1000f;
            _last[i - 1] = 0.1;
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Ids)]
    public int PlainArrayCooldown()
    {
        var now = 0.2;
        var allowed = 0;
        for (var i = 0; i < Ids; i++)
            if (now - _last[i] >= _cd[i]) allowed++;
        return allowed;
    }

    [Benchmark(OperationsPerInvoke = Ids)]
    public void PlayAudioRefused()
    {
        for (var i = 1; i <= Ids; i++) Sound.PlayAudio(i);
    }
}
