// Wires the game onto the engine's frame loop (scene layer, tweens, input, interface, the script UI's text
// lines) and loads the first scene, whose loading screen runs the start-up sequence: resource loader, text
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
    const float InterfaceWidth = 720f;
    public const string FirstScene = "Loading";
    public const string BattleScene = "Scenes/Fight";

    readonly EngineBackends _backends;
    FontHandle _font;
    readonly string? _looseRoot;
    bool _quitRequested;

    public GameApp(EngineBackends backends, LaunchOptions options)
    {
        _backends = backends;
        DeviceFacts.Bind(backends.Window, backends.Draw);
        AudioDevice.Output = backends.Audio;
        Options = options;
        // "--seed N" fixes the battle seed, so a headless battle with a fixed frame time replays frame by frame.
        MissionSetup.FixedSeedIndex = options.Seed;
        Loop = new FrameLoop();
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
        Battle.AttachTo(Loop);
        // Under every canvas, so the loading screen covers the script UI's lines until it is hidden.
        Loop.Add(FramePhase.DrawUi, "script labels", _ => DrawLabels(), order: -200);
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
    public Fray.Engine.Ecs.World Battle { get; }
    public EngineBackends Backends => _backends;

    public void Start()
    {
        TableDatabase.TextLoader = XResource.LoadTableText;
        JavaScriptLoader.Files = XResourceScriptFiles.Instance;
        JSManager.QuitRequested += OnQuitRequested;
        var fontBytes = Content.Read(TitleFontPath);
        if (fontBytes is null)
            Log.Error("Missing font " + TitleFontPath);
        else
        {
            _font = _backends.Draw.LoadFont(fontBytes, 96, PrintableAscii());
            Gui.Font = _backends.Draw.LoadFont(fontBytes, 32, PrintableAscii());
        }
        FontLibrary.LoadStandard(Content);
        if (Options.Has(UiTestScreen.Switch))
        {
            UiTestScreen.Build(_backends.Draw);
            return;
        }
        if (Scenes.LoadScene(FirstScene) is null) Log.Error("The first scene could not be loaded: " + FirstScene);
        if (MissionArgument() is { } missionId) EnterBattleAfterStartUp(missionId);
    }

    /// <summary>Runs until the window closes or the frame limit of the options is reached.</summary>
    public void Run()
    {
        Start();
        var fixedFrame = Options.FrameTime ?? (_backends.Window.IsHeadless ? 1f / 60f : null);
        Loop.Run(() => _backends.Window.ShouldClose || _quitRequested, Options.Frames, fixedFrame);
        Scenes.SendApplicationQuit();
        if (Options.ScreenshotPath is { } path)
        {
            if (_backends.Draw.SaveScreenshot(path)) Log.Info("Screenshot written to " + Path.GetFullPath(path));
            else Log.Warning("No screenshot written to " + path + (_backends.Window.IsHeadless ? " (headless run)" : ""));
        }
        JSManager.QuitRequested -= OnQuitRequested;
        JSManager.ResetAll();
        if (BattleWorld.Current == Battle) BattleWorld.Current = null;
    }

    void OnQuitRequested() => _quitRequested = true;

    /// <summary>The mission of "--mission N": a battle entered once start-up is done, as the script UI would, for headless runs.</summary>
    int? MissionArgument()
    {
        var args = Options.Arguments;
        for (var i = 0; i + 1 < args.Count; i++)
            if (args[i] == "--mission" && int.TryParse(args[i + 1], System.Globalization.NumberStyles.Integer,
                    System.Globalization.CultureInfo.InvariantCulture, out var id))
                return id;
        return null;
    }

    void EnterBattleAfterStartUp(int missionId)
    {
        FrameLoop.Registration waiting = default;
        waiting = Loop.Add(FramePhase.Update, "enter battle", _ =>
        {
            if (!GameInit.Inited) return;
            Loop.Remove(waiting);
            StartBattle(missionId);
        }, order: int.MaxValue - 1);
    }

    /// <summary>The "Resource" row of the plain wall, the local player's look in the tower modes.</summary>
    public const int DefaultWallResId = 903;

    /// <summary>Fills the set-up record for a mission with default factors and loads the battle scene.</summary>
    public void StartBattle(int missionId)
    {
        FightData.Clear();
        FightData.MissionId = missionId;
        FightData.Difficult = 1;
        FightData.Wave = 1;
        // The script UI names the player's wall; entered from the command line, the plain wall stands in.
        FightData.WallResId = DefaultWallResId;
        Log.Info("Battle: mission " + missionId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (Scenes.LoadScene(BattleScene, LoadSceneMode.Additive) is null) Log.Error("The battle scene could not be loaded: " + BattleScene);
    }

    void Poll()
    {
        _backends.Window.PollEvents();
        _backends.Input.Poll(Input);
    }

    void DrawLabels()
    {
        if (!_font.IsValid || ScriptLabels.Count == 0) return;
        var draw = _backends.Draw;
        var scale = draw.RenderWidth / InterfaceWidth;
        foreach (var label in ScriptLabels.All)
        {
            var size = label.Size * scale;
            var measured = draw.MeasureText(_font, label.Text, size, 1);
            draw.DrawText(_font, label.Text, new Vector2(label.X * scale - measured.X / 2, label.Y * scale), size, 1, label.Color);
        }
    }

    static int[] PrintableAscii()
    {
        var codepoints = new int[126 - 32 + 1];
        for (var i = 0; i < codepoints.Length; i++) codepoints[i] = 32 + i;
        return codepoints;
    }
}
