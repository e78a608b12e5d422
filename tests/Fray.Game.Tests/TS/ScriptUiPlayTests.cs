using Fray.Engine;
using Fray.Engine.Backend.Headless;
using Fray.Engine.Diagnostics;
using Fray.Engine.Input;
using Fray.Engine.Scene;
using Fray.Game.Tests.ScriptsFray;

namespace Fray.Game.Tests.TS;

// The shipped script UI played headless from the title screen with a fixed seed, one fight mode at a time: the
// mission list, the squad, the battle with pause and resume, the shop after a wave, the revive offer and the
// result, back to the mission list with the result in the save. Waves end and the squad falls as the battle
// reports them to the scripts.
[Collection(ScriptHostCollection.Name)]
public sealed class ScriptUiPlayTests : IDisposable
{
    const string SaveKey = "fray_save";

    // Every play starts from a fresh save.
    public ScriptUiPlayTests() => LocalStorage.Remove(SaveKey);

    public void Dispose() => LocalStorage.Remove(SaveKey);

    static bool Shown(string path) => SceneObject.Find(path) is { } found && found.ActiveInHierarchy;

    static string? TextOf(string path) => SceneObject.Find(path)?.GetComponent<UIText>()?.text;

    static void Press(string screen, string button)
    {
        var found = ObjectHelper.Lookup(SceneObject.Find(screen), button)?.GetComponent<UIButton>();
        Assert.True(found is not null, "no button " + button + " on " + screen);
        found.OnClick.Invoke();
    }

    // The steps of one play-through, each waiting for the screen it needs; the battle's own reports (a wave's end,
    // gold picked up, the squad's fall) are put on the local player's event list as the battle puts them there.
    sealed class Script(GameApp app, HeadlessInput input, int missionId, string mode, bool win)
    {
        public readonly List<string> Done = [];
        int _step;
        long _wait;
        public bool PausedSeen;
        public bool ShopSeen;
        public bool ReviveSeen;
        public string? Result;
        public string? HudGold;
        public string? Squad;

        void Report(UIEventToTS type, float p1 = 0)
        {
            app.Battle.TryGetSingletonEntity<LocalPlayerTag>(out var player);
            app.Battle.GetBuffer<UIUpdateBuffer>(player).Add(new UIUpdateBuffer { Type = type, Param1 = p1 });
        }

        bool PlayerReady() => app.Battle.TryGetSingletonEntity<LocalPlayerTag>(out var p)
            && app.Battle.GetBuffer<CharactersBuffer>(p).Length > 0;

        void Next(string what, int waitFrames = 2)
        {
            Done.Add(what);
            _step++;
            _wait = waitFrames;
        }

        public void Frame()
        {
            if (--_wait > 0) return;
            switch (_step)
            {
                case 0 when Shown("TitleScreen/Prompt"): input.Tap(KeyCode.Return); Next("title"); break;
                case 1 when Shown("MenuScreen"):
                    Press("MenuScreen", "Mission" + missionId);
                    Press("MenuScreen", "Mode" + mode);
                    Press("MenuScreen", "Squad");
                    Next("mission list");
                    break;
                case 2 when Shown("SquadScreen"):
                    // Select the second hero, take it out, take it back in (last now) and give it the gatling.
                    Press("SquadScreen", "Hero2");
                    Press("SquadScreen", "Hero2");
                    Press("SquadScreen", "Hero2");
                    Press("SquadScreen", "Gun4");
                    Squad = TextOf("SquadScreen/Info");
                    Press("SquadScreen", "Done");
                    Next("squad");
                    break;
                case 3 when Shown("MenuScreen"): Press("MenuScreen", "Start"); Next("start"); break;
                case 4 when UIDataTransfer.InFight && PlayerReady(): input.Tap(KeyCode.P); Next("pause"); break;
                case 5 when Shown("PauseScreen"):
                    PausedSeen = UIDataTransfer.InPause;
                    input.Tap(KeyCode.Escape);
                    Next("resume");
                    break;
                case 6 when !Shown("PauseScreen") && !UIDataTransfer.InPause:
                    Report(UIEventToTS.PickGold, 100);
                    Report(UIEventToTS.WaveEnd, 1);
                    Next("wave end");
                    break;
                case 7 when Shown("ShopScreen"):
                    ShopSeen = UIDataTransfer.InPause;
                    HudGold = TextOf("BattleHud/Gold");
                    Press("ShopScreen", "Item3");
                    Press("ShopScreen", "NextWave");
                    Next("shop");
                    break;
                case 8 when !Shown("ShopScreen"):
                    if (win) Report(UIEventToTS.WaveEnd, UIDataTransfer.TotalWave + 1);
                    else Report(UIEventToTS.Dead);
                    Next(win ? "last wave" : "squad down");
                    break;
                case 9 when win && Shown("ResultScreen"): _step = 12; break;
                case 9 when !win && Shown("ReviveScreen"): ReviveSeen = true; Press("ReviveScreen", "ReviveAd"); Next("revive"); break;
                case 10 when !Shown("ReviveScreen"): Report(UIEventToTS.Revive); Report(UIEventToTS.Dead); Next("down again"); break;
                case 11 when Shown("ResultScreen"): _step = 12; break;
                case 12:
                    Result = TextOf("ResultScreen/Title");
                    Press("ResultScreen", "Continue");
                    Next("result");
                    break;
                case 13 when Shown("MenuScreen") && !UIDataTransfer.InFight: Next("back at the mission list"); break;
            }
        }
    }

