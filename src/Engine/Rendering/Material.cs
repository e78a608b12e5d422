// A material: a shader name and named float, colour and texture properties. Drawing reads the main colour,
// the main texture with its offset and scale, the emission colour and power, a rim power, the brightness, a
// hit-flash blend and a wall's HP fraction; every other property is kept for the code that sets it.
using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json;
using Fray.Engine.Diagnostics;
using Fray.Engine.Scene;

namespace Fray.Engine.Rendering;

/// <summary>
/// A shader name plus named float, colour and texture properties; every change bumps <see cref="Version"/>.
/// </summary>
public sealed class Material
{
    /// <summary>The main colour.</summary>
    public const string ColorProperty = "_Color";
    /// <summary>The main texture (a content path).</summary>
    public const string MainTextureProperty = "_MainTex";
    /// <summary>The emission colour added on top of the lit colour.</summary>
    public const string EmissionColorProperty = "_EmissionColor";
    /// <summary>How strongly the emission colour shows: 1 when not set, 5 and above at full strength.</summary>
    public const string EmissionPowerProperty = "_EmissionPower";
    /// <summary>A multiplier on the main colour's red, green and blue.</summary>
    public const string BrightnessProperty = "_Brightness";
    /// <summary>Above 0: the emission shows as a rim glow along the silhouette, sharper the higher the value.</summary>
    public const string RimPowerProperty = "_RimPower";

    static readonly ConcurrentDictionary<string, int> Ids = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<int, string> Names = new();
    static readonly int ColorId = PropertyToId(ColorProperty);
    static readonly int MainTextureId = PropertyToId(MainTextureProperty);
    static readonly int HpPercentId = PropertyToId("_HpPercent");
    static readonly int BlendColorId = PropertyToId("_BlendColor");
    static readonly int BlendOpacityId = PropertyToId("_BlendOpacity");
    static readonly int RimPowerId = PropertyToId(RimPowerProperty);

    readonly Dictionary<int, float> _floats = [];
    readonly Dictionary<int, Color> _colors = [];
    readonly Dictionary<int, string> _textures = [];

    /// <summary>A material for the shader ("Lit" or "Unlit") with no properties set.</summary>
    public Material(string shader = "Lit") => ShaderName = shader;

    /// <summary>A copy with the same shader and properties (an instance that can change on its own).</summary>
    public Material(Material source)
    {
        ShaderName = source.ShaderName;
        Name = source.Name;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
        _mainTextureOffset = source._mainTextureOffset;
        _mainTextureScale = source._mainTextureScale;
    }

    /// <summary>Name for logs and tools.</summary>
    public string Name { get; set; } = "";
    /// <summary>"Unlit" draws without lighting; any other name is lit.</summary>
    public string ShaderName { get; set; }
    /// <summary>Bumped on every change, so drawing can cache what it derives.</summary>
    public int Version { get; private set; }

    /// <summary>The numeric id of a property name; the same name always gives the same id.</summary>
    public static int PropertyToId(string name)
    {
        if (Ids.TryGetValue(name, out var id)) return id;
        // Under a lock, so that two names first asked for at once never share an id.
        lock (Names)
        {
            if (Ids.TryGetValue(name, out id)) return id;
            id = Names.Count + 1;
            Names[id] = name;
            Ids[name] = id;
            return id;
        }
    }

    /// <summary>The name an id was made from; "" for an unknown id.</summary>
    internal static string PropertyName(int id) => Names.GetValueOrDefault(id, "");

    /// <summary>The main colour; white when never set.</summary>
    public Color Color
    {
        get => GetColor(ColorId);
        set => SetColor(ColorId, value);
    }

    /// <summary>Content path of the main texture, or null.</summary>
    public string? MainTexture
    {
        get => _textures.GetValueOrDefault(MainTextureId);
        set => SetTexture(MainTextureProperty, value);
    }

    Vector2 _mainTextureOffset;
    Vector2 _mainTextureScale = Vector2.One;

