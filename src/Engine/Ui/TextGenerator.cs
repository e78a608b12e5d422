// Lays text out for a rectangle: rich tags (size, colour, bold, italic), word wrap with CJK characters breakable
// anywhere, line spacing, nine alignments, vertical truncation and best fit. It reports each line's start index in
// the source text (tags included), which right-to-left layout uses to reorder line by line. Its lists are reused:
// a warm generator allocates nothing, and the elements call it only when their text or rectangle changed.
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Fray.Engine.Ui;

/// <summary>Where content sits in its rectangle: vertical place, then horizontal.</summary>
public enum TextAnchor
{
    /// <summary>Top, left.</summary>
    UpperLeft,
    /// <summary>Top, centred.</summary>
    UpperCenter,
    /// <summary>Top, right.</summary>
    UpperRight,
    /// <summary>Middle, left.</summary>
    MiddleLeft,
    /// <summary>Middle, centred.</summary>
    MiddleCenter,
    /// <summary>Middle, right.</summary>
    MiddleRight,
    /// <summary>Bottom, left.</summary>
    LowerLeft,
    /// <summary>Bottom, centred.</summary>
    LowerCenter,
    /// <summary>Bottom, right.</summary>
    LowerRight,
}

/// <summary>What text does at the rectangle's width.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Lines break to stay inside.</summary>
    Wrap,
    /// <summary>Lines run on past the edge.</summary>
    Overflow,
}

/// <summary>What text does below the rectangle's bottom.</summary>
public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit whole are not shown.</summary>
    Truncate,
    /// <summary>Every line shows, past the edge.</summary>
    Overflow,
}

/// <summary>Bold and italic, alone or together.</summary>
[Flags]
public enum FontStyle
{
    /// <summary>Upright, regular weight.</summary>
    Normal = 0,
    /// <summary>Bold.</summary>
    Bold = 1,
    /// <summary>Italic.</summary>
    Italic = 2,
    /// <summary>Bold and italic.</summary>
    BoldAndItalic = 3,
}

/// <summary>
/// What a layout is asked for: font, size, style, colour, rich tags, alignment, wrapping and best fit, in a rectangle.
/// </summary>
public struct TextGenerationSettings
{
    /// <summary>The font; without one no glyph takes any width.</summary>
    public UiFont? Font;
    /// <summary>Text height in pixels; 0 or less means 14.</summary>
    public float FontSize;
    /// <summary>Line height as a multiple of the size; 0 or less means 1.</summary>
    public float LineSpacing;
    /// <summary>Bold and italic for the whole text.</summary>
    public FontStyle FontStyle;
    /// <summary>Colour of text outside colour tags.</summary>
    public Color Color;
    /// <summary>Whether size, colour, bold and italic tags are read (otherwise they show as text).</summary>
    public bool RichText;
    /// <summary>Where the text sits in the rectangle.</summary>
    public TextAnchor Alignment;
    /// <summary>Whether lines wrap at the rectangle's width.</summary>
    public HorizontalWrapMode HorizontalOverflow;
    /// <summary>Whether lines below the rectangle are cut.</summary>
    public VerticalWrapMode VerticalOverflow;
    /// <summary>Picks the largest whole size from the range that fits the rectangle.</summary>
    public bool ResizeTextForBestFit;
    /// <summary>Smallest size best fit may pick.</summary>
    public int ResizeTextMinSize;
    /// <summary>Largest size best fit may pick.</summary>
    public int ResizeTextMaxSize;
    /// <summary>The rectangle's size; a width of 0 or less never wraps.</summary>
    public Vector2 GenerationExtents;
}

/// <summary>
/// One laid-out line: the source index of its first character (tags included), its height, its top (y down from the
/// rectangle's top) and its width, in pixels.
/// </summary>
public readonly record struct UiLineInfo(int StartCharIdx, float Height, float TopY, float Width);

