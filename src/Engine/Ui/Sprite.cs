// Textures and sprites of the interface. A texture is a content path (loaded by the draw pass once) or a handle
// the caller made; a sprite is a rectangle of a texture; an atlas is a ".spriteatlas" JSON file naming them.
using System.Numerics;
using System.Text.Json;
using Fray.Engine.Backend;
using Fray.Engine.Diagnostics;
using Fray.Engine.Scene;

namespace Fray.Engine.Ui;

/// <summary>
/// A texture of the interface: a content path loaded at its first draw, a handle the caller made, or pixels kept in
/// memory.
/// </summary>
public sealed class UiTexture
{
    internal TextureHandle HandleInternal;
    internal bool LoadTried;

    UiTexture(string? path, TextureHandle handle, int width, int height)
    {
        ContentPath = path;
        HandleInternal = handle;
        Width = width;
        Height = height;
    }

    /// <summary>A texture read from the content source at its first draw; its size is known once loaded.</summary>
    public static UiTexture FromContent(string contentPath, int width = 0, int height = 0) => new(contentPath, default, width, height);

    /// <summary>A texture the caller already loaded; the caller keeps owning it.</summary>
    public static UiTexture FromHandle(TextureHandle handle) => new(null, handle, handle.Width, handle.Height) { LoadTried = true };

    /// <summary>A texture of RGBA pixels, made at its first draw; its pixels are kept so that it can be drawn grey.</summary>
    public static UiTexture FromPixels(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) throw new ArgumentException("Pixels do not fill the size", nameof(rgba));
        return new UiTexture(null, default, width, height) { Pixels = rgba[..(width * height * 4)].ToArray() };
    }

    internal byte[]? Pixels;
    internal TextureHandle GreyHandle;
    internal bool GreyTried;

    /// <summary>Content path of the texture; null for handles and pixels.</summary>
    public string? ContentPath { get; }
    /// <summary>The loaded texture; invalid before the first draw of a content or pixel texture.</summary>
    public TextureHandle Handle => HandleInternal;
    /// <summary>Width in pixels; 0 until known.</summary>
    public int Width { get; internal set; }
    /// <summary>Height in pixels; 0 until known.</summary>
    public int Height { get; internal set; }
    /// <summary>The file name without its extension, or "texture" and the handle id.</summary>
    public string Name => ContentPath is null ? $"texture {HandleInternal.Id}" : Path.GetFileNameWithoutExtension(ContentPath);
}

/// <summary>A named rectangle of a texture with a pivot.</summary>
public sealed class Sprite(string name, UiTexture texture, UiRect rect, Vector2 pivot)
{
    /// <summary>A sprite with its pivot at the centre.</summary>
    public Sprite(string name, UiTexture texture, UiRect rect) : this(name, texture, rect, new Vector2(0.5f)) { }

    /// <summary>The sprite's name in its atlas.</summary>
    public string Name { get; } = name;
    /// <summary>The texture the sprite is cut from.</summary>
    public UiTexture Texture { get; } = texture;
    /// <summary>The sprite's rectangle in texture pixels (origin top left).</summary>
    public UiRect Rect { get; } = rect;
    /// <summary>Relative to the rectangle; the centre unless the atlas says otherwise.</summary>
    public Vector2 Pivot { get; } = pivot;
    /// <summary>Content path of the texture the sprite is cut from, when it came from content.</summary>
    public string? TexturePath => Texture.ContentPath;
}

/// <summary>
/// Sprites sharing one texture, from a ".spriteatlas" JSON file:
/// { "name": "Icons", "texture": "Atlas/Icons.png", "sprites": [ { "name": "coin", "rect": [x, y, w, h], "pivot": [px, py] } ] }.
/// Rects are in texture pixels from the top-left corner; "name" defaults to the file name, "pivot" to the centre.
/// </summary>
public sealed class SpriteAtlas
{
    readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    readonly List<Sprite> _ordered = [];

    /// <summary>An empty atlas over the texture.</summary>
    public SpriteAtlas(string name, UiTexture texture)
    {
        Name = name;
        Texture = texture;
    }

