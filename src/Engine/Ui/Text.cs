// A text element: a string drawn in a font by name, with size, colour, alignment, wrapping, best fit and rich
// tags. It lays itself out again only when the text, a setting or its rectangle changed.
using System.Globalization;
using System.Numerics;
using Fray.Engine.Diagnostics;

namespace Fray.Engine.Ui;

/// <summary>
/// A string drawn in a font with size, style, colour, alignment, wrapping, best fit and rich tags; laid out again only
/// when the text, a setting or the rectangle changed.
/// </summary>
public class Text : Graphic
{
    string _text = "";
    string? _fontName;
    UiFont? _font;
    float _fontSize = 14;
    FontStyle _fontStyle;
    float _lineSpacing = 1f;
    bool _richText = true;
    TextAnchor _alignment = TextAnchor.UpperLeft;
    HorizontalWrapMode _horizontal = HorizontalWrapMode.Wrap;
    VerticalWrapMode _vertical = VerticalWrapMode.Truncate;
    bool _bestFit;
    int _minSize = 10, _maxSize = 40;
    int _settingsVersion;
    int _builtVersion = -1, _builtRect = -1, _builtGraphic = -1;
    readonly TextGenerator _generator = new();

    /// <summary>
    /// Most text units one element holds and lays out. Layout cost and memory grow with the text: ten million
    /// characters cost one frame several seconds and over a gigabyte, while no screen shows more than a few thousand.
    /// </summary>
    public const int MaxTextLength = 10_000;

    /// <summary>The string shown, cut to <see cref="MaxTextLength"/>.</summary>
    public virtual string text
    {
        get => _text;
        set { value = Capped(value); if (!string.Equals(value, _text, StringComparison.Ordinal)) { _text = value; _settingsVersion++; } }
    }

    /// <summary>The text cut to <see cref="MaxTextLength"/> (never inside a surrogate pair), with a warning naming the element.</summary>
    protected string Capped(string? value)
    {
        value ??= "";
        if (value.Length <= MaxTextLength) return value;
        var cut = char.IsHighSurrogate(value[MaxTextLength - 1]) ? MaxTextLength - 1 : MaxTextLength;
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "Text of {0} cut from {1} to {2} characters: a text element lays out at most {3}",
            SceneObject is { } obj ? "'" + obj.Name + "'" : "a text element", value.Length, cut, MaxTextLength));
        return value[..cut];
    }

    /// <summary>The font by name (see <see cref="FontLibrary"/>); unknown names use the default font.</summary>
    public string? FontName
    {
        get => _font?.Name ?? _fontName;
        set { _fontName = value; _font = null; _settingsVersion++; }
    }

    /// <summary>The font; the font of <see cref="FontName"/> (or the default font) when not set.</summary>
    public UiFont? Font
    {
        get => _font ??= FontLibrary.Get(_fontName);
        set { _font = value; _fontName = value?.Name; _settingsVersion++; }
    }

    /// <summary>Text height in pixels.</summary>
    public float FontSize { get => _fontSize; set => Set(ref _fontSize, value); }
    /// <summary>Bold and italic for the whole text.</summary>
    public FontStyle FontStyle { get => _fontStyle; set => Set(ref _fontStyle, value); }
    /// <summary>Line height as a multiple of the size.</summary>
    public float LineSpacing { get => _lineSpacing; set => Set(ref _lineSpacing, value); }
    /// <summary>Whether size, colour, bold and italic tags are read.</summary>
    public bool SupportRichText { get => _richText; set => Set(ref _richText, value); }
    /// <summary>Where the text sits in the rectangle.</summary>
    public TextAnchor Alignment { get => _alignment; set => Set(ref _alignment, value); }
    /// <summary>Whether lines wrap at the rectangle's width.</summary>
    public HorizontalWrapMode HorizontalOverflow { get => _horizontal; set => Set(ref _horizontal, value); }
    /// <summary>Whether lines below the rectangle are cut.</summary>
    public VerticalWrapMode VerticalOverflow { get => _vertical; set => Set(ref _vertical, value); }
    /// <summary>Picks the largest whole size between the two bounds that fits the rectangle.</summary>
    public bool ResizeTextForBestFit { get => _bestFit; set => Set(ref _bestFit, value); }
    /// <summary>Smallest size best fit may pick.</summary>
    public int ResizeTextMinSize { get => _minSize; set => Set(ref _minSize, value); }
    /// <summary>Largest size best fit may pick.</summary>
    public int ResizeTextMaxSize { get => _maxSize; set => Set(ref _maxSize, value); }

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _settingsVersion++;
        UiLayout.MarkDirtyFrom(RectTransformOrNull);
    }

    RectTransform? RectTransformOrNull => SceneObject?.Transform as RectTransform;

    /// <summary>The settings the element lays out with, for a given size.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        Font = Font, FontSize = _fontSize, LineSpacing = _lineSpacing, FontStyle = _fontStyle, Color = Color,
        RichText = _richText, Alignment = _alignment, HorizontalOverflow = _horizontal, VerticalOverflow = _vertical,
        ResizeTextForBestFit = _bestFit, ResizeTextMinSize = _minSize, ResizeTextMaxSize = _maxSize, GenerationExtents = extents,
    };

    /// <summary>The generator holding the current layout, brought up to date first.</summary>
    public TextGenerator CachedTextGenerator
    {
        get { EnsureLayout(); return _generator; }
    }

    /// <summary>A generator for measuring other strings with this element's settings (not the drawn layout).</summary>
    public TextGenerator TextGeneratorForLayout { get; } = new();

    /// <summary>The width the text takes unwrapped, in pixels.</summary>
    public float PreferredWidth => TextGeneratorForLayout.GetPreferredWidth(_text, GetGenerationSettings(Vector2.Zero));
    /// <summary>The height the text takes wrapped at the rectangle's width, in pixels.</summary>
    public float PreferredHeight => TextGeneratorForLayout.GetPreferredHeight(_text, GetGenerationSettings(new Vector2(RectTransform.Rect.Width, 0)));

    void EnsureLayout()
    {
        var rt = RectTransform;
        if (_builtVersion == _settingsVersion && _builtRect == rt.RectVersion && _builtGraphic == Version) return;
        var size = rt.Rect.Size;
        if (_builtVersion == _settingsVersion && _builtGraphic == Version && _builtSize == size) { _builtRect = rt.RectVersion; return; }
        _builtVersion = _settingsVersion;
        _builtRect = rt.RectVersion;
        _builtGraphic = Version;
        _builtSize = size;
        _generator.Populate(_text, GetGenerationSettings(size));
    }

    Vector2 _builtSize;

    // Layouts first, so that the glyph atlases load once for all the new code points of a frame.
    /// <inheritdoc/>
    protected internal override void Prepare() => EnsureLayout();

    internal override void Draw(UiPainter painter, float alpha)
    {
        if (_text.Length == 0) return;
        EnsureLayout();
        painter.DrawGlyphs(RectTransform, _generator.Glyphs, alpha, UiMaterials.IsGrey(Material), StateTint);
    }
}
