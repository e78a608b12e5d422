using System.Reflection;
using Fray.Engine;
using Fray.Engine.Backend.Headless;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Engine.Input;
using Fray.Game.Tests.ScriptsFray;
using Fray.Spawn;

namespace Fray.Game.Tests.MonsterSpawn;

// The whole program, headless, in the sample Tower mission with the shipped script UI answering every wave end: once as
// the title screen starts it, with the script's characters shooting the monsters down, and once entered from the
// command line with a stand-in that ends every living monster once a second as the monster death does (a death event
// to the mission, then the destroy request), so that each wave's count of releases shows.
[Collection(WholeBattleCollection.Name)]
public sealed class TowerBattleTests
{
    sealed record Result(List<ulong> Hashes, List<string> Log, Dictionary<int, int> Kills, HashSet<int> PointIds);

    // The shop opens after every wave and holds the battle: as a player would, each item is pressed once
    // (what the gold does not reach is refused), then "Next wave", once each time the shop shows.
    static void NextWaveFromTheShop(GameApp app)
    {
        var pressed = false;
        app.Loop.Add(FramePhase.Update, "next wave", _ =>
        {
            var shop = Fray.Engine.Scene.SceneObject.Find("ShopScreen");
            if (shop is null || !shop.ActiveInHierarchy)
            {
                pressed = false;
                return;
            }
            if (pressed) return;
            pressed = true;
            var next = ObjectHelper.Lookup(shop, "NextWave")!.GetComponent<UIButton>()!;
            foreach (var item in shop.GetComponentsInChildren<UIButton>().ToList())
                if (item != next) item.OnClick.Invoke();
            next.OnClick.Invoke();
        }, order: int.MinValue);
    }

