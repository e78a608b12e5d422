// Fonts of the interface. A face is one TrueType file with its metrics; its glyph atlas holds only the code
// points that text has asked for and is loaded again (once, before drawing) when new ones appear. A font is a
// named face with fallbacks, so Latin, CJK and Arabic letters mix in one text.
using Fray.Engine.Backend;
using Fray.Engine.Diagnostics;
using Fray.Engine.Scene;

namespace Fray.Engine.Ui;

/// <summary>
/// One TrueType face with its metrics and a glyph atlas that holds only the code points text has asked for.
/// </summary>
public sealed class FontFace
{
    const int AtlasSize = 48;

    // Sizes are line heights (ascent to descent), as the backend scales glyphs. Latin and CJK faces span about
    // 1.16 to 1.17 em; an Arabic face reserves room for stacked marks (Noto Sans Arabic spans 2.1 em), so sized
    // by its own span its letters would come out at half the size of Latin ones beside them. A span counts at
    // most this many ems: the letters of every face then share one em size, and the line box stays the size.
    internal const float MaxLineEms = 1.18f;

    // No face spans this many ems: a header that says so has a damaged em (one unit, or none), and trusting it
    // drew letters thousands of pixels wide from an atlas the rasteriser could not make. Such a face is sized by
    // its span, as a face that is not tall.
    const float MaxTallEms = 4f;

    // Where a tall face's baseline goes, as a share of the line height from its top: where the usual faces
    // put theirs (DejaVu Sans and WenQuanYi Micro Hei both at 0.80), so that mixed faces share one baseline.
    const float UsualBaseline = 0.8f;

    readonly FontFile.Metrics _metrics;
    readonly float _scale;
    readonly float _drawScale = 1f, _drawLift;
    readonly HashSet<int> _used = [];
    IDrawBackend? _loadedBy;
    FontHandle _handle;
    bool _dirty = true;

    FontFace(string name, byte[] ttf, FontFile.Metrics metrics)
    {
        Name = name;
        Bytes = ttf;
        _metrics = metrics;
        // Sizes are line heights (ascent to descent), as the backend scales glyphs.
        var span = metrics.Ascent - metrics.Descent;
        var em = Math.Max(1, metrics.UnitsPerEm);
        _scale = span > 0 ? 1f / span : 1f / em;
        if (span > MaxLineEms * em && span <= MaxTallEms * em)
        {
            // The backend draws at the face's own span: a larger size gives the em wanted, and the glyph box
            // moves up so that the baseline lands where the usual faces have it.
            _scale = 1f / (MaxLineEms * em);
            _drawScale = span * _scale;
            _drawLift = metrics.Ascent * _scale - UsualBaseline;
        }
        for (var c = 32; c < 127; c++) _used.Add(c);
    }

    /// <summary>A face from TrueType bytes (a collection gives its first face); null, logged, when unreadable.</summary>
    public static FontFace? Create(string name, byte[]? data)
    {
        if (data is null) return null;
        var ttf = FontFile.IsCollection(data) ? FontFile.ExtractFace(data, 0) : data;
        var metrics = ttf is null ? null : FontFile.ReadMetrics(ttf);
        if (ttf is null || metrics is null)
        {
            Log.Error("Unreadable font " + name);
            return null;
        }
        return new FontFace(name, ttf, metrics);
    }

    /// <summary>The face's name (the font it was registered as).</summary>
    public string Name { get; }
    internal byte[] Bytes { get; }
    /// <summary>Times the glyph atlas was loaded (again after new code points).</summary>
    internal int AtlasLoads { get; private set; }
    /// <summary>Code points in the atlas: printable ASCII plus every one asked for.</summary>
    internal int UsedCodepointCount => _used.Count;

    /// <summary>Whether the face has a glyph for the code point.</summary>
    public bool HasGlyph(int codepoint) => _metrics.GlyphOfCodepoint.ContainsKey(codepoint);

    /// <summary>The pen advance of a code point at a size (line height in pixels).</summary>
    public float Advance(int codepoint, float size)
    {
        var g = _metrics.GlyphOfCodepoint.GetValueOrDefault(codepoint);
        return g < _metrics.Advances.Length ? _metrics.Advances[g] * _scale * size : 0f;
    }

    /// <summary>The line height the backend draws this face's glyphs with for a text size (the size itself but for tall faces).</summary>
    internal float DrawSize(float size) => size * _drawScale;

    /// <summary>How far above the line box's top the backend's glyph box starts, for a text size.</summary>
    internal float DrawLift(float size) => size * _drawLift;

    /// <summary>Asks for a code point in the glyph atlas; marks the atlas for reloading when it is new.</summary>
    internal void Require(int codepoint)
    {
        if (_used.Add(codepoint)) _dirty = true;
    }