/// <summary>
/// One laid-out glyph: the top left of the box the backend draws it in, relative to the rectangle's top left (y down),
/// and that box's line height (the text size but for tall faces, see <see cref="FontFace.DrawSize"/>).
/// </summary>
internal readonly record struct UiGlyph(int Codepoint, FontFace Face, float X, float Y, float Size, Color Color, bool Bold, bool Italic);

/// <summary>
/// Lays text out in a rectangle: rich tags, word wrap (CJK breakable anywhere), alignment, truncation and best fit; its
/// lists are reused between layouts.
/// </summary>
public sealed class TextGenerator
{
    struct Item
    {
        public int Codepoint;
        public int SpanStart; // source index where this character's leading tags begin
        public int SourceEnd; // source index after the character
        public float Size;
        public Color Color;
        public bool Bold, Italic;
        public FontFace? Face;
        public float Advance;
    }

    static long _generations;
    readonly List<Item> _items = new(64);
    readonly List<float> _sizeStack = new(4);
    readonly List<Color> _colorStack = new(4);
    readonly List<UiLineInfo> _lines = new(8);
    readonly List<UiGlyph> _glyphs = new(64);
    readonly List<(int First, int End, int Start)> _breaks = new(8);

    /// <summary>Layouts done by every generator so far (to show that an unchanged screen lays out nothing).</summary>
    internal static long Generations => Interlocked.Read(ref _generations);

    /// <summary>The lines of the last layout.</summary>
    public IReadOnlyList<UiLineInfo> Lines => _lines;
    internal IReadOnlyList<UiGlyph> Glyphs => _glyphs;
    /// <summary>Number of lines in the last layout.</summary>
    public int LineCount => _lines.Count;
    /// <summary>The size used after best fit (the settings' size without it).</summary>
    public float FontSizeUsed { get; private set; }
    /// <summary>Width of the widest line and the height of all lines.</summary>
    public Vector2 ContentSize { get; private set; }

    /// <summary>Layouts done by this generator.</summary>
    internal int Populations { get; private set; }

