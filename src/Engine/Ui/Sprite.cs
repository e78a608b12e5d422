// Textures and sprites of the interface. A texture is a content path (loaded by the draw pass once) or a handle
// the caller made; a sprite is a rectangle of a texture; an atlas is a ".spriteatlas" JSON file naming them.
using System.Text.Json;
using Fray.Engine.Backend;
using Fray.Engine.Diagnostics;
using Fray.Engine.Scene;

namespace Fray.Engine.Ui;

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

    public static UiTexture FromHandle(TextureHandle handle) => new(null, handle, handle.Width, handle.Height) { LoadTried = true };

    public string? ContentPath { get; }
    public TextureHandle Handle => HandleInternal;
    public int Width { get; internal set; }
    public int Height { get; internal set; }
    public string Name => ContentPath is null ? $"texture {HandleInternal.Id}" : Path.GetFileNameWithoutExtension(ContentPath);
}

public sealed class Sprite(string name, UiTexture texture, UiRect rect)
{
    public string Name { get; } = name;
    public UiTexture Texture { get; } = texture;
    /// <summary>The sprite's rectangle in texture pixels (origin top left).</summary>
    public UiRect Rect { get; } = rect;
}

/// <summary>Sprites sharing one texture: { "texture": path, "sprites": [ { "name", "x", "y", "w", "h" } ] }.</summary>
public sealed class SpriteAtlas
{
    readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, UiTexture texture)
    {
        Name = name;
        Texture = texture;
    }

    public string Name { get; }
    public UiTexture Texture { get; }
    public int SpriteCount => _sprites.Count;

    public Sprite Add(string name, UiRect rect) => _sprites[name] = new Sprite(name, Texture, rect);

    public Sprite? GetSprite(string name) => _sprites.GetValueOrDefault(name);

    /// <summary>Reads an atlas file; a broken file is logged and gives null, a broken entry is skipped.</summary>
    public static SpriteAtlas? Load(IContentSource content, string contentPath)
    {
        var bytes = content.Read(contentPath);
        if (bytes is null)
        {
            Log.Error("Missing sprite atlas " + contentPath);
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("texture", out var tex) || tex.ValueKind != JsonValueKind.String)
            {
                Log.Error("Broken sprite atlas " + contentPath + ": no texture");
                return null;
            }
            var w = root.TryGetProperty("width", out var wv) && wv.TryGetInt32(out var wi) ? wi : 0;
            var h = root.TryGetProperty("height", out var hv) && hv.TryGetInt32(out var hi) ? hi : 0;
            var atlas = new SpriteAtlas(Path.GetFileNameWithoutExtension(contentPath), UiTexture.FromContent(tex.GetString()!, w, h));
            if (root.TryGetProperty("sprites", out var list) && list.ValueKind == JsonValueKind.Array)
                foreach (var s in list.EnumerateArray())
                {
                    if (s.ValueKind == JsonValueKind.Object && s.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
                        && Num(s, "x", out var x) && Num(s, "y", out var y) && Num(s, "w", out var sw) && Num(s, "h", out var sh) && sw >= 0 && sh >= 0)
                        atlas.Add(n.GetString()!, new UiRect(x, y, sw, sh));
                    else Log.Warning("Bad sprite entry in " + contentPath);
                }
            return atlas;
        }
        catch (JsonException e)
        {
            Log.Error($"Broken sprite atlas {contentPath}: {e.Message}");
            return null;
        }
    }

    static bool Num(JsonElement e, string name, out float value)
    {
        value = 0;
        return e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out value) && float.IsFinite(value);
    }
}
