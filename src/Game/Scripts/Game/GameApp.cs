// Wires the game onto the engine's frame loop (scene layer, tweens, input, interface) and loads the first scene, whose loading screen runs the start-up sequence: resource loader, text
// archive, then the launcher scene with the script host.
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Audio;
using Fray.Engine.Backend;
using Fray.Engine.Device;
using Fray.Engine.Diagnostics;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;
using Fray.Engine.Tween;
using Fray.Engine.Ui;

namespace Fray;

public sealed class GameApp
{
    const string TitleFontPath = "Fonts/DejaVuSans.ttf";
    public const string FirstScene = "Loading";
    public const string BattleScene = "Scenes/Fight";

    /// <summary>The scene the mission row names for its battle (the script UI loads the same); none names the walking field's.</summary>
    public static string BattleSceneOf(int missionId) =>
        MissionDeploy.GetDeploy(missionId)?.ScenePath is { Length: > 0 } path ? path : BattleScene;

    // The interface reference width the error screen is laid out in.
    const float InterfaceWidth = 720f;

    readonly EngineBackends _backends;
    FontHandle _font;
    readonly string? _looseRoot;
    volatile bool _quitRequested;
    IDisposable _battleAttachment;
    bool _battleLeft;

    public GameApp(EngineBackends backends, LaunchOptions options)
    {
        Loop = new FrameLoop();
        // The game holds the seams only through the main-thread guard: a script or a service thread that asks a
        // device for something (a new render target, a sound) has it done on the thread that runs the frames.
        _backends = MainThreadBackends.Guard(backends, Loop.MainThread);
        ContentDamage.Clear();
        DeviceFacts.Bind(_backends.Window, _backends.Draw);
        AudioDevice.Output = _backends.Audio;
        Options = options;
        // "--seed N" fixes the battle seed, so a headless battle with a fixed frame time replays frame by frame.
        MissionSetup.FixedSeedIndex = options.Seed;
        Input = new InputSnapshot();
        // Packed content beside the executable; a run from the build tree (tests, development) falls back to
        // the source tree's content folder.
        var looseAssets = PackedContentSource.FindLooseContent(AppContext.BaseDirectory);
        _looseRoot = looseAssets is null ? null : Path.GetFullPath(Path.Combine(looseAssets, "..", ".."));
        // The loading screen reads "debug" from this command line; its loose files are the source tree's.
        FirstStart.CommandLine = () => [Environment.ProcessPath ?? "", .. options.Arguments];
        if (_looseRoot is not null) XResource.SetRootPath(_looseRoot);
        // Nothing packed beside the program (a run from the build tree): the source tree's files stand in.
        var packed = File.Exists(XPath.GetAbPath(ContentPacker.ManifestBundleName));
        XResource.SetUnpackedRoot(packed ? null : _looseRoot);
        // The first scene is read straight from its packed bundle, as it must load before the bundle manifest.
        Content = new XResourceContentSource(new PackedContentSource(AppFolders.StreamingAssetsPath, looseAssets));
        Scenes = new SceneManager(Content);
        Tweens = new TweenManager();
        Loop.Add(FramePhase.Input, "poll", _ => Poll(), order: int.MinValue);
        InputState = Fray.Engine.Input.Input.Attach(Loop, Input, () => _backends.Draw.RenderHeight);
        Loop.Add(FramePhase.Update, "audio", _ => _backends.Audio.Update(), order: int.MaxValue);
        Loop.Add(FramePhase.Draw3D, "begin frame", _ => _backends.Draw.BeginFrame(RenderSettings.ClearColor), order: int.MinValue);
        Scenes.Attach(Loop, _backends.Draw);
        Tweens.Attach(Loop);
        Ui = UiSystem.For(Scenes);
        Ui.Attach(Loop, _backends.Draw);
        // The battle's systems idle until a battle scene brings its mission and cache objects.
        Battle = BattleWorld.Create();
        _battleAttachment = Battle.AttachTo(Loop);
        // After the poll, before anything of the frame reads the battle: a battle left last frame is replaced.
        Loop.Add(FramePhase.Input, "battle renewal", _ => RenewBattleIfLeft(), order: int.MinValue + 2);
        // Over everything, the loading screen included: start-up cannot go on, so say why.
        Loop.Add(FramePhase.DrawUi, "damaged data", _ => DrawDamage(), order: int.MaxValue - 1);
        // With no window there is no one to read that screen: the run ends, and the exit code says it failed.
        Loop.Add(FramePhase.Present, "start-up failed", _ => QuitIfHeadlessStartUpFailed(), order: int.MaxValue - 1);
        Loop.Add(FramePhase.Present, "present", _ => _backends.Draw.EndFrame(), order: int.MaxValue);
    }

