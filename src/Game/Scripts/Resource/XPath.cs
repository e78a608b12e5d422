// The folder roots and the fixed rules that turn a content path into its bundle name and its asset name.
// Stored bundles are found under these names, so the rules and the map's order must not change.
using Fray.Engine.Device;
using Fray.Engine.Diagnostics;

namespace Fray;

/// <summary>
/// Derives the game's folder roots once, when the class is first used, and converts paths by plain
/// string work, without touching the disk. Paths are brought to forward slashes first, because the
/// prefix tests and root removals compare ordinally. A content path yields two names: GetAbName
/// picks the bundle, by resource type, then by the map, then by folder, and GetAssetNamePath names
/// the asset inside it. XAssetBundle uses both and finds the bundle's file through GetAbPath.
/// XResource keys its text archive with GetUniqueNameByFullpath instead, which keeps case and dots.
/// </summary>
public static class XPath
{
    public const string FullContentURL = "Client/Assets/Content/";
    public const string ContentURL = "Assets/Content/";
    public const string ContentName = "Content";
    public const string TextZipName = "textzip";
    public const string TablesPath = "Tables/";
    public const string TableExtension = ".tab";
    public const string TableVerJson = "vertables.json";
    public const string TsPath = "TsClient/";
    public const string TsScriptPath = "TsClient/output/";
    /// <summary>The manifest object's own name inside the manifest bundle.</summary>
    public const string ManifestAssetName = "AssetBundleManifest";

    public static readonly string AssetsPath;
    public static readonly string AssetBundlePath;
    public static readonly string SandBoxPath;
    public static readonly string ContentPath;
    public static readonly string ProjectPath;
    public static readonly string RootPath;
    public static readonly string StoragePath;

    static readonly List<(string Prefix, string Bundle)> BundleMap = [];

    /// <summary>
    /// The order matters, since ContentPath and ProjectPath are built from AssetsPath, and RootPath
    /// from ProjectPath. With assets at /g/Client/Assets/, ProjectPath is /g/Client/ and RootPath
    /// is /g/. SandBoxPath alone has no trailing slash, so StoragePath adds one.
    /// </summary>
    static XPath()
    {
        AssetsPath = FormatPath(AppFolders.DataPath) + "/";
        AssetBundlePath = FormatPath(AppFolders.StreamingAssetsPath) + "/";
        SandBoxPath = FormatPath(AppFolders.PersistentDataPath);
        ContentPath = AssetsPath + "Content/";
        ProjectPath = GetParentPath(AssetsPath);
        RootPath = GetParentPath(ProjectPath);
        StoragePath = SandBoxPath + "/localstorage";
        Log.Info("------------- Init Path --------------");
        Log.Info("AssetsPath:" + AssetsPath);
        Log.Info("SandBoxPath:" + SandBoxPath);
        Log.Info("AssetBundlePath:" + AssetBundlePath);
        Log.Info("ContentPath:" + ContentPath);
        Log.Info("ProjectPath:" + ProjectPath);
        Log.Info("RootPath:" + RootPath);
        Log.Info("TSScriptPath:" + TsScriptPath);
        Log.Info("------------- Init Path End --------------");
        InitAssetBundlePath();
    }

    /// <summary>The ordered folder-to-bundle map; the first matching prefix wins.</summary>
    public static IReadOnlyList<(string Prefix, string Bundle)> AssetBundleMap => BundleMap;

    public static void InitAssetBundlePath()
    {
        // Clearing first lets a repeated call rebuild the same map instead of doubling it.
        BundleMap.Clear();
        BundleMap.Add(("3rds", "3rds"));
        BundleMap.Add(("Audio", "audio"));
        BundleMap.Add(("Characters", "characters"));
        BundleMap.Add(("Gun", "gun"));
        // Only the listed Fray folders are mapped; another one, such as Fray/Other/, falls through
        // to the name derived from its path.
        BundleMap.Add(("Fray/Default", "fray_default"));
        BundleMap.Add(("Fray/DropItems", "fray_dropitems"));
        BundleMap.Add(("Fray/Effect", "fray_effect"));
        BundleMap.Add(("Fray/Entity", "fray_entity"));
        BundleMap.Add(("Fray/Turret", "fray_turret"));
        BundleMap.Add(("Fray/Wall", "fray_wall"));
        BundleMap.Add(("Common", "common"));
        BundleMap.Add(("Fonts", "fonts"));
        BundleMap.Add(("UI", "ui"));
        BundleMap.Add(("UIStart", "uistart")); // never reached: "UI" is a prefix of it and stands first
        BundleMap.Add(("Shaders", "shaders"));
    }

