using System.Numerics;
using Fray.Engine;
using Fray.Engine.Backend;
using Fray.Engine.Backend.Headless;
using Fray.Engine.Device;
using Fray.Engine.Input;
using Fray.Engine.Scene;
using Fray.Engine.Tween;
using Fray.Engine.Ui;

namespace Fray.Game.Tests.UI;

/// <summary>
/// A 720 x 1280 headless screen with the scene layer, tweens, the interface, the touch dispatcher and one overlay
/// canvas, all fed by a scripted input (mouse, fingers and keys) that the whole game reads.
/// </summary>
sealed class UiFixture : IDisposable
{
    readonly InputSnapshot _snapshot = new();
    readonly InputState _previousInput = Fray.Engine.Input.Input.State;
    readonly EPlatform _previousPlatform = XPlatform.Platform;

    public UiFixture()
    {
        Draw = new HeadlessDraw(720, 1280);
        DeviceFacts.Bind(new HeadlessWindow(720, 1280), Draw);
        XPlatform.Platform = EPlatform.Standalone;
        Loop = new FrameLoop();
        Scenes = new SceneManager();
        Scenes.Attach(Loop);
        Tweens = new TweenManager();
        Tweens.Attach(Loop);
        UiSystem.For(Scenes).Attach(Loop, Draw);
        Loop.Add(FramePhase.Input, "input", _ => Input.Update(_snapshot, 1280), order: int.MinValue);
        Loop.Add(FramePhase.Draw3D, "begin frame", _ => Draw.BeginFrame(Color.Black), order: int.MinValue);
        Loop.Add(FramePhase.Present, "present", _ => Draw.EndFrame());
        Fray.Engine.Input.Input.State = Input;
        Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        Events.InputOverride = Input;
        TouchMgr.Reset();
        TouchMgr.Init();
        VirtualMoveJoystick.ResetStatics();
        VirtualAimJoystick.ResetStatics();
        Canvas = NewCanvas("Canvas", 0);
    }

    public HeadlessDraw Draw { get; }
    public FrameLoop Loop { get; }
    public SceneManager Scenes { get; }
    public TweenManager Tweens { get; }
    public EventSystem Events { get; }
    public Canvas Canvas { get; }
    public InputState Input { get; } = new();

    public void Dispose()
    {
        TouchMgr.Reset();
        VirtualMoveJoystick.ResetStatics();
        VirtualAimJoystick.ResetStatics();
        Fray.Engine.Input.Input.State = _previousInput;
        XPlatform.Platform = _previousPlatform;
    }

    public static Canvas NewCanvas(string name, int order, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        obj.UseTransform<RectTransform>();
        if (parent is not null) obj.Transform.SetParent(parent, false);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        obj.AddComponent<UIGraphicRaycaster>();
        return canvas;
    }

    /// <summary>A child element at an anchored position (the canvas centre is the origin, screen 360, 640) with a size.</summary>
    public static RectTransform Element(string name, Transform parent, float x = 0, float y = 0, float w = 100, float h = 100)
    {
        var obj = new SceneObject(name);
        var rt = obj.UseTransform<RectTransform>();
        rt.SetParent(parent, false);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    public static T Add<T>(string name, Transform parent, float x = 0, float y = 0, float w = 100, float h = 100) where T : Component, new() =>
        Element(name, parent, x, y, w, h).SceneObject.AddComponent<T>();

    /// <summary>One frame with the mouse at a screen point (bottom-left origin) and button 0 held or not.</summary>
    public void Mouse(float x, float y, bool down)
    {
        _snapshot.Touches.Clear();
        _snapshot.MousePosition = new Vector2(x, 1280 - y);
        _snapshot.MouseButtons[0] = down;
        Frame();
    }

    /// <summary>One frame with these fingers down at screen points (bottom-left origin); fingers left out are lifted.</summary>
    public void Fingers(params (int Finger, float X, float Y)[] fingers)
    {
        _snapshot.MouseButtons[0] = false;
        _snapshot.Touches.Clear();
        foreach (var (finger, x, y) in fingers)
            _snapshot.Touches.Add(new TouchPoint(finger, TouchPhase.Moved, new Vector2(x, 1280 - y)));
        Frame();
    }

    public void Keys(params KeyCode[] held)
    {
        Array.Clear(_snapshot.Keys);
        foreach (var k in held) _snapshot.Keys[(int)k] = true;
        Frame();
    }

    /// <summary>The standard fonts, from the repository's content folder, so that texts measure as in the game.</summary>
    public static void LoadFonts()
    {
        if (FontLibrary.Find("NotoSansArabic") is not null) return;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var root = Path.Combine(dir.FullName, "content", "Assets", "Content");
            if (!Directory.Exists(Path.Combine(root, "Fonts"))) continue;
            FontLibrary.LoadStandard(new LooseFileContentSource(root));
            return;
        }
        throw new DirectoryNotFoundException("No content folder above " + AppContext.BaseDirectory);
    }

    public void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++) Loop.RunFrame(1f / 60);
    }
}