    public FrameLoop Loop { get; }
    public LaunchOptions Options { get; }
    public InputSnapshot Input { get; }
    /// <summary>Touches, mouse and keys derived from <see cref="Input"/> each frame (also Fray.Engine.Input.Input).</summary>
    public Fray.Engine.Input.InputState InputState { get; }
    public IContentSource Content { get; }
    public SceneManager Scenes { get; }
    public TweenManager Tweens { get; }
    public UiSystem Ui { get; }
    /// <summary>The battle world; a new one after every battle, so each battle starts as in a fresh process.</summary>
    public Fray.Engine.Ecs.World Battle { get; private set; }
    public EngineBackends Backends => _backends;

    public void Start()
    {
        TableDatabase.TextLoader = XResource.LoadTableText;
        JavaScriptLoader.Files = XResourceScriptFiles.Instance;
        JSManager.QuitRequested += OnQuitRequested;
        BattleStatics.Left += OnBattleLeft;
        var fontBytes = Content.Read(TitleFontPath);
        if (fontBytes is null) Log.Error("Missing font " + TitleFontPath);
        // With no usable bytes a window's backend stands in its built-in font, so the error screen still reads.
        _font = _backends.Draw.LoadFont(fontBytes ?? [], 96, PrintableAscii());
        Gui.Font = _backends.Draw.LoadFont(fontBytes ?? [], 32, PrintableAscii());
        FontLibrary.LoadStandard(Content);
        if (Options.Has(UiTestScreen.Switch))
        {
            UiTestScreen.Build(_backends.Draw);
            return;
        }
        if (Scenes.LoadScene(FirstScene) is null)
        {
            Log.Error("The first scene could not be loaded: " + FirstScene);
            ContentDamage.Report("the loading scene \"" + FirstScene + "\" (its bundle is missing or unreadable)");
        }
        if (Options.Mission is { } missionId) EnterBattleAfterStartUp(missionId);
        if (Options.Play is { } play)
        {
            if (PlayThrough.TryParse(play, out var plays, out var error)) PlayThrough.Attach(this, plays, Options.ShotsFolder);
            else
            {
                Log.Error(error);
                ExitCode = PlayThrough.RefusedExitCode;
                RequestQuit();
            }
        }
    }

    /// <summary>Runs until the window closes or the frame limit of the options is reached.</summary>
    public void Run()
    {
        // From the start-up on, device calls from other threads wait for this thread rather than run on theirs.
        Loop.MainThread.BeginServing();
        try { RunFrames(); }
        finally { Loop.MainThread.EndServing(); }
        // The devices close after this: what is still queued for them runs now, and the process-wide device facts
        // and sound output let go of them.
        Loop.MainThread.Serve();
        DeviceFacts.Unbind(_backends.Window);
        if (ReferenceEquals(AudioDevice.Output, _backends.Audio)) AudioDevice.Output = null!;
    }

    void RunFrames()
    {
        Start();
        var fixedFrame = Options.FrameTime ?? (_backends.Window.IsHeadless ? 1f / 60f : null);
        // A headless run with no frame limit keeps to the frame time, as a window does through its frame rate.
        var paced = _backends.Window.IsHeadless && Options.Frames <= 0;
        Loop.Run(() => _backends.Window.ShouldClose || _quitRequested, Options.Frames, fixedFrame, paced);
        Stopping?.Invoke();
        Scenes.SendApplicationQuit();
        if (Options.ScreenshotPath is { } path)
        {
            if (_backends.Draw.SaveScreenshot(path)) Log.Info("Screenshot written to " + Path.GetFullPath(path));
            else Log.Warning("No screenshot written to " + path + (_backends.Window.IsHeadless ? " (headless run)" : ""));
        }
        JSManager.QuitRequested -= OnQuitRequested;
        BattleStatics.Left -= OnBattleLeft;
        JSManager.ResetAll();
        if (BattleWorld.Current == Battle) BattleWorld.Current = null;
    }

    void OnQuitRequested() => _quitRequested = true;

    /// <summary>The process's exit code once the run ends: 0 unless something of the run failed (2 for a refused
    /// command-line request, a play's own code for a play).</summary>
    public int ExitCode { get; set; }

    /// <summary>Raised when the frame loop has stopped, before the scripts hear of the quit.</summary>
    public event Action? Stopping;

    void OnBattleLeft() => _battleLeft = true;

    // The battle scene went last frame (its objects are destroyed by now): every entity, body, agent and view of the
    // battle goes with its world, and the next battle is set up in a new one, as in a fresh process.
    void RenewBattleIfLeft()
    {
        if (!_battleLeft) return;
        _battleLeft = false;
        _battleAttachment.Dispose();
        BattleWorld.Release(Battle);
        Battle = BattleWorld.Create();
        _battleAttachment = Battle.AttachTo(Loop);
        BattleLeft?.Invoke();
    }

    /// <summary>Raised at the start of the frame after a battle was left, once its world has been replaced.</summary>
    public event Action? BattleLeft;

    /// <summary>True once start-up has found damaged data it cannot go on with (the error screen is up).</summary>
    public bool StartUpFailed => ContentDamage.Any;

    void QuitIfHeadlessStartUpFailed()
    {
        if (_quitRequested || !_backends.Window.IsHeadless || !ContentDamage.Any) return;
        Log.Error("Start-up failed, stopping the headless run: " + string.Join("; ", ContentDamage.Items));
        _quitRequested = true;
    }

