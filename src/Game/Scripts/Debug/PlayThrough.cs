// A scripted play-through (--play MODE[@MISSION][,...]): the shipped script UI played as a person would, from the title
// screen (answering the consent form when it shows) through the mission list, the settings and the squad into a battle
// of the mission in the given fight mode, fought for real to its result and back to the mission list; then the next
// play of the list from there, and at the end the run stops. Nothing in the battle is reported for it: the shop opens
// on a real wave end and the revive offer on a real fall (taken with the rewarded ad when one shows, else given up);
// the modes whose waves grow without end are fought to their fall.
// With --shots DIR every screen reached is written there as PNG (a window's run; a headless one draws nothing).
// A play that waits too long at one step, runs out of frames or meets a broken screen stops the run with a message
// naming the step and a non-zero exit code; it never waits for ever.
using System.Diagnostics;
using System.Globalization;
using Fray.Engine;
using Fray.Engine.Diagnostics;
using Fray.Engine.Input;
using Fray.Engine.Scene;

namespace Fray;

/// <summary>One play of a --play list: a fight mode in a mission.</summary>
public readonly record struct PlayRequest(EFightMode Mode, int MissionId)
{
    public override string ToString() => Mode + "@" + MissionId.ToString(CultureInfo.InvariantCulture);
}

public sealed class PlayThrough
{
    public const int DefaultMissionId = 1;
    /// <summary>Exit code of a play that was refused (a mode or mission it cannot reach).</summary>
    public const int RefusedExitCode = 2;
    /// <summary>Exit code of a play that did not come to its end (time or frames ran out, a screen was broken).</summary>
    public const int FailedExitCode = 3;

    // Frames a screen is left to settle (deferred builds, the first layout) before it is pressed or pictured.
    const int SettleFrames = 6;
    // Battle seconds before the battle's first picture: the player and the squad stand on the field by then.
    const float StartSeconds = 1f;
    // Battle seconds before the HUD is pictured and the battle paused: monsters are on the field by then.
    const float HudSeconds = 6f;
    // A battle still going after this much battle time has failed the run rather than hold it forever.
    const float MaxBattleSeconds = 1800f;
    // The title takes a key only once it is up: one sent but not answered by the mission list is sent again.
    const int TitleRetryFrames = 120;
    // Frames the revive offer waits for the rewarded ad's page before the offer is given up. Counted in frames, so a
    // battle replays the same; the wall-clock wait below keeps a slow ad service from being given up too early.
    const int AdWaitFrames = 120;
    const double AdWaitSeconds = 10;
    // The whole run's wall-clock limit: generous for a loaded machine, but a stuck play ends.
    const double SecondsPerPlay = 600;
    const double SecondsBase = 120;

    enum Step { Title, Menu, Settings, SettingsBack, Squad, SquadDone, Start, BattleStart, BattleHud, Pause, Resume, Fight, Ended, Last, Done }

    readonly GameApp _app;
    readonly IReadOnlyList<PlayRequest> _plays;
    readonly string? _shots;
    readonly HashSet<string> _pictured = [];
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly double _limitSeconds;
    int _index;
    Step _step;
    int _wait;
    int _stepFrames;
    string? _pendingShot;
    KeyCode? _pendingKey;
    bool _checked;
    int _checkIndex = -1;
    // One battle's course.
    string? _result;
    float _battleTime;
    bool _started;
    bool _shopPressed;
    bool _adWatched;
    int _reviveFrames = -1;
    double _reviveStarted;
    string? _reviveBody;

    PlayThrough(GameApp app, IReadOnlyList<PlayRequest> plays, string? shots)
    {
        _app = app;
        _plays = plays;
        _shots = shots;
        _limitSeconds = SecondsBase + SecondsPerPlay * plays.Count;
    }

    PlayRequest Current => _plays[_index];

    /// <summary>The fight mode of a name, exactly as the enumeration spells it (no numbers).</summary>
    public static bool TryParseMode(string? name, out EFightMode mode) =>
        Enum.TryParse(name, ignoreCase: false, out mode) && Enum.IsDefined(mode) && !int.TryParse(name, out _);