    /// <summary>Where the main texture's coordinates start (texture scrolling).</summary>
    public Vector2 MainTextureOffset
    {
        get => _mainTextureOffset;
        set { _mainTextureOffset = value; Version++; }
    }

    /// <summary>How often the main texture repeats across the surface; (1, 1) once.</summary>
    public Vector2 MainTextureScale
    {
        get => _mainTextureScale;
        set { _mainTextureScale = value; Version++; }
    }

    /// <summary>The rim glow's power; 0 when not set or not a usable number.</summary>
    public float RimPower => _floats.TryGetValue(RimPowerId, out var p) && float.IsFinite(p) && p > 0 ? p : 0f;

    /// <summary>Whether a float, colour or texture of this name was set.</summary>
    public bool HasProperty(string name) => HasProperty(PropertyToId(name));
    /// <summary>Whether a float, colour or texture of this id was set.</summary>
    public bool HasProperty(int id) => _floats.ContainsKey(id) || _colors.ContainsKey(id) || _textures.ContainsKey(id);

    /// <summary>A float property; 0 when not set.</summary>
    public float GetFloat(string name) => GetFloat(PropertyToId(name));
    /// <summary>A float property by id; 0 when not set.</summary>
    public float GetFloat(int id) => _floats.GetValueOrDefault(id);
    /// <summary>Sets a float property.</summary>
    public void SetFloat(string name, float value) => SetFloat(PropertyToId(name), value);
    /// <summary>Sets a float property by id.</summary>
    public void SetFloat(int id, float value)
    {
        _floats[id] = value;
        Version++;
    }

    /// <summary>A float property truncated to an integer.</summary>
    public int GetInt(string name) => (int)GetFloat(name);
    /// <summary>Sets a float property from an integer.</summary>
    public void SetInt(string name, int value) => SetFloat(name, value);

    /// <summary>A colour property; white for the main colour and clear for others when not set.</summary>
    public Color GetColor(string name) => GetColor(PropertyToId(name));
    /// <summary>A colour property by id; white for the main colour and clear for others when not set.</summary>
    public Color GetColor(int id) => _colors.TryGetValue(id, out var c) ? c : id == ColorId ? Color.White : Color.Clear;
    /// <summary>Sets a colour property.</summary>
    public void SetColor(string name, Color value) => SetColor(PropertyToId(name), value);
    /// <summary>Sets a colour property by id.</summary>
    public void SetColor(int id, Color value)
    {
        _colors[id] = value;
        Version++;
    }

    /// <summary>A texture property's content path; null when not set.</summary>
    public string? GetTexture(string name) => _textures.GetValueOrDefault(PropertyToId(name));
    /// <summary>Sets a texture property to a content path; null removes it.</summary>
    public void SetTexture(string name, string? contentPath)
    {
        var id = PropertyToId(name);
        if (contentPath is null) _textures.Remove(id);
        else _textures[id] = contentPath;
        Version++;
    }

    /// <summary>
    /// What drawing shows: the main colour times the brightness (when set), plus the emission colour times the
    /// emission power (when both are set).
    /// </summary>
    public (Color Albedo, Color Emission) Resolve()
    {
        // Drawing asks every frame for every renderer: keep the answer until a property changes.
        if (_resolvedVersion == Version + 1) return _resolved;
        _resolved = ResolveNow();
        _resolvedVersion = Version + 1;
        return _resolved;
    }

    (Color Albedo, Color Emission) _resolved;
    int _resolvedVersion;

