using System.Diagnostics;
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Backend.Headless;

namespace Fray.Bench.Battle;

// The largest battle of the sample (the kill match: 80 small monsters, 30 more, elites and a boss in its last wave) played
// by the whole program headless from the title screen, as the scripted play-through plays it: every frame of the
// battle timed whole (input, scripts, every battle system, physics, the view sync and the headless draw calls),
// beside a plain loop moving as many positions as monsters were alive.
public static class SampleBattleQuickRun
{
    public static void Run(string mode = "KillMatch")
    {
        Fray.Engine.Diagnostics.Log.ConsoleEnabled = false;
        var persistent = Path.Combine(Path.GetTempPath(), "fray-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(persistent);
        File.WriteAllText(Path.Combine(persistent, "services.json"), "{\"ConsentRequired\": false}");
        Environment.SetEnvironmentVariable("FRAY_PERSISTENT_DIR", persistent);
        using var backends = HeadlessBackends.Create();
        var app = new GameApp(backends, LaunchOptions.Parse(["--headless", "--frames", "30000", "--frame-time", "0.0166667", "--seed", "7", "--play", mode]));
        var times = new List<double>(16384);
        var peak = 0;
        var frameStart = 0L;
        app.Loop.Add(FramePhase.Input, "bench start", _ => frameStart = Stopwatch.GetTimestamp(), order: int.MinValue);
        app.Loop.Add(FramePhase.EndOfFrame, "bench end", _ =>
        {
            if (!UIDataTransfer.InFight || UIDataTransfer.InPause) return;
            times.Add(Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds);
            peak = Math.Max(peak, UIDataTransfer.MonsterCount);
        }, order: int.MaxValue);
        app.Run();
        try { Directory.Delete(persistent, true); } catch (IOException) { }

        var plain = PlainLoop(Math.Max(1, peak), times.Count);
        times.Sort();
        Console.WriteLine($"sample battle ({mode}): {times.Count} battle frames, up to {peak} monsters alive");
        Console.WriteLine($"  whole frame: mean {times.Average():F3} ms, median {times[times.Count / 2]:F3} ms, 99th percentile {times[(int)(times.Count * 0.99)]:F3} ms, worst {times[^1]:F3} ms");
        Console.WriteLine($"  plain loop over {peak} positions: {plain * 1000:F3} us per frame (ratio {times.Average() / plain:F0}x)");
    }

    // position += velocity * dt over as many entries as the battle's peak, once per battle frame.
    static double PlainLoop(int count, int frames)
    {
        var positions = new Vector3[count];
        var velocities = new Vector3[count];
        for (var i = 0; i < count; i++) velocities[i] = new Vector3(i, 0, 1);
        var start = Stopwatch.GetTimestamp();
        for (var f = 0; f < frames; f++)
            for (var i = 0; i < count; i++) positions[i] += velocities[i] * 0.0166667f;
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds / frames;
        GC.KeepAlive(positions);
        return ms;
    }
}
