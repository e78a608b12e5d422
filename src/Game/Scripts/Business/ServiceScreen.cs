// What the stand-ins show in the window: the consent form, full-screen ads, the saved-game picker and the
// leaderboard, one page at a time over everything else, drawn in the GUI pass with plain shapes and text.
// Pages are opened and answered on the main thread; what they report goes back to their stand-in.
using Fray.Engine;
using Fray.Engine.Backend;
using Fray.Engine.Input;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;
using Fray.Engine.Scripting;

namespace Fray;

public abstract class ServicePage
{
    public bool IsClosed { get; private set; }

    /// <summary>Unscaled seconds since the page opened.</summary>
    public float Age { get; private set; }

    internal void Advance(float dt) { if (float.IsFinite(dt) && dt > 0) Age += dt; OnAdvance(); }

    protected virtual void OnAdvance() { }

    // The keyboard focus works as on the game's screens: Up/Down (or Tab) move it among the page's buttons in the
    // order they are drawn, wrapping at the ends, Return presses the focused one, Escape does what the page's
    // back or close button does. It starts on the first button.
    int _focus;
    int _buttons;       // how many buttons the last drawing had; none until the page has been drawn once
    int _drawn;         // buttons drawn so far in this drawing
    bool _pressFocused; // Return this frame: the focused button answers as if clicked

    /// <summary>The focused button's place in drawing order.</summary>
    public int Focus => _focus;

    /// <summary>
    /// This frame's keys (main thread, before the drawing). A page not drawn yet takes none: nothing on it has
    /// been seen to press.
    /// </summary>
    internal void TakeKeys(InputState input)
    {
        if (_buttons == 0 || IsClosed) return;
        if (input.GetKeyDown(KeyCode.Escape))
        {
            Back();
            return;
        }
        if (input.GetKeyDown(KeyCode.DownArrow) || input.GetKeyDown(KeyCode.Tab)) _focus = (_focus + 1) % _buttons;
        if (input.GetKeyDown(KeyCode.UpArrow)) _focus = (_focus + _buttons - 1) % _buttons;
        if (input.GetKeyDown(KeyCode.Return)) _pressFocused = true;
    }

    /// <summary>What Escape does: the page's back or close button; nothing on a page without one.</summary>
    protected virtual void Back() { }

    /// <summary>Draws the page into the render area of the given size (pixels).</summary>
    internal void Draw(float width, float height)
    {
        _drawn = 0;
        DrawPage(width, height);
        _buttons = _drawn;
        _pressFocused = false;
        // A button gone (a deleted save) leaves the focus on the last one.
        if (_focus >= _buttons) _focus = Math.Max(0, _buttons - 1);
    }

    protected abstract void DrawPage(float width, float height);

    protected void Finish() => IsClosed = true;

    /// <summary>Pixels per unit of a page laid out for a 720 x 1280 screen, so that it fits a smaller one whole.</summary>
    protected static float Scale(float width, float height) => MathF.Max(0.1f, MathF.Min(width / 720f, height / 1280f));

    // The focus mark of the game's buttons: a yellow bar as tall as the button, left of it.
    static readonly Color FocusColor = new(1f, 0.82f, 0.4f);

    // A button with text of a readable size (the GUI's own button label is small); the focused one carries the mark
    // and answers Return.
    protected bool Button(float x, float y, float w, float h, string text, float size = 30f)
    {
        var focused = _drawn++ == _focus;
        var clicked = Gui.Button(new ScreenRect(x, y, w, h), "");
        Gui.Label(new ScreenRect(x + 12, y + (h - size) / 2, w - 24, size + 6), text, new GuiStyle(size, Color.White));
        if (!focused) return clicked;
        var mark = h * 14f / 72f;
        Box(x - mark * 1.5f, y, mark, h, FocusColor);
        if (!_pressFocused) return clicked;
        _pressFocused = false;
        return true;
    }

    protected static void Text(float x, float y, float w, string text, float size, Color color) =>
        Gui.Label(new ScreenRect(x, y, w, size * 1.4f), text, new GuiStyle(size, color));

    /// <summary>A filled rectangle of one colour.</summary>
    protected static void Box(float x, float y, float w, float h, Color color) => ServiceScreen.Box(new ScreenRect(x, y, w, h), color);
}

public sealed class ServiceScreen : Component
{
    public const string ObjectName = "ServiceScreen";

    static ServiceScreen? _instance;
    static readonly List<ServicePage> Pages = [];