    (Color Albedo, Color Emission) ResolveNow()
    {
        var albedo = Color;
        if (_floats.TryGetValue(PropertyToId(BrightnessProperty), out var brightness))
            albedo = new Color(albedo.R * brightness, albedo.G * brightness, albedo.B * brightness, albedo.A);
        // A wall's damage: the stone darkens and reddens as its HP fraction drops.
        if (_floats.TryGetValue(HpPercentId, out var hp) && float.IsFinite(hp))
        {
            var t = Math.Clamp(hp, 0f, 1f);
            albedo = new Color(albedo.R * (0.55f + 0.45f * t) + 0.25f * (1f - t), albedo.G * (0.4f + 0.6f * t), albedo.B * (0.4f + 0.6f * t), albedo.A);
        }
        var emission = Color.Clear;
        if (_colors.TryGetValue(PropertyToId(EmissionColorProperty), out var ec))
        {
            var power = _floats.TryGetValue(PropertyToId(EmissionPowerProperty), out var p) ? p : 1f;
            // The power is a brightness factor; a fifth of it lands on the surface so power 5 reads as a glow, not white.
            var k = Math.Clamp(power * 0.2f, 0f, 1f);
            emission = new Color(ec.R * k, ec.G * k, ec.B * k, 0f);
        }
        // A hit flash: the blend colour laid over the surface by its opacity, lit or not.
        if (_floats.TryGetValue(BlendOpacityId, out var blend) && blend > 0f && _colors.TryGetValue(BlendColorId, out var bc))
        {
            var o = Math.Clamp(blend, 0f, 1f);
            albedo = new Color(albedo.R + (bc.R - albedo.R) * o, albedo.G + (bc.G - albedo.G) * o, albedo.B + (bc.B - albedo.B) * o, albedo.A);
            emission = new Color(MathF.Max(emission.R, bc.R * o * 0.6f), MathF.Max(emission.G, bc.G * o * 0.6f), MathF.Max(emission.B, bc.B * o * 0.6f), 0f);
        }
        return (albedo, emission);
    }

    /// <summary>
    /// A material from JSON: { "name", "shader", "color": "#RRGGBB", "texture": path, "floats": { name: n },
    /// "colors": { name: colour }, "textures": { name: path } }. Bad entries are logged and skipped.
    /// </summary>
    internal static Material FromJson(JsonElement json, string source)
    {
        var m = new Material();
        if (json.ValueKind != JsonValueKind.Object) return m;
        foreach (var p in json.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "name" when v.ValueKind == JsonValueKind.String: m.Name = v.GetString()!; break;
                case "shader" when v.ValueKind == JsonValueKind.String: m.ShaderName = v.GetString()!; break;
                case "color":
                    if (FieldValues.TryColor(v, out var c)) m.Color = c;
                    else Log.Warning($"Bad material colour in {source}");
                    break;
                case "texture" when v.ValueKind == JsonValueKind.String: m.MainTexture = v.GetString(); break;
                case "floats" when v.ValueKind == JsonValueKind.Object:
                    foreach (var f in v.EnumerateObject())
                        if (f.Value.ValueKind == JsonValueKind.Number) m.SetFloat(f.Name, f.Value.GetSingle());
                        else Log.Warning($"Bad material float {f.Name} in {source}");
                    break;
                case "colors" when v.ValueKind == JsonValueKind.Object:
                    foreach (var f in v.EnumerateObject())
                        if (FieldValues.TryColor(f.Value, out var fc)) m.SetColor(f.Name, fc);
                        else Log.Warning($"Bad material colour {f.Name} in {source}");
                    break;
                case "textures" when v.ValueKind == JsonValueKind.Object:
                    foreach (var f in v.EnumerateObject())
                        if (f.Value.ValueKind == JsonValueKind.String) m.SetTexture(f.Name, f.Value.GetString());
                    break;
            }
        }
        return m;
    }

    internal static Material? Load(IContentSource content, string path)
    {
        var bytes = content.Read(path);
        if (bytes is null)
        {
            Log.Error("Missing material " + path);
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var m = FromJson(doc.RootElement, path);
            if (m.Name.Length == 0) m.Name = Path.GetFileNameWithoutExtension(path);
            return m;
        }
        catch (JsonException e)
        {
            Log.Error($"Broken material {path}: {e.Message}");
            return null;
        }
    }
}
