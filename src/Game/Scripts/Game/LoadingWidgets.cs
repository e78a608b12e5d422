// The loading screen's own widgets: a background image with its canvas group, a progress bar and a tip line,
// placed in interface units of the 720-wide reference (origin top left) and drawn over everything else.
// They stand in for the interface toolkit's image, slider and text on this one screen.
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Backend;
using Fray.Engine.Scene;

namespace Fray;

/// <summary>Alpha shared by a widget and everything below its object.</summary>
public sealed class LoadingCanvasGroup
{
    public float alpha = 1f;
}

public abstract class LoadingWidget : Component
{
    public const float InterfaceWidth = 720f;

    /// <summary>Interface units; a width or height of 0 stretches over the whole screen on that axis.</summary>
    public Vector2 position;
    public Vector2 size;
    public Color color = Color.White;

    // Every canvas group of this object and its parents.
    protected float GroupAlpha()
    {
        var alpha = 1f;
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<LoadingImage>() is { } img && img.HasCanvasGroup) alpha *= Math.Clamp(img.CanvasGroup.alpha, 0f, 1f);
        return alpha;
    }

    protected ScreenRect Rect(IDrawBackend draw, float scale) => new(
        size.X > 0 ? position.X * scale : 0f,
        size.Y > 0 ? position.Y * scale : 0f,
        size.X > 0 ? size.X * scale : draw.RenderWidth,
        size.Y > 0 ? size.Y * scale : draw.RenderHeight);

    internal abstract void Draw(IDrawBackend draw, FontHandle font, float scale);

    /// <summary>Draws the live widgets of the loaded scenes: images, then bars, then text.</summary>
    public static void DrawAll(SceneManager scenes, IDrawBackend draw, FontHandle font, List<LoadingWidget> scratch)
    {
        scratch.Clear();
        scenes.FindComponents(scratch);
        if (scratch.Count == 0) return;
        var scale = draw.RenderWidth / InterfaceWidth;
        for (var pass = 0; pass < 3; pass++)
            foreach (var w in scratch)
                if (Pass(w) == pass) w.Draw(draw, font, scale);
        scratch.Clear();
    }

    static int Pass(LoadingWidget w) => w switch { LoadingImage => 0, LoadingSlider => 1, _ => 2 };
}

public sealed class LoadingImage : LoadingWidget
{
    LoadingCanvasGroup? _group;

    internal bool HasCanvasGroup => _group is not null;

    /// <summary>The image's canvas group, created on first use.</summary>
    public LoadingCanvasGroup CanvasGroup => _group ??= new LoadingCanvasGroup();

    internal override void Draw(IDrawBackend draw, FontHandle font, float scale) =>
        draw.DrawRectangle(Rect(draw, scale), color * new Color(1, 1, 1, GroupAlpha()));
}

public sealed class LoadingSlider : LoadingWidget
{
    public float minValue;
    public float maxValue = 1f;
    public float value;
    public Color fillColor = new(1f, 0.82f, 0.4f);

    /// <summary>The filled share of the bar, 0 to 1.</summary>
    public float NormalizedValue => maxValue > minValue ? Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f) : 0f;

    internal override void Draw(IDrawBackend draw, FontHandle font, float scale)
    {
        var rect = Rect(draw, scale);
        var alpha = new Color(1, 1, 1, GroupAlpha());
        draw.DrawRectangle(rect, color * alpha);
        var fill = NormalizedValue;
        if (fill > 0f) draw.DrawRectangle(rect with { Width = rect.Width * fill }, fillColor * alpha);
    }
}

public sealed class LoadingText : LoadingWidget
{
    public string text = "";
    public float fontSize = 32f;

    internal override void Draw(IDrawBackend draw, FontHandle font, float scale)
    {
        if (!font.IsValid || string.IsNullOrEmpty(text)) return;
        var px = fontSize * scale;
        var measured = draw.MeasureText(font, text, px, 1);
        // The position is the line's centre on x, as the script labels place theirs.
        draw.DrawText(font, text, new Vector2(position.X * scale - measured.X / 2, position.Y * scale), px, 1, color * new Color(1, 1, 1, GroupAlpha()));
    }
}