    /// <summary>The backend font holding every code point asked for; loads it again only after new ones came.</summary>
    public FontHandle Handle(IDrawBackend draw)
    {
        if (!_dirty && _loadedBy == draw) return _handle;
        if (_loadedBy is not null && _handle.IsValid) _loadedBy.UnloadFont(_handle);
        var codepoints = new int[_used.Count];
        _used.CopyTo(codepoints);
        Array.Sort(codepoints);
        // A tall face is drawn larger: its atlas is too, so that its letters are as sharp as the others.
        _handle = draw.LoadFont(Bytes, (int)MathF.Round(AtlasSize * _drawScale), codepoints);
        if (!_handle.IsValid) Log.Error("The font " + Name + " could not be loaded");
        _loadedBy = draw;
        _dirty = false;
        AtlasLoads++;
        return _handle;
    }
}

/// <summary>A named font: a primary face and fallback faces, tried in order for each code point.</summary>
public sealed class UiFont
{
    readonly List<FontFace> _faces = [];

    /// <summary>A font of the primary face with the fallbacks after it (the primary is not repeated).</summary>
    public UiFont(string name, FontFace primary, params FontFace[] fallbacks)
    {
        Name = name;
        _faces.Add(primary);
        foreach (var f in fallbacks)
            if (f != primary) _faces.Add(f);
    }

    /// <summary>The font's name.</summary>
    public string Name { get; }
    /// <summary>The face tried first.</summary>
    public FontFace Primary => _faces[0];
    /// <summary>Every face in the order tried.</summary>
    public IReadOnlyList<FontFace> Faces => _faces;

    /// <summary>Adds a face to try last; one already there is not added again.</summary>
    internal void AddFallback(FontFace face)
    {
        if (!_faces.Contains(face)) _faces.Add(face);
    }

    /// <summary>The first face that has the code point; the primary one (which shows its missing glyph) otherwise.</summary>
    public FontFace FaceFor(int codepoint)
    {
        for (var i = 0; i < _faces.Count; i++)
            if (_faces[i].HasGlyph(codepoint)) return _faces[i];
        return _faces[0];
    }
}

/// <summary>Fonts by name. Every font falls back to the faces registered before and after it.</summary>
public static class FontLibrary
{
    static readonly Dictionary<string, UiFont> Fonts = new(StringComparer.Ordinal);
    static readonly List<FontFace> Faces = [];

    /// <summary>The font names the game ships with and their files.</summary>
    public static readonly (string Name, string Path)[] Standard =
    [
        ("DejaVuSans", "Fonts/DejaVuSans.ttf"),
        ("WenQuanYiMicroHei", "Fonts/wqy-microhei.ttc"),
        ("NotoSansArabic", "Fonts/NotoSansArabic-Regular.ttf"),
    ];

    /// <summary>The font used when a text names none or one that is unknown.</summary>
    public static string DefaultName { get; set; } = "DejaVuSans";

    /// <summary>
    /// Registers a font of the TrueType bytes under the name, falling back to every face registered; null (logged) when
    /// unreadable.
    /// </summary>
    public static UiFont? Register(string name, byte[]? data)
    {
        var face = FontFace.Create(name, data);
        if (face is null) return null;
        lock (Fonts)
        {
            var font = new UiFont(name, face, [.. Faces]);
            foreach (var other in Fonts.Values) other.AddFallback(face);
            Faces.Add(face);
            Fonts[name] = font;
            return font;
        }
    }

    /// <summary>Registers the standard fonts from a content source; missing files are logged.</summary>
    public static void LoadStandard(IContentSource content)
    {
        foreach (var (name, path) in Standard)
        {
            if (Find(name) is not null) continue;
            var bytes = content.Read(path);
            if (bytes is null) Log.Error("Missing font " + path);
            else Register(name, bytes);
        }
    }

    /// <summary>The font registered under exactly that name, or null.</summary>
    public static UiFont? Find(string name)
    {
        lock (Fonts) return Fonts.GetValueOrDefault(name);
    }

    /// <summary>
    /// The font of that name; the default font (or any font) when the name is null or unknown; null when none is
    /// registered.
    /// </summary>
    public static UiFont? Get(string? name)
    {
        lock (Fonts)
        {
            if (name is not null && Fonts.TryGetValue(name, out var f)) return f;
            return Fonts.GetValueOrDefault(DefaultName) ?? (Fonts.Count > 0 ? Fonts.Values.First() : null);
        }
    }

    /// <summary>Forgets every registered font and face.</summary>
    public static void Clear()
    {
        lock (Fonts)
        {
            Fonts.Clear();
            Faces.Clear();
        }
    }
}
