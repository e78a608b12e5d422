using Fray.Engine;
using Fray.Engine.Backend.Headless;
using Fray.Engine.Diagnostics;
using Fray.Engine.Input;
using Fray.Engine.Scene;
using Fray.Engine.Ui;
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

    readonly string _servicesRoot = Path.Combine(Path.GetTempPath(), "fray-play-" + Guid.NewGuid().ToString("N"));

    // Every play starts from a fresh save, with the services' files in a folder of its own.
    public ScriptUiPlayTests()
    {
        LocalStorage.Remove(SaveKey);
        Startup.StartupStatics.Reset();
        ServiceSettings.RootOverride = _servicesRoot;
        // The stand-ins answer within the frame: at ten simulated frames a second, a real delay would outlast the
        // services' time-outs.
        StartServicesAtOnce();
    }

    public void Dispose()
    {
        LocalStorage.Remove(SaveKey);
        Startup.StartupStatics.Reset();
        ServiceSettings.RootOverride = null;
        try { Directory.Delete(_servicesRoot, true); } catch (IOException) { }
    }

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
    sealed class Script(GameApp app, HeadlessInput input, int missionId, string mode, bool win, bool noAd = false)
    {
        public readonly List<string> Done = [];
        int _step;
        long _wait;
        public bool PausedSeen;
        public bool ShopSeen;
        public bool ReviveSeen;
        public string? NoAdText;
        public string? Result;
        public string? HudGold;
        public string? Squad;
        public string? HudDps;
        public string? HudMonsters;
        public string? HudTime;
        public string? PauseTime;
        public string? HudEnd;
        public string? ResultEnd;
        bool _staleCount;
        bool _lateStop;
        bool _lateResult;

        void Report(UIEventToTS type, float p1 = 0)
        {
            app.Battle.TryGetSingletonEntity<LocalPlayerTag>(out var player);
            app.Battle.GetBuffer<UIUpdateBuffer>(player).Add(new UIUpdateBuffer { Type = type, Param1 = p1 });
        }

        ref MissionData Mission()
        {
            app.Battle.TryGetSingletonEntity<MissionData>(out var mission);
            return ref app.Battle.GetRef<MissionData>(mission);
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
                    Next("squad");
                    break;
                case 3:
                    Squad = TextOf("SquadScreen/Info");
                    Press("SquadScreen", "Done");
                    Next("squad done");
                    break;
                case 4 when Shown("MenuScreen"): Press("MenuScreen", "Start"); Next("start"); break;
                case 5 when UIDataTransfer.InFight && PlayerReady(): input.Tap(KeyCode.P); Next("pause"); break;
                // The battle asked to pause runs one more frame before it stands still.
                case 6 when Shown("PauseScreen") && !_lateStop:
                    Mission().Time += 0.5f;
                    _lateStop = true;
                    _wait = 2;
                    break;
                case 6 when Shown("PauseScreen"):
                    PausedSeen = UIDataTransfer.InPause;
                    HudTime = SecondsIn(TextOf("BattleHud/Wave"));
                    PauseTime = SecondsIn(TextOf("PauseScreen/Body"));
                    input.Tap(KeyCode.Escape);
                    Next("resume");
                    break;
                case 7 when !Shown("PauseScreen") && !UIDataTransfer.InPause:
                    Report(UIEventToTS.PickGold, 100);
                    Report(UIEventToTS.WaveEnd, 1);
                    // A damage line as the bridge writes them.
                    UIDataTransfer.Dps.Add(new DpsInfo { Type = ELocalPlayerDps.Character, TypeId = 1, Dps = 42, Damage = 420 });
                    Next("wave end");
                    break;
                // The battle's own count after a wave's last kill: taken at the start of that frame, it still holds
                // the monster killed in it.
                case 8 when Shown("ShopScreen") && !_staleCount:
                    Mission().MonsterCount = 1;
                    _staleCount = true;
                    _wait = 2;
                    break;
                case 8 when Shown("ShopScreen"):
                    HudMonsters = TextOf("BattleHud/Monsters");
                    ShopSeen = UIDataTransfer.InPause;
                    HudGold = TextOf("BattleHud/Gold");
                    HudDps = TextOf("BattleHud/Dps");
                    Press("ShopScreen", "Item3");
                    Press("ShopScreen", "NextWave");
                    Next("shop");
                    break;
                case 9 when !Shown("ShopScreen"):
                    // The wall's HP alone is not the squad: the fall is reported as the bridge reports it.
                    if (win) Report(UIEventToTS.WaveEnd, UIDataTransfer.TotalWave + 1);
                    else Report(UIEventToTS.Dead);
                    Next(win ? "last wave" : "squad down");
                    break;
                case 10 when win && Shown("ResultScreen"): _step = 14; break;
                case 10 when !win && Shown("ReviveScreen"): ReviveSeen = true; Press("ReviveScreen", "ReviveAd"); Next("revive"); break;
                // With no ad to show the offer says so, and giving up is the defeat.
                case 11 when noAd && TextOf("ReviveScreen/Body") is { } body && body != "Your squad has fallen. One revive per battle.":
                    NoAdText = body;
                    Press("ReviveScreen", "GiveUp");
                    _step = 13;
                    break;
                // The rewarded ad shows over the battle; watched to the end, it pays for the revive.
                case 11 when ServiceScreen.Top is AdPage ad: ad.Watch(); ad.Close(); Next("ad watched"); break;
                case 12 when !Shown("ReviveScreen"): Report(UIEventToTS.Revive); Report(UIEventToTS.Dead); Next("down again"); break;
                case 13 when Shown("ResultScreen"): _step = 14; break;
                // The battle asked to stop for its result runs one more frame: a kill and a tenth of a second more.
                case 14 when !_lateResult:
                    Mission().Time += 0.5f;
                    Report(UIEventToTS.KillMonster, 1);
                    _lateResult = true;
                    _wait = 3;
                    break;
                case 14:
                    HudEnd = SecondsIn(TextOf("BattleHud/Wave")) + " " + TextOf("BattleHud/Kills");
                    ResultEnd = SecondsIn(TextOf("ResultScreen/Lines/Line2")) + " " + TextOf("ResultScreen/Lines/Line4")?.Replace(":", "");
                    Result = TextOf("ResultScreen/Title");
                    Press("ResultScreen", "Continue");
                    Next("result");
                    break;
                case 15 when Shown("MenuScreen") && !UIDataTransfer.InFight: Next("back at the mission list"); break;
            }
        }
    }

    // The seconds at the end of a line such as "Wave 1 / 3   4.2 s".
    static string? SecondsIn(string? line) => line is null ? null
        : System.Text.RegularExpressions.Regex.Match(line, @"(\d+\.\d) s$") is { Success: true } m ? m.Groups[1].Value : line;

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
        // The battle stops a frame after the pause is asked for: the pause screen shows the time the HUD shows.
        Assert.NotNull(script.HudTime);
        Assert.Equal(script.HudTime, script.PauseTime);
        Assert.True(script.ShopSeen, "the shop holds the battle");
        Assert.Equal("Gold 100", script.HudGold);
        Assert.Equal("Monsters 0", script.HudMonsters);
        Assert.Equal("Ranger  42/s  (420)", script.HudDps);
        Assert.Contains(log.Entries, e => e.Message == "[shop] bought Medkit Pack");
        Assert.Equal(win ? "Victory" : "Defeat", script.Result);
        // The result shows the time and kills the HUD above it shows, after the battle's last frame.
        Assert.Matches(@"^\d+\.\d Kills \d+$", script.HudEnd);
        Assert.Equal(script.HudEnd, script.ResultEnd);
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

    // The shop after the last wave goes on to the result by asking for one wave more, which the battle answers as the
    // end: in the frames between the two the HUD still shows the last wave, not one past it.
    [Fact]
    public void TheShopAfterTheLastWaveGoesToTheResultWithNoWavePastTheLastShown()
    {
        using var backends = HeadlessBackends.Create();
        using var log = Log.Capture();
        var app = new GameApp(backends, LaunchOptions.Parse(["--headless", "--frames", "120", "--frame-time", "0.1", "--seed", "7"]));
        var input = (HeadlessInput)backends.Input;
        var step = 0;
        long wait = 0;
        var shown = new List<string?>();
        string? result = null;
        app.Loop.Add(FramePhase.Update, "play", _ =>
        {
            if (--wait > 0) return;
            app.Battle.TryGetSingletonEntity<LocalPlayerTag>(out var player);
            app.Battle.TryGetSingletonEntity<MissionData>(out var mission);
            switch (step)
            {
                case 0 when Shown("TitleScreen/Prompt"): input.Tap(KeyCode.Return); step++; wait = 2; break;
                case 1 when Shown("MenuScreen"): Press("MenuScreen", "Start"); step++; wait = 2; break;
                case 2 when UIDataTransfer.InFight && app.Battle.Exists(player) && app.Battle.GetBuffer<CharactersBuffer>(player).Length > 0:
                    app.Battle.GetBuffer<UIUpdateBuffer>(player).Add(new UIUpdateBuffer { Type = UIEventToTS.WaveEnd, Param1 = UIDataTransfer.TotalWave });
                    step++;
                    break;
                case 3 when Shown("ShopScreen"):
                    // The battle stands at its last wave, as it would after that wave's end.
                    app.Battle.GetRef<MissionData>(mission).WaveId = UIDataTransfer.TotalWave;
                    Press("ShopScreen", "NextWave");
                    step++;
                    break;
                case 4:
                    shown.Add(TextOf("BattleHud/Wave"));
                    if (Shown("ResultScreen"))
                    {
                        result = TextOf("ResultScreen/Title");
                        step++;
                    }
                    break;
            }
        }, order: int.MinValue);
        HeadlessGame.Run(app);

        Assert.Equal("Victory", result);
        Assert.All(shown, line => Assert.StartsWith("Wave 3 / 3 ", line));
    }

    // The consent step never answers, so the ads service never starts and no ad can load: the revive offer says so
    // once the ad is asked for, and "Give up" still ends the battle.
    [Fact]
    public void WithNoAdTheReviveOfferSaysSoAndGivingUpIsTheDefeat()
    {
        StartServicesAtOnce(ServiceSettings.Consent, ServiceAnswerMode.Silent);
        using var backends = HeadlessBackends.Create();
        using var log = Log.Capture();
        var app = new GameApp(backends, LaunchOptions.Parse(["--headless", "--frames", "240", "--frame-time", "0.1", "--seed", "7"]));
        var script = new Script(app, (HeadlessInput)backends.Input, 1, "Endless", win: false, noAd: true);
        app.Loop.Add(FramePhase.Update, "play", _ => script.Frame(), order: int.MinValue);
        HeadlessGame.Run(app);

        Assert.True(script.Done.LastOrDefault() == "back at the mission list", "steps done: " + string.Join(", ", script.Done)
            + "\n" + string.Join("\n", log.Entries.Where(e => e.Level >= LogLevel.Warning || e.Message.StartsWith('[')).Select(e => e.Message)));
        Assert.Equal("No ad to show right now. Try again?", script.NoAdText);
        Assert.Equal("Defeat", script.Result);
        Assert.DoesNotContain(log.Entries, e => e.Message == "[battle] revive");
        Assert.Equal(["load rewardad error, not inited"], log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }

    // A full disk: every local write and every cloud write fails. The play goes on from the title to its result,
    // nothing is saved, the local failure is warned about once, and the cloud stand-in answers its failure at once
    // instead of letting the call run into its time-out.
    [Fact]
    public void OnAFullDiskAPlayGoesOnWithoutSavingWithAWarning()
    {
        LocalStorage.Store.BeforeReplace = _ => throw new IOException("No space left on device");
        // The cloud's folder cannot be made: a file stands where it goes.
        Directory.CreateDirectory(Path.Combine(_servicesRoot, "cloud"));
        File.WriteAllText(Path.Combine(_servicesRoot, "cloud", "saves"), "");
        try
        {
            using var backends = HeadlessBackends.Create();
            using var log = Log.Capture();
            var app = new GameApp(backends, LaunchOptions.Parse(["--headless", "--frames", "240", "--frame-time", "0.1", "--seed", "7"]));
            var script = new Script(app, (HeadlessInput)backends.Input, 1, "Normal", true);
            app.Loop.Add(FramePhase.Update, "play", _ => script.Frame(), order: int.MinValue);
            HeadlessGame.Run(app);

            Assert.True(script.Done.LastOrDefault() == "back at the mission list", "steps done: " + string.Join(", ", script.Done));
            Assert.Equal("Victory", script.Result);
            Assert.Null(LocalStorage.Read(SaveKey));
            Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.EndsWith("the game goes on without saving", StringComparison.Ordinal));
            Assert.Contains(log.Entries, e => e.Message == "SaveGame commit failed, file:fray_save status:InternalError");
            Assert.Contains(log.Entries, e => e.Message == "[save] cloud save not written (-3), not saved locally either");
            Assert.DoesNotContain(log.Entries, e => e.Message.Contains("TIME_OUT", StringComparison.Ordinal));
        }
        finally
        {
            LocalStorage.Store.BeforeReplace = null;
        }
    }

    // Runs the program headless for some frames with a hook before the scripts' update.
    static List<LogEntry> RunProgram(int frames, Action<HeadlessInput, long> frame, params string[] extra)
    {
        using var backends = HeadlessBackends.Create();
        using var log = Log.Capture();
        var app = new GameApp(backends, LaunchOptions.Parse(["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frame-time", "0.1", "--seed", "7", .. extra]));
        var input = (HeadlessInput)backends.Input;
        app.Loop.Add(FramePhase.Update, "play", t => frame(input, t.FrameCount), order: int.MinValue);
        HeadlessGame.Run(app);
        return [.. log.Entries];
    }

    // A button pressed from the keyboard sounds as one clicked with the pointer does.
    [Fact]
    public void ReturnOnTheFocusedButtonOfTheMissionListSoundsTheClick()
    {
        var step = 0;
        var sounded = false;
        RunProgram(40, (input, _) =>
        {
            if (step == 0 && Shown("TitleScreen/Prompt"))
            {
                input.Tap(KeyCode.Return);
                step++;
            }
            else if (step == 1 && Shown("MenuScreen"))
            {
                Fray.Sound.PrevPlayTime.Remove(UIButton.ClickSound);
                input.Tap(KeyCode.Return);
                step++;
            }
            else if (step == 2) sounded |= Fray.Sound.PrevPlayTime.ContainsKey(UIButton.ClickSound);
        });
        Assert.Equal(2, step);
        Assert.True(sounded);
    }

    // A locked mission chosen on the list: the chosen one stays, and the lines under the list name the locked one
    // without the chosen one's best wave (it read as the locked one's).
    [Fact]
    public void ChoosingALockedMissionNamesItAndShowsNoBestWave()
    {
        LocalStorage.Write(SaveKey, "{\"unlocked\":2,\"best\":{\"1:Normal\":2}}");
        var step = 0;
        string? bestBefore = null, info = null, best = null, chosen = null;
        RunProgram(40, (input, _) =>
        {
            switch (step)
            {
                case 0 when Shown("TitleScreen/Prompt"): input.Tap(KeyCode.Return); step++; break;
                case 1 when Shown("MenuScreen"):
                    bestBefore = TextOf("MenuScreen/Best");
                    Press("MenuScreen", "Mission4");
                    step++;
                    break;
                case 3:
                    info = TextOf("MenuScreen/Info");
                    best = TextOf("MenuScreen/Best");
                    chosen = ObjectHelper.Lookup(SceneObject.Find("MenuScreen"), "Mission1")?.GetComponent<UIButton>()?.text;
                    step++;
                    break;
                case 2: step++; break;
            }
        });
        Assert.Equal("Best: Wave 2", bestBefore);
        Assert.Equal("Corridor (locked)", info);
        Assert.Equal("", best);
        Assert.StartsWith("> 1. ", chosen);
    }

    // The game services answering at once, with no consent form; one request may be set to fail or stay silent. The
    // desktop gets all four ad units, as a deployment's settings give them (by default it has the rewarded one only,
    // and the others would say so at their first load).
    static void StartServicesAtOnce(string? request = null, ServiceAnswerMode mode = ServiceAnswerMode.Answer)
    {
        var settings = new ServiceSettings
        {
            ConsentRequired = false,
            Desktop = new AdUnitIds
            {
                Rewarded = "ca-app-pub-0000000000000000/3000000001", RewardedInterstitial = "ca-app-pub-0000000000000000/3000000002",
                Interstitial = "ca-app-pub-0000000000000000/3000000003", Banner = "ca-app-pub-0000000000000000/3000000004",
            },
        };
        foreach (var name in new[] { ServiceSettings.Consent, ServiceSettings.Ads, ServiceSettings.GameServices })
            settings.Services[name] = new ServiceBehaviour { DelaySeconds = 0 };
        if (request is not null) settings.Services[request] = new ServiceBehaviour { Mode = mode, DelaySeconds = 0 };
        ServiceSettings.Current = settings;
    }

    string CloudSavePath => Path.Combine(_servicesRoot, "cloud", "saves", SaveKey);

    string? CloudSave()
    {
        if (!File.Exists(CloudSavePath)) return null;
        Assert.True(CloudSaveCodec.TryDecode(File.ReadAllBytes(CloudSavePath), out var text));
        return text;
    }

    // From the title to the settings, where the quality is set to High (a save), and back to the mission list.
    static Action<HeadlessInput, long> ChangeASetting(Action<int> reached)
    {
        var step = 0;
        return (input, _) =>
        {
            switch (step)
            {
                case 0 when Shown("TitleScreen/Prompt"): input.Tap(KeyCode.Return); step++; break;
                case 1 when Shown("MenuScreen"): Press("MenuScreen", "Settings"); step++; break;
                case 2 when Shown("SettingsScreen"): Press("SettingsScreen", "QualityHigh"); step++; break;
                case 3: Press("SettingsScreen", "Back"); step++; break;
                case 4 when Shown("MenuScreen"): step++; break;
            }
            reached(step);
        };
    }

    [Fact]
    public void ANewerCloudSaveIsRestoredAndEveryLaterSaveGoesToTheCloudToo()
    {
        LocalStorage.Write(SaveKey, "{\"unlocked\":2,\"savedAt\":1000}");
        Directory.CreateDirectory(Path.GetDirectoryName(CloudSavePath)!);
        File.WriteAllBytes(CloudSavePath, CloudSaveCodec.Encode("{\"unlocked\":4,\"gold\":70,\"savedAt\":2000}"));
        var reached = 0;
        var log = RunProgram(100, ChangeASetting(s => reached = s));
        Assert.Equal(5, reached);
        Assert.Contains(log, e => e.Message == "[save] restored from the cloud");
        var local = LocalStorage.Read(SaveKey)!;
        Assert.Contains("\"unlocked\":4", local, StringComparison.Ordinal);
        Assert.Contains("\"quality\":\"High\"", local, StringComparison.Ordinal);
        // The settings' save went up as it was written here (the one written at quit has no time to).
        Assert.Contains("\"quality\":\"High\"", CloudSave(), StringComparison.Ordinal);
        Assert.Contains("\"unlocked\":4", CloudSave(), StringComparison.Ordinal);
        Assert.Equal([], log.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
        XGameSetting.Resolution = EnumResolution.Mid;

        // An older cloud save is not taken over a newer local one: the local one goes up instead.
        File.WriteAllBytes(CloudSavePath, CloudSaveCodec.Encode("{\"unlocked\":9,\"savedAt\":5}"));
        // A new start of the program: the services start again too.
        Startup.StartupStatics.Reset();
        StartServicesAtOnce();
        log = RunProgram(100, (_, _) => { });
        Assert.DoesNotContain(log, e => e.Message == "[save] restored from the cloud");
        Assert.Contains("\"unlocked\":4", LocalStorage.Read(SaveKey), StringComparison.Ordinal);
        Assert.Contains("\"unlocked\":4", CloudSave(), StringComparison.Ordinal);
    }

    // A cloud that fails or never answers (its calls time out after 7 s) neither holds the game nor touches the save
    // kept in local storage; nothing reaches the cloud.
    [Theory]
    [InlineData("games.open", ServiceAnswerMode.Fail)]
    [InlineData("games.open", ServiceAnswerMode.Silent)]
    [InlineData("games.commit", ServiceAnswerMode.Fail)]
    public void AFailingOrSilentCloudKeepsTheLocalSave(string request, ServiceAnswerMode mode)
    {
        StartServicesAtOnce(request, mode);
        LocalStorage.Write(SaveKey, "{\"unlocked\":3,\"savedAt\":1000}");
        var reached = 0;
        var log = RunProgram(100, ChangeASetting(s => reached = s));
        Assert.Equal(5, reached);
        var local = LocalStorage.Read(SaveKey)!;
        Assert.Contains("\"unlocked\":3", local, StringComparison.Ordinal);
        Assert.Contains("\"quality\":\"High\"", local, StringComparison.Ordinal);
        Assert.Null(CloudSave());
        Assert.DoesNotContain(log, e => e.Message == "[save] restored from the cloud");
        XGameSetting.Resolution = EnumResolution.Mid;
    }

    [Fact]
    public void SettingsApplyAtOnceAreSavedAndComeBackWithTheNextStart()
    {
        var step = 0;
        var applied = new List<string>();
        var arabicTitle = "";
        var chineseTitle = "";
        var log = RunProgram(80, (input, _) =>
        {
            switch (step)
            {
                case 0 when Shown("TitleScreen/Prompt"):
                    // The saved defaults are applied at start: effects are not left silent.
                    applied.Add(FormattableString.Invariant($"{XGameSetting.AudioVolume} {XGameSetting.MusicVolume}"));
                    input.Tap(KeyCode.Return);
                    step++;
                    break;
                case 1 when Shown("MenuScreen"): Press("MenuScreen", "Settings"); step++; break;
                case 2 when Shown("SettingsScreen"):
                    ObjectHelper.Lookup(SceneObject.Find("SettingsScreen"), "Sound")!.GetComponent<UISlider>()!.Value = 0.3f;
                    ObjectHelper.Lookup(SceneObject.Find("SettingsScreen"), "Music")!.GetComponent<UISlider>()!.Value = 0.2f;
                    ObjectHelper.Lookup(SceneObject.Find("SettingsScreen"), "Fps30")!.GetComponent<UIToggle>()!.IsOn = true;
                    Press("SettingsScreen", "QualityHigh");
                    step++;
                    break;
                // Presses take effect at the start of the next frame.
                case 3:
                    applied.Add(FormattableString.Invariant($"{XGameSetting.AudioVolume} {XGameSetting.MusicVolume} {XGameSetting.Fps30} {XGameSetting.Resolution}"));
                    Press("SettingsScreen", "Language_ar_AE");
                    step++;
                    break;
                // A new language builds the screen again; the old one is gone at the end of the frame.
                case 4:
                    arabicTitle = TextOf("SettingsScreen/Title") ?? "";
                    Press("SettingsScreen", "Language_zh_CN");
                    step++;
                    break;
                case 5:
                    chineseTitle = TextOf("SettingsScreen/Title") ?? "";
                    Press("SettingsScreen", "Back");
                    step++;
                    break;
                case 6 when Shown("MenuScreen"): step++; break;
            }
        });
        Assert.Equal(7, step);
        Assert.Equal(["1 0.6", "0.3 0.2 True High"], applied);
        // The Arabic title is stored laid out right to left; the Chinese one as it reads.
        var joined = ArabicHelper.Convert("الإعدادات");
        Assert.Equal(ArabicHelper.Reverse(joined, [joined.Length], true), arabicTitle);
        Assert.Equal("设置", chineseTitle);
        Assert.Equal([], log.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));

        // A new start reads them back from the save before the first screen.
        XGameSetting.AudioVolume = 0;
        XGameSetting.LanguageBranch = null;
        string? start = null;
        RunProgram(60, (input, _) =>
        {
            if (start is null && Shown("TitleScreen/Prompt")) input.Tap(KeyCode.Return);
            if (start is null && Shown("MenuScreen")) start = TextOf("MenuScreen/Actions/Start/Label");
        });
        Assert.Equal(0.3f, XGameSetting.AudioVolume);
        Assert.True(XGameSetting.Fps30);
        Assert.Equal("zh_CN", XGameSetting.LanguageBranch);
        Assert.Equal("开始战斗", start);
        XGameSetting.LanguageBranch = null;
        XGameSetting.Fps30 = false;
        XGameSetting.Resolution = EnumResolution.Mid;
        XGameSetting.AudioVolume = 0;
        XGameSetting.MusicVolume = 0;
    }

    // The shop after a wave with no gold picked up: every item is too dear and drawn dim; gold picked up before
    // the next shop lights the ones it pays for.
    [Fact]
    public void TheShopDrawsTheItemsThatCannotBeBoughtDim()
    {
        using var backends = HeadlessBackends.Create();
        var app = new GameApp(backends, LaunchOptions.Parse(["--headless", "--frames", "120", "--frame-time", "0.1", "--seed", "7"]));
        var input = (HeadlessInput)backends.Input;
        var step = 0;
        var wait = 0;
        string? firstGold = null, secondGold = null;
        string[]? first = null, second = null;
        void Report(UIEventToTS type, float p1)
        {
            app.Battle.TryGetSingletonEntity<LocalPlayerTag>(out var player);
            app.Battle.GetBuffer<UIUpdateBuffer>(player).Add(new UIUpdateBuffer { Type = type, Param1 = p1 });
        }
        // Each item on sale by the start of its label, with its button's alpha.
        string[] Alphas()
        {
            var items = ObjectHelper.Lookup(SceneObject.Find("ShopScreen"), "Items")!.Transform;
            return [.. Enumerable.Range(0, items.ChildCount).Select(i => items.GetChild(i).SceneObject)
                .Where(o => o.Name.StartsWith("Item", StringComparison.Ordinal))
                .Select(o => o.GetComponent<UIButton>()!.text.Split("  ")[0] + " "
                    + o.GetComponent<UIImage>()!.Alpha.ToString(System.Globalization.CultureInfo.InvariantCulture))];
        }
        app.Loop.Add(FramePhase.Update, "play", _ =>
        {
            if (--wait > 0) return;
            switch (step)
            {
                case 0 when Shown("TitleScreen/Prompt"): input.Tap(KeyCode.Return); step++; break;
                case 1 when Shown("MenuScreen"): Press("MenuScreen", "Start"); step++; break;
                case 2 when UIDataTransfer.InFight && app.Battle.TryGetSingletonEntity<LocalPlayerTag>(out var _):
                    Report(UIEventToTS.WaveEnd, 1);
                    step++;
                    break;
                case 3 when Shown("ShopScreen"):
                    firstGold = TextOf("ShopScreen/Body");
                    first = Alphas();
                    Press("ShopScreen", "NextWave");
                    step++;
                    wait = 3;
                    break;
                case 4 when !Shown("ShopScreen"):
                    Report(UIEventToTS.PickGold, 50);
                    Report(UIEventToTS.WaveEnd, 2);
                    step++;
                    break;
                case 5 when Shown("ShopScreen"):
                    secondGold = TextOf("ShopScreen/Body");
                    second = Alphas();
                    step++;
                    break;
            }
        }, order: int.MinValue);
        HeadlessGame.Run(app);

        Assert.Equal(6, step);
        // Sentry Turret 60, Medkit Pack 30, Shield Plate 45.
        Assert.Equal("Gold: 0", firstGold);
        Assert.Equal(["Sentry Turret 0.4", "Medkit Pack 0.4", "Shield Plate 0.4"], first!);
        Assert.Equal("Gold: 50", secondGold);
        Assert.Equal(["Sentry Turret 0.4", "Medkit Pack 1", "Shield Plate 1"], second!);
    }

    // The gun rows hold single floats: the squad screen shows their figures as the table writes them.
    [Fact]
    public void TheSquadScreenShowsAGunsFiguresAsTheTableWritesThem()
    {
        string? info = null;
        var step = 0;
        RunProgram(40, (input, _) =>
        {
            switch (step)
            {
                case 0 when Shown("TitleScreen/Prompt"): input.Tap(KeyCode.Return); step++; break;
                case 1 when Shown("MenuScreen"): Press("MenuScreen", "Squad"); step++; break;
                case 2 when Shown("SquadScreen"): Press("SquadScreen", "Gun3"); step++; break;
                // Presses take effect at the start of the next frame.
                case 3: info = TextOf("SquadScreen/GunInfo"); step++; break;
            }
        });
        Assert.Equal("Grenade Launcher  (Launcher)\nRange 14   Fire rate 0.8/s   Clip 4\nCritical 5% x1.5", info);
    }

    // In Arabic the band's left column keeps one edge: its lines are not turned right to left one by one, or
    // some would end mid-screen over the field while the others start at the screen's edge.
    [Fact]
    public void TheHudsLeftColumnSharesOneAlignmentInArabic()
    {
        LocalStorage.Write(SaveKey, "{\"settings\":{\"language\":\"ar_AE\"}}");
        string[] column = ["Wave", "Hp", "Monsters", "Gold", "Materials", "Kills"];
        TextAnchor[]? aligned = null;
        TextAnchor? dpsTitle = null;
        var step = 0;
        try
        {
            RunProgram(80, (input, _) =>
            {
                switch (step)
                {
                    case 0 when Shown("TitleScreen/Prompt"): input.Tap(KeyCode.Return); step++; break;
                    case 1 when Shown("MenuScreen"): Press("MenuScreen", "Start"); step++; break;
                    case 2 when Shown("BattleHud"):
                        aligned = [.. column.Select(n => SceneObject.Find("BattleHud/" + n)!.GetComponent<UIText>()!.Alignment)];
                        dpsTitle = SceneObject.Find("BattleHud/DpsTitle")!.GetComponent<UIText>()!.Alignment;
                        step++;
                        break;
                }
            });
        }
        finally
        {
            XGameSetting.LanguageBranch = null;
        }
        Assert.NotNull(aligned);
        Assert.Equal(Enumerable.Repeat(TextAnchor.MiddleLeft, column.Length), aligned);
        // The damage lines stand at the right edge: there the Arabic alignment is the screen's own.
        Assert.Equal(TextAnchor.MiddleRight, dpsTitle);
    }

    // The shop after a wave offers the next one; after the last wave of the three there is none, and the same
    // button says it goes on.
    [Theory]
    [InlineData(1, "Next wave")]
    [InlineData(2, "Next wave")]
    [InlineData(3, "Continue")]
    public void TheShopAfterTheLastWaveGoesOnRatherThanToANextWave(int wave, string expected)
    {
        using var backends = HeadlessBackends.Create();
        var app = new GameApp(backends, LaunchOptions.Parse(["--headless", "--frames", "80", "--frame-time", "0.1", "--seed", "7"]));
        var input = (HeadlessInput)backends.Input;
        var step = 0;
        string? label = null;
        app.Loop.Add(FramePhase.Update, "play", _ =>
        {
            switch (step)
            {
                case 0 when Shown("TitleScreen/Prompt"): input.Tap(KeyCode.Return); step++; break;
                case 1 when Shown("MenuScreen"): Press("MenuScreen", "Start"); step++; break;
                case 2 when UIDataTransfer.InFight && app.Battle.TryGetSingletonEntity<LocalPlayerTag>(out var player):
                    app.Battle.GetBuffer<UIUpdateBuffer>(player).Add(new UIUpdateBuffer { Type = UIEventToTS.WaveEnd, Param1 = wave });
                    step++;
                    break;
                case 3 when Shown("ShopScreen"):
                    label = ObjectHelper.Lookup(SceneObject.Find("ShopScreen"), "NextWave")!.GetComponent<UIButton>()!.text;
                    step++;
                    break;
            }
        }, order: int.MinValue);
        HeadlessGame.Run(app);

        Assert.Equal(4, step);
        Assert.Equal(expected, label);
    }

    // The mission list draws the missions not open yet dim, as the shop does what cannot be bought; a save that
    // opened more lights them.
    [Theory]
    [InlineData(null, "1 1, 2 1, 3 0.4, 4 0.4")]
    [InlineData("{\"unlocked\":3}", "1 1, 2 1, 3 1, 4 0.4")]
    public void TheMissionListDrawsTheMissionsNotOpenYetDim(string? save, string expected)
    {
        if (save is not null) LocalStorage.Write(SaveKey, save);
        string? alphas = null;
        RunProgram(40, (input, _) =>
        {
            if (alphas is null && Shown("TitleScreen/Prompt")) input.Tap(KeyCode.Return);
            if (alphas is null && Shown("MenuScreen"))
            {
                var missions = ObjectHelper.Lookup(SceneObject.Find("MenuScreen"), "Missions")!.Transform;
                alphas = string.Join(", ", Enumerable.Range(0, missions.ChildCount).Select(i => missions.GetChild(i).SceneObject)
                    .Where(o => o.Name.StartsWith("Mission", StringComparison.Ordinal))
                    .Select(o => o.Name["Mission".Length..] + " "
                        + o.GetComponent<UIImage>()!.Alpha.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            }
        });
        Assert.Equal(expected, alphas);
    }

    [Fact]
    public void ADamagedSaveGivesTheDefaultsAndAWalkingMissionEntersItsBattle()
    {
        LocalStorage.Write(SaveKey, "{ not json");
        var step = 0;
        string? hud = null;
        var mission = 0;
        var log = RunProgram(60, (input, _) =>
        {
            switch (step)
            {
                case 0 when Shown("TitleScreen/Prompt"): input.Tap(KeyCode.Return); step++; break;
                case 1 when Shown("MenuScreen"):
                    Press("MenuScreen", "Mission2");
                    Press("MenuScreen", "Mission4"); // locked: the choice stays on mission 2
                    Press("MenuScreen", "Start");
                    step++;
                    break;
                case 2 when UIDataTransfer.InFight && TextOf("BattleHud/Wave") is { Length: > 0 }: hud = TextOf("BattleHud/Wave"); mission = FightData.MissionId; step++; break;
            }
        });
        Assert.Equal(3, step);
        Assert.Equal(2, mission);
        Assert.StartsWith("Wave 1 /", hud, StringComparison.Ordinal);
        Assert.Contains(log, e => e.Message.StartsWith("[save] damaged save, defaults used", StringComparison.Ordinal));
        Assert.Equal([], log.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }

    [Fact]
    public void BadValuesInTheSaveAreReplacedByTheDefaultsOrClamped()
    {
        LocalStorage.Write(SaveKey, """
            {"settings":{"audio":"loud","music":5,"fps30":"yes","quality":"Ultra","language":"xx_XX"},
             "squad":[{"characterId":"a","gunId":1}],"unlocked":-3,"best":{"1:Normal":-1},"gold":1e400}
            """);
        var seen = "";
        var log = RunProgram(40, (_, _) =>
        {
            if (seen.Length == 0 && Shown("TitleScreen/Prompt"))
                seen = FormattableString.Invariant($"{XGameSetting.AudioVolume} {XGameSetting.MusicVolume} {XGameSetting.Fps30} {XGameSetting.Resolution} {XGameSetting.LanguageBranch}");
        });
        Assert.Equal("1 1 False Mid en_US", seen);
        Assert.Equal([], log.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
        XGameSetting.AudioVolume = 0;
        XGameSetting.MusicVolume = 0;
        XGameSetting.LanguageBranch = null;
    }
}