    /// <summary>The atlas's name.</summary>
    public string Name { get; }
    /// <summary>The texture every sprite of the atlas is cut from.</summary>
    public UiTexture Texture { get; }
    /// <summary>Number of sprites.</summary>
    public int SpriteCount => _ordered.Count;
    /// <summary>The sprites in the order added.</summary>
    public IReadOnlyList<Sprite> Sprites => _ordered;

    /// <summary>Adds a sprite, or replaces the one of that name in its place.</summary>
    public Sprite Add(string name, UiRect rect, Vector2? pivot = null)
    {
        var sprite = new Sprite(name, Texture, rect, pivot ?? new Vector2(0.5f));
        if (_sprites.TryAdd(name, sprite)) _ordered.Add(sprite);
        else
        {
            _ordered[_ordered.IndexOf(_sprites[name])] = sprite;
            _sprites[name] = sprite;
        }
        return sprite;
    }

    /// <summary>The sprite of that name; null when none.</summary>
    public Sprite? GetSprite(string name) => _sprites.GetValueOrDefault(name);

    /// <summary>
    /// Asked when a sprite needs an atlas that is not loaded: the atlas name and where to deliver it (or null).
    /// The game's atlas manager answers; with no handler the request gets null at once.
    /// </summary>
    public static event Action<string, Action<SpriteAtlas?>>? AtlasRequested;

    /// <summary>
    /// Asks the <see cref="AtlasRequested"/> handler for the atlas; with none, <paramref name="deliver"/> gets null at
    /// once.
    /// </summary>
    public static void RequestAtlas(string name, Action<SpriteAtlas?> deliver)
    {
        var handler = AtlasRequested;
        if (handler is null)
        {
            deliver(null);
            return;
        }
        handler(name, deliver);
    }

    /// <summary>Reads an atlas file; a missing or broken file is logged and gives null, a broken entry is skipped.</summary>
    public static SpriteAtlas? Load(IContentSource content, string contentPath)
    {
        var bytes = content.Read(contentPath);
        if (bytes is null)
        {
            Log.Error("Missing sprite atlas " + contentPath);
            return null;
        }
        return Parse(contentPath, bytes);
    }

    /// <summary>Parses an atlas file's bytes; null (logged) when they are not such an atlas.</summary>
    public static SpriteAtlas? Parse(string contentPath, byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("texture", out var tex) || tex.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                Log.Error("Broken sprite atlas " + contentPath + ": no texture or no sprite list");
                return null;
            }
            var w = root.TryGetProperty("width", out var wv) && wv.TryGetInt32(out var wi) ? wi : 0;
            var h = root.TryGetProperty("height", out var hv) && hv.TryGetInt32(out var hi) ? hi : 0;
            var name = root.TryGetProperty("name", out var nv) && nv.ValueKind == JsonValueKind.String
                ? nv.GetString()! : Path.GetFileNameWithoutExtension(contentPath);
            var atlas = new SpriteAtlas(name, UiTexture.FromContent(tex.GetString()!, w, h));
            foreach (var s in list.EnumerateArray())
            {
                if (s.ValueKind != JsonValueKind.Object || !s.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String
                    || !s.TryGetProperty("rect", out var r) || !TryFloats(r, 4, out var rect) || rect[2] < 0 || rect[3] < 0)
                {
                    Log.Warning("Bad sprite entry in " + contentPath);
                    continue;
                }
                if (atlas._sprites.ContainsKey(n.GetString()!))
                {
                    Log.Warning("Bad sprite entry in " + contentPath + ": duplicate sprite " + n.GetString());
                    continue;
                }
                var pivot = s.TryGetProperty("pivot", out var p) && TryFloats(p, 2, out var pv) ? new Vector2(pv[0], pv[1]) : new Vector2(0.5f);
                atlas.Add(n.GetString()!, new UiRect(rect[0], rect[1], rect[2], rect[3]), pivot);
            }
            return atlas;
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            Log.Error($"Broken sprite atlas {contentPath}: {e.Message}");
            return null;
        }
    }

    static bool TryFloats(JsonElement e, int count, out float[] values) =>
        FieldValues.TryFloats(e, count, out values) && Array.TrueForAll(values, float.IsFinite);
}
