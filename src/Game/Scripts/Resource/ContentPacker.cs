// Turns the content folder into what the program reads at run time: the text archive "textzip" (every table
// and script under its flat entry name) and one archive per asset bundle plus the manifest bundle. Archives
// are written in a fixed entry order with fixed time stamps, so packing the same content gives the same bytes.
using System.IO.Compression;
using System.Text.Json;
using System.Text.RegularExpressions;
using Fray.Engine.Diagnostics;

namespace Fray;

public static partial class ContentPacker
{
    public const string TextZipName = "textzip";
    public const string ManifestBundleName = "StreamingAssets";
    /// <summary>Name of the manifest object inside the manifest bundle.</summary>
    public const string ManifestAssetName = "AssetBundleManifest";
    /// <summary>Folder below the content root that holds the bundled assets, by content path.</summary>
    public const string AssetFolder = "Assets/Content";
    /// <summary>Asset names inside a bundle are this prefix plus the content path.</summary>
    public const string AssetNamePrefix = "Assets/Content/";

    static readonly string[] TextFolders = ["Tables", "TsClient"];
    static readonly DateTimeOffset FixedStamp = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);
    static readonly HashSet<string> ReferenceScannedExtensions = new(StringComparer.OrdinalIgnoreCase) { ".tpl", ".scene", ".mat", ".spriteatlas", ".json" };

    /// <summary>Maps a content path to the bundle that holds it.</summary>
    public static Func<string, string> BundleNameOf { get; set; } = XPath.GetAbName;

    public sealed record Result(int TextEntries, IReadOnlyDictionary<string, string[]> Bundles);

    /// <summary>Command-line entry used by the build: pack CONTENT_DIR into OUTPUT_DIR.</summary>
    public static int Run(string contentRoot, string outputDir)
    {
        try
        {
            var result = Pack(contentRoot, outputDir);
            Log.Info($"Packed {result.TextEntries} text entries and {result.Bundles.Count} bundles into {Path.GetFullPath(outputDir)}");
            return 0;
        }
        catch (Exception e)
        {
            Log.Exception(e, "Content packing failed");
            return 1;
        }
    }

    public static Result Pack(string contentRoot, string outputDir)
    {
        contentRoot = Path.GetFullPath(contentRoot);
        if (!Directory.Exists(contentRoot)) throw new DirectoryNotFoundException("No content folder at " + contentRoot);
        Directory.CreateDirectory(outputDir);

        var textFiles = TextFiles(contentRoot);
        WriteArchive(Path.Combine(outputDir, TextZipName), textFiles);

        // Group assets by bundle.
        var assetRoot = Path.Combine(contentRoot, AssetFolder);
        var byBundle = new SortedDictionary<string, List<(string Entry, string File)>>(StringComparer.Ordinal);
        var bundleOfPath = new Dictionary<string, string>(StringComparer.Ordinal);
        if (Directory.Exists(assetRoot))
        {
            foreach (var file in Directory.EnumerateFiles(assetRoot, "*", SearchOption.AllDirectories))
            {
                var contentPath = Relative(assetRoot, file);
                var bundle = BundleNameOf(contentPath);
                bundleOfPath[contentPath] = bundle;
                if (!byBundle.TryGetValue(bundle, out var list)) byBundle[bundle] = list = [];
                list.Add((XPath.GetAssetNamePath(contentPath), file));
            }
        }

        // Direct dependencies: a text asset that names another bundle's content path in a string needs that bundle.
        var direct = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var (bundle, files) in byBundle)
        {
            var deps = direct[bundle] = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var (_, file) in files)
            {
                if (!ReferenceScannedExtensions.Contains(Path.GetExtension(file))) continue;
                foreach (Match m in QuotedString().Matches(File.ReadAllText(file)))
                {
                    if (bundleOfPath.TryGetValue(m.Groups[1].Value, out var other) && other != bundle) deps.Add(other);
                }
            }
        }

        // The manifest lists every bundle a bundle needs, directly or not, nearest first.
        var manifest = new SortedDictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var bundle in byBundle.Keys)
            manifest[bundle] = Closure(bundle, direct);

        foreach (var (bundle, files) in byBundle)
            WriteArchive(Path.Combine(outputDir, bundle), files);

        var manifestJson = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object> { ["bundles"] = manifest },
            new JsonSerializerOptions { WriteIndented = true });
        WriteArchive(Path.Combine(outputDir, ManifestBundleName), [(ManifestAssetName, manifestJson)]);

        return new Result(textFiles.Count, manifest);
    }

    /// <summary>The files of the text archive under their flat entry names ("Tables/A.tab" -> "Tables_A.tab").</summary>
    public static List<(string Entry, string File)> TextFiles(string contentRoot)
    {
        var textFiles = new List<(string Entry, string File)>();
        foreach (var folder in TextFolders)
        {
            var dir = Path.Combine(contentRoot, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
                textFiles.Add((Relative(contentRoot, file).Replace('/', '_'), file));
        }
        return textFiles;
    }

    static string[] Closure(string bundle, Dictionary<string, SortedSet<string>> direct)
    {
        var order = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundle };
        var queue = new Queue<string>();
        queue.Enqueue(bundle);
        while (queue.Count > 0)
        {
            foreach (var dep in direct.GetValueOrDefault(queue.Dequeue()) ?? [])
            {
                if (!seen.Add(dep)) continue;
                order.Add(dep);
                queue.Enqueue(dep);
            }
        }
        return order.ToArray();
    }

    static void WriteArchive(string path, IEnumerable<(string Entry, string File)> files) =>
        WriteArchive(path, files.Select(f => (f.Entry, File.ReadAllBytes(f.File))));

    static void WriteArchive(string path, IEnumerable<(string Entry, byte[] Data)> entries)
    {
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create))
        {
            foreach (var (name, data) in entries.OrderBy(e => e.Entry, StringComparer.Ordinal))
            {
                var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
                entry.LastWriteTime = FixedStamp;
                using var s = entry.Open();
                s.Write(data);
            }
        }
        File.Move(temp, path, overwrite: true);
    }

    static string Relative(string root, string file) => Path.GetRelativePath(root, file).Replace('\\', '/');

    /// <summary>Reads one asset's bytes from a packed bundle; null when the bundle or the asset is missing.</summary>
    public static byte[]? ReadPackedAsset(string streamingAssetsDir, string contentPath)
    {
        var bundlePath = Path.Combine(streamingAssetsDir, BundleNameOf(contentPath));
        if (!File.Exists(bundlePath)) return null;
        using var zip = ZipFile.OpenRead(bundlePath);
        var entry = zip.GetEntry(XPath.GetAssetNamePath(contentPath));
        if (entry is null) return null;
        using var s = entry.Open();
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    [GeneratedRegex("\"([^\"\\\\]+)\"")]
    private static partial Regex QuotedString();
}
