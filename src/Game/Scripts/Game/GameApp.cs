// Wires the game onto the engine's frame loop. For now it shows the drawn world and a line of text; the
// start-up sequence takes this place once it exists.
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Backend;
using Fray.Engine.Device;
using Fray.Engine.Diagnostics;

namespace Fray;

public sealed class GameApp
{
    const string TitleFontPath = "Fonts/DejaVuSans.ttf";
    const string Title = "Fray — survivor shooter";

    readonly EngineBackends _backends;
    FontHandle _font;

    public GameApp(EngineBackends backends, LaunchOptions options)
    {
        _backends = backends;
        DeviceFacts.Bind(backends.Window, backends.Draw);
        Options = options;
        Loop = new FrameLoop();
        Input = new InputSnapshot();
        Loop.Add(FramePhase.Input, "poll", _ => Poll(), order: int.MinValue);
        Loop.Add(FramePhase.Update, "audio", _ => _backends.Audio.Update(), order: int.MaxValue);
        Loop.Add(FramePhase.Draw3D, "begin frame", _ => _backends.Draw.BeginFrame(new Color(0.10f, 0.12f, 0.16f)), order: int.MinValue);
        Loop.Add(FramePhase.Draw3D, "world", _ => DrawWorld());
        Loop.Add(FramePhase.DrawUi, "title", _ => DrawTitle());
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
            _font = _backends.Draw.LoadFont(fontBytes, 48, Codepoints(Title));
    }

    /// <summary>Runs until the window closes or the frame limit of the options is reached.</summary>
    public void Run()
    {
        Start();
        var fixedFrame = Options.FrameTime ?? (_backends.Window.IsHeadless ? 1f / 60f : null);
        Loop.Run(() => _backends.Window.ShouldClose, Options.Frames, fixedFrame);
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

    void DrawWorld()
    {
        var draw = _backends.Draw;
        var t = (float)Loop.Time.Time;
        draw.BeginWorld(new CameraView(new Vector3(0, 14, -12), Vector3.Zero, Vector3.UnitY, 50f));
        draw.DrawMesh(PrimitiveMesh.Plane, Matrix4x4.CreateScale(24, 1, 24), new Color(0.28f, 0.45f, 0.30f));
        draw.DrawMesh(PrimitiveMesh.Cube, Matrix4x4.CreateRotationY(t) * Matrix4x4.CreateTranslation(0, 1, 0), new Color(0.85f, 0.35f, 0.25f));
        draw.EndWorld();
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