    /// <summary>Ends the run after the current frame (a signal, the window's close); safe from any thread.</summary>
    public void RequestQuit() => _quitRequested = true;

    void EnterBattleAfterStartUp(int missionId)
    {
        FrameLoop.Registration waiting = default;
        waiting = Loop.Add(FramePhase.Update, "enter battle", _ =>
        {
            if (!GameInit.Inited) return;
            Loop.Remove(waiting);
            // Asked for on the command line: a mission the table does not have is refused, not entered half-made.
            if (MissionDeploy.GetDeploy(missionId) is null)
            {
                Log.Error("--mission " + missionId.ToString(System.Globalization.CultureInfo.InvariantCulture)
                    + ": the mission table has no such mission");
                ExitCode = 2;
                _quitRequested = true;
                return;
            }
            StartBattle(missionId);
        }, order: int.MaxValue - 1);
    }

    /// <summary>The "Resource" rows of the plain wall and the squad wall, the local player's look in the tower modes.</summary>
    public const int DefaultWallResId = 903;
    public const int DefaultSquadWallResId = 904;

    /// <summary>The wall a mission's play mode stands the player behind: the squad wall faces the other way.</summary>
    public static int WallResIdFor(int missionId) =>
        MissionDeploy.GetDeploy(missionId)?.PlayMode == EPlayMode.TowerSquad ? DefaultSquadWallResId : DefaultWallResId;

    /// <summary>Fills the set-up record for a mission with default factors and loads the battle scene.</summary>
    public void StartBattle(int missionId)
    {
        FightData.Clear();
        FightData.MissionId = missionId;
        FightData.Difficult = 1;
        FightData.Wave = 1;
        // Cleared, the monster factors are 0: wave monsters would come with no HP and no attack.
        FightData.MonsterProps = new MonsterProps { Hp = 1, Atk = 1, Speed = 1 };
        // The script UI names the player's wall; entered from the command line, the mission's plain or squad wall.
        FightData.WallResId = WallResIdFor(missionId);
        Log.Info("Battle: mission " + missionId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var scene = BattleSceneOf(missionId);
        if (Scenes.LoadScene(scene, LoadSceneMode.Additive) is null) Log.Error("The battle scene could not be loaded: " + scene);
    }

    void Poll()
    {
        _backends.Window.PollEvents();
        FeedWindowState();
        _backends.Input.Poll(Input);
    }

    bool _focused = true, _paused;

    // The window's focus and minimised state become the application's focus and pause: losing focus comes
    // before the pause, and the resume before regaining focus, as a phone's app is sent to and from the back.
    void FeedWindowState()
    {
        var window = _backends.Window;
        bool focused = window.IsFocused, paused = window.IsPaused;
        if (!focused && _focused) Scenes.SendApplicationFocus(_focused = false);
        if (paused != _paused) Scenes.SendApplicationPause(_paused = paused);
        if (focused && !_focused) Scenes.SendApplicationFocus(_focused = true);
    }

    static readonly Color DamageBackground = new(0.09f, 0.09f, 0.11f);
    static readonly Color DamageTitle = new(1f, 0.42f, 0.42f);

    void DrawDamage()
    {
        var items = ContentDamage.Items;
        if (items.Count == 0) return;
        var draw = _backends.Draw;
        var scale = draw.RenderWidth / InterfaceWidth;
        draw.DrawRectangle(new ScreenRect(0, 0, draw.RenderWidth, draw.RenderHeight), DamageBackground);
        var y = 240 * scale;
        y = DrawWrapped("The game's data is damaged", 52 * scale, y, DamageTitle) + 40 * scale;
        y = DrawWrapped("Start-up cannot go on. Damaged:", 32 * scale, y, Color.White) + 16 * scale;
        foreach (var item in items) y = DrawWrapped("- " + item, 30 * scale, y, Color.White) + 12 * scale;
        DrawWrapped("Reinstall the game to repair it. The log file has the details.", 28 * scale, y + 40 * scale, Color.Grey);
    }

    // Greedy word wrap inside the interface's width less a margin; returns the y under the last line.
    float DrawWrapped(string text, float size, float y, Color color)
    {
        var draw = _backends.Draw;
        var margin = draw.RenderWidth * 0.08f;
        var width = draw.RenderWidth - 2 * margin;
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && draw.MeasureText(_font, candidate, size, 1).X > width)
            {
                draw.DrawText(_font, line, new Vector2(margin, y), size, 1, color);
                y += size * 1.25f;
                line = word;
            }
            else line = candidate;
        }
        if (line.Length > 0) draw.DrawText(_font, line, new Vector2(margin, y), size, 1, color);
        return y + size * 1.25f;
    }

    static int[] PrintableAscii()
    {
        var codepoints = new int[126 - 32 + 1];
        for (var i = 0; i < codepoints.Length; i++) codepoints[i] = 32 + i;
        return codepoints;
    }
}