    static Result Play(int seed)
    {
        ServiceSettings.Current = Fray.Game.Tests.Business.ServiceStatics.PlayedFromLaunch();
        using var backends = HeadlessBackends.Create();
        using var log = Log.Capture();
        var app = new GameApp(backends, LaunchOptions.Parse(["--headless", "--frames", "4000", "--frame-time", "0.05", "--seed",
            seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--mission", "1"]));
        var hashes = new List<ulong>();
        var pointIds = new HashSet<int>();
        var released = new Dictionary<int, HashSet<Entity>>();
        var lastKill = 0.0;
        var monsters = new List<Entity>();
        var points = new List<Entity>();
        app.Loop.Add(FramePhase.LateUpdate, "monster death stand-in", t =>
        {
            if (!GlobalAspect.TryGet(app.Battle, out var mission) || !app.Battle.Has<MissionInitialized>(mission.Entity)) return;
            monsters.Clear();
            app.Battle.Query().With<MonsterEnemy>().With<MonsterProperties>().GetEntities(monsters);
            // The squad shoots too, so each wave's releases are counted as they show, whoever ends them.
            if (!released.TryGetValue(mission.WaveId, out var wave)) released[mission.WaveId] = wave = [];
            wave.UnionWith(monsters);
            if (t.Time - lastKill < 1.0) return;
            lastKill = t.Time;
            foreach (var m in monsters)
            {
                var props = app.Battle.Get<MonsterProperties>(m);
                mission.MonsterDieEvent.Add(new MonsterDieEvent
                {
                    SpawnPointId = props.SpawnPointId, MonsterId = props.Id, Type = app.Battle.Get<CreatureProperties>(m).Type,
                });
                mission.EntityDestroyBuffer.Add(new EntityDestroyBuffer { Value = m });
            }
        });
        NextWaveFromTheShop(app);
        app.Loop.Add(FramePhase.EndOfFrame, "watch", _ =>
        {
            var hash = BattleWorld.StateHash(app.Battle);
            if (hash != 0) hashes.Add(hash);
            points.Clear();
            app.Battle.Query().With<SpawnMonsterProperties>().GetEntities(points);
            foreach (var p in points) pointIds.Add(app.Battle.Get<SpawnMonsterProperties>(p).Id);
            if (log.Entries.Any(e => e.Message.Contains("waves done", StringComparison.Ordinal))) app.RequestQuit();
        });
        HeadlessGame.Run(app);
        var kills = released.ToDictionary(w => w.Key, w => w.Value.Count);
        return new Result(hashes, log.Entries.Select(e => (e.Level == LogLevel.Error ? "E " : "") + e.Message).ToList(), kills, pointIds);
    }

    [Fact]
    public void TheSampleTowerBattleGoesThroughEveryWaveAndReplaysFrameByFrame()
    {
        var first = Play(7);
        // The script UI takes the battle over and, as it has no line-up, brings its squad.
        Assert.Contains("[battle] taking over mission 1", first.Log);
        Assert.Contains("[battle] characters sent: 3", first.Log);
        Assert.Contains("[battle] wave 1 ended, shop open", first.Log);
        Assert.Contains("[battle] wave 2 ended, shop open", first.Log);
        Assert.Contains("[battle] wave 3 ended, shop open", first.Log);
        Assert.Contains("[battle] all 3 waves done", first.Log);
        // Every wave's groups, elites and boss were points: wave 1 two groups and an elite, wave 2 three groups and
        // two elites, wave 3 two groups, the boss and an elite.
        Assert.Equal([0, 101, 102, 103, 201, 202, 203, 204, 205, 301, 302, 303, 304], first.PointIds.Order());
        // A wave ends once its time is up and all it released died: 20 + 10 + 1 with the three slimes its elite
        // summons, then 30 + 8 + 6 + 2 with the three slimes one of its elites summons before the squad shoots it
        // down. The last wave may end before its time, but only once its points have released everything: its 12 + 4,
        // the boss and the elite at least, with what the elite summons.
        Assert.Equal((34, 49), (first.Kills[1], first.Kills[2]));
        Assert.InRange(first.Kills[3], 18, 100);
        Assert.DoesNotContain(first.Log, l => l.StartsWith("E ", StringComparison.Ordinal));

        var second = Play(7);
        Assert.Equal(first.Hashes.Count, second.Hashes.Count);
        Assert.Equal(first.Hashes, second.Hashes);
    }

    sealed record ScriptRun(List<ulong> Hashes, List<string> Log, int DropItems);

    static ScriptRun PlayFromTheTitleScreen(int seed)
    {
        ServiceSettings.Current = Fray.Game.Tests.Business.ServiceStatics.PlayedFromLaunch();
        using var backends = HeadlessBackends.Create();
        using var log = Log.Capture();
        var app = new GameApp(backends, LaunchOptions.Parse(["--headless", "--frames", "6000", "--frame-time", "0.05", "--seed",
            seed.ToString(System.Globalization.CultureInfo.InvariantCulture)]));
        var input = (HeadlessInput)backends.Input;
        var pressed = -1L;
        var menuPressed = -1L;
        var hashes = new List<ulong>();
        var drops = new HashSet<Entity>();
        var items = new List<Entity>();
        app.Loop.Add(FramePhase.Update, "press return", t =>
        {
            if (pressed < 0 && Fray.Engine.Scene.SceneObject.Find("TitleScreen/Prompt") is not null) pressed = t.FrameCount;
            // Return on the title opens the mission list; Return there starts the focused mission's battle.
            if (menuPressed < 0 && Fray.Engine.Scene.SceneObject.Find("MenuScreen") is { ActiveInHierarchy: true }) menuPressed = t.FrameCount;
            input.Next.Keys[(int)KeyCode.Return] = (pressed >= 0 && t.FrameCount == pressed) || (menuPressed >= 0 && t.FrameCount == menuPressed);
        }, order: int.MinValue);
        NextWaveFromTheShop(app);
        app.Loop.Add(FramePhase.EndOfFrame, "watch", _ =>
        {
            var hash = BattleWorld.StateHash(app.Battle);
            if (hash != 0) hashes.Add(hash);
            items.Clear();
            app.Battle.Query().With<DropItemProperties>().GetEntities(items);
            drops.UnionWith(items);
            if (log.Entries.Any(e => e.Message.Contains("waves done", StringComparison.Ordinal))) app.RequestQuit();
        });
        HeadlessGame.Run(app);
        return new ScriptRun(hashes, log.Entries.Select(e => (e.Level == LogLevel.Error ? "E " : "") + e.Message).ToList(), drops.Count);
    }

    [Fact]
    public void TheScriptUiPlaysTheSampleTowerBattleThroughEveryWaveAndItReplaysFrameByFrame()
    {
        var first = PlayFromTheTitleScreen(7);
        Assert.Contains("[battle] start mission 1 with 3 characters", first.Log);
        for (var wave = 1; wave <= 3; wave++)
        {
            Assert.Contains(first.Log, l => l.StartsWith($"[ui] JsEvent WaveStart (18) {{Type: 0, Param1: {wave},", StringComparison.Ordinal));
            Assert.Contains($"[battle] wave {wave} ended, shop open", first.Log);
        }
        Assert.Contains("[battle] all 3 waves done", first.Log);
        // The last wave is fought too: monsters fall after it starts.
        var lastWave = first.Log.FindIndex(l => l.StartsWith("[ui] JsEvent WaveStart (18) {Type: 0, Param1: 3,", StringComparison.Ordinal));
        Assert.Contains(first.Log.Skip(lastWave), l => l.StartsWith("[ui] JsEvent KillMonster (3)", StringComparison.Ordinal));
        Assert.Contains(first.Log, l => l.StartsWith("[ui] JsEvent Notice (17) 0", StringComparison.Ordinal));
        Assert.True(first.Log.Count(l => l.StartsWith("[ui] JsEvent KillMonster", StringComparison.Ordinal)) > 50);
        // The waves' material falls from the monsters as drop items.
        Assert.True(first.DropItems > 0);
        Assert.DoesNotContain(first.Log, l => l.StartsWith("E ", StringComparison.Ordinal));
        Assert.Equal(first.Hashes, PlayFromTheTitleScreen(7).Hashes);
    }
}

// The same battle started from the command line as a user starts it, twice at once, each in a fresh folder of its own.
// Processes of their own share nothing with this one, so these start beside the parallel tests, not after the
// tests that must run alone.
public sealed class TowerBattleProgramTests
{
    static string Program => typeof(TowerBattleProgramTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "DesktopProgram").Value!;

    static async Task<List<string>> RunProgram(string persistent, params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        start.ArgumentList.Add(Program);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["FRAY_PERSISTENT_DIR"] = persistent;
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var process = System.Diagnostics.Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not end");
        }
        _ = await errors;
        Assert.Equal(0, process.ExitCode);
        return (await output).Split('\n').Where(l => l.Contains("State hash", StringComparison.Ordinal)).ToList();
    }

    [Fact]
    public async Task TheProgramLogsTheSameStateHashesInTwoRunsOfOneSeed()
    {
        string[] folders = [NewFolder(), NewFolder()];
        try
        {
            string[] args = ["--headless", "--mission", "1", "--seed", "5", "--frame-time", "0.0166667", "--frames", "1500", "--state-hash"];
            var runs = await Task.WhenAll(folders.Select(f => RunProgram(f, args)));
            // Once a second of battle time, from the battle's first frame: 25 lines in 1,500 frames.
            Assert.InRange(runs[0].Count, 24, 26);
            Assert.Equal(runs[0], runs[1]);
        }
        finally
        {
            foreach (var folder in folders)
            {
                try { Directory.Delete(folder, true); }
                catch (IOException) { }
            }
        }
    }

    static string NewFolder() => Path.Combine(Path.GetTempPath(), "fray-hash-" + Guid.NewGuid().ToString("N"));
}
