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
    /// <summary>
    /// With <paramref name="holdSeconds"/> the HP of the player and the squad is kept full (a player who holds out) and the run stops after
    /// that much battle time; the entity count and the summoned turrets and mines are printed for every minute.
    /// </summary>
    public static void Run(string mode = "KillMatch", float holdSeconds = 0f)
    {
        Fray.Engine.Diagnostics.Log.ConsoleEnabled = false;
        var persistent = Path.Combine(Path.GetTempPath(), "fray-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(persistent);
        File.WriteAllText(Path.Combine(persistent, "services.json"), "{\"ConsentRequired\": false}");
        Environment.SetEnvironmentVariable("FRAY_PERSISTENT_DIR", persistent);
        using var backends = HeadlessBackends.Create();
        var frames = holdSeconds > 0f ? (int)(holdSeconds * 60f) + 6000 : 30000;
        var app = new GameApp(backends, LaunchOptions.Parse(["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frame-time", "0.0166667", "--seed", "7", "--play", mode]));
        var times = new List<double>(16384);
        if (holdSeconds > 0f) HoldOut(app, holdSeconds, times);
        var peak = 0;
        var frameStart = 0L;
        // Bytes of each battle frame on this thread and on all threads, and the collections that ran during them.
        long threadStart = 0, allStart = 0;
        int gcStart = 0, collections = 0;
        var threadBytes = new List<long>(16384);
        var allBytes = new List<long>(16384);
        app.Loop.Add(FramePhase.Input, "bench start", _ =>
        {
            threadStart = GC.GetAllocatedBytesForCurrentThread();
            allStart = GC.GetTotalAllocatedBytes(true);
            gcStart = GC.CollectionCount(0);
            frameStart = Stopwatch.GetTimestamp();
        }, order: int.MinValue);
        app.Loop.Add(FramePhase.EndOfFrame, "bench end", _ =>
        {
            if (!UIDataTransfer.InFight || UIDataTransfer.InPause) return;
            times.Add(Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds);
            threadBytes.Add(GC.GetAllocatedBytesForCurrentThread() - threadStart);
            allBytes.Add(GC.GetTotalAllocatedBytes(true) - allStart);
            collections += GC.CollectionCount(0) - gcStart;
            peak = Math.Max(peak, UIDataTransfer.MonsterCount);
        }, order: int.MaxValue);
        // The battle's own phases apart from the rest of the frame (scripts, scene, drawing): their bytes on this
        // thread and on all threads (the script thread may run beside them), summed over each frame's battle phases.
        long battleThread = 0, battleAll = 0, phaseThread = 0, phaseAll = 0;
        var battleThreadBytes = new List<long>(16384);
        var battleAllBytes = new List<long>(16384);
        foreach (var phase in new[] { FramePhase.BattleInitialization, FramePhase.FixedStep, FramePhase.BattleSimulation, FramePhase.BattleLate })
        {
            app.Loop.Add(phase, "bench battle start", _ =>
            {
                phaseThread = GC.GetAllocatedBytesForCurrentThread();
                phaseAll = GC.GetTotalAllocatedBytes(true);
            }, order: int.MinValue);
            app.Loop.Add(phase, "bench battle end", _ =>
            {
                battleThread += GC.GetAllocatedBytesForCurrentThread() - phaseThread;
                battleAll += GC.GetTotalAllocatedBytes(true) - phaseAll;
            }, order: int.MaxValue);
        }
        app.Loop.Add(FramePhase.EndOfFrame, "bench battle frame", _ =>
        {
            if (UIDataTransfer.InFight && !UIDataTransfer.InPause)
            {
                battleThreadBytes.Add(battleThread);
                battleAllBytes.Add(battleAll);
            }
            battleThread = battleAll = 0;
        }, order: int.MaxValue - 1);
        app.Run();
        try { Directory.Delete(persistent, true); } catch (IOException) { }

        var plain = PlainLoop(Math.Max(1, peak), times.Count);
        times.Sort();
        Console.WriteLine($"sample battle ({mode}): {times.Count} battle frames, up to {peak} monsters alive");
        Console.WriteLine($"  whole frame: mean {times.Average():F3} ms, median {times[times.Count / 2]:F3} ms, 99th percentile {times[(int)(times.Count * 0.99)]:F3} ms, worst {times[^1]:F3} ms");
        // The first second of the battle warms it (views, pools, scripts); the rest is the steady frame.
        var warm = Math.Min(60, threadBytes.Count);
        long Mean(List<long> b) => b.Count > warm ? b.Skip(warm).Sum() / (b.Count - warm) : 0;
        Console.WriteLine($"  allocated per warm battle frame: {Mean(threadBytes)} B on this thread ({threadBytes.Skip(warm).Count(b => b == 0)} of {threadBytes.Count - warm} frames none), "
            + $"{Mean(allBytes)} B on all threads; {collections} collections during battle frames");
        Console.WriteLine($"  of it in the battle's phases: {Mean(battleThreadBytes)} B on this thread ({battleThreadBytes.Skip(warm).Count(b => b == 0)} of {battleThreadBytes.Count - warm} frames none), "
            + $"{Mean(battleAllBytes)} B on all threads ({battleAllBytes.Skip(warm).Count(b => b == 0)} frames none)");
        Console.WriteLine($"  plain loop over {peak} positions: {plain * 1000:F3} us per frame (ratio {times.Average() / plain:F0}x)");
    }

    static void HoldOut(GameApp app, float seconds, List<double> times)
    {
        var minute = 0;
        var minuteStart = 0;
        var peakEntities = 0;
        var creatures = new List<Fray.Engine.Ecs.Entity>();
        app.Loop.Add(FramePhase.LateUpdate, "hold out", _ =>
        {
            if (!UIDataTransfer.InFight) return;
            creatures.Clear();
            app.Battle.Query().With<CreatureProperties>().GetEntities(creatures);
            // The player and the squad take their hits but never fall.
            foreach (var e in creatures)
            {
                ref var hp = ref app.Battle.GetRef<CreatureProperties>(e);
                if (hp.Team == ETeamId.Player) hp.CurHp = hp.FullHp;
            }
            peakEntities = Math.Max(peakEntities, app.Battle.EntityCount);
            var time = UIDataTransfer.TotalTime;
            if (time < (minute + 1) * 60f && time < seconds) return;
            minute++;
            creatures.Clear();
            app.Battle.Query().With<CreatureProperties>().GetEntities(creatures);
            int turrets = 0, mines = 0;
            foreach (var e in creatures)
            {
                var type = app.Battle.Get<CreatureProperties>(e).Type;
                if (type == ECreatureType.Turret) turrets++;
                else if (type == ECreatureType.Landmine) mines++;
            }
            int Count<T>() where T : unmanaged
            {
                creatures.Clear();
                app.Battle.Query().With<T>().GetEntities(creatures);
                return creatures.Count;
            }
            // The mean whole frame of this minute, so its cost can be set beside the summons it had.
            var minuteFrames = times.Count - minuteStart;
            var minuteMean = minuteFrames > 0 ? times.GetRange(minuteStart, minuteFrames).Average() : 0;
            minuteStart = times.Count;
            Console.WriteLine($"  battle {time,5:F0} s: frame mean {minuteMean:F3} ms; {app.Battle.EntityCount} entities (peak {peakEntities}), {UIDataTransfer.MonsterCount} monsters, "
                + $"{turrets} turrets, {mines} mines; {Count<BulletProperties>()} bullets, {Count<DropItemProperties>()} drops, {Count<EffectProperties>()} effects, "
                + $"{Count<SkillProperties>()} skills, {Count<BuffTag>()} buffs, {Count<DamageNumberProperties>()} numbers, {Count<ProgressBarTag>()} bars");
            if (time >= seconds) app.RequestQuit();
        }, order: int.MaxValue);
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
