// Wires the game onto the engine's frame loop: the scene layer, tweens and input, the sample scene and a line
// of text. The start-up sequence takes the sample scene's place once it exists.
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Backend;
using Fray.Engine.Device;
using Fray.Engine.Diagnostics;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;
using Fray.Engine.Tween;

namespace Fray;

public sealed class GameApp
{
    const string TitleFontPath = "Fonts/DejaVuSans.ttf";
    const string Title = "Fray — survivor shooter";
    public const string FirstScene = "Scenes/Sample";
    // The developer overlay's labels: printable ASCII.
    static readonly string GuiCharacters = new([.. Enumerable.Range(32, 95).Select(c => (char)c)]);

    readonly EngineBackends _backends;
    FontHandle _font;

    public GameApp(EngineBackends backends, LaunchOptions options)
    {
        _backends = backends;
        DeviceFacts.Bind(backends.Window, backends.Draw);
        Options = options;
        Loop = new FrameLoop();
        Input = new InputSnapshot();
        Content = new PackedContentSource(AppFolders.StreamingAssetsPath, PackedContentSource.FindLooseContent(AppContext.BaseDirectory));
        Scenes = new SceneManager(Content);
        Tweens = new TweenManager();
        Loop.Add(FramePhase.Input, "poll", _ => Poll(), order: int.MinValue);
        InputState = Fray.Engine.Input.Input.Attach(Loop, Input, () => _backends.Draw.RenderHeight);
        Loop.Add(FramePhase.Update, "audio", _ => _backends.Audio.Update(), order: int.MaxValue);
        Loop.Add(FramePhase.Draw3D, "begin frame", _ => _backends.Draw.BeginFrame(RenderSettings.ClearColor), order: int.MinValue);
        Scenes.Attach(Loop, _backends.Draw);
        Tweens.Attach(Loop);
        Loop.Add(FramePhase.DrawUi, "title", _ => DrawTitle());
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
    public EngineBackends Backends => _backends;

    public void Start()
    {
        var fontBytes = ContentPacker.ReadPackedAsset(AppFolders.StreamingAssetsPath, TitleFontPath);
        if (fontBytes is null)
            Log.Error("Missing font " + TitleFontPath + " in " + AppFolders.StreamingAssetsPath);
        else
        {
            _font = _backends.Draw.LoadFont(fontBytes, 48, Codepoints(Title));
            Gui.Font = _backends.Draw.LoadFont(fontBytes, 32, Codepoints(GuiCharacters));
        }
        if (Scenes.LoadScene(FirstScene) is null) Log.Error("The first scene could not be loaded: " + FirstScene);
    }

    /// <summary>Runs until the window closes or the frame limit of the options is reached.</summary>
    public void Run()
    {
        Start();
        var fixedFrame = Options.FrameTime ?? (_backends.Window.IsHeadless ? 1f / 60f : null);
        Loop.Run(() => _backends.Window.ShouldClose, Options.Frames, fixedFrame);
        Scenes.SendApplicationQuit();
        if (Options.ScreenshotPath is { } path)
        {
            if (_backends.Draw.SaveScreenshot(path)) Log.Info("Screenshot written to " + Path.GetFullPath(path));
            else Log.Warning("No screenshot written to " + path + (_backends.Window.IsHeadless ? " (headless run)" : ""));
        }
    }

    void Poll()
    {
        _backends.Window.PollEvents();
        _backends.Input.Poll(Input);
    }

    void DrawTitle()
    {
        if (!_font.IsValid) return;
        var draw = _backends.Draw;
        var size = draw.MeasureText(_font, Title, 48, 1);
        draw.DrawText(_font, Title, new Vector2((draw.RenderWidth - size.X) / 2, 80), 48, 1, Color.White);
    }

    static int[] Codepoints(string text)
    {
        var set = new SortedSet<int>();
        foreach (var rune in text.EnumerateRunes()) set.Add(rune.Value);
        return [.. set];
    }
}
