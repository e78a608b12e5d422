// The one door to content: assets and scene objects by content path (from the bundles, or loose files in the
// desktop debug build), scenes, file requests, and the text archive. The archive is read whole at start-up and
// kept as raw entry bytes, so tables and scripts never touch the file system afterwards; decoding happens per
// read (the table loader keeps its own cache). Main thread only.
using System.Collections;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Fray.Engine.Diagnostics;
using Fray.Engine.Scene;
using Fray.Engine.Scripting;
using Fray.Engine.Web;

namespace Fray;

public sealed class XResource : Component
{
    public const string ObjectName = "XResource";
    const int ReadBlockSize = 4096;

    static string? _rootPath;
    static string? _unpackedRoot;
    static readonly Dictionary<string, byte[]> ZipText = new(StringComparer.Ordinal);

    /// <summary>
    /// Archive entry name -> the entry's bytes as stored (possibly scrambled). Filled at start-up, never cleared.
    /// Read-only to everything outside this class, its entries handed out as copies: scripts reach it, and it
    /// decides what every table and script read gives.
    /// </summary>
    public static IReadOnlyDictionary<string, byte[]> ZipTextCache { get; } = new ReadOnlyBytesMap(ZipText);

    /// <summary>The instance on the persistent object "XResource"; it runs the tasks this class starts.</summary>
    // Getter over a field: the script binding writes through private setters too.
    public static XResource? Instance => _instance;

    static XResource? _instance;

    /// <summary>
    /// Folder of the loose files (tables, scripts, "Assets/Content/") for the desktop debug build, ending in '/'.
    /// <see cref="XPath.RootPath"/> unless the program points it at a development content folder.
    /// </summary>
    public static string RootPath => _rootPath ?? XPath.RootPath;

    // Not a setter: scripts see the property, and every loose read and local file request is confined to it.
    internal static void SetRootPath(string? value) =>
        _rootPath = string.IsNullOrEmpty(value) ? null : XPath.FormatPath(Path.GetFullPath(value)).TrimEnd('/') + "/";

    public static void Init()
    {
        if (Instance is { IsDestroyed: false }) return;
        var obj = new SceneObject(ObjectName);
        _instance = obj.AddComponent<XResource>();
        SceneObject.DontDestroyOnLoad(obj);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    static XResource Runner
    {
        get
        {
            Init();
            return Instance!;
        }
    }

    // ---- text archive ----

    /// <summary>
    /// Folder of the unpacked content (tables, scripts, "Assets/Content/") for runs from the build tree, where
    /// nothing is packed beside the program: the text archive and the bundles are then read from its files.
    /// Null in a packed build.
    /// </summary>
    public static string? UnpackedRoot => _unpackedRoot;

    // Not a setter, for the same reason as the root.
    internal static void SetUnpackedRoot(string? value) => _unpackedRoot = value;

    /// <summary>Reads the streaming-assets "textzip" into <see cref="ZipTextCache"/>.</summary>
    // The fills are start-up's alone: a script could otherwise load any archive or folder into the cache.
    [ScriptHidden]
    public static IEnumerator CacheTableZip()
    {
        var archive = XPath.GetAbPath(XPath.TextZipName);
        if (UnpackedRoot is { } root && !XPlatform.IsWindowsBuildDebug && !File.Exists(archive))
        {
            Log.Info("No text archive at " + archive + ": caching the text files of " + root);
            CacheLooseText(root);
            return Enumerable.Empty<object>().GetEnumerator();
        }
        return CacheTableZip(archive);
    }

    [ScriptHidden]
    public static IEnumerator CacheTableZip(string path)
    {
        if (XPlatform.IsWindowsBuildDebug) yield break;
        if (path.StartsWith("jar:", StringComparison.OrdinalIgnoreCase))
        {
            byte[]? received = null;
            yield return RequestBytes(path, bytes => received = bytes, null, null);
            // A broken archive is logged by the fill itself; only a failed request is logged here.
            if (received is null) Log.Error("Request TableZip File Error:" + path);
            else if (TryFillZipCache(received, path)) Log.Info("zip file urlpath: " + path);
            yield break;
        }
        byte[]? data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // No archive means no tables and no scripts, but start-up goes on.
            Log.Error("Request TableZip File Error:" + path + " " + e.Message);
            yield break;
        }
        if (TryFillZipCache(data, path)) Log.Info("zip file sandboxpath: " + path);
    }

