// Serves sprite atlases by name from the content ("Atlas/<name>.spriteatlas") and remembers every answer, a
// failed load included, for the whole process. It also answers the engine's requests for atlases that a
// sprite needs but nobody has loaded.
using Fray.Engine.Diagnostics;
using Fray.Engine.Scene;
using Fray.Engine.Ui;

namespace Fray;

public sealed class AtlasMgr : Component
{
    public const string ObjectName = "AtlasMgr";
    public const string AtlasPathPattern = "Atlas/{0}.spriteatlas";

    static bool _inited;

    static readonly Dictionary<string, SpriteAtlas?> Cache = new(StringComparer.Ordinal);

    /// <summary>Atlas name -> atlas, or null when its load failed (never tried again).</summary>
    // A read-only view: scripts see the cache but cannot plant or drop atlases in it.
    public static IReadOnlyDictionary<string, SpriteAtlas?> SpriteCache { get; } = new System.Collections.ObjectModel.ReadOnlyDictionary<string, SpriteAtlas?>(Cache);

    public static void Init()
    {
        if (_inited) return;
        _inited = true;
        var obj = new SceneObject(ObjectName);
        obj.AddComponent<AtlasMgr>();
        SceneObject.DontDestroyOnLoad(obj);
    }

    // One answer per request however many managers were made (tests make several): remove before adding.
    protected override void Awake()
    {
        SpriteAtlas.AtlasRequested -= OnAtlasRequested;
        SpriteAtlas.AtlasRequested += OnAtlasRequested;
    }

    protected override void OnDestroy() => SpriteAtlas.AtlasRequested -= OnAtlasRequested;

    static void OnAtlasRequested(string name, Action<SpriteAtlas?> deliver) => LoadSprite(name, deliver);

    public static void LoadSprite(string name, Action<SpriteAtlas?>? callback)
    {
        name ??= "";
        if (Cache.TryGetValue(name, out var cached))
        {
            callback?.Invoke(cached);
            return;
        }
        var path = string.Format(System.Globalization.CultureInfo.InvariantCulture, AtlasPathPattern, name);
        var asset = XResource.LoadObject(path);
        SpriteAtlas? atlas = null;
        if (asset is null) Log.Error("load atlas empty" + name + "  " + path);
        else atlas = SpriteAtlas.Parse(path, asset.Bytes);
        Cache[name] = atlas;
        callback?.Invoke(atlas);
    }

    /// <summary>Forgets the cache and the set-up flag (tests).</summary>
    internal static void Reset()
    {
        Cache.Clear();
        _inited = false;
    }
}
