// Sprite atlases (".spriteatlas") are JSON content files naming one texture and the sprites cut from it:
//   { "name": "Icons", "texture": "Atlas/Icons.png", "sprites": [ { "name": "coin", "rect": [x, y, w, h],
//     "pivot": [px, py] } ] }
// Rects are in texture pixels from the top-left corner; the pivot is relative to the rect (default centre).
// Data only: the texture is loaded by whoever draws the sprite.
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Fray.Engine.Backend;
using Fray.Engine.Diagnostics;

namespace Fray.Engine.Rendering;

public sealed class Sprite(string name, SpriteAtlas atlas, ScreenRect rect, Vector2 pivot)
{
    public string Name { get; } = name;
    public SpriteAtlas Atlas { get; } = atlas;
    /// <summary>The sprite's rectangle in texture pixels.</summary>
    public ScreenRect Rect { get; } = rect;
    public Vector2 Pivot { get; } = pivot;
    public string TexturePath => Atlas.TexturePath;
}

public sealed class SpriteAtlas
{
    readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    readonly List<Sprite> _ordered = [];

    SpriteAtlas(string name, string texturePath)
    {
        Name = name;
        TexturePath = texturePath;
    }

    public string Name { get; }
    /// <summary>Content path of the texture the sprites are cut from.</summary>
    public string TexturePath { get; }
    public int SpriteCount => _ordered.Count;
    public IReadOnlyList<Sprite> Sprites => _ordered;

    public Sprite? GetSprite(string name) => _sprites.GetValueOrDefault(name);

    /// <summary>
    /// Asked when a sprite needs an atlas that is not loaded: the atlas name and where to deliver it (or null).
    /// The game's atlas manager answers; with no handler the request gets null at once.
    /// </summary>
    public static event Action<string, Action<SpriteAtlas?>>? AtlasRequested;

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

    /// <summary>Parses an atlas file; null (logged) when the bytes are not such an atlas.</summary>
    public static SpriteAtlas? Parse(string path, byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("texture", out var texture) || texture.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("sprites", out var sprites) || sprites.ValueKind != JsonValueKind.Array)
            {
                Log.Error("Not a sprite atlas: " + path);
                return null;
            }
            var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
                ? n.GetString()! : Path.GetFileNameWithoutExtension(path);
            var atlas = new SpriteAtlas(name, texture.GetString()!);
            foreach (var s in sprites.EnumerateArray())
            {
                if (s.ValueKind != JsonValueKind.Object || !s.TryGetProperty("name", out var sn) || sn.ValueKind != JsonValueKind.String
                    || !s.TryGetProperty("rect", out var r) || !TryFloats(r, 4, out var rect))
                {
                    Log.Warning("Sprite atlas " + path + ": skipped a sprite without name or rect");
                    continue;
                }
                var pivot = s.TryGetProperty("pivot", out var p) && TryFloats(p, 2, out var pv) ? new Vector2(pv[0], pv[1]) : new Vector2(0.5f);
                var sprite = new Sprite(sn.GetString()!, atlas, new ScreenRect(rect[0], rect[1], rect[2], rect[3]), pivot);
                if (atlas._sprites.TryAdd(sprite.Name, sprite)) atlas._ordered.Add(sprite);
                else Log.Warning("Sprite atlas " + path + ": duplicate sprite " + sprite.Name);
            }
            return atlas;
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            Log.Error("Broken sprite atlas " + path + ": " + e.Message);
            return null;
        }
    }

    static bool TryFloats(JsonElement e, int count, out float[] values) =>
        Fray.Engine.Scene.FieldValues.TryFloats(e, count, out values) && Array.TrueForAll(values, float.IsFinite);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"SpriteAtlas '{Name}' ({SpriteCount} sprites)");
}
