// Wires the game onto the engine's frame loop. For now it shows the drawn world under the script UI's text
// lines; the start-up sequence takes this place once it exists.
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Backend;
using Fray.Engine.Device;
using Fray.Engine.Diagnostics;

namespace Fray;

public sealed class GameApp
{
    const string TitleFontPath = "Fonts/DejaVuSans.ttf";
    const float InterfaceWidth = 720f;

    readonly EngineBackends _backends;
    FontHandle _font;
    bool _quitRequested;

    public GameApp(EngineBackends backends, LaunchOptions options)
    {
        _backends = backends;
        DeviceFacts.Bind(backends.Window, backends.Draw);
        Options = options;
        Loop = new FrameLoop();
        Input = new InputSnapshot();
        Loop.Add(FramePhase.Input, "poll", _ => Poll(), order: int.MinValue);
        Loop.Add(FramePhase.Update, "script host", t => JSManager.UpdateHosts(t.DeltaTime, t.UnscaledDeltaTime), order: -1000);
        Loop.Add(FramePhase.Update, "audio", _ => _backends.Audio.Update(), order: int.MaxValue);
        Loop.Add(FramePhase.EndOfFrame, "script host end of frame", t => JSManager.EndOfFrame(t.UnscaledDeltaTime));
        Loop.Add(FramePhase.Draw3D, "begin frame", _ => _backends.Draw.BeginFrame(new Color(0.10f, 0.12f, 0.16f)), order: int.MinValue);
        Loop.Add(FramePhase.Draw3D, "world", _ => DrawWorld());
        Loop.Add(FramePhase.DrawUi, "script labels", _ => DrawLabels());
        Loop.Add(FramePhase.Present, "present", _ => _backends.Draw.EndFrame(), order: int.MaxValue);
    }

    public FrameLoop Loop { get; }
    public LaunchOptions Options { get; }
    public InputSnapshot Input { get; }
    public EngineBackends Backends => _backends;

    public void Start()
    {
        var fontBytes = ContentPacker.ReadPackedAsset(AppFolders.StreamingAssetsPath, TitleFontPath);
        if (fontBytes is null)
            Log.Error("Missing font " + TitleFontPath + " in " + AppFolders.StreamingAssetsPath);
        else
            _font = _backends.Draw.LoadFont(fontBytes, 96, PrintableAscii());
        StartScripts();
    }

    // Until the start-up sequence exists: the script folder of the text archive, one host, released at once.
    void StartScripts()
    {
        var archive = Path.Combine(AppFolders.StreamingAssetsPath, ContentPacker.TextZipName);
        if (File.Exists(archive)) JavaScriptLoader.Files = new ArchiveScriptFiles(archive);
        else Log.Error("Missing text archive " + archive + ": the script UI has no scripts");
        JSManager.QuitRequested += OnQuitRequested;
        JSManager.Create();
        JSManager.StartRun();
    }

    /// <summary>Runs until the window closes or the frame limit of the options is reached.</summary>
    public void Run()
    {
        Start();
        var fixedFrame = Options.FrameTime ?? (_backends.Window.IsHeadless ? 1f / 60f : null);
        Loop.Run(() => _backends.Window.ShouldClose || _quitRequested, Options.Frames, fixedFrame);
        JavaScriptLauncher.Inst?.OnApplicationQuit();
        if (Options.ScreenshotPath is { } path)
        {
            if (_backends.Draw.SaveScreenshot(path)) Log.Info("Screenshot written to " + Path.GetFullPath(path));
            else Log.Warning("No screenshot written to " + path + (_backends.Window.IsHeadless ? " (headless run)" : ""));
        }
        JSManager.QuitRequested -= OnQuitRequested;
        JSManager.ResetAll();
    }

    void OnQuitRequested() => _quitRequested = true;

    void Poll()
    {
        _backends.Window.PollEvents();
        _backends.Input.Poll(Input);
    }

    void DrawWorld()
    {
        var draw = _backends.Draw;
        var t = (float)Loop.Time.Time;
        draw.BeginWorld(new CameraView(new Vector3(0, 14, -12), Vector3.Zero, Vector3.UnitY, 50f));
        draw.DrawMesh(PrimitiveMesh.Plane, Matrix4x4.CreateScale(24, 1, 24), new Color(0.28f, 0.45f, 0.30f));
        draw.DrawMesh(PrimitiveMesh.Cube, Matrix4x4.CreateRotationY(t) * Matrix4x4.CreateTranslation(0, 1, 0), new Color(0.85f, 0.35f, 0.25f));
        draw.EndWorld();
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
