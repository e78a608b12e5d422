// The damage-number quads: 500 made when the battle scene wakes, lent to glyphs and taken back, so a number
// costs no asset load and no object creation during the battle. A quad in the pool is switched off, so the draw
// pass neither gathers nor submits the idle ones. Main thread only.
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Diagnostics;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;

namespace Fray;

/// <summary>One pooled quad: shows one glyph of the atlas in its style's colour.</summary>
public sealed class ControllerDamageNumber : ControllerBase
{
    static readonly int TileId = Material.PropertyToId("_Tile");
    static readonly int ColorId = Material.PropertyToId(Material.ColorProperty);

    /// <summary>Glyph textures by glyph index: digits, "+-./%*", then 'A'-'Z' and 'a'-'z'.</summary>
    static readonly string[] GlyphPaths = GlyphPathsOf(68);

    static string[] GlyphPathsOf(int count)
    {
        var paths = new string[count];
        for (var i = 0; i < count; i++) paths[i] = "UI/Battle/Glyphs/" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png";
        return paths;
    }

    Material? _material;

    protected override void Awake() => _material = GetComponentInChildren<Renderer>()?.Material;

    public void Init(int tile, Vector4 color)
    {
        if (_material is null) return;
        _material.SetFloat(TileId, tile);
        // Our draw pass has no atlas tiling: each glyph of the atlas is a texture of its own.
        _material.MainTexture = (uint)tile < GlyphPaths.Length ? GlyphPaths[tile] : null;
        _material.SetColor(ColorId, new Color(color.X, color.Y, color.Z, color.W));
    }

    public void OnRecycle() { }

    // One holder per quad for its whole life in the pool: a battle shows dozens of glyphs a frame.
    internal HybridTransformDamageNumber Holder => _holder ??= new HybridTransformDamageNumber { Value = this };
    HybridTransformDamageNumber? _holder;

    protected override void OnDestroy() => _material = null;
}

public static class DamageNumberPool
{
    public const int MaxCacheCount = 500;

    static readonly Queue<ControllerDamageNumber> _caches = new(MaxCacheCount);

    /// <summary>Quads ready to lend.</summary>
    public static int Count => _caches.Count;

    public static void InitPool()
    {
        DestroyAll();
        var path = ResourceDeploy.GetDeploy(FactoryHelper.DamageNumberResId)?.Resource;
        if (XResource.LoadObject(path) is not { } asset)
        {
            Log.Error("damage number pool error, no asset, resId:" + FactoryHelper.DamageNumberResId);
            return;
        }
        for (var i = 0; i < MaxCacheCount; i++)
        {
            if (ObjectHelper.InstantiateGo(asset) is not { } view) return;
            view.Transform.Position = HybridLinkSystem.ParkPosition;
            var quad = view.AddComponent<ControllerDamageNumber>();
            view.SetActive(false);
            _caches.Enqueue(quad);
        }
    }

    /// <summary>Destroys the queued quads; quads out on glyphs are left to their views' clean-up.</summary>
    public static void DestroyAll()
    {
        foreach (var quad in _caches)
            if (!quad.IsDestroyed && !quad.SceneObject.IsDestroyed) SceneObject.Destroy(quad.SceneObject);
        _caches.Clear();
    }

    /// <summary>The next free quad, or null when all are out (the glyph then shows without one).</summary>
    public static ControllerDamageNumber? Get()
    {
        if (!_caches.TryDequeue(out var quad)) return null;
        quad.SceneObject.SetActive(true);
        return quad;
    }

    public static void Recycle(ControllerDamageNumber? view)
    {
        if (view is null || view.IsDestroyed) return;
        if (_caches.Count > MaxCacheCount)
        {
            view.OnRecycle();
            SceneObject.Destroy(view.SceneObject);
            return;
        }
        view.Transform.Position = HybridLinkSystem.ParkPosition;
        view.OnRecycle();
        view.SceneObject.SetActive(false);
        _caches.Enqueue(view);
    }
}