    public static string ModeNames => string.Join(", ", Enum.GetNames<EFightMode>());

    /// <summary>The plays of a --play value ("Normal", "Normal@2", "Normal@1,Endless@2"), or the error naming the bad one.</summary>
    public static bool TryParse(string? text, out List<PlayRequest> plays, out string error)
    {
        plays = [];
        error = "";
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "--play needs a fight mode (" + ModeNames + "), optionally @MISSION";
            return false;
        }
        foreach (var part in text.Split(','))
        {
            var item = part.Trim();
            var at = item.IndexOf('@');
            var modeName = at < 0 ? item : item[..at];
            if (!TryParseMode(modeName, out var mode))
            {
                error = "--play: '" + modeName + "' in '" + item + "' is no fight mode (" + ModeNames + ")";
                return false;
            }
            var missionId = DefaultMissionId;
            if (at >= 0 && (!int.TryParse(item[(at + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out missionId) || missionId < 1))
            {
                error = "--play: '" + item[(at + 1)..] + "' in '" + item + "' is no mission number";
                return false;
            }
            plays.Add(new PlayRequest(mode, missionId));
        }
        return true;
    }

    public static void Attach(GameApp app, IReadOnlyList<PlayRequest> plays, string? shots)
    {
        var play = new PlayThrough(app, plays, shots);
        // After the devices are polled and before the input state is derived from them: a key asked for last frame.
        app.Loop.Add(FramePhase.Input, "play-through input", _ => play.BeforeInput(), order: int.MinValue + 1);
        // Before the scripts' update, as a person's press comes before the frame that answers it.
        app.Loop.Add(FramePhase.Update, "play-through", _ => play.Frame(), order: int.MinValue);
        app.Stopping += play.OnStopping;
        Log.Info("[play] " + string.Join(", ", plays) + " from the title screen");
    }

    string StepName => _step + (_step == Step.Done ? "" : " of " + Current);

    // The run ends before the plays did (the frame limit, the window closed): not a success.
    void OnStopping()
    {
        if (_step == Step.Done) return;
        Log.Error("[play] the run stopped at step " + StepName + " before the plays ended");
        _app.ExitCode = FailedExitCode;
    }

    void Stop(int exitCode, string message)
    {
        Log.Error("[play] " + message);
        _app.ExitCode = exitCode;
        _step = Step.Done;
        _app.RequestQuit();
    }

    void BeforeInput()
    {
        // The stand-ins' answers due at once are in before the frame that can see them, so how busy the machine is
        // never decides the frame an answer lands in (and with it how long a paused battle is held at an offer).
        LocalService.WaitIdle();
        // The last frame is finished and drawn: its picture is the screen as it was shown.
        if (_pendingShot is { } name)
        {
            _pendingShot = null;
            var path = Path.Combine(_shots!, name + ".png");
            if (_app.Backends.Draw.SaveScreenshot(path)) Log.Info("[play] screen " + name + " written to " + path);
            else Log.Warning("[play] no picture of screen " + name);
        }
        if (_pendingKey is { } key)
        {
            _pendingKey = null;
            _app.Input.KeysPressed[(int)key] = true;
            _app.Input.KeysReleased[(int)key] = true;
        }
    }

    static bool Shown(string path) => SceneObject.Find(path) is { ActiveInHierarchy: true };

    static string? TextOf(string path) => SceneObject.Find(path)?.GetComponent<UIText>()?.text;

    static UIButton? ButtonOf(string screen, string button) =>
        ObjectHelper.Lookup(SceneObject.Find(screen), button)?.GetComponent<UIButton>();

    bool Press(string screen, string button)
    {
        if (ButtonOf(screen, button) is not { } found)
        {
            Stop(FailedExitCode, "no button " + button + " on " + screen + " at step " + StepName);
            return false;
        }
        found.OnClick.Invoke();
        return true;
    }

    // Pictures a screen once: the first time it shows in a play (later plays' pictures are numbered).
    void Picture(string name)
    {
        if (_index > 0) name += "-" + (_index + 1).ToString(CultureInfo.InvariantCulture);
        if (_shots is not null && _pictured.Add(name)) _pendingShot = name;
    }

    void Next(Step step, int wait = SettleFrames)
    {
        _step = step;
        _wait = wait;
        _stepFrames = 0;
    }

    void Frame()
    {
        if (_step == Step.Done) return;
        if (_clock.Elapsed.TotalSeconds > _limitSeconds)
        {
            Stop(FailedExitCode, "time limit of " + _limitSeconds.ToString(CultureInfo.InvariantCulture) + " s passed, waiting at step " + StepName);
            return;
        }
        // The consent form can open over any screen the first time: answered as a player does, then on.
        if (ServiceScreen.Top is ConsentPage consent)
        {
            if (_wait > 0)
            {
                _wait--;
                return;
            }
            // Pictured as shown: the picture is taken from the frame drawn before the answer.
            if (_shots is not null && !_pictured.Contains("consent"))
            {
                Picture("consent");
                _wait = 1;
                return;
            }
            Log.Info("[play] consent form: consent");
            consent.Choose(true);
            // A key meant for the title that the form took is sent again by the mission list's step.
            _wait = SettleFrames;
            return;
        }
        if (_wait > 0)
        {
            _wait--;
            return;
        }
        _stepFrames++;
        switch (_step)
        {
            case Step.Title when Shown("TitleScreen/Prompt") && !ServiceScreen.IsShowing:
                Picture("title");
                _pendingKey = KeyCode.Return;
                Next(Step.Menu);
                break;
            case Step.Menu when Shown("MenuScreen"):
                if (!_checked && !CheckReachable()) return;
                if (_stepFrames == 1 || _checkIndex == _plays.Count) LogCounts();
                _checkIndex = int.MaxValue;
                if (!Choose()) return;
                Next(Step.Settings, 2);
                break;
            case Step.Menu when _stepFrames > TitleRetryFrames && Shown("TitleScreen/Prompt"):
                Next(Step.Title, 0);
                break;
            case Step.Settings:
                Picture("menu");
                if (Press("MenuScreen", "Settings")) Next(Step.SettingsBack);
                break;
            case Step.SettingsBack when Shown("SettingsScreen"):
                Picture("settings");
                if (Press("SettingsScreen", "Back")) Next(Step.Squad);
                break;
            case Step.Squad when Shown("MenuScreen"):
                if (Press("MenuScreen", "Squad")) Next(Step.SquadDone);
                break;
            case Step.SquadDone when Shown("SquadScreen"):
                // The second hero gets the gatling: selected, then its gun chosen (the same squad at every visit).
                if (!Press("SquadScreen", "Hero2") || !Press("SquadScreen", "Gun4")) return;
                Next(Step.Start, 2);
                break;
            case Step.Start when Shown("SquadScreen"):
                Picture("squad");
                Log.Info("[play] squad: " + TextOf("SquadScreen/Info"));
                if (Press("SquadScreen", "Done")) Next(Step.BattleStart);
                break;
            case Step.BattleStart when Shown("MenuScreen") && !UIDataTransfer.InFight:
                // Back on the mission list: the mission and mode chosen again (the squad screen's visit keeps them).
                if (!Choose() || !Press("MenuScreen", "Start")) return;
                ResetBattle();
                Next(Step.BattleHud);
                break;
            case Step.BattleHud when UIDataTransfer.InFight && UIDataTransfer.TotalTime >= StartSeconds && _stepFrames > 0:
                if (!_started)
                {
                    _started = true;
                    Picture("start");
                    return;
                }
                if (UIDataTransfer.TotalTime < HudSeconds) return;
                Picture("battle");
                _pendingKey = KeyCode.P;
                Next(Step.Pause);
                break;
            case Step.Pause when Shown("PauseScreen"):
                Picture("pause");
                _pendingKey = KeyCode.Escape;
                Next(Step.Resume);
                break;
            case Step.Resume when !Shown("PauseScreen"):
                Next(Step.Fight, 0);
                break;
            case Step.Fight:
                Fight();
                break;
            case Step.Ended when Shown("MenuScreen") && !UIDataTransfer.InFight:
                Log.Info("[play] " + Current + " ended: " + _result + " at battle time "
                    + _battleTime.ToString("F1", CultureInfo.InvariantCulture) + " s");
                Next(++_index < _plays.Count ? Step.Menu : Step.Last);
                break;
            case Step.Last:
                _index = _plays.Count - 1;
                LogCounts();
                _step = Step.Done;
                _app.RequestQuit();
                break;
        }
    }

    // The plays' missions and modes must be on the mission list and open from the start: a play that cannot reach its
    // battle refuses the run at once, rather than play something else or nothing. Each mission is chosen in turn (the
    // list answers a press in its next frame) and must show the list's mark of the chosen one; a locked one says so
    // instead and stays unchosen. True once every play passed.
    bool CheckReachable()
    {
        if (_checkIndex >= 0)
        {
            var play = _plays[_checkIndex];
            if (ButtonOf("MenuScreen", MissionButton(play))?.text is not { } text || !text.StartsWith("> ", StringComparison.Ordinal))
            {
                Stop(RefusedExitCode, "mission " + play.MissionId.ToString(CultureInfo.InvariantCulture) + " of " + play + " is locked on the mission list");
                return false;
            }
        }
        if (++_checkIndex >= _plays.Count)
        {
            _checked = true;
            return true;
        }
        var next = _plays[_checkIndex];
        if (ButtonOf("MenuScreen", "Mode" + next.Mode) is null)
        {
            Stop(RefusedExitCode, "fight mode " + next.Mode + " of " + next + " is not on the mission list");
            return false;
        }
        if (ButtonOf("MenuScreen", MissionButton(next)) is not { } mission)
        {
            Stop(RefusedExitCode, "mission " + next.MissionId.ToString(CultureInfo.InvariantCulture) + " of " + next + " is not on the mission list");
            return false;
        }
        mission.OnClick.Invoke();
        _wait = 2;
        return false;
    }

    // What a battle leaves behind shows here: on the mission list every count is back where it was before the first
    // battle. The memory is measured after a full collection, so it is what the process keeps, not what is garbage.
    void LogCounts()
    {
        var world = _app.Battle;
        var bodies = world.GetSystem<Fray.Engine.Physics.PhysicsSystem>()?.PhysicsWorld.BodyCount ?? 0;
        var agents = world.GetSystem<Fray.Engine.Navigation.CrowdSystem>()?.Crowd.AgentCount ?? 0;
        // The views and screens are in the loaded scenes; the persistent one holds the process's own services (sound
        // sources made at their first sound, the event system), counted apart.
        int objects = 0, persistent = 0;
        foreach (var scene in _app.Scenes.Scenes)
            foreach (var root in scene.RootObjects)
            {
                if (scene.IsPersistent) persistent += CountTree(root.Transform);
                else objects += CountTree(root.Transform);
            }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var rss = Environment.WorkingSet / (1024.0 * 1024.0);
        var managed = GC.GetTotalMemory(false) / (1024.0 * 1024.0);
        Log.Info(string.Format(CultureInfo.InvariantCulture,
            "[play] mission list after {0} battles: entities {1}, bodies {2}, agents {3}, scene objects {4} (persistent {5}), tweens {6}, rss {7:F1} MB, managed {8:F1} MB",
            _step == Step.Last ? _plays.Count : _index, world.EntityCount, bodies, agents, objects, persistent, _app.Tweens.ActiveCount, rss, managed));
    }

    static int CountTree(Fray.Engine.Scene.Transform transform)
    {
        var count = 1;
        foreach (var child in transform.Children) count += CountTree(child);
        return count;
    }

    static string MissionButton(PlayRequest play) => "Mission" + play.MissionId.ToString(CultureInfo.InvariantCulture);

    bool Choose() => Press("MenuScreen", MissionButton(Current)) && Press("MenuScreen", "Mode" + Current.Mode);

    void ResetBattle()
    {
        _result = null;
        _battleTime = 0;
        _started = false;
        _shopPressed = false;
        _shopTry = -1;
        _adWatched = false;
        _reviveFrames = -1;
        _reviveBody = null;
    }

    // The battle to its result: every shop is left through "Next wave" after a purchase, the revive offer is taken with
    // the rewarded ad (given up when no ad shows), and the result screen is read and left.
    void Fight()
    {
        if (UIDataTransfer.InFight) _battleTime = UIDataTransfer.TotalTime;
        if (_battleTime > MaxBattleSeconds)
        {
            Stop(FailedExitCode, "no result after " + MaxBattleSeconds.ToString(CultureInfo.InvariantCulture) + " s of battle in " + Current);
            return;
        }
        if (ServiceScreen.Top is AdPage ad)
        {
            if (_adWatched) return;
            Picture("ad");
            // Watched to its reward, then closed, as the player who wants the revive does.
            ad.Watch();
            ad.Close();
            _adWatched = true;
            // The reward comes from the ad service: the offer waits for it as it waited for the ad.
            _reviveFrames = 0;
            _reviveStarted = _clock.Elapsed.TotalSeconds;
            _reviveBody = TextOf("ReviveScreen/Body");
            _wait = SettleFrames;
            return;
        }
        if (Shown("ResultScreen"))
        {
            _result = TextOf("ResultScreen/Title");
            // The defeat is the squad's fall (the wall alone may fall in a won battle), whatever language the result
            // is written in.
            Picture(UIDataTransfer.InDeadStatus ? "defeat" : "victory");
            Log.Info("[play] result: " + _result + " (" + TextOf("ResultScreen/Lines/Line1") + ")");
            if (Press("ResultScreen", "Continue")) Next(Step.Ended);
            return;
        }
        if (Shown("ReviveScreen"))
        {
            Revive();
            return;
        }
        _reviveFrames = -1;
        if (Shown("ShopScreen"))
        {
            if (_shopPressed) return;
            Picture("shop");
            if (BuyAnItem())
            {
                _shopPressed = true;
                Press("ShopScreen", "NextWave");
            }
            _wait = SettleFrames;
            return;
        }
        _shopPressed = false;
        _shopTry = -1;
    }

    // The revive offer: the ad asked for once; an ad that does not show (the offer says so, or none comes) or one that
    // did not pay leaves the offer up, and it is given up.
    void Revive()
    {
        if (_reviveFrames < 0)
        {
            Picture("revive");
            Log.Info("[play] revive offer");
            _reviveBody = TextOf("ReviveScreen/Body");
            if (!Press("ReviveScreen", "ReviveAd")) return;
            _reviveFrames = 0;
            _reviveStarted = _clock.Elapsed.TotalSeconds;
            return;
        }
        if (_reviveFrames == int.MaxValue) return;
        _reviveFrames++;
        var answered = TextOf("ReviveScreen/Body") != _reviveBody;
        var waited = _clock.Elapsed.TotalSeconds - _reviveStarted;
        if (_reviveFrames < AdWaitFrames || (!answered && waited < AdWaitSeconds)) return;
        Log.Info(_adWatched ? "[play] the ad did not revive: given up" : "[play] no ad for the revive: given up");
        _reviveFrames = int.MaxValue;
        Press("ReviveScreen", "GiveUp");
        _wait = SettleFrames;
    }

    int _shopTry = -1;
    string _shopLine = "";

    // The items on sale in order, one a step, until one is bought (its line changes: one more owned) or each was
    // tried (the shop says when the gold is not enough). True when done.
    bool BuyAnItem()
    {
        var items = SceneObject.Find("ShopScreen")?.GetComponentsInChildren<UIButton>()
            .Where(b => b.SceneObject.Name.StartsWith("Item", StringComparison.Ordinal)).ToList() ?? [];
        if (_shopTry >= 0 && _shopTry < items.Count && items[_shopTry].text != _shopLine)
        {
            var end = _shopLine.IndexOf("  ", StringComparison.Ordinal);
            Log.Info("[play] bought " + (end > 0 ? _shopLine[..end] : _shopLine));
            return true;
        }
        if (++_shopTry >= items.Count)
        {
            Log.Info("[play] bought nothing: " + TextOf("ShopScreen/Body")?.Replace('\n', ' '));
            return true;
        }
        _shopLine = items[_shopTry].text;
        items[_shopTry].OnClick.Invoke();
        return false;
    }
}