    static bool TryFillZipCache(byte[] archive, string path)
    {
        try
        {
            FillZipCache(archive);
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            Log.Error("Request TableZip File Error:" + path + " " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Stores every entry of the archive under its name; a later fill replaces entries of the same name. A broken
    /// archive throws before anything is stored, so the cache never holds half an archive.
    /// </summary>
    [ScriptHidden]
    public static void FillZipCache(byte[] archive)
    {
        var entries = new List<(string Name, byte[] Bytes)>();
        using (var zip = new ZipArchive(new MemoryStream(archive, writable: false), ZipArchiveMode.Read))
        {
            foreach (var entry in zip.Entries) entries.Add((entry.FullName, ReadEntry(entry)));
        }
        foreach (var (name, bytes) in entries) ZipText[name] = bytes;
    }

    /// <summary>
    /// Fills the cache from the text files of a content folder as the archive would hold them: for runs from the
    /// build tree, where nothing is packed. Tables and scripts are still read from memory afterwards.
    /// </summary>
    [ScriptHidden]
    public static void CacheLooseText(string contentRoot)
    {
        foreach (var (entry, file) in ContentPacker.TextFiles(contentRoot))
        {
            if (FileHelper.GetBytesFromFile(file) is { } bytes) ZipText[entry] = bytes;
        }
    }

    // Reads in blocks until the stream ends rather than trusting the block count: the final block (or a
    // size that is an exact multiple of the block) is kept whole.
    static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        using var stream = entry.Open();
        using var buffer = new MemoryStream(entry.Length is > 0 and < int.MaxValue ? (int)entry.Length : 0);
        var block = new byte[ReadBlockSize];
        int read;
        while ((read = stream.Read(block, 0, block.Length)) > 0) buffer.Write(block, 0, read);
        return buffer.ToArray();
    }

    /// <summary>The archive entry name of a file path: content and root prefixes removed, '/' -> '_'.</summary>
    public static string EntryNameOf(string path)
    {
        var p = XPath.FormatPath(path);
        if (_rootPath is not null) p = p.Replace(_rootPath, "", StringComparison.Ordinal);
        return XPath.GetUniqueNameByFullpath(p);
    }

    /// <summary>The decoded text of a table file ("Tables/Monster.tab"); "" when it is missing.</summary>
    public static string LoadTableText(string tablePath)
    {
        if (XPlatform.IsWindowsBuildDebug || !XPlatform.IsRunningAsPlayer)
        {
            var loose = LoosePath(tablePath);
            return loose is not null && File.Exists(loose) ? FileHelper.GetTableTextFromFile(loose) : "";
        }
        var name = EntryNameOf(tablePath);
        if (ZipText.TryGetValue(name, out var bytes)) return FileHelper.DecodeText(bytes);
        Log.Error("读取配置表缓存失败:" + tablePath + " filename:" + name);
        return "";
    }

    /// <summary>The UTF-8 text of a script file; "" (logged) when it cannot be read.</summary>
    public static string LoadUTF8Txt(string path, bool fromBuild = false)
    {
        if (fromBuild || XPlatform.IsWindowsBuildDebug)
        {
            var loose = LoosePath(path);
            return loose is null ? "" : FileHelper.DecodeUTF8CopyTo(FileHelper.GetBytesFromFile(loose));
        }
        var name = EntryNameOf(path);
        if (ZipText.TryGetValue(name, out var bytes)) return FileHelper.DecodeUTF8CopyTo(bytes);
        Log.Error("读取文件失败, 要UTF8编码:" + path + " filename:" + name);
        return "";
    }

    public static bool CheckTSExists(string fullPath)
    {
        if (XPlatform.IsWindowsBuildDebug) return LoosePath(fullPath) is { } loose && File.Exists(loose);
        return ZipText.ContainsKey(EntryNameOf(fullPath));
    }

    /// <summary>Reads one file of an archive the caller opened, decoded as table text, and closes the archive; "" on failure.</summary>
    public static string GetTextFromZip(ZipArchive? zip, string path)
    {
        byte[]? bytes = null;
        if (zip is null) Log.Error("GetFileInZip error zip is null");
        else
        {
            try
            {
                var name = XPath.GetUniqueNameByFullpath(path);
                var entry = zip.GetEntry(name);
                if (entry is null) Log.Error("GetFileInZip Error zipEntity is null, fileName:" + name);
                else bytes = ReadEntry(entry);
            }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                Log.Error("GetFileInZip Error " + e.Message);
            }
            finally
            {
                zip.Dispose();
            }
        }
        if (bytes is null)
        {
            Log.Error("Get Text From Zip Error, path:" + path);
            return "";
        }
        return FileHelper.DecodeText(bytes);
    }

    /// <summary>The MD5 digest as 32 lowercase hexadecimal digits.</summary>
    public static string CalcMD5CRC(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    // The root prefixed unless the path already starts with it. Paths come from data and scripts, so one that
    // climbs out of the root is refused.
    static string? LoosePath(string path)
    {
        var root = RootPath;
        var p = XPath.FormatPath(path);
        if (!p.StartsWith(root, StringComparison.Ordinal)) p = root + p.TrimStart('/');
        try
        {
            var full = XPath.FormatPath(Path.GetFullPath(p));
            if (full.StartsWith(XPath.FormatPath(Path.GetFullPath(root)).TrimEnd('/') + "/", StringComparison.Ordinal)) return full;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { }
        Log.Error("Refused a path outside the root folder: " + path);
        return null;
    }

    // ---- assets and scenes ----

    // A content path inside the unpacked content folder; content paths come from data, so none may climb out.
    static string? UnpackedPath(string contentPath)
    {
        var folder = Path.GetFullPath(Path.Combine(UnpackedRoot!, "Assets", "Content"));
        try
        {
            var full = Path.GetFullPath(Path.Combine(folder, contentPath.TrimStart('/', '\\')));
            if (full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return full;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { }
        Log.Error("Refused a path outside the root folder: " + contentPath);
        return null;
    }

    /// <summary>Whether assets come from the bundles (every build but a run from the build tree with nothing packed).</summary>
    public static bool AssetsFromBundles => UnpackedRoot is null || XAssetBundle.Manifest is not null;

    /// <summary>The asset at a content path, or null (logged).</summary>
    public static BundleAsset? LoadObject(string? contentPath)
    {
        if (string.IsNullOrEmpty(contentPath))
        {
            Log.Error("LoadObject error, resource is null");
            return null;
        }
        // The desktop debug build reads only tables and scripts as loose files; assets come from the bundles
        // there too. Only a run from the build tree, with nothing packed, reads the unpacked content folder.
        if (AssetsFromBundles) return XAssetBundle.LoadAssetBundleObject(contentPath);
        var loose = UnpackedPath(contentPath);
        var bytes = loose is not null && File.Exists(loose) ? FileHelper.GetBytesFromFile(loose) : null;
        if (bytes is null)
        {
            Log.Error("LoadObject error, resource is null:" + contentPath);
            return null;
        }
        return new BundleAsset(XPath.GetAssetNamePath(contentPath), contentPath, bytes);
    }

    /// <summary>A new scene object built from the object template at a content path; null when there is none.</summary>
    public static SceneObject? LoadSceneObject(string? contentPath) => LoadTemplate(contentPath)?.Instantiate();

    /// <summary>The parsed object template at a content path; null (logged) when there is none.</summary>
    public static ObjectTemplate? LoadTemplate(string? contentPath)
    {
        // Every call loads the asset again, so every call counts one bundle reference as any asset load does.
        var asset = LoadObject(contentPath);
        if (asset is null) return null;
        if (XResourcesUtility.GetResourceTypeByPath(contentPath) != ResourceType.template)
        {
            Log.Error("LoadSceneObject error, not a scene object:" + contentPath);
            return null;
        }
        return ObjectTemplate.Parse(contentPath!, Encoding.UTF8.GetString(asset.Bytes));
    }

    /// <summary>Loads and instantiates at once; the callback runs before this returns.</summary>
    public static void LoadSceneObjectAsync(string? contentPath, Action<SceneObject?>? callback) => callback?.Invoke(LoadSceneObject(contentPath));

    public static void LoadScene(string sceneName, LoadSceneMode mode, Action<string>? onFinished) =>
        Runner.StartCoroutine(LoadSceneAsync(sceneName, mode, onFinished));

    public static IEnumerator LoadSceneAsync(string sceneName, LoadSceneMode mode, Action<string>? onFinished)
    {
        var fullName = XPath.GetAssetNamePath(sceneName);
        var operation = Manager.LoadSceneAsync(fullName, mode);
        while (!operation.IsDone) yield return null;
        // A scene that did not load is reported, not called back as if it had.
        if (operation.Failed)
        {
            Log.Error("LoadScene Error, scene not loaded:" + fullName);
            yield break;
        }
        onFinished?.Invoke(fullName);
    }

    public static void UnloadScene(string sceneName) => Manager.UnloadSceneAsync(XPath.GetAssetNamePath(sceneName));

    static SceneManager Manager => Instance is { IsDestroyed: false } x ? x.SceneObject.Manager : SceneManager.Current;

    // ---- file requests ----

    public static void LoadBytes(string fullPath, Action<byte[]>? callBack, Action? onError, Action<float>? onProgress)
    {
        if (!IsReadableAddress(fullPath))
        {
            onError?.Invoke();
            return;
        }
        Runner.StartCoroutine(RequestBytes(fullPath, callBack, onError, onProgress));
    }

    public static void LoadText(string fullPath, Action<string>? callBack)
    {
        if (IsReadableAddress(fullPath)) Runner.StartCoroutine(RequestText(fullPath, callBack));
    }

    /// <summary>
    /// Scripts name these addresses, so a local one must lie inside the content root or the persistent folder;
    /// web addresses (and anything else, which the request itself refuses) pass. A refusal is logged.
    /// </summary>
    internal static bool IsReadableAddress(string? fullPath)
    {
        if (string.IsNullOrEmpty(fullPath)) return true;   // the request reports the bad address itself
        string local;
        if (Uri.TryCreate(fullPath, UriKind.Absolute, out var uri))
        {
            if (!uri.IsFile) return true;
            local = uri.LocalPath;
        }
        else local = fullPath;
        if (IsInside(local, RootPath) || IsInside(local, XPath.SandBoxPath)) return true;
        Log.Error("Refused a file request outside the content and persistent folders: " + fullPath);
        return false;
    }

    static bool IsInside(string path, string folder)
    {
        try
        {
            var full = XPath.FormatPath(Path.GetFullPath(path));
            var root = XPath.FormatPath(Path.GetFullPath(folder)).TrimEnd('/') + "/";
            return full.StartsWith(root, StringComparison.Ordinal);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    static IEnumerator RequestBytes(string fullPath, Action<byte[]>? onSuccess, Action? onError, Action<float>? onProgress)
    {
        var request = WebRequest.Get(fullPath);
        while (!request.IsDone)
        {
            onProgress?.Invoke(request.Progress);
            yield return null;
        }
        if (request.Error is null) onSuccess?.Invoke(request.Data ?? []);
        else
        {
            Log.Error("RequestFile:" + request.Error + " path:" + fullPath);
            onError?.Invoke();
        }
    }

    static IEnumerator RequestText(string fullPath, Action<string>? callBack)
    {
        var request = WebRequest.Get(fullPath);
        while (!request.IsDone) yield return null;
        if (request.Error is not null)
        {
            Log.Error("Request Text Error:" + request.Error + " url:" + fullPath);
            yield break;
        }
        if (request.Data is { Length: > 0 } data) callBack?.Invoke(Encoding.UTF8.GetString(data));
        else
        {
            Log.Error("GetResourceText Error, text = null" + fullPath);
            callBack?.Invoke("");
        }
    }

    /// <summary>Forgets the archive cache, the templates and the instance (tests).</summary>
    internal static void Reset()
    {
        ZipText.Clear();
        _instance = null;
        _rootPath = null;
        _unpackedRoot = null;
    }
}
