/*
 * Exercises the static XAssetBundle loader against real zip files in a temporary folder, with
 * emphasis on how loads and unloads move reference counts. The helpers write a bundle or the
 * manifest to that folder; a test then steps XAssetBundle.Initialize, loads or unloads by name,
 * and checks the counts, recorded dependency lists and log messages. Loader and platform are
 * process-wide state, so the constructor points the loader at a fresh folder and Dispose puts both
 * back.
 */
using System.IO.Compression;
using System.Text.Json;
using Fray.Engine.Diagnostics;

namespace Fray.Game.Tests.Resource;

/// <summary>
/// Sharing one xunit collection keeps this class from running in parallel with the collection's
/// other classes, which matters because the loader and the platform are static.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class XAssetBundleTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "fray-bundles-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Captured by the field initializer, before a test can switch the platform, so Dispose has the
    /// earlier value to restore.
    /// </summary>
    readonly EPlatform _platform = XPlatform.Platform;

    public XAssetBundleTests()
    {
        Directory.CreateDirectory(_dir);
        XAssetBundle.Reset(_dir);
    }

    public void Dispose()
    {
        // The loader is turned away from the folder before the folder is deleted.
        XAssetBundle.Reset(null);
        XPlatform.Platform = _platform;
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Create mode refuses to overwrite, so a name can be written once per test; replacing a bundle
    /// needs a move over the old file.
    /// </summary>
    void WriteBundle(string name, params (string Entry, string Text)[] entries)
    {
        using var zip = ZipFile.Open(Path.Combine(_dir, name), ZipArchiveMode.Create);
        foreach (var (entry, text) in entries)
        {
            // Disposed at the end of each pass, because a zip in Create mode allows one open entry
            // at a time.
            using var writer = new StreamWriter(zip.CreateEntry(entry).Open());
            writer.Write(text);
        }
    }

    /// <summary>
    /// The manifest is itself a bundle: a zip named StreamingAssets whose single entry holds JSON
    /// such as {"bundles":{"a":["b","c"]}}, mapping a bundle to its direct dependencies.
    /// </summary>
    void WriteManifest(Dictionary<string, string[]> bundles) =>
        WriteBundle("StreamingAssets", ("AssetBundleManifest", JsonSerializer.Serialize(new { bundles })));

    /// <summary>
    /// Gives 0 both for a bundle that is absent and for one without references, so tests that care
    /// about absence also check ContainsKey.
    /// </summary>
    static int Count(string name) => XAssetBundle.LoadedAssetBundles.TryGetValue(name, out var b) ? b.ReferencedCount : 0;

    /// <summary>
    /// The manifest may name bundles that get no file here; a test can write those afterwards,
    /// since initializing needs just the manifest. Bundle "a" receives one entry,
    /// Assets/Content/a.txt.
    /// </summary>
    void InitializeWith(Dictionary<string, string[]> manifest, params string[] bundles)
    {
        WriteManifest(manifest);
        foreach (var b in bundles) WriteBundle(b, ("Assets/Content/" + b + ".txt", b));
        var task = XAssetBundle.Initialize();
        Assert.False(task.MoveNext());   // done on its first step
        Assert.True(XAssetBundle.IsInitialized);
    }

    /// <summary>
    /// c ends at 2 because a lists it and b lists it too. Unloading a gives back one reference each
    /// for a, b and c, leaving the one that b took on c, hence (0, 0, 1).
    /// </summary>
    [Fact]
    public void IndirectDependenciesAreCountedOncePerPathAndReleasedOnlyByTheirOwnList()
    {
        InitializeWith(new() { ["a"] = ["b", "c"], ["b"] = ["c"], ["c"] = [] }, "a", "b", "c");

        XAssetBundle.LoadAssetBundle("a");
        Assert.Equal((1, 1, 2), (Count("a"), Count("b"), Count("c")));
        Assert.Equal(["b", "c"], XAssetBundle.Dependencies["a"]);
        Assert.False(XAssetBundle.Dependencies.ContainsKey("c"));   // nothing recorded without dependencies

        XAssetBundle.UnloadAssetBundle("a");
        Assert.Equal((0, 0, 1), (Count("a"), Count("b"), Count("c")));
        Assert.False(XAssetBundle.LoadedAssetBundles.ContainsKey("b"));

        XAssetBundle.LoadAssetBundle("a");   // b's own list is still recorded, so b does not count c again
        Assert.Equal((1, 1, 2), (Count("a"), Count("b"), Count("c")));
    }

    /// <summary>
    /// a is counted once for the direct load and once as b's dependency, which gives 2, while b is
    /// counted once.
    /// </summary>
    [Fact]
    public void ACycleInTheManifestStillEnds()
    {
        InitializeWith(new() { ["a"] = ["b"], ["b"] = ["a"] }, "a", "b");
        XAssetBundle.LoadAssetBundle("a");
        Assert.Equal((2, 1), (Count("a"), Count("b")));
    }

    /// <summary>
    /// Two loads of the same asset make two references, so it takes two unloads to close the
    /// bundle. The asset's bytes must stay readable after that.
    /// </summary>
    [Fact]
    public void AssetLoadsAddAReferenceAndOutliveTheirBundle()
    {
        InitializeWith(new() { ["fonts"] = [] });
        WriteBundle("fonts", ("Assets/Content/Fonts/a.ttf", "font bytes"));

        var asset = XAssetBundle.LoadAssetBundleObject("Fonts/a.ttf");
        XAssetBundle.LoadAssetBundleObject("Fonts/a.ttf");

        Assert.NotNull(asset);
        Assert.Equal(("Assets/Content/Fonts/a.ttf", "Fonts/a.ttf"), (asset.Name, asset.ContentPath));
        Assert.Equal(2, Count("fonts"));
        var bundle = XAssetBundle.GetLoadedAssetBundle("fonts")!.AssetBundle!;
        XAssetBundle.UnloadAssetBundle("fonts");
        XAssetBundle.UnloadAssetBundle("fonts");
        Assert.True(bundle.IsUnloaded);
        Assert.Equal("font bytes"u8.ToArray(), asset.Bytes);
    }

    [Fact]
    public void AMissingAssetIsLoggedWithItsBundleAndName()
    {
        InitializeWith(new() { ["fonts"] = [] });
        WriteBundle("fonts", ("Assets/Content/Fonts/a.ttf", "x"));
        using var log = Log.Capture();

        Assert.Null(XAssetBundle.LoadAssetBundleObject("Fonts/b.ttf"));
        Assert.True(log.Contains(LogLevel.Error, "LoadAssetBundle Error async.Object = null:fonts  Fonts/b.ttf  Assets/Content/Fonts/b.ttf"));
    }

    /// <summary>
    /// A failed open must leave no entry behind, or the second load would find the broken record
    /// instead of opening the repaired file.
    /// </summary>
    [Fact]
    public void AnUnreadableBundleIsForgottenSoThatALaterLoadRetries()
    {
        InitializeWith(new() { ["fonts"] = [] });
        File.WriteAllText(Path.Combine(_dir, "fonts"), "not an archive");
        using var log = Log.Capture();

        Assert.Null(XAssetBundle.LoadAssetBundleObject("Fonts/a.ttf"));
        Assert.True(log.Contains(LogLevel.Error, "LoadAssetBundle Error bundle = null:fonts"));
        Assert.False(XAssetBundle.LoadedAssetBundles.ContainsKey("fonts"));

        // Written under another name and moved into place, because the damaged file already
        // occupies the final one.
        WriteBundle("fonts.new", ("Assets/Content/Fonts/a.ttf", "x"));
        File.Move(Path.Combine(_dir, "fonts.new"), Path.Combine(_dir, "fonts"), overwrite: true);
        Assert.NotNull(XAssetBundle.LoadAssetBundleObject("Fonts/a.ttf"));
        Assert.Equal(1, Count("fonts"));
    }

    /// <summary>
    /// models_a stays loaded while its dependency is released from under it. The lookup checks the
    /// recorded dependencies too, so the asset load reports both bundles and returns null.
    /// </summary>
    [Fact]
    public void ABundleWhoseDependencyIsGoneCountsAsNotLoaded()
    {
        InitializeWith(new() { ["models_a"] = ["fonts"], ["fonts"] = [] }, "fonts");
        WriteBundle("models_a", ("Assets/Content/Models/a.fbx", "mesh"));
        XAssetBundle.LoadAssetBundle("models_a");
        // Drops the one reference that loading models_a took on fonts.
        XAssetBundle.UnloadAssetBundle("fonts");
        using var log = Log.Capture();

        Assert.Null(XAssetBundle.LoadAssetBundleObject("Models/a.fbx"));
        Assert.True(log.Contains(LogLevel.Error, "Get LoadedAssetBundles Dependencies Error, dependency is null:fonts"));
        Assert.True(log.Contains(LogLevel.Error, "LoadAssetBundle Error bundle = null:models_a"));
    }

    /// <summary>
    /// Covers an absent manifest file and one whose JSON cannot be parsed. Both end initialization
    /// on its first step with IsInitialized still false, and a bundle that exists on disk is
    /// refused as well.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutAManifestEveryLoadIsRefused(bool damagedManifest)
    {
        if (damagedManifest) WriteBundle("StreamingAssets", ("AssetBundleManifest", "{ not json"));
        WriteBundle("fonts", ("Assets/Content/Fonts/a.ttf", "x"));
        using var log = Log.Capture();

        Assert.False(XAssetBundle.Initialize().MoveNext());
        Assert.False(XAssetBundle.IsInitialized);
        XAssetBundle.LoadAssetBundle("fonts");
        Assert.Null(XAssetBundle.LoadAssetBundleObject("Fonts/a.ttf"));

        Assert.Empty(XAssetBundle.LoadedAssetBundles);
        Assert.True(log.Contains(LogLevel.Error, "AssetBundleManifest is not initialized"));
        Assert.True(log.Contains(LogLevel.Error, "LoadAssetBundle Error bundle = null:fonts"));
    }

    /// <summary>
    /// In the editor, initialization succeeds without reading a manifest, so a true IsInitialized
    /// does not imply that Manifest is set.
    /// </summary>
    [Fact]
    public void TheEditorLoadsNoBundles()
    {
        XPlatform.Platform = EPlatform.Editor;
        using var log = Log.Capture();

        XAssetBundle.Initialize().MoveNext();
        Assert.True(XAssetBundle.IsInitialized);
        Assert.Null(XAssetBundle.Manifest);
        Assert.Null(XAssetBundle.LoadAssetBundleObject("Fonts/a.ttf"));
        Assert.True(log.Contains(LogLevel.Error, "LoadEditorAsset Error, 当前不是Editor:Editor"));
    }

    /// <summary>
    /// Checks that packer and loader agree on bundle names, entry names and manifest format,
    /// without the hand-written bundles used elsewhere.
    /// </summary>
    [Fact]
    public void WhatThePackerWritesTheLoaderFinds()
    {
        var content = Path.Combine(_dir, "content", "Assets", "Content");
        Directory.CreateDirectory(Path.Combine(content, "Fonts"));
        Directory.CreateDirectory(Path.Combine(content, "Effects", "Fire"));
        File.WriteAllText(Path.Combine(content, "Fonts", "a.ttf"), "font");
        // The quoted content path inside the template is what makes the packer record fonts as a
        // dependency of effects_fire_.
        File.WriteAllText(Path.Combine(content, "Effects", "Fire", "boom.tpl"), "{\"font\":\"Fonts/a.ttf\"}");
        ContentPacker.Pack(Path.Combine(_dir, "content"), _dir);

        XAssetBundle.Initialize().MoveNext();
        var boom = XAssetBundle.LoadAssetBundleObject("Effects/Fire/boom.tpl");

        Assert.NotNull(boom);
        Assert.Equal(["fonts"], XAssetBundle.Dependencies["effects_fire_"]);
        Assert.Equal((1, 1), (Count("effects_fire_"), Count("fonts")));
    }
}