    /// <summary>Lays the text out with the settings; the results stay until the next layout.</summary>
    public void Populate(string? text, in TextGenerationSettings settings)
    {
        Interlocked.Increment(ref _generations);
        Populations++;
        text ??= "";
        var size = settings.FontSize > 0 ? settings.FontSize : 14;
        if (settings.ResizeTextForBestFit && settings.GenerationExtents.X > 0 && settings.GenerationExtents.Y > 0)
        {
            // The largest whole size that fits, by halving the range.
            int lo = Math.Max(1, settings.ResizeTextMinSize), hi = Math.Max(lo, settings.ResizeTextMaxSize);
            var best = lo;
            while (lo <= hi)
            {
                var mid = (lo + hi) / 2;
                Layout(text, settings, mid);
                if (Fits(settings)) { best = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            size = best;
        }
        Layout(text, settings, size);
        Place(settings);
    }

    bool Fits(in TextGenerationSettings s)
    {
        var e = s.GenerationExtents;
        if (ContentSize.Y > e.Y + 0.01f) return false;
        return s.HorizontalOverflow == HorizontalWrapMode.Wrap ? !_overlong : ContentSize.X <= e.X + 0.01f;
    }

    bool _overlong;

    /// <summary>The width the text takes on one line per paragraph (no wrap).</summary>
    public float GetPreferredWidth(string? text, TextGenerationSettings settings)
    {
        settings.GenerationExtents = Vector2.Zero;
        settings.ResizeTextForBestFit = false;
        Layout(text ?? "", settings, settings.FontSize > 0 ? settings.FontSize : 14);
        return ContentSize.X;
    }

    /// <summary>The height the text takes wrapped at the settings' width.</summary>
    public float GetPreferredHeight(string? text, TextGenerationSettings settings)
    {
        settings.ResizeTextForBestFit = false;
        Layout(text ?? "", settings, settings.FontSize > 0 ? settings.FontSize : 14);
        return ContentSize.Y;
    }

    void Layout(string text, in TextGenerationSettings s, float baseSize)
    {
        FontSizeUsed = baseSize;
        Parse(text, s, baseSize);
        var wrapWidth = s.HorizontalOverflow == HorizontalWrapMode.Wrap ? s.GenerationExtents.X : 0f;
        _breaks.Clear();
        _overlong = false;
        var items = CollectionsMarshal.AsSpan(_items);
        int lineFirst = 0, lineStart = 0;
        var x = 0f;
        var lastBreak = -1; // index of the first item of the next line, at the last break opportunity
        for (var i = 0; i < items.Length; i++)
        {
            ref var it = ref items[i];
            if (it.Codepoint == '\n')
            {
                _breaks.Add((lineFirst, i, lineStart));
                lineFirst = i + 1;
                lineStart = it.SourceEnd;
                x = 0;
                lastBreak = -1;
                continue;
            }
            var cjk = IsCjk(it.Codepoint);
            if (wrapWidth > 0 && x + it.Advance > wrapWidth + 0.01f && i > lineFirst && !IsSpace(it.Codepoint))
            {
                int next;
                if (cjk) next = i;
                else if (lastBreak > lineFirst) next = lastBreak;
                else { next = i; _overlong = true; } // one word longer than the line: cut it
                _breaks.Add((lineFirst, next, lineStart));
                lineFirst = next;
                lineStart = items[next].SpanStart;
                x = 0;
                for (var k = next; k < i; k++) x += items[k].Advance;
                lastBreak = -1;
            }
            else if (wrapWidth > 0 && i == lineFirst && it.Advance > wrapWidth + 0.01f) _overlong = true;
            x += it.Advance;
            if (IsSpace(it.Codepoint)) lastBreak = i + 1;
            else if (cjk) lastBreak = i + 1;
            else if (i + 1 < items.Length && IsCjk(items[i + 1].Codepoint)) lastBreak = i + 1;
        }
        _breaks.Add((lineFirst, items.Length, lineStart));

        _lines.Clear();
        float top = 0, widest = 0;
        var spacing = s.LineSpacing > 0 ? s.LineSpacing : 1f;
        foreach (var (first, end, start) in _breaks)
        {
            var height = 0f;
            var width = 0f;
            var visibleEnd = end;
            while (visibleEnd > first && IsSpace(items[visibleEnd - 1].Codepoint)) visibleEnd--;
            for (var k = first; k < end; k++)
            {
                height = MathF.Max(height, items[k].Size);
                if (k < visibleEnd) width += items[k].Advance;
            }
            if (height == 0) height = baseSize;
            height *= spacing;
            _lines.Add(new UiLineInfo(start, height, top, width));
            top += height;
            widest = MathF.Max(widest, width);
        }
        ContentSize = new Vector2(widest, top);
    }

    void Place(in TextGenerationSettings s)
    {
        _glyphs.Clear();
        var e = s.GenerationExtents;
        var lineCount = _lines.Count;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate && e.Y > 0)
            while (lineCount > 0 && _lines[lineCount - 1].TopY + _lines[lineCount - 1].Height > e.Y + 0.01f) lineCount--;
        var shown = lineCount > 0 ? _lines[lineCount - 1].TopY + _lines[lineCount - 1].Height : 0f;
        var column = (int)s.Alignment % 3;
        var row = (int)s.Alignment / 3;
        var offsetY = row == 0 ? 0f : row == 1 ? (e.Y - shown) / 2 : e.Y - shown;
        var items = CollectionsMarshal.AsSpan(_items);
        for (var l = 0; l < lineCount; l++)
        {
            var line = _lines[l];
            var (first, end, _) = _breaks[l];
            var x = column == 0 ? 0f : column == 1 ? (e.X - line.Width) / 2 : e.X - line.Width;
            for (var k = first; k < end; k++)
            {
                ref var it = ref items[k];
                if (it.Codepoint == '\n') continue;
                // Glyphs share the line's baseline: smaller ones sit lower in the line box.
                var y = offsetY + line.TopY + (line.Height - it.Size * (s.LineSpacing > 0 ? s.LineSpacing : 1f));
                if (!IsSpace(it.Codepoint) && it.Face is not null)
                {
                    it.Face.Require(it.Codepoint);
                    _glyphs.Add(new UiGlyph(it.Codepoint, it.Face, x, y - it.Face.DrawLift(it.Size), it.Face.DrawSize(it.Size), it.Color, it.Bold, it.Italic));
                }
                x += it.Advance;
            }
        }
    }

    void Parse(string text, in TextGenerationSettings s, float baseSize)
    {
        _items.Clear();
        _sizeStack.Clear();
        _colorStack.Clear();
        var bold = (s.FontStyle & FontStyle.Bold) != 0;
        var italic = (s.FontStyle & FontStyle.Italic) != 0;
        int boldDepth = 0, italicDepth = 0;
        var spanStart = 0;
        for (var i = 0; i < text.Length;)
        {
            if (s.RichText && text[i] == '<' && TryTag(text, i, baseSize, ref boldDepth, ref italicDepth, out var tagEnd))
            {
                i = tagEnd;
                continue;
            }
            int cp = text[i], len = 1;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                len = 2;
            }
            if (cp == '\r') { i += len; continue; }
            var size = _sizeStack.Count > 0 ? _sizeStack[^1] : baseSize;
            var face = s.Font?.FaceFor(cp == '\n' ? ' ' : cp);
            var advance = cp == '\n' || face is null ? 0f : cp == '\t' ? face.Advance(' ', size) * 4 : face.Advance(cp, size);
            if ((bold || boldDepth > 0) && advance > 0) advance += 1f;
            _items.Add(new Item
            {
                Codepoint = cp, SpanStart = spanStart, SourceEnd = i + len, Size = size,
                Color = _colorStack.Count > 0 ? _colorStack[^1] : s.Color,
                Bold = bold || boldDepth > 0, Italic = italic || italicDepth > 0, Face = face, Advance = advance,
            });
            i += len;
            spanStart = i;
        }
    }

