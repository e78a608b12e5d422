using System.Numerics;
using Fray.Engine;
using Fray.Engine.Backend.Headless;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Game.Tests.ScriptsFray;

namespace Fray.Game.Tests.MonsterSpawn;

// The whole program, headless, in a sample mission with the shipped script UI fighting it: the battle is paused mid-wave
// as the pause button does, held for four seconds and resumed. Nothing of the battle may move in between.
[Collection(WholeBattleCollection.Name)]
public sealed class PausedBattleTests
{
    const int PausedFrames = 80;

    // What a paused frame must keep: every placed entity's place and turn (timed effects, which may still run out,
    // aside), the creatures' HP and the muzzle points their models give back, the damage numbers' own clocks and the
    // battle's clock, generator and counters.
    sealed record Snapshot(Dictionary<Entity, (Vector3 Position, Quaternion Rotation)> Positions,
        Dictionary<Entity, (float Hp, Vector3 Muzzle, Vector3 Muzzle2)> Creatures, Dictionary<Entity, DamageNumberProperties> Numbers,
        float Time, uint Random, int Monsters, ulong Hash);

    static Snapshot Take(World world, GlobalAspect mission)
    {
        var positions = new Dictionary<Entity, (Vector3, Quaternion)>();
        foreach (var e in world.Query().With<LocalTransform>().WithAbsent<EffectProperties>())
        {
            var t = world.Get<LocalTransform>(e);
            positions[e] = (t.Position, t.Rotation);
        }
        var creatures = new Dictionary<Entity, (float, Vector3, Vector3)>();
        foreach (var e in world.Query().With<CreatureProperties>())
        {
            var c = world.Get<CreatureProperties>(e);
            creatures[e] = (c.CurHp, c.MuzzlePos, c.MuzzlePos2);
        }
        var numbers = new Dictionary<Entity, DamageNumberProperties>();
        foreach (var e in world.Query().With<DamageNumberProperties>()) numbers[e] = world.Get<DamageNumberProperties>(e);
        return new Snapshot(positions, creatures, numbers, mission.Time, mission.Random.Value, world.Query().With<MonsterProperties>().Count(),
            BattleWorld.StateHash(world));
    }

    sealed record Run(List<Snapshot> Paused, Snapshot BeforeResume, Snapshot Resumed, List<string> Errors);

    static Run PauseMidWave(int missionId)
    {
        ServiceSettings.Current = Fray.Game.Tests.Business.ServiceStatics.PlayedFromLaunch();
        using var backends = HeadlessBackends.Create();
        using var log = Log.Capture();
        var app = new GameApp(backends, LaunchOptions.Parse(["--headless", "--frames", "1200", "--frame-time", "0.05", "--seed", "7",
            "--mission", missionId.ToString(System.Globalization.CultureInfo.InvariantCulture)]));
        long pausedAt = -1;
        var paused = new List<Snapshot>();
        Snapshot? beforeResume = null, resumed = null;
        app.Loop.Add(FramePhase.EndOfFrame, "pause", t =>
        {
            var world = app.Battle;
            if (!GlobalAspect.TryGet(world, out var mission) || !world.Has<MissionInitialized>(mission.Entity)) return;
            // Mid-wave, with monsters walking in and the squad's shots and numbers in the air.
            if (pausedAt < 0)
            {
                if (mission.Time > 12 && !mission.InPause && world.Query().With<MonsterProperties>().Count() > 0)
                {
                    UIDataTransfer.UIEvents.Add(new UIEventData_ToGame(UIEventToGame.Pause));
                    pausedAt = t.FrameCount;
                }
                return;
            }
            var frame = t.FrameCount - pausedAt;
            if (frame <= PausedFrames) paused.Add(Take(world, mission));
            if (frame == PausedFrames) UIDataTransfer.UIEvents.Add(new UIEventData_ToGame(UIEventToGame.UnPause));
            if (frame == PausedFrames + 1) beforeResume = Take(world, mission);
            if (frame == PausedFrames + 20)
            {
                resumed = Take(world, mission);
                app.RequestQuit();
            }
        });
        HeadlessGame.Run(app);
        Assert.True(resumed is not null, "the battle never reached its pause and resume");
        return new Run(paused, beforeResume!, resumed!, log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList());
    }

    [Theory]
    [InlineData(1)]   // the wall
    [InlineData(2)]   // walking: the player's and the monsters' bodies and agents
    public void APausedBattleMovesNothingAndGoesOnWhenResumed(int missionId)
    {
        var run = PauseMidWave(missionId);
        // The pause asked at the end of a frame holds from the frame after next; the first held frames still serve what
        // was asked before it (removals of what had ended).
        var first = run.Paused[3];
        var last = run.Paused[^1];
        Assert.True(first.Monsters > 0);
        Assert.Equal(first.Time, last.Time);
        Assert.Equal(first.Random, last.Random);
        Assert.Equal(first.Positions.Keys.ToHashSet(), last.Positions.Keys.ToHashSet());
        var moved = first.Positions.Where(p => last.Positions[p.Key] != p.Value).Select(p => $"{p.Key} {p.Value} -> {last.Positions[p.Key]}").ToList();
        Assert.Equal([], moved);
        Assert.Equal(first.Creatures.Keys.ToHashSet(), last.Creatures.Keys.ToHashSet());
        Assert.Equal([], first.Creatures.Where(c => last.Creatures[c.Key] != c.Value).Select(c => $"{c.Key} {c.Value} -> {last.Creatures[c.Key]}"));
        Assert.Equal(first.Numbers, last.Numbers);
        // Timed effects end within the first seconds; from then on the whole fingerprint stands still.
        Assert.Single(run.Paused.Skip(40).Select(s => s.Hash).Distinct());

        // Resumed, the clock runs on from where it stood and the monsters walk again.
        Assert.Equal(last.Time, run.BeforeResume.Time);
        Assert.True(run.Resumed.Time > last.Time);
        Assert.Contains(run.Resumed.Positions, p => last.Positions.TryGetValue(p.Key, out var was) && was != p.Value);
        Assert.Equal([], run.Errors);
    }
}