    // The wall missions (1 Tower, 3 TowerSquad); mission 3 is opened by a save written before the start. The
    // walking missions wait for their endless map to make the local player, so their battles are entered only.
    [Theory]
    [InlineData(1, "Normal", true, 0)]
    [InlineData(1, "Endless", false, 0)]
    [InlineData(3, "KillMatch", true, 3)]
    [InlineData(1, "DailyMission", true, 0)]
    [InlineData(3, "EndlessSurvivor", false, 3)]
    [InlineData(1, "SurvivalChallenge", true, 0)]
    public void AFightModeIsPlayedFromTheTitleScreenToItsResult(int missionId, string mode, bool win, int unlocked)
    {
        if (unlocked > 0) LocalStorage.Write(SaveKey, "{\"unlocked\":" + unlocked + "}");
        using var backends = HeadlessBackends.Create();
        using var log = Log.Capture();
        var app = new GameApp(backends, LaunchOptions.Parse(["--headless", "--frames", "240", "--frame-time", "0.1", "--seed", "7"]));
        var script = new Script(app, (HeadlessInput)backends.Input, missionId, mode, win);
        app.Loop.Add(FramePhase.Update, "play", _ => script.Frame(), order: int.MinValue);
        HeadlessGame.Run(app);

        Assert.True(script.Done.LastOrDefault() == "back at the mission list", "steps done: " + string.Join(", ", script.Done)
            + "\n" + string.Join("\n", log.Entries.Where(e => e.Level >= LogLevel.Warning || e.Message.StartsWith('[')).Select(e => e.Message)));
        Assert.Contains(log.Entries, e => e.Message == "[battle] fight mode " + mode);
        Assert.Contains(log.Entries, e => e.Message == "[battle] start mission " + missionId + " with 3 characters");
        Assert.Equal("Ranger + Ranger Rifle, Bomber + Grenade Launcher, Volt + Chaos Gatling", script.Squad);
        Assert.True(script.PausedSeen, "the pause screen holds the battle");
        Assert.True(script.ShopSeen, "the shop holds the battle");
        Assert.Equal("Gold 100", script.HudGold);
        Assert.Contains(log.Entries, e => e.Message == "[shop] bought Medkit Pack");
        Assert.Equal(win ? "Victory" : "Defeat", script.Result);
        Assert.Equal(!win, script.ReviveSeen);
        if (!win) Assert.Contains(log.Entries, e => e.Message == "[battle] revive");
        // The save holds the result: the first mission of each family is open from the start, a victory in the
        // last open one opens the next.
        var save = LocalStorage.Read(SaveKey);
        Assert.NotNull(save);
        Assert.Contains("\"" + missionId + ":" + mode + "\"", save, StringComparison.Ordinal);
        Assert.Contains("\"unlocked\":" + Math.Max(unlocked, win && missionId >= 2 ? missionId + 1 : 2), save, StringComparison.Ordinal);
        Assert.Equal([], log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }
}