    /// <summary>The page in front, or none.</summary>
    [ScriptHidden]
    public static ServicePage? Top => Pages.Count > 0 ? Pages[^1] : null;

    [ScriptHidden]
    public static IReadOnlyList<ServicePage> Open => Pages;

    /// <summary>A page covers the game: the window's input is meant for it (scripts leave taps alone then).</summary>
    public static bool IsShowing => Pages.Count > 0;

    /// <summary>Shows a page in front of the others (main thread).</summary>
    [ScriptHidden]
    public static void Show(ServicePage page)
    {
        Ensure();
        Pages.Add(page);
    }

    /// <summary>Creates the drawing object once (main thread).</summary>
    [ScriptHidden]
    public static void Ensure()
    {
        // What the pages and the banner cover takes every pointer on it, so no button under them is pressed.
        Fray.Engine.Ui.EventSystem.CoveredAt = Covers;
        Fray.Engine.Input.Input.KeysTaken = static () => IsShowing;
        if (_instance is { IsDestroyed: false }) return;
        var obj = new SceneObject(ObjectName);
        SceneObject.DontDestroyOnLoad(obj);
        _instance = obj.AddComponent<ServiceScreen>();
    }

    protected override void Update() => Step(SceneObject.Manager.Time.UnscaledDeltaTime);

    /// <summary>Advances the pages' clocks and drops the closed ones.</summary>
    [ScriptHidden]
    public static void Step(float unscaledDeltaTime)
    {
        foreach (var page in Pages.ToArray()) page.Advance(unscaledDeltaTime);
        Pages.RemoveAll(static p => p.IsClosed);
    }

    protected override void OnGui()
    {
        float w = Fray.Engine.Device.DeviceFacts.ScreenWidth, h = Fray.Engine.Device.DeviceFacts.ScreenHeight;
        if (AdSdkBanner.View is { Loaded: true, Destroyed: false } banner) DrawBanner(w, banner);
        // Keys go to the page in front (Escape may close it); the game's own readers get none while one shows.
        Top?.TakeKeys(Fray.Engine.Input.Input.State);
        Pages.RemoveAll(static p => p.IsClosed);
        if (Top is not { } page) return;
        Box(new ScreenRect(0, 0, w, h), new Color(0.04f, 0.04f, 0.06f, 0.94f));
        page.Draw(w, h);
        Pages.RemoveAll(static p => p.IsClosed);
    }

    /// <summary>A page covers the whole screen, the banner its strip (pointer positions start at the bottom left).</summary>
    [ScriptHidden]
    public static bool Covers(System.Numerics.Vector2 screenPoint)
    {
        if (Top is not null) return true;
        if (AdSdkBanner.View is not { Loaded: true, Destroyed: false }) return false;
        float w = Fray.Engine.Device.DeviceFacts.ScreenWidth, h = Fray.Engine.Device.DeviceFacts.ScreenHeight;
        return screenPoint.Y >= h - BannerHeight(w);
    }

    static float BannerHeight(float w) => w * 50f / 320f;

    // The banner: a strip of the standard banner's proportions at the top of the screen.
    static void DrawBanner(float w, AdSdkBanner.BannerView banner)
    {
        var height = BannerHeight(w);
        Box(new ScreenRect(0, 0, w, height), new Color(0.98f, 0.75f, 0.2f));
        Gui.Label(new ScreenRect(20, height / 2 - 16, w - 40, 40), "Banner ad (local stand-in) " + banner.UnitId, new GuiStyle(24f, new Color(0.1f, 0.1f, 0.1f)));
    }

    // The GUI draws textures only as a slider's track: a one-colour track with a clear thumb and no range is a
    // box that takes no input. One small texture per colour, made once.
    static readonly Dictionary<Color, TextureHandle> BoxTextures = [];
    static TextureHandle _clear;

    internal static void Box(ScreenRect rect, Color color)
    {
        if (!BoxTextures.TryGetValue(color, out var texture) || !texture.IsValid)
            BoxTextures[color] = texture = Gui.CreateTexture(2, 2, color);
        if (!_clear.IsValid) _clear = Gui.CreateTexture(2, 2, new Color(0f, 0f, 0f, 0f));
        if (!texture.IsValid) return;
        Gui.HorizontalSlider(rect, 0f, 0f, 0f, texture, _clear);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    internal static void Reset()
    {
        Pages.Clear();
        _instance = null;
        // The boxes' textures belong to the backend they were made on.
        BoxTextures.Clear();
        _clear = default;
    }

}
