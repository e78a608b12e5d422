// Loads bundles by name with their dependencies from the manifest, counts references and unloads. The order
// of loads and releases is fixed: a recorded dependency list holds indirect dependencies too, so a bundle
// reached by several paths is counted once per path, and releasing a bundle releases only its own list.
using System.Collections;
using Fray.Engine.Diagnostics;

namespace Fray;

public static class XAssetBundle
{
    public sealed class LoadedAssetBundle(AssetBundle? assetBundle)
    {
        /// <summary>The loaded bundle; null when its file could not be read.</summary>
        public AssetBundle? AssetBundle { get; } = assetBundle;
        /// <summary>Loads not yet released.</summary>
        public int ReferencedCount { get; internal set; } = 1;
    }

    static bool _inited;
    static AssetBundleManifest? _manifest;
    static AssetBundle? _manifestBundle;
    static string? _folderOverride;
    static readonly Dictionary<string, LoadedAssetBundle> Loaded = new(StringComparer.Ordinal);
    static readonly Dictionary<string, string[]> RecordedDependencies = new(StringComparer.Ordinal);

    public static bool IsInitialized => _inited;
    public static AssetBundleManifest? Manifest => _manifest;
    public static IReadOnlyDictionary<string, LoadedAssetBundle> LoadedAssetBundles => Loaded;
    /// <summary>The dependency list recorded when a bundle was first loaded with at least one dependency.</summary>
    public static IReadOnlyDictionary<string, string[]> Dependencies => RecordedDependencies;

    /// <summary>Loads the manifest; a task that completes on its first step.</summary>
    public static IEnumerator Initialize()
    {
        InitializeNow();
        yield break;
    }

    static void InitializeNow()
    {
        if (_inited) return;
        if (XPlatform.Platform == EPlatform.Editor)
        {
            _inited = true;
            return;
        }
        if (_manifest is not null) return;
        if (XResource.UnpackedRoot is not null && !File.Exists(PathOf(ContentPacker.ManifestBundleName)))
        {
            Log.Info("No asset bundles: content is read from " + XResource.UnpackedRoot);
            return;
        }
        Loaded.Clear();
        var bundle = RequestAssetBundle(ContentPacker.ManifestBundleName);
        var manifestAsset = bundle?.LoadAsset(XPath.ManifestAssetName, XPath.ManifestAssetName);
        var manifest = manifestAsset is null ? null : AssetBundleManifest.Parse(manifestAsset.Bytes);
        if (manifest is null)
        {
            // Left uninitialised so that a later call can retry; bundle loads are refused meanwhile.
            Log.Error("XAssetBundle Initialize Error, AssetBundleManifest not loaded:" + PathOf(ContentPacker.ManifestBundleName));
            bundle?.Unload();
            return;
        }
        _manifestBundle = bundle;
        _manifest = manifest;
        _inited = true;
    }

    public static void LoadAssetBundle(string name)
    {
        if (_manifest is null)
        {
            Log.Error("LoadAssetBundle Error, AssetBundleManifest is not initialized, bundle:" + name);
            return;
        }
        LoadWithDependencies(name, _manifest);
    }

    static void LoadWithDependencies(string name, AssetBundleManifest manifest)
    {
        if (!RecordedDependencies.ContainsKey(name))
        {
            var deps = manifest.GetAllDependencies(name);
            if (deps.Length > 0)
            {
                // Recorded before loading them, so a cycle in the manifest ends here instead of recursing forever.
                RecordedDependencies[name] = deps;
                foreach (var dep in deps) LoadWithDependencies(dep, manifest);
            }
        }
        if (Loaded.TryGetValue(name, out var loaded)) loaded.ReferencedCount++;
        else Loaded[name] = new LoadedAssetBundle(RequestAssetBundle(name));
    }

    public static LoadedAssetBundle? GetLoadedAssetBundle(string name)
    {
        if (!Loaded.TryGetValue(name, out var loaded)) return null;
        if (loaded.AssetBundle is null)
        {
            Loaded.Remove(name); // the next load reads the file again
            return null;
        }
        if (RecordedDependencies.TryGetValue(name, out var deps))
        {
            foreach (var dep in deps)
            {
                if (Loaded.ContainsKey(dep)) continue;
                Log.Error("Get LoadedAssetBundles Dependencies Error, dependency is null:" + dep);
                return null;
            }
        }
        return loaded;
    }

    /// <summary>The asset at a content path from its bundle, or null (logged); every call adds one reference to the bundle.</summary>
    public static BundleAsset? LoadAssetBundleObject(string contentPath)
    {
        if (XPlatform.Platform == EPlatform.Editor || !XPlatform.IsRunningAsPlayer)
        {
            Log.Error("LoadEditorAsset Error, 当前不是Editor:" + XPlatform.GetPlatform());
            return null;
        }
        var bundleName = XPath.GetAbName(contentPath);
        LoadAssetBundle(bundleName);
        if (GetLoadedAssetBundle(bundleName)?.AssetBundle is not { } bundle)
        {
            Log.Error("LoadAssetBundle Error bundle = null:" + bundleName);
            return null;
        }
        var assetName = XPath.GetAssetNamePath(contentPath);
        var asset = bundle.LoadAsset(assetName, contentPath);
        if (asset is null)
            Log.Error("LoadAssetBundle Error async.Object = null:" + bundleName + "  " + contentPath + "  " + assetName);
        return asset;
    }

    /// <summary>
    /// Reads an asset without counting a reference: scene files, which the platform loads by name with no bundle
    /// of their own loaded. A bundle already loaded is read in place; otherwise its file is opened for this read only.
    /// </summary>
    public static BundleAsset? ReadAssetWithoutReference(string contentPath)
    {
        if (_manifest is null) return null;
        var bundleName = XPath.GetAbName(contentPath);
        var assetName = XPath.GetAssetNamePath(contentPath);
        if (Loaded.TryGetValue(bundleName, out var loaded) && loaded.AssetBundle is { IsUnloaded: false } open)
            return open.LoadAsset(assetName, contentPath);
        var bundle = RequestAssetBundle(bundleName);
        try
        {
            return bundle?.LoadAsset(assetName, contentPath);
        }
        finally
        {
            bundle?.Unload();
        }
    }

    public static void UnloadAssetBundle(string name)
    {
        if (RecordedDependencies.TryGetValue(name, out var deps))
        {
            foreach (var dep in deps) ReleaseOnce(dep);
            RecordedDependencies.Remove(name);
        }
        ReleaseOnce(name);
    }

    static void ReleaseOnce(string name)
    {
        if (GetLoadedAssetBundle(name) is not { } loaded) return;
        if (--loaded.ReferencedCount > 0) return;
        loaded.AssetBundle?.Unload();
        Loaded.Remove(name);
    }

    static AssetBundle? RequestAssetBundle(string name) => AssetBundle.LoadFromFile(PathOf(name));

    static string PathOf(string name) => _folderOverride is null ? XPath.GetAbPath(name) : XPath.Combine(_folderOverride, name);

    /// <summary>Forgets every bundle and the manifest and reads bundles from the given folder from now on (tests).</summary>
    internal static void Reset(string? bundleFolder)
    {
        foreach (var loaded in Loaded.Values) loaded.AssetBundle?.Unload();
        Loaded.Clear();
        RecordedDependencies.Clear();
        _manifestBundle?.Unload();
        _manifestBundle = null;
        _manifest = null;
        _inited = false;
        _folderOverride = bundleFolder;
    }
}
