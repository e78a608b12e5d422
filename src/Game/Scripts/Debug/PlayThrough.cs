// A scripted play-through (--play MODE): the shipped script UI played as a person would, from the title screen through
// the mission list, the squad and the settings into a battle of the first mission in the given fight mode, fought
// for real to its result and back to the mission list; then the run stops. Nothing in the battle is reported for it:
// the shop opens on a real wave end and the revive offer on a real fall (taken with the rewarded ad); the modes whose
// waves grow without end are fought to their fall.
// With --shots DIR every screen reached is written there as PNG (a window's run; a headless one draws nothing).
using System.Globalization;
using Fray.Engine;
using Fray.Engine.Diagnostics;
using Fray.Engine.Input;
using Fray.Engine.Scene;

namespace Fray;

public sealed class PlayThrough
{
    const int MissionId = 1;
    // Frames a screen is left to settle (deferred builds, the first layout) before it is pressed or pictured.
    const int SettleFrames = 6;
    // Battle seconds before the HUD is pictured and the battle paused: monsters are on the field by then.
    const float HudSeconds = 6f;
    // A battle still going after this much battle time has failed the run rather than hold it forever.
    const float MaxBattleSeconds = 1800f;

    readonly GameApp _app;
    readonly EFightMode _mode;
    readonly string? _shots;
    readonly HashSet<string> _pictured = [];
    int _step;
    int _wait;
    string? _pendingShot;
    KeyCode? _pendingKey;
    string? _result;
    bool _shopPressed;
    bool _adWatched;

    PlayThrough(GameApp app, EFightMode mode, string? shots)
    {
        _app = app;
        _mode = mode;
        _shots = shots;
    }

    /// <summary>The fight mode named by --play, or an error text for a name that is none.</summary>
    public static bool TryParseMode(string? name, out EFightMode mode) =>
        Enum.TryParse(name, ignoreCase: false, out mode) && Enum.IsDefined(mode) && !int.TryParse(name, out _);

    public static string ModeNames => string.Join(", ", Enum.GetNames<EFightMode>());

    public static void Attach(GameApp app, EFightMode mode, string? shots)
    {
        var play = new PlayThrough(app, mode, shots);
        // After the devices are polled and before the input state is derived from them: a key asked for last frame.
        app.Loop.Add(FramePhase.Input, "play-through input", _ => play.BeforeInput(), order: int.MinValue + 1);
        // Before the scripts' update, as a person's press comes before the frame that answers it.
        app.Loop.Add(FramePhase.Update, "play-through", _ => play.Frame(), order: int.MinValue);
        Log.Info("[play] " + mode + " from the title screen");
    }

    void BeforeInput()
    {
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

    static bool Press(string screen, string button)
    {
        var found = ObjectHelper.Lookup(SceneObject.Find(screen), button)?.GetComponent<UIButton>();
        if (found is null)
        {
            Log.Error("[play] no button " + button + " on " + screen);
            return false;
        }
        found.OnClick.Invoke();
        return true;
    }

    // Pictures a screen once: the first time it shows.
    void Picture(string name)
    {
        if (_shots is not null && _pictured.Add(name)) _pendingShot = name;
    }

    void Next(int wait = SettleFrames)
    {
        _step++;
        _wait = wait;
    }

    void Frame()
    {
        if (_wait > 0)
        {
            _wait--;
            return;
        }
        switch (_step)
        {
            case 0 when Shown("TitleScreen/Prompt") && !ServiceScreen.IsShowing:
                Picture("title");
                _pendingKey = KeyCode.Return;
                Next();
                break;
            case 1 when Shown("MenuScreen"):
                Press("MenuScreen", "Mission" + MissionId.ToString(CultureInfo.InvariantCulture));
                Press("MenuScreen", "Mode" + _mode);
                Next(2);
                break;
            case 2:
                Picture("menu");
                Press("MenuScreen", "Settings");
                Next();
                break;
            case 3 when Shown("SettingsScreen"):
                Picture("settings");
                Press("SettingsScreen", "Back");
                Next();
                break;
            case 4 when Shown("MenuScreen"):
                Press("MenuScreen", "Squad");
                Next();
                break;
            case 5 when Shown("SquadScreen"):
                // The second hero gets the gatling: selected, then its gun chosen.
                Press("SquadScreen", "Hero2");
                Press("SquadScreen", "Gun4");
                Next(2);
                break;
            case 6:
                Picture("squad");
                Log.Info("[play] squad: " + TextOf("SquadScreen/Info"));
                Press("SquadScreen", "Done");
                Next();
                break;
            case 7 when Shown("MenuScreen"):
                Press("MenuScreen", "Start");
                Next();
                break;
            case 8 when UIDataTransfer.InFight && UIDataTransfer.TotalTime >= HudSeconds:
                Picture("battle");
                _pendingKey = KeyCode.P;
                Next();
                break;
            case 9 when Shown("PauseScreen"):
                Picture("pause");
                _pendingKey = KeyCode.Escape;
                Next();
                break;
            case 10 when !Shown("PauseScreen"):
                Next(0);
                break;
            case 11:
                Fight();
                break;
            case 12 when Shown("MenuScreen") && !UIDataTransfer.InFight:
                Log.Info("[play] " + _mode + " ended: " + _result + " at battle time "
                    + _battleTime.ToString("F1", CultureInfo.InvariantCulture) + " s");
                _app.RequestQuit();
                _step++;
                break;
        }
    }

    float _battleTime;

    // The battle to its result: every shop is left through "Next wave" after a purchase, the revive offer is taken with
    // the rewarded ad, and the result screen is read and left.
    void Fight()
    {
        if (UIDataTransfer.InFight) _battleTime = UIDataTransfer.TotalTime;
        if (_battleTime > MaxBattleSeconds)
        {
            Log.Error("[play] no result after " + MaxBattleSeconds.ToString(CultureInfo.InvariantCulture) + " s of battle");
            _app.RequestQuit();
            _step = int.MaxValue;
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
            _wait = SettleFrames;
            return;
        }
        if (Shown("ResultScreen"))
        {
            _result = TextOf("ResultScreen/Title");
            // A fallen wall is the defeat, whatever language the result is written in.
            Picture(UIDataTransfer.WallDead ? "defeat" : "victory");
            Log.Info("[play] result: " + _result + " (" + TextOf("ResultScreen/Lines/Line1") + ")");
            Press("ResultScreen", "Continue");
            Next();
            return;
        }
        if (Shown("ReviveScreen"))
        {
            if (_adWatched) return;
            Picture("revive");
            Log.Info("[play] revive offer");
            Press("ReviveScreen", "ReviveAd");
            _wait = SettleFrames;
            return;
        }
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
