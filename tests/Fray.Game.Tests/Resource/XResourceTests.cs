/*
 * Tests the static XResource layer: the cache of table and script text filled from a zip, loose
 * text files in the debug build, assets and scenes served from bundles, and file requests with
 * callbacks. Tests build archives in memory or in a temporary folder, call XResource, and step the
 * HostWorld by frames where work is spread over time. XResource, AtlasMgr, XAssetBundle and
 * XPlatform hold static state, so the constructor resets them before each test and Dispose resets
 * them again and restores the platform values. AtlasMgr is covered last, through the same bundles.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Fray.Engine.Diagnostics;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;
using Fray.Engine.Ui;
using Fray.Game.Tests.TS;

namespace Fray.Game.Tests.Resource;

[Collection(StaticStateCollection.Name)]
public sealed class XResourceTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "fray-xresource-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// This field and the next are read before the constructor body overwrites the platform
    /// settings, which is what lets Dispose put them back.
    /// </summary>
    readonly EPlatform _platform = XPlatform.Platform;
    readonly bool _debug = XPlatform.IsWindowsBuildDebug;
    readonly HostWorld _world = new();

    public XResourceTests()
    {
        Directory.CreateDirectory(_dir);
        XResource.Reset();
        AtlasMgr.Reset();
        XAssetBundle.Reset(_dir);
        // Standalone without the debug flag is the starting point: text comes from the archive
        // cache and assets from bundles. A test that wants loose files turns the debug flag on
        // itself.
        XPlatform.Platform = EPlatform.Standalone;
        XPlatform.IsWindowsBuildDebug = false;
    }

    public void Dispose()
    {
        XResource.Reset();
        AtlasMgr.Reset();
        XAssetBundle.Reset(null);
        XPlatform.Platform = _platform;
        XPlatform.IsWindowsBuildDebug = _debug;
        Directory.Delete(_dir, true);
    }

    static byte[] Zip(params (string Name, byte[] Data)[] entries)
    {
        using var ms = new MemoryStream();
        // The archive must be disposed before ms is read, since the zip's directory is written on
        // disposal. leaveOpen keeps the memory stream usable afterwards.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                using var s = zip.CreateEntry(name).Open();
                s.Write(data);
            }
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Neighbouring bytes differ, so lost or shifted data shows up in a comparison. The cast wraps:
    /// index 8 gives 255, and index 9 gives 286, stored as 30.
    /// </summary>
    static byte[] Pattern(int length)
    {
        var bytes = new byte[length];
        for (var i = 0; i < length; i++) bytes[i] = (byte)(i * 31 + 7);
        return bytes;
    }

    /// <summary>
    /// Overwrites an existing file of that name, so one call has to supply all entries of the
    /// bundle.
    /// </summary>
    void WriteBundle(string name, params (string Entry, string Text)[] entries) =>
        File.WriteAllBytes(Path.Combine(_dir, name), Zip(entries.Select(e => (e.Entry, Encoding.UTF8.GetBytes(e.Text))).ToArray()));

    /// <summary>
    /// Takes flat rows of bundle, content path and text, and derives the manifest from them with
    /// empty dependency lists. Rows naming the same bundle are grouped into one file. Use it after
    /// the loader has been pointed at the test folder.
    /// </summary>
    void InitBundles(params (string Bundle, string ContentPath, string Text)[] assets)
    {
        var manifest = assets.Select(a => a.Bundle).Distinct().ToDictionary(b => b, _ => Array.Empty<string>());
        WriteBundle("StreamingAssets", ("AssetBundleManifest", JsonSerializer.Serialize(new { bundles = manifest })));
        foreach (var group in assets.GroupBy(a => a.Bundle))
            WriteBundle(group.Key, group.Select(a => ("Assets/Content/" + a.ContentPath, a.Text)).ToArray());
        var init = XAssetBundle.Initialize();
        while (init.MoveNext()) { }
        Assert.NotNull(XAssetBundle.Manifest);
    }

    /// <summary>
    /// Steps up to 500 frames, sleeping 2 ms after each so that work outside the frame loop gets
    /// real time, about one second at the least before giving up. The condition is evaluated again
    /// at the end, so it must be free of side effects.
    /// </summary>
    void RunUntil(Func<bool> done)
    {
        for (var i = 0; i < 500 && !done(); i++)
        {
            _world.Frames(1, 1f / 60);
            Thread.Sleep(2);
        }
        Assert.True(done(), "the request did not finish");
    }

    /// <summary>
    /// Sizes cover exact multiples of 4096, one byte more, a short entry and an empty one; an entry
    /// must be neither cut nor padded.
    /// </summary>
    [Theory]
    [InlineData(4096)]
    [InlineData(8192)]
    [InlineData(10)]
    [InlineData(4097)]
    [InlineData(0)]
    public void ArchiveEntriesAreStoredWholeWhateverTheirSize(int size)
    {
        var path = Path.Combine(_dir, "textzip");
        File.WriteAllBytes(path, Zip(("Tables_A.tab", Pattern(size))));
        using var log = Log.Capture();

        // For a plain file path the routine can be drained by hand, with no XResource instance to
        // run it.
        var task = XResource.CacheTableZip(path);
        while (task.MoveNext()) { }

        Assert.Equal(Pattern(size), XResource.ZipTextCache["Tables_A.tab"]);
        Assert.True(log.Contains(LogLevel.Info, "zip file sandboxpath: " + path));
    }

    /// <summary>
    /// Filling merges by entry name: b goes from 2 to 3, while a from the first archive survives.
    /// </summary>
    [Fact]
    public void ASecondArchiveReplacesEntriesOfTheSameNameAndKeepsTheOthers()
    {
        XResource.FillZipCache(Zip(("a", [1]), ("b", [2])));
        XResource.FillZipCache(Zip(("b", [3]), ("c", [4])));

        Assert.Equal([1], XResource.ZipTextCache["a"]);
        Assert.Equal([3], XResource.ZipTextCache["b"]);
        Assert.Equal([4], XResource.ZipTextCache["c"]);
    }

    /// <summary>
    /// "missing" leaves no file at the path, while "broken" writes bytes that start like a zip but
    /// have no directory. The entry cached beforehand proves that a failure does not clear the
    /// cache.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("broken")]
    public void AnUnreadableArchiveIsLoggedAndLeavesTheCacheAsItWas(string kind)
    {
        XResource.FillZipCache(Zip(("kept", [9])));
        var path = Path.Combine(_dir, "textzip");
        if (kind == "broken") File.WriteAllBytes(path, Encoding.UTF8.GetBytes("PK this is not a zip"));
        using var log = Log.Capture();

        var task = XResource.CacheTableZip(path);
        while (task.MoveNext()) { }

        Assert.True(log.Contains(LogLevel.Error, "Request TableZip File Error:" + path));
        Assert.Equal([9], Assert.Single(XResource.ZipTextCache).Value);
    }

    /// <summary>
    /// A jar: address, in either case, goes through a request instead of a direct file read. It
    /// therefore needs Init for the instance that runs the coroutine, and frames to finish. The
    /// request and the archive loader each log the failure.
    /// </summary>
    [Theory]
    [InlineData("jar:file:///data/app/base.apk!/assets/textzip")]
    [InlineData("JAR:file:///data/app/base.apk!/assets/textzip")]
    public void APackagedArchiveIsRequestedAndItsFailureLeavesTheCacheEmpty(string path)
    {
        XResource.Init();
        using var log = Log.Capture();

        var task = XResource.Instance!.StartCoroutine(XResource.CacheTableZip(path));
        RunUntil(() => task.IsDone);

        Assert.True(log.Contains(LogLevel.Error, "RequestFile:"));
        Assert.True(log.Contains(LogLevel.Error, "Request TableZip File Error:" + path));
        Assert.Empty(XResource.ZipTextCache);
    }

    [Fact]
    public void TablesAndScriptsAreDecodedFromTheCache()
    {
        // Table bytes pass through FileHelper.CopyFrom before they are archived, whereas the
        // script below is stored as plain UTF-8. Each loader has to match its own form, and both
        // drop the byte-order mark.
        var scrambled = FileHelper.CopyFrom(Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("id\tname\n1\t金币")).ToArray());
        XResource.FillZipCache(Zip(
            ("Tables_Coin.tab", scrambled),
            ("TsClient_output_scripts_a.mjs", Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("export default 1;")).ToArray())));

        // The lookup turns the path into the entry name by replacing separators, so
        // Tables/Coin.tab is found as Tables_Coin.tab.
        Assert.Equal("id\tname\n1\t金币", XResource.LoadTableText("Tables/Coin.tab"));
        Assert.Equal("export default 1;", XResource.LoadUTF8Txt("TsClient/output/scripts/a.mjs"));
        Assert.True(XResource.CheckTSExists("TsClient/output/scripts/a.mjs"));
        Assert.False(XResource.CheckTSExists("TsClient/output/scripts/b.mjs"));
    }

    /// <summary>
    /// Callers get an empty string and not null, so the log is what tells a missing file from an
    /// empty one.
    /// </summary>
    [Fact]
    public void MissingTableAndScriptGiveEmptyTextWithBothPathAndEntryNameLogged()
    {
        using var log = Log.Capture();

        Assert.Equal("", XResource.LoadTableText("Tables/Nope.tab"));
        Assert.Equal("", XResource.LoadUTF8Txt("TsClient/output/scripts/nope.mjs"));

        Assert.True(log.Contains(LogLevel.Error, "读取配置表缓存失败:Tables/Nope.tab filename:Tables_Nope.tab"));
        Assert.True(log.Contains(LogLevel.Error, "读取文件失败, 要UTF8编码:TsClient/output/scripts/nope.mjs filename:TsClient_output_scripts_nope.mjs"));
    }

    [Fact]
    public void DebugBuildReadsLooseFilesBelowTheRootAndNeverAddsTheRootTwice()
    {
        // With this flag, text is read from files below the root and the archive cache stays
        // empty, as checked near the end. The table here is plain text, without the CopyFrom step
        // that archived tables need.
        XPlatform.IsWindowsBuildDebug = true;
        XResource.SetRootPath(_dir);
        Directory.CreateDirectory(Path.Combine(_dir, "Tables"));
        Directory.CreateDirectory(Path.Combine(_dir, "TsClient"));
        File.WriteAllText(Path.Combine(_dir, "Tables", "A.tab"), "id\n1", Encoding.UTF8); // with a byte-order mark
        File.WriteAllText(Path.Combine(_dir, "TsClient", "x.mjs"), "let x;");
        // Sits directly above the test folder, so ../fray-outside.mjs points at a file that does
        // exist. The empty result further down therefore comes from the refusal and not from a
        // missing file.
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "fray-outside.mjs"), "secret");
        using var log = Log.Capture();

        Assert.Equal("id\n1", XResource.LoadTableText("Tables/A.tab"));
        Assert.Equal("", XResource.LoadTableText("Tables/Missing.tab"));
        // The path already starts with the root, and must resolve to the same file as the relative
        // path on the next line.
        Assert.Equal("let x;", XResource.LoadUTF8Txt(XResource.RootPath + "TsClient/x.mjs", fromBuild: true));
        Assert.Equal("let x;", XResource.LoadUTF8Txt("TsClient/x.mjs"));
        Assert.True(XResource.CheckTSExists("TsClient/x.mjs"));
        Assert.False(XResource.CheckTSExists("TsClient/y.mjs"));

        // Only text is loose: assets still come from the bundles, a loose copy beside the text is never read.
        Directory.CreateDirectory(Path.Combine(_dir, "Assets", "Content", "Templates"));
        File.WriteAllText(Path.Combine(_dir, "Assets", "Content", "Templates", "Loose.tpl"), """{ "name": "Loose" }""");
        InitBundles(("templates_box", "Templates/Box.tpl", """{ "name": "Box" }"""));
        Assert.Null(XResource.LoadSceneObject("Templates/Loose.tpl"));
        Assert.Equal("Box", XResource.LoadSceneObject("Templates/Box.tpl")?.Name);
        Assert.NotNull(new XResourceContentSource().Read("Templates/Box.tpl"));

        Assert.Equal("", XResource.LoadUTF8Txt("../fray-outside.mjs"));
        Assert.True(log.Contains(LogLevel.Error, "Refused a path outside the root folder: ../fray-outside.mjs"));
        Assert.Empty(XResource.ZipTextCache);
        var archive = XResource.CacheTableZip(Path.Combine(_dir, "textzip"));
        Assert.False(archive.MoveNext()); // the debug build has no archive
    }

    /// <summary>
    /// GetTextFromZip takes ownership of the archive and disposes it whether or not the entry is
    /// found, so a caller cannot read a second entry from it. A null archive is accepted and gives
    /// empty text.
    /// </summary>
    [Fact]
    public void GetTextFromZipReadsOneEntryAndClosesTheArchive()
    {
        var zip = new ZipArchive(new MemoryStream(Zip(("Tables_B.tab", Encoding.UTF8.GetBytes("\uFEFFb")))), ZipArchiveMode.Read);
        Assert.Equal("b", XResource.GetTextFromZip(zip, "Tables/B.tab"));
        Assert.Throws<ObjectDisposedException>(() => zip.Entries.Count);

        // Capturing starts after the successful read, so the exact list below holds just the two
        // failures, each logging its cause first and the affected path second.
        using var log = Log.Capture();
        var other = new ZipArchive(new MemoryStream(Zip(("x", [1]))), ZipArchiveMode.Read);
        Assert.Equal("", XResource.GetTextFromZip(other, "Tables/C.tab"));
        Assert.Throws<ObjectDisposedException>(() => other.Entries.Count);
        Assert.Equal("", XResource.GetTextFromZip(null, "Tables/C.tab"));
        Assert.Equal(
            ["GetFileInZip Error zipEntity is null, fileName:Tables_C.tab", "Get Text From Zip Error, path:Tables/C.tab",
             "GetFileInZip error zip is null", "Get Text From Zip Error, path:Tables/C.tab"],
            log.Entries.Select(e => e.Message));
    }

    /// <summary>
    /// Bytes below 16 must keep their leading zero: the second byte for "abc" is 01, and without
    /// padding the text would be shorter than 32 digits.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    public void Md5IsThirtyTwoLowercaseHexDigits(string text, string expected) =>
        Assert.Equal(expected, XResource.CalcMD5CRC(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// LoadSceneObject builds a new object from a template on each of these calls. It returns null
    /// for a material, although LoadObject can load that same path.
    /// </summary>
    [Fact]
    public void SceneObjectsComeFromTemplatesInTheBundles()
    {
        InitBundles(
            ("templates_box", "Templates/Box.tpl", """{ "name": "Box", "children": [ { "name": "Lid" } ] }"""),
            ("materials_red", "Materials/Red.mat", """{ "color": [1, 0, 0, 1] }"""));
        using var log = Log.Capture();

        var box = XResource.LoadSceneObject("Templates/Box.tpl");
        Assert.Equal("Box", box?.Name);
        Assert.NotNull(box!.Transform.Find("Lid"));

        SceneObject? fromCallback = null;
        var returned = false;
        // The callback stores the object just while returned is still false. A non-null result
        // thus proves that it ran before LoadSceneObjectAsync came back, despite the name.
        XResource.LoadSceneObjectAsync("Templates/Box.tpl", o => fromCallback = returned ? null : o);
        returned = true;
        Assert.NotNull(fromCallback);
        Assert.NotSame(box, fromCallback);

        Assert.Null(XResource.LoadSceneObject("Materials/Red.mat"));   // an asset, not a scene object
        Assert.Null(XResource.LoadSceneObject("Templates/Missing.tpl"));
        Assert.Null(XResource.LoadObject(""));
        Assert.True(log.Contains(LogLevel.Error, "LoadObject error, resource is null"));
        Assert.NotNull(XResource.LoadObject("Materials/Red.mat"));
    }

    /// <summary>
    /// The caller passes the path without an extension, and the content source finds the .scene
    /// entry. The callback receives the full asset path, while the scene is looked up by its short
    /// name.
    /// </summary>
    [Fact]
    public void ScenesLoadAdditivelyThroughTheBundlesAndUnload()
    {
        InitBundles(("scenes_arena_scene", "Scenes/Arena.scene", """{ "name": "Arena", "objects": [ { "name": "Floor" } ] }"""));
        _world.Scenes.Content = new XResourceContentSource();
        _world.Scenes.CreateScene("Launcher");
        XResource.Init();
        string? finished = null;

        XResource.LoadScene("Scenes/Arena", LoadSceneMode.Additive, name => finished = name);
        // Loading needs frames: nothing has been reported right after the call, and two frames are
        // enough to finish.
        Assert.Null(finished);
        _world.Frames(2, 1f / 60);

        Assert.Equal("Assets/Content/Scenes/Arena", finished);
        Assert.NotNull(_world.Scenes.GetSceneByName("Arena"));
        // Additive mode must leave the scene that was already open in place.
        Assert.NotNull(_world.Scenes.GetSceneByName("Launcher"));
        Assert.NotNull(ObjectHelper.SceneObjectFind("Floor"));

        XResource.UnloadScene("Scenes/Arena");
        _world.Frames(1, 1f / 60);
        Assert.Null(_world.Scenes.GetSceneByName("Arena"));
    }

    /// <summary>
    /// Three template loads leave three references, which matching unloads would have to give back.
    /// The scene's bundle does not appear among the loaded bundles at all, so there is no reference
    /// to release for it.
    /// </summary>
    [Fact]
    public void EveryAssetLoadCountsOneBundleReferenceAndSceneLoadsCountNone()
    {
        InitBundles(
            ("templates_box", "Templates/Box.tpl", """{ "name": "Box" }"""),
            ("scenes_arena_scene", "Scenes/Arena.scene", """{ "name": "Arena" }"""));
        _world.Scenes.Content = new XResourceContentSource();
        XResource.Init();

        for (var i = 0; i < 3; i++) Assert.NotNull(XResource.LoadSceneObject("Templates/Box.tpl"));
        XResource.LoadScene("Scenes/Arena", LoadSceneMode.Additive, null);
        _world.Frames(2, 1f / 60);

        Assert.Equal(3, XAssetBundle.LoadedAssetBundles["templates_box"].ReferencedCount);
        Assert.NotNull(_world.Scenes.GetSceneByName("Arena"));
        Assert.False(XAssetBundle.LoadedAssetBundles.ContainsKey("scenes_arena_scene"));
    }

    /// <summary>
    /// The callback means success and nothing else. Code waiting for it gets no signal when a scene
    /// is missing, so the error in the log is the sole report checked here.
    /// </summary>
    [Fact]
    public void AMissingSceneIsReportedAndNeverCalledBackAsLoaded()
    {
        InitBundles(("templates_box", "Templates/Box.tpl", """{ "name": "Box" }"""));
        _world.Scenes.Content = new XResourceContentSource();
        XResource.Init();
        using var log = Log.Capture();
        string? finished = null;

        XResource.LoadScene("Scenes/Missing", LoadSceneMode.Additive, name => finished = name);
        _world.Frames(3, 1f / 60);

        Assert.Null(finished);
        Assert.True(log.Contains(LogLevel.Error, "LoadScene Error, scene not loaded:Assets/Content/Scenes/Missing"), string.Join("\n", log.Entries));
    }

    /// <summary>
    /// Two requests lie inside the permitted folders and four outside. A refused text request calls
    /// nothing back, whereas a refused bytes request calls its failure callback; that makes three
    /// results and four log entries.
    /// </summary>
    [Fact]
    public void LocalFileRequestsStayInsideTheContentRootAndThePersistentFolder()
    {
        XResource.SetRootPath(_dir);
        File.WriteAllText(Path.Combine(_dir, "inside.txt"), "in");
        var persistent = Path.Combine(XPath.SandBoxPath, "fray-request-" + Guid.NewGuid().ToString("N") + ".txt");
        // The persistent folder may not exist yet on the machine running the tests; creating an
        // existing one does nothing.
        Directory.CreateDirectory(XPath.SandBoxPath);
        File.WriteAllText(persistent, "kept");
        var outside = Path.Combine(Path.GetTempPath(), "fray-outside-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(outside, "secret");
        using var log = Log.Capture();
        var results = new List<string>();
        try
        {
            XResource.LoadText(new Uri(Path.Combine(_dir, "inside.txt")).AbsoluteUri, t => results.Add("root " + t));
            XResource.LoadText(persistent, t => results.Add("persistent " + t));
            XResource.LoadText(new Uri(outside).AbsoluteUri, t => results.Add("outside " + t));
            XResource.LoadText(outside, t => results.Add("outside path " + t));
            // Starts inside the root but climbs out through "..", so the check has to work on the
            // resolved path and not on the leading text.
            XResource.LoadText(Path.Combine(_dir, "..", Path.GetFileName(outside)), t => results.Add("climbed " + t));
            XResource.LoadBytes(new Uri(outside).AbsoluteUri, b => results.Add("outside bytes"), () => results.Add("bytes refused"), null);
            // Checks just the decision about the address; nothing is requested over the network.
            Assert.True(XResource.IsReadableAddress("https://example.invalid/x.json"));
            RunUntil(() => results.Count == 3);

            // Sorted first, because the order in which requests finish is not part of the
            // contract.
            Assert.Equal(["bytes refused", "persistent kept", "root in"], results.Order());
            Assert.Equal(4, log.Entries.Count(e => e.Message.StartsWith("Refused a file request outside the content and persistent folders: ", StringComparison.Ordinal)));
        }
        finally
        {
            // Both files lie outside the test folder, so Dispose would not remove them.
            File.Delete(persistent);
            File.Delete(outside);
        }
    }

    /// <summary>
    /// Scripts may read XResource but not change it. The nine attempts below assign properties,
    /// alter the cache or call the loading methods; afterwards root and cache must be as before,
    /// with eight errors logged. A failing script logs its error and lets the test go on.
    /// </summary>
    [Fact]
    public void ScriptsSeeTheRootAndTheArchiveCacheReadOnly()
    {
        XResource.SetRootPath(_dir);
        XResource.FillZipCache(Zip(("Tables_A.tab", [1])));
        using var engine = new Fray.Engine.Scripting.ScriptEngine(new MemoryScripts(new()));
        engine.Expose(typeof(XResource));
        using var log = Log.Capture();

        engine.Evaluate("XResource.RootPath = '/';");
        engine.Evaluate("XResource.UnpackedRoot = '/';");
        engine.Evaluate("XResource.ZipTextCache['Tables_A.tab'] = [2];");
        engine.Evaluate("XResource.ZipTextCache.Remove('Tables_A.tab');");
        engine.Evaluate("XResource.ZipTextCache.Clear();");
        engine.Evaluate("XResource.ZipTextCache['Tables_A.tab'][0] = 7;");
        engine.Evaluate("XResource.FillZipCache([1]);");
        engine.Evaluate("XResource.CacheLooseText('/');");
        engine.Evaluate("XResource.CacheTableZip('/etc/hostname');");

        // The root is kept with forward slashes and exactly one trailing slash, whatever form was
        // passed in.
        Assert.Equal(XPath.FormatPath(Path.GetFullPath(_dir)).TrimEnd('/') + "/", XResource.RootPath);
        Assert.Null(XResource.UnpackedRoot);
        Assert.Equal([1], XResource.ZipTextCache["Tables_A.tab"]);
        // Script numbers arrive as doubles, hence 1.0 and not 1.
        Assert.Equal(1.0, engine.Evaluate("XResource.ZipTextCache.Count"));
        Assert.Equal(8, log.Count(LogLevel.Error));
    }

    /// <summary>
    /// Gives the engine a script source without touching the disk. ReadFile throws for an unknown
    /// path, so FileExists has to be asked first.
    /// </summary>
    sealed class MemoryScripts(Dictionary<string, string> files) : Fray.Engine.Scripting.IScriptSource
    {
        public bool FileExists(string path) => files.ContainsKey(path);

        public string ReadFile(string path, out string debugPath)
        {
            debugPath = path;
            return files[path];
        }
    }

    /// <summary>
    /// The outcomes differ by kind. An empty text file logs an error yet still calls back with
    /// empty text; a missing text file just logs; a missing bytes file calls its failure callback.
    /// </summary>
    [Fact]
    public void FileRequestsAnswerOnTheMainThreadWithTheirLoggedFailures()
    {
        XResource.SetRootPath(_dir);
        var withMark = Path.Combine(_dir, "mark.txt");
        File.WriteAllBytes(withMark, [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i']);
        var empty = Path.Combine(_dir, "empty.txt");
        File.WriteAllBytes(empty, []);
        var missing = new Uri(Path.Combine(_dir, "missing.txt")).AbsoluteUri;
        var results = new List<string>();
        // Compared inside the first callback, which appends " off-thread" on a mismatch and so
        // fails the list comparison below.
        var mainThread = Environment.CurrentManagedThreadId;
        using var log = Log.Capture();

        XResource.LoadText(new Uri(withMark).AbsoluteUri, t => results.Add("text " + t + (Environment.CurrentManagedThreadId == mainThread ? "" : " off-thread")));
        XResource.LoadText(new Uri(empty).AbsoluteUri, t => results.Add("empty [" + t + "]"));
        XResource.LoadText(missing, t => results.Add("missing text called"));
        XResource.LoadBytes(new Uri(withMark).AbsoluteUri, b => results.Add("bytes " + b.Length), () => results.Add("bytes failed"), null);
        XResource.LoadBytes(missing, _ => results.Add("missing bytes called"), () => results.Add("missing bytes failed"), null);
        // Waits for the log message as well, because the missing text request adds nothing to
        // results. The four expected results alone could be complete before that request has
        // failed.
        RunUntil(() => results.Count == 4 && log.Contains(LogLevel.Error, "Request Text Error:"));

        // LoadText keeps the byte-order mark, unlike the table and script loaders. The 5 bytes are
        // the three of the mark plus "hi".
        Assert.Equal(["bytes 5", "empty []", "missing bytes failed", "text \uFEFFhi"], results.Order());
        Assert.True(log.Contains(LogLevel.Error, "GetResourceText Error, text = null" + new Uri(empty).AbsoluteUri));
        Assert.True(log.Contains(LogLevel.Error, " url:" + missing));
        Assert.True(log.Contains(LogLevel.Error, " path:" + missing));
    }

    /// <summary>
    /// The second request for Nope is answered from the cache with null and without trying again,
    /// which is why its error is logged once. An atlas that appears later under a failed name is
    /// therefore not picked up by asking again.
    /// </summary>
    [Fact]
    public void AtlasesAreCachedByNameAFailedLoadIncluded()
    {
        InitBundles(("atlas_icons_spriteatlas", "Atlas/Icons.spriteatlas",
            """{ "texture": "Atlas/Icons.png", "sprites": [ { "name": "coin", "rect": [0, 0, 32, 32] } ] }"""));
        AtlasMgr.Init();
        using var log = Log.Capture();
        var got = new List<SpriteAtlas?>();

        AtlasMgr.LoadSprite("Nope", got.Add);
        AtlasMgr.LoadSprite("Nope", got.Add);
        SpriteAtlas.RequestAtlas("Icons", got.Add); // the engine's late request reaches the manager
        AtlasMgr.LoadSprite("Icons", got.Add);

        Assert.Equal(1, log.Entries.Count(e => e.Message == "load atlas emptyNope  Atlas/Nope.spriteatlas"));
        Assert.Null(got[0]);
        Assert.Null(got[1]);
        Assert.Equal(new UiRect(0, 0, 32, 32), got[2]?.GetSprite("coin")?.Rect);
        // The engine's request and the direct call must share one instance, so both go through the
        // same cache.
        Assert.Same(got[2], got[3]);
    }
}
