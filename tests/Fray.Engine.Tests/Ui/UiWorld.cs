/*
 * Builds the engine's UI stack on a headless screen so that a test can drive it with scripted
 * input and check what the elements received. The constructor wires drawing, frame loop, scenes,
 * UI and event system together. A test then puts elements under Canvas and calls Frame or Touches,
 * each of which fills the one shared snapshot, hands it to Input and runs a single frame of 1/60
 * s. PointerRecorder, added to an element, turns the handler calls into text in the order they
 * arrive.
 */
using System.Numerics;
using Fray.Engine.Backend.Headless;
using Fray.Engine.Device;
using Fray.Engine.Input;
using Fray.Engine.Scene;
using Fray.Engine.Ui;

namespace Fray.Engine.Tests.Ui;

/// <summary>A 720 x 1280 headless screen with one overlay canvas, an event system fed by a scripted input state.</summary>
public sealed class UiWorld
{
    public UiWorld()
    {
        Draw = new HeadlessDraw(720, 1280);
        // The window has the same size as the draw target. Frame and Touches repeat the height
        // 1280 when they flip y, so a change of size must be made there too.
        DeviceFacts.Bind(new HeadlessWindow(720, 1280), Draw);
        Loop = new FrameLoop();
        Scenes = new SceneManager();
        Scenes.Attach(Loop);
        Ui = UiSystem.For(Scenes);
        Ui.Attach(Loop, Draw);
        Loop.Add(FramePhase.Draw3D, "begin frame", _ => Draw.BeginFrame(Color.Black), order: int.MinValue);
        Loop.Add(FramePhase.Present, "present", _ => Draw.EndFrame());
        Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        // Input has a property initializer, which runs before the constructor body, so the state
        // already exists here.
        Events.InputOverride = Input;
        Canvas = NewCanvas("Canvas", 0);
    }

    public HeadlessDraw Draw { get; }
    public FrameLoop Loop { get; }
    public SceneManager Scenes { get; }
    public UiSystem Ui { get; }
    public EventSystem Events { get; }
    public Canvas Canvas { get; }
    public InputState Input { get; } = new();
    /// <summary>
    /// Reused for every frame: whatever a call does not overwrite, such as a held key, carries over
    /// into the next one.
    /// </summary>
    readonly Fray.Engine.Backend.InputSnapshot _snapshot = new();

    public Canvas NewCanvas(string name, int order)
    {
        var obj = new SceneObject(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        obj.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A child element at an anchored position (canvas centre is the origin) with a size.</summary>
    public static RectTransform Element(string name, Transform parent, float x = 0, float y = 0, float w = 100, float h = 100)
    {
        var obj = new SceneObject(name);
        var rt = obj.UseTransform<RectTransform>();
        rt.SetParent(parent, false);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    /// <summary>
    /// Returns the new component, not the rect; its SceneObject leads back to the element.
    /// </summary>
    public static T Add<T>(string name, Transform parent, float x = 0, float y = 0, float w = 100, float h = 100) where T : Component, new() =>
        Element(name, parent, x, y, w, h).SceneObject.AddComponent<T>();

    /// <summary>One frame with the mouse at a screen point (pixels, bottom-left origin; the canvas centre is 360, 640).</summary>
    public void Frame(float x = -100, float y = -100, bool down = false, Vector2 wheel = default, params int[] typed)
    {
        // The defaults keep the mouse off the screen: y = -100 becomes 1380, beyond the 1280
        // pixels of height.
        _snapshot.MousePosition = new Vector2(x, 1280 - y); // the snapshot is top-left, the state flips it
        // Without the argument the button is up, so a click at the centre takes two calls:
        // Frame(360, 640, true), then Frame(360, 640).
        _snapshot.MouseButtons[0] = down;
        _snapshot.MouseWheel = wheel;
        _snapshot.TypedCharacters.Clear();
        _snapshot.TypedCharacters.AddRange(typed);
        Input.Update(_snapshot, 1280);
        Loop.RunFrame(1f / 60);
    }

    /// <summary>One frame with fingers down at screen points (bottom-left origin); the mouse stays away.</summary>
    public void Touches(params (int Finger, float X, float Y)[] fingers)
    {
        _snapshot.MouseButtons[0] = false;
        _snapshot.MousePosition = new Vector2(-100, -100);
        // Frame does not clear this list, so to lift all fingers call Touches with no arguments.
        _snapshot.Touches.Clear();
        foreach (var (finger, x, y) in fingers)
            _snapshot.Touches.Add(new Fray.Engine.Backend.TouchPoint(finger, Fray.Engine.Backend.TouchPhase.Moved, new Vector2(x, 1280 - y)));
        Input.Update(_snapshot, 1280);
        Loop.RunFrame(1f / 60);
    }

    /// <summary>
    /// Only changes the snapshot: Input sees the key at the next Frame or Touches, and it stays
    /// down until set to false.
    /// </summary>
    public void Key(Fray.Engine.Input.KeyCode key, bool down) => _snapshot.Keys[(int)key] = down;

    /// <summary>The standard fonts, read from the repository's content folder.</summary>
    public static void LoadFonts()
    {
        // The library is static, so a repeated call from another test ends here.
        if (FontLibrary.Find("DejaVuSans") is not null) return;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var root = Path.Combine(dir.FullName, "content", "Assets", "Content");
            // A folder counts only if it has Fonts inside; otherwise the search goes on to the
            // parent, and past the root it ends in the exception.
            if (!Directory.Exists(Path.Combine(root, "Fonts"))) continue;
            FontLibrary.LoadStandard(new LooseFileContentSource(root));
            return;
        }
        throw new InvalidOperationException("No content folder above " + AppContext.BaseDirectory);
    }
}

/// <summary>Writes every pointer event it gets into a shared list, with its object's name.</summary>
public sealed class PointerRecorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Each recorder starts with its own list; assign one list to several recorders to see the
    /// order of events across objects.
    /// </summary>
    public List<string> Log = [];
    void Add(string e) => Log.Add(Name + "." + e);
    public void OnPointerEnter(PointerEventData eventData) => Add("Enter");
    public void OnPointerExit(PointerEventData eventData) => Add("Exit");
    public void OnPointerDown(PointerEventData eventData) => Add("Down");
    public void OnPointerUp(PointerEventData eventData) => Add("Up");
    public void OnPointerClick(PointerEventData eventData) => Add("Click");
    public void OnInitializePotentialDrag(PointerEventData eventData) => Add("InitDrag");
    public void OnBeginDrag(PointerEventData eventData) => Add("BeginDrag");
    public void OnDrag(PointerEventData eventData) => Add("Drag");
    public void OnEndDrag(PointerEventData eventData) => Add("EndDrag");
    public void OnScroll(PointerEventData eventData) => Add("Scroll");
}