    public static string FormatPath(string path) => path.Replace('\\', '/');

    /// <summary>
    /// Path.Combine returns b alone when b is rooted, so a is then dropped.
    /// </summary>
    public static string Combine(string a, string b) => FormatPath(Path.Combine(a, b));

    /// <summary>
    /// The result keeps its trailing slash, and slashes at the end of the input are skipped: /a/b/
    /// and /a/b both give /a/. When no slash is left, the remainder is logged and returned.
    /// </summary>
    public static string GetParentPath(string path)
    {
        var rest = path;
        while (true)
        {
            var slash = rest.LastIndexOf('/');
            if (slash < 0)
            {
                Log.Error("GetParentPath Error, last '/' not found, path:" + rest);
                return rest;
            }
            if (slash != rest.Length - 1) return rest[..(slash + 1)];
            rest = rest[..slash];
        }
    }

    public static string FullPathToProjectPath(string fullPath) => RemoveAll(FormatPath(fullPath), ProjectPath);

    public static string FullPathToResourcePath(string fullPath) => RemoveAll(FormatPath(fullPath), ContentPath);

    public static string ProjectPathToFullPath(string path) => Combine(ProjectPath, path);

    public static string GetAbName(string path)
    {
        var p = FormatPath(path);
        var type = XResourcesUtility.GetResourceTypeByPath(p);
        // These types get a bundle per file, named after the whole path with the extension kept as
        // a suffix.
        if (type is ResourceType.scene or ResourceType.spriteatlas or ResourceType.video) return GetUniquePath(p);

        foreach (var (prefix, bundle) in BundleMap)
        {
            // A plain string prefix, not a folder match: "Gun" also takes Guns/ and GunFx/.
            if (p.StartsWith(prefix, StringComparison.Ordinal)) return bundle;
        }

        // Stripped only after the map was tried, so a path that starts with Assets/Content/
        // matches no prefix and is named by its folder.
        p = RemoveAll(p, ContentURL);
        var parts = p.Split('/');
        if (parts.Length < 3)
        {
            var dot = p.LastIndexOf('.');
            if (dot >= 0) p = p[..dot];
        }
        else
        {
            // Files in one folder share a bundle: Misc/Props/box.dat becomes Misc/Props/ and then
            // misc_props_, trailing underscore included. With fewer than three parts the file
            // names its own bundle, so Misc/box.dat gives misc_box.
            p = RemoveAll(p, parts[^1]);
        }
        return GetUniquePath(p);
    }

    public static string GetUniquePath(string path) =>
        FormatPath(path).Replace('/', '_').Replace('.', '_').ToLowerInvariant();

    public static string GetUniqueNameByFullpath(string path)
    {
        // The content prefix goes first, then the root: /g/Client/Assets/Content/Tables/A.tab
        // becomes /g/Tables/A.tab, then Tables_A.tab.
        var p = RemoveAll(FormatPath(path), FullContentURL);
        p = RemoveAll(p, RootPath);
        return FormatPath(p).Replace('/', '_');
    }

    public static string GetAssetNamePath(string assetName) =>
        assetName == ManifestAssetName ? assetName : ContentURL + assetName;

    public static string GetAbPath(string name) => Combine(AssetBundlePath, name);

    /// <summary>
    /// string.Replace throws on an empty search text, which a path ending in a slash produces as
    /// its last part.
    /// </summary>
    static string RemoveAll(string text, string part) =>
        part.Length == 0 ? text : text.Replace(part, "", StringComparison.Ordinal);
}
