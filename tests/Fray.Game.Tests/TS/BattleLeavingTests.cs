using Fray.Engine;
using Fray.Engine.Backend.Headless;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Engine.Scene;
using Fray.Game.Tests.ScriptsFray;

namespace Fray.Game.Tests.TS;

// Leaving a battle the ways that do not end it (the pause screen's Leave, a restart of the scripts from the debug
// panel) returns the program to the mission list as it was before: no entity of the battle stays, and the next
// battle makes its player and squad as the first one did.
[Collection(ScriptHostCollection.Name)]
public sealed class BattleLeavingTests : IDisposable
{
    const string SaveKey = "fray_save";

    readonly string _servicesRoot = Path.Combine(Path.GetTempPath(), "fray-leave-" + Guid.NewGuid().ToString("N"));

    public BattleLeavingTests()
    {
        LocalStorage.Remove(SaveKey);
        Startup.StartupStatics.Reset();
        ServiceSettings.RootOverride = _servicesRoot;
        var settings = new ServiceSettings { ConsentRequired = false };
        foreach (var name in new[] { ServiceSettings.Consent, ServiceSettings.Ads, ServiceSettings.GameServices })
            settings.Services[name] = new ServiceBehaviour { DelaySeconds = 0 };
        ServiceSettings.Current = settings;
    }

    public void Dispose()
    {
        LocalStorage.Remove(SaveKey);
        Startup.StartupStatics.Reset();
        ServiceSettings.RootOverride = null;
        try { Directory.Delete(_servicesRoot, true); } catch (IOException) { }
    }

    static bool Shown(string path) => SceneObject.Find(path) is { ActiveInHierarchy: true };

    static void Press(string screen, string button)
    {
        var found = ObjectHelper.Lookup(SceneObject.Find(screen), button)?.GetComponent<UIButton>();
        Assert.True(found is not null, "no button " + button + " on " + screen);
        found.OnClick.Invoke();
    }

    // The walking battle's player and the squad with their views, and what the HUD's mirror says of the player.
    readonly record struct Field(int Players, int Characters, int Views, float CurHp, float MaxHp);

    static Field Look(World world)
    {
        var players = new List<Entity>();
        var characters = new List<Entity>();
        var views = new List<Entity>();
        world.Query().With<LocalPlayerTag>().GetEntities(players);
        world.Query().With<CharacterProperties>().GetEntities(characters);
        world.Query().With<HybridTransform>().GetEntities(views);
        var drawn = views.Count(v => players.Contains(v) || characters.Contains(v));
        return new Field(players.Count, characters.Count, drawn, UIDataTransfer.CurHp, UIDataTransfer.MaxHp);
    }

    [Fact]
    public void ABattleLeftFromThePauseScreenOrByARestartLeavesNothingAndTheNextStartsWhole()
    {
        using var backends = HeadlessBackends.Create();
        using var log = Log.Capture();
        var app = new GameApp(backends, LaunchOptions.Parse(["--headless", "--frames", "900", "--frame-time", "0.1", "--seed", "7"]));
        var fields = new List<Field>();
        var left = new List<int>();
        var step = 0;
        var wait = 0;
        // The title takes Return, read from the devices' keys of the frame.
        var tap = false;
        app.Loop.Add(FramePhase.Input, "tap", _ =>
        {
            if (!tap) return;
            tap = false;
            app.Input.KeysPressed[(int)Fray.Engine.Input.KeyCode.Return] = true;
            app.Input.KeysReleased[(int)Fray.Engine.Input.KeyCode.Return] = true;
        }, order: int.MinValue + 1);
        app.Loop.Add(FramePhase.Update, "leave", _ =>
        {
            if (wait > 0)
            {
                wait--;
                return;
            }
            switch (step)
            {
                case 0 when Shown("TitleScreen/Prompt"):
                    tap = true;
                    (step, wait) = (1, 4);
                    break;
                // The walking mission twice (left from the pause screen, then by a restart), then the wall mission.
                case 1 or 4 when Shown("MenuScreen") && !UIDataTransfer.InFight:
                    Press("MenuScreen", "Mission2");
                    wait = 2;
                    step++;
                    break;
                case 2 or 5 when Shown("MenuScreen"):
                    Press("MenuScreen", "Start");
                    step++;
                    break;
                case 3 or 6 when UIDataTransfer.InFight && UIDataTransfer.TotalTime >= 3:
                    fields.Add(Look(app.Battle));
                    if (step == 3)
                    {
                        Press("BattleHud", "PauseButton");
                        step = 30;
                    }
                    else
                    {
                        // The debug panel's restart: the scripts go, and the battle with them.
                        JSManager.Restart();
                        step = 60;
                    }
                    wait = 2;
                    break;
                case 30 when Shown("PauseScreen"):
                    Press("PauseScreen", "Leave");
                    (step, wait) = (31, 4);
                    break;
                case 31 or 61 when !UIDataTransfer.InFight:
                    left.Add(app.Battle.EntityCount);
                    step = step == 31 ? 4 : 62;
                    wait = 4;
                    break;
                case 62 when Shown("TitleScreen/Prompt"):
                    left.Add(app.Battle.EntityCount);
                    tap = true;
                    (step, wait) = (7, 4);
                    break;
                case 60:
                    step = 61;
                    break;
                case 7 when Shown("MenuScreen") && !UIDataTransfer.InFight:
                    Press("MenuScreen", "Start");
                    step = 8;
                    break;
                case 8 when UIDataTransfer.InFight && UIDataTransfer.TotalTime >= 3:
                    fields.Add(Look(app.Battle));
                    step = 9;
                    app.RequestQuit();
                    break;
            }
        }, order: int.MinValue);
        HeadlessGame.Run(app);

        var trail = "step " + step + "\n" + string.Join("\n", log.Entries.Where(e => e.Level >= LogLevel.Warning || e.Message.StartsWith('[')).Select(e => e.Message));
        Assert.True(step == 9, trail);
        // Each battle made one player and the squad of three, every one with its view, at full HP.
        Assert.Equal(3, fields.Count);
        Assert.All(fields, f => Assert.True(f is { Players: 1, Characters: 3, Views: 4 } && f.CurHp == f.MaxHp && f.MaxHp > 0, f + "\n" + trail));
        // After each leaving, the battle world holds nothing; a restart leaves no battle for the new scripts to take over.
        Assert.Equal([0, 0, 0], left);
        Assert.DoesNotContain(log.Entries, e => e.Message.StartsWith("[battle] taking over", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error && (e.Message.Contains("boss数量", StringComparison.Ordinal) || e.Message.Contains("monster fall", StringComparison.Ordinal)));
    }
}
