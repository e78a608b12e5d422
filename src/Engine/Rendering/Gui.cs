// An immediate-mode overlay for developer panels, called from components' OnGui hooks: labels, buttons, a
// one-line text field and a horizontal slider at screen rectangles (pixels, origin top left). It draws through
// the backend straight away, on top of the frame, and reads the input of the running frame.
using System.Numerics;
using System.Text;
using Fray.Engine.Backend;

namespace Fray.Engine.Rendering;

/// <summary>The look of a GUI label: text height in pixels and colour.</summary>
public readonly record struct GuiStyle(float FontSize, Color TextColor)
{
    /// <summary>16-pixel white text.</summary>
    public static readonly GuiStyle Default = new(16f, Color.White);
}

/// <summary>
/// Immediate-mode controls for developer panels, drawn on top of the frame at screen rectangles (pixels, origin top
/// left).
/// </summary>
public static class Gui
{
    static IDrawBackend? _draw;
    static Input.InputState? _input;
    static float _screenHeight;
    static int _pressedId;
    static int _focusId;
    static int _nextId;

    /// <summary>Font the labels use; without one nothing is drawn but the controls still answer.</summary>
    public static FontHandle Font { get; set; }

    /// <summary>Set up by the scene manager before the GUI hooks of a frame run.</summary>
    public static void BeginPass(IDrawBackend? draw, Input.InputState input, float screenHeight)
    {
        _draw = draw;
        _input = input;
        _screenHeight = screenHeight;
        _nextId = 0;
        if (!input.GetMouseButton(0) && !input.GetMouseButtonUp(0)) _pressedId = 0;
    }

    // The mouse in top-left pixels (the input state keeps the bottom-left origin of cameras).
    static Vector2 Mouse => _input is null ? new Vector2(-1) : new Vector2(_input.MousePosition.X, _screenHeight - _input.MousePosition.Y);

    static bool Hover(ScreenRect r)
    {
        var m = Mouse;
        return m.X >= r.X && m.Y >= r.Y && m.X < r.X + r.Width && m.Y < r.Y + r.Height;
    }

    /// <summary>A plain texture for the controls (slider tracks and thumbs), through the backend of the last pass; none before any pass.</summary>
    public static TextureHandle CreateTexture(int width, int height, Color color)
    {
        if (_draw is null || width <= 0 || height <= 0) return default;
        var rgba = new byte[width * height * 4];
        var (r, g, b, a) = (ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));
        for (var i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, a);
        return _draw.CreateTexture(width, height, rgba);
    }

    /// <summary>Frees a texture made by <see cref="CreateTexture"/>; an invalid handle is ignored.</summary>
    public static void DestroyTexture(TextureHandle texture)
    {
        if (texture.IsValid) _draw?.UnloadTexture(texture);
    }

    static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    /// <summary>Draws text clipped to the rectangle in the default style.</summary>
    public static void Label(ScreenRect rect, string text) => Label(rect, text, GuiStyle.Default);

    /// <summary>Draws text clipped to the rectangle; nothing without a font.</summary>
    public static void Label(ScreenRect rect, string text, GuiStyle style)
    {
        if (_draw is null || !Font.IsValid || string.IsNullOrEmpty(text)) return;
        _draw.BeginClip(rect);
        _draw.DrawText(Font, text, new Vector2(rect.X, rect.Y), style.FontSize, 1f, style.TextColor);
        _draw.EndClip();
    }

    /// <summary>True on the frame the button is released over after being pressed on it.</summary>
    public static bool Button(ScreenRect rect, string text)
    {
        var id = ++_nextId;
        var clicked = false;
        if (_input is not null)
        {
            if (_input.GetMouseButtonDown(0) && Hover(rect)) _pressedId = id;
            if (_input.GetMouseButtonUp(0) && _pressedId == id) { clicked = Hover(rect); _pressedId = 0; }
        }
        _draw?.DrawRectangle(rect, _pressedId == id ? new Color(0.35f, 0.35f, 0.35f, 0.9f) : new Color(0.2f, 0.2f, 0.2f, 0.8f));
        Label(new ScreenRect(rect.X + 6, rect.Y + (rect.Height - 16) / 2, rect.Width - 12, rect.Height), text);
        return clicked;
    }

    /// <summary>A one-line text field: clicked to focus, then typed characters and Backspace edit it.</summary>
    public static string TextField(ScreenRect rect, string text)
    {
        var id = ++_nextId;
        text ??= "";
        if (_input is not null)
        {
            if (_input.GetMouseButtonDown(0)) _focusId = Hover(rect) ? id : _focusId == id ? 0 : _focusId;
            if (_focusId == id)
            {
                var sb = new StringBuilder(text);
                foreach (var c in _input.TypedCharacters) sb.Append(char.ConvertFromUtf32(c));
                if (_input.GetKeyDown(Input.KeyCode.Backspace) && sb.Length > 0) sb.Length--;
                text = sb.ToString();
            }
        }
        _draw?.DrawRectangle(rect, _focusId == id ? new Color(0.1f, 0.1f, 0.3f, 0.9f) : new Color(0.1f, 0.1f, 0.1f, 0.8f));
        Label(new ScreenRect(rect.X + 3, rect.Y + 2, rect.Width - 6, rect.Height), text, GuiStyle.Default with { FontSize = MathF.Max(8f, rect.Height - 4) });
        return text;
    }

    /// <summary>A horizontal slider; dragging that began on it moves the value with the mouse.</summary>
    public static float HorizontalSlider(ScreenRect rect, float value, float min, float max, TextureHandle background = default, TextureHandle thumb = default)
    {
        var id = ++_nextId;
        const float thumbWidth = 20f;
        if (_input is not null && max > min)
        {
            if (_input.GetMouseButtonDown(0) && Hover(rect)) _pressedId = id;
            if (_pressedId == id && _input.GetMouseButton(0))
            {
                var t = Math.Clamp((Mouse.X - rect.X - thumbWidth / 2) / MathF.Max(1f, rect.Width - thumbWidth), 0f, 1f);
                value = min + (max - min) * t;
            }
        }
        if (!float.IsFinite(value)) value = min;
        if (_draw is not null)
        {
            var k = max > min ? Math.Clamp((value - min) / (max - min), 0f, 1f) : 0f;
            var thumbRect = new ScreenRect(rect.X + k * (rect.Width - thumbWidth), rect.Y, thumbWidth, rect.Height);
            if (background.IsValid) _draw.DrawTexture(background, new ScreenRect(0, 0, background.Width, background.Height), rect, Color.White);
            else _draw.DrawRectangle(rect, Color.White);
            if (thumb.IsValid) _draw.DrawTexture(thumb, new ScreenRect(0, 0, thumb.Width, thumb.Height), thumbRect, Color.White);
            else _draw.DrawRectangle(thumbRect, Color.Red);
        }
        return value;
    }
}
