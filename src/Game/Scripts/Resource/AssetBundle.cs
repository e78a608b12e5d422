// A packed asset bundle: one zip archive whose entry names are the asset names ("Assets/Content/" + content
// path). The whole file is read into memory, so the bundle never holds the file open; loaded assets are
// copies, so they outlive the bundle's unload.
using System.IO.Compression;
using System.Text.Json;
using Fray.Engine.Diagnostics;

namespace Fray;

/// <summary>One asset as a bundle gives it: its bytes; the scene layer turns templates and scenes into objects.</summary>
public sealed class BundleAsset(string name, string contentPath, byte[] bytes)
{
    /// <summary>The asset's name inside its bundle.</summary>
    public string Name { get; } = name;
    public string ContentPath { get; } = contentPath;
    public byte[] Bytes { get; } = bytes;
}

public sealed class AssetBundle
{
    readonly ZipArchive _zip;

    AssetBundle(string name, ZipArchive zip)
    {
        Name = name;
        _zip = zip;
    }

    public string Name { get; }
    public bool IsUnloaded { get; private set; }

    /// <summary>Reads a bundle file; null (with a warning) when it is missing or not a readable archive.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            return new AssetBundle(Path.GetFileName(path), new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning("AssetBundle LoadFromFile Error:" + path + " " + e.Message);
            return null;
        }
    }

    public IEnumerable<string> AssetNames => IsUnloaded ? [] : _zip.Entries.Select(e => e.FullName);

    public bool Contains(string assetName) => !IsUnloaded && _zip.GetEntry(assetName) is not null;

    /// <summary>The asset's bytes, or null when the bundle has no such asset (or a damaged entry).</summary>
    public BundleAsset? LoadAsset(string assetName, string contentPath)
    {
        if (IsUnloaded || _zip.GetEntry(assetName) is not { } entry) return null;
        try
        {
            using var stream = entry.Open();
            var bytes = new byte[entry.Length];
            stream.ReadExactly(bytes);
            return new BundleAsset(assetName, contentPath, bytes);
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            Log.Warning("AssetBundle LoadAsset Error:" + Name + " " + assetName + " " + e.Message);
            return null;
        }
    }

    /// <summary>Releases the bundle; assets already loaded from it stay valid.</summary>
    public void Unload()
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        _zip.Dispose();
    }
}

/// <summary>Every bundle's dependencies, direct and indirect, nearest first, as the packing step wrote them.</summary>
public sealed class AssetBundleManifest
{
    readonly Dictionary<string, string[]> _bundles;

    AssetBundleManifest(Dictionary<string, string[]> bundles) => _bundles = bundles;

    public IEnumerable<string> GetAllAssetBundles() => _bundles.Keys;

    public string[] GetAllDependencies(string bundleName) => _bundles.GetValueOrDefault(bundleName) ?? [];

    /// <summary>Parses {"bundles": {name: [deps]}}; null (with an error) when the text is not such a manifest.</summary>
    public static AssetBundleManifest? Parse(byte[] json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var bundles = new Dictionary<string, string[]>(StringComparer.Ordinal);
            foreach (var bundle in doc.RootElement.GetProperty("bundles").EnumerateObject())
            {
                var deps = new List<string>();
                foreach (var dep in bundle.Value.EnumerateArray())
                {
                    if (dep.GetString() is { Length: > 0 } name) deps.Add(name);
                }
                bundles[bundle.Name] = [.. deps];
            }
            return new AssetBundleManifest(bundles);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            Log.Error("AssetBundleManifest Parse Error:" + e.Message);
            return null;
        }
    }
}