    bool TryTag(string text, int at, float baseSize, ref int boldDepth, ref int italicDepth, out int end)
    {
        end = text.IndexOf('>', at);
        if (end < 0) return false;
        var tag = text.AsSpan(at + 1, end - at - 1);
        end++;
        switch (tag)
        {
            case "b": boldDepth++; return true;
            case "/b": if (boldDepth > 0) boldDepth--; return true;
            case "i": italicDepth++; return true;
            case "/i": if (italicDepth > 0) italicDepth--; return true;
            case "/size": if (_sizeStack.Count > 0) _sizeStack.RemoveAt(_sizeStack.Count - 1); return true;
            case "/color": if (_colorStack.Count > 0) _colorStack.RemoveAt(_colorStack.Count - 1); return true;
        }
        if (tag.StartsWith("size="))
        {
            if (!float.TryParse(tag[5..], NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || !(size > 0) || !float.IsFinite(size)) return false;
            _sizeStack.Add(size);
            return true;
        }
        if (tag.StartsWith("color="))
        {
            var value = tag[6..].Trim('"');
            if (!TryColor(value, out var c)) return false;
            _colorStack.Add(c);
            return true;
        }
        return false;
    }

    static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        if (value.Length > 0 && value[0] == '#') return Color.TryParseHex(value, out color);
        color = value switch
        {
            "red" => Color.Red,
            "green" => Color.Green,
            "blue" => Color.Blue,
            "white" => Color.White,
            "black" => Color.Black,
            "yellow" => Color.Yellow,
            "cyan" => new Color(0, 1, 1),
            "magenta" => new Color(1, 0, 1),
            "grey" or "gray" => Color.Grey,
            "orange" => new Color(1, 0.65f, 0),
            _ => Color.Clear,
        };
        return color != Color.Clear;
    }

    static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000;

    /// <summary>Characters that may break a line before and after them (Han, kana, hangul, full-width forms).</summary>
    public static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;
}
