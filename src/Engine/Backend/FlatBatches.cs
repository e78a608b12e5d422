// Screen quads reach the device the way the window's library batches them: one draw call per run of quads on one
// texture, the run ended by a texture change, a clip, a world pass or the frame's end. Between those ends the quads
// are drawn run by run of one texture where that changes no pixel (see FlatRunOrder). Rectangles have no texture of
// their own: they are drawn from a white texel of a font atlas, so that they join the text around them instead of
// breaking its run. Which atlas is decided here, for the window's backend and for the backends that count its calls.
namespace Fray.Engine.Backend;

/// <summary>
/// The screen quads a backend batches until a clip, a pass or the frame's end, the order it draws them in, the calls
/// that makes, and the font atlas whose white texel rectangles are drawn from: the font last drawn with, and before a
/// frame's first text the font that opened the previous frame's text, so that on a steady screen the panels under the
/// first label join its run.
/// </summary>
public sealed class FlatBatches
{
    /// <summary>The texture id that stands for the library's own white texture (no font to draw rectangles from).</summary>
    public const int WhiteTexture = 0;

    readonly HashSet<int> _textures = [];
    readonly FlatRunOrder _order = new();
    int _openingFont;
    bool _textSeen;

    /// <summary>The font whose white texel rectangles are drawn from now, or <see cref="WhiteTexture"/>.</summary>
    public int ShapesFont { get; private set; }

    /// <summary>Draw calls ended so far in this frame.</summary>
    public int Calls { get; private set; }

    /// <summary>Quads drawn so far in this frame.</summary>
    public int Quads { get; private set; }

    /// <summary>Draw calls ended so far in this frame by a change of texture (the others by clips, passes, the frame's end).</summary>
    public int TextureChanges { get; private set; }

    /// <summary>Distinct textures drawn with so far in this frame (a font atlas counts once, with the rectangles drawn from it).</summary>
    public int Textures => _textures.Count;

    /// <summary>
    /// Starts a frame's count. Rectangles are drawn from the font that opened the previous frame's text until this
    /// frame draws text; false when that is the font they were drawn from already.
    /// </summary>
    public bool BeginFrame()
    {
        _textures.Clear();
        Calls = Quads = TextureChanges = 0;
        _order.Clear();
        _textSeen = false;
        if (_openingFont == ShapesFont) return false;
        ShapesFont = _openingFont;
        return true;
    }

    /// <summary>
    /// Text of the font (one that has a white texel) is about to be drawn: rectangles follow it from now on. True when
    /// that changes the font they are drawn from.
    /// </summary>
    public bool Text(int font)
    {
        if (!_textSeen)
        {
            _textSeen = true;
            _openingFont = font;
        }
        if (font == ShapesFont) return false;
        ShapesFont = font;
        return true;
    }

    /// <summary>The font is gone: rectangles are drawn from the library's white texture until text is drawn again.</summary>
    public bool Forget(int font)
    {
        if (_openingFont == font) _openingFont = WhiteTexture;
        if (ShapesFont != font) return false;
        ShapesFont = WhiteTexture;
        return true;
    }

    /// <summary>
    /// One quad on the texture (a font's id for glyphs, <see cref="ShapesFont"/> for a rectangle) covering at most the
    /// bounds, in draw order; it waits for <see cref="EndRun"/>.
    /// </summary>
    public void Quad(int texture, in ScreenRect bounds)
    {
        _order.Add(texture, bounds);
        _textures.Add(texture);
        Quads++;
    }

    /// <summary>The quads waiting since the last <see cref="EndRun"/> (0 for the first), in the order to draw them.</summary>
    public ReadOnlySpan<int> Order() => _order.Order();

    /// <summary>Something that draws the batch (a clip, a world pass, the frame's end): the waiting quads are drawn, a call per run.</summary>
    public void EndRun()
    {
        var runs = _order.Runs;
        if (runs == 0) return;
        Calls += runs;
        TextureChanges += runs - 1;
        _order.Clear();
    }
}
