/*
 * Checks which source a script module is read from. JavaScriptLoader chooses between the builtin
 * resources and a folder of files, using the time in the folder's version.json, and reports a
 * debug path for the module. BuiltinScriptLoader, tested directly at the end, turns module paths
 * into resource names and caches its lookups until Close.
 */
using Fray.Engine.Diagnostics;

namespace Fray.Game.Tests.TS;

public class JavaScriptLoaderTests
{
    /// <summary>
    /// Ends in a slash because the tests join it to module paths by plain concatenation.
    /// </summary>
    const string Dir = "TsClient/output/";
    const string Module = "scripts/ui/title.mjs";

    /// <summary>
    /// Each source's text is its own name, so the text read tells which one was used. Builtin keys
    /// have no extension, while folder keys keep it. A null versionJson means there is no version
    /// file at all.
    /// </summary>
    static JavaScriptLoader Create(bool builtin, bool folder, string? versionJson, out FakeBuiltins builtins)
    {
        builtins = new FakeBuiltins(builtin ? new() { ["scripts/ui/title"] = "builtin" } : []);
        var files = new Dictionary<string, string>();
        if (folder) files[Dir + Module] = "folder";
        if (versionJson is not null) files[Dir + "scripts/version.json"] = versionJson;
        return new JavaScriptLoader(builtins, new FakeFiles(files), Dir);
    }

    /// <summary>
    /// With both sources present, the folder wins only with a time above zero: 5 does, while 0, -3,
    /// unreadable JSON or no version file leave the builtin text. A module found in one source is
    /// read from there whatever the version says.
    /// </summary>
    [Theory]
    [InlineData(true, true, null, "builtin")]
    [InlineData(true, true, "{\"time\": 0, \"hash\": \"\"}", "builtin")]
    [InlineData(true, true, "{\"time\": 5, \"hash\": \"h\"}", "folder")]
    [InlineData(true, true, "{\"time\": -3}", "builtin")]
    [InlineData(true, true, "not json", "builtin")]
    [InlineData(false, true, null, "folder")]
    [InlineData(false, true, "{\"time\": 0}", "folder")]
    [InlineData(true, false, "{\"time\": 5}", "builtin")]
    public void ReadsFromTheNewerSourceWithTiesToTheBuiltinScripts(bool builtin, bool folder, string? versionJson, string expected)
    {
        using var log = Log.Capture();
        var loader = Create(builtin, folder, versionJson, out _);

        Assert.True(loader.FileExists(Module));
        Assert.Equal(expected, loader.ReadFile(Module, out var debugPath));
        Assert.Equal(Module, debugPath);
    }

    [Fact]
    public void ModuleInNeitherSourceDoesNotExistAndFailsToRead()
    {
        // Reading a missing module throws here, whereas BuiltinScriptLoader returns an empty text,
        // so FileExists is what tells the two apart there.
        var loader = Create(false, false, null, out _);

        Assert.False(loader.FileExists(Module));
        Assert.Throws<FileNotFoundException>(() => loader.ReadFile(Module, out _));
    }

    [Theory]
    [InlineData("scripts\\ui\\title.mjs", "scripts/ui/title.mjs")]
    [InlineData("scripts/ui\\title.mjs", "scripts/ui/title.mjs")]
    [InlineData("scripts/ui/title.mjs", "scripts/ui/title.mjs")]
    public void DebugPathUsesForwardSlashes(string path, string expected)
    {
        Assert.Equal(expected, JavaScriptLoader.GetScriptDebugPath(path));
        var loader = new JavaScriptLoader(NoBuiltinScripts.Instance, new FakeFiles(new() { [Dir + path] = "x" }), Dir);
        loader.ReadFile(path, out var debugPath);
        Assert.Equal(expected, debugPath);
    }

    /// <summary>
    /// Only a dot in the last path segment counts: scripts.v2/bootstrap stays whole, and lib.min.js
    /// loses just .js.
    /// </summary>
    [Theory]
    [InlineData("scripts/bootstrap.mjs", "scripts/bootstrap")]
    [InlineData("scripts.v2/bootstrap", "scripts.v2/bootstrap")]
    [InlineData("scripts/lib.min.js", "scripts/lib.min")]
    public void BuiltinResourceNameDropsTheLastExtension(string path, string expected) =>
        Assert.Equal(expected, BuiltinScriptLoader.ResourceNameOf(path));

    [Fact]
    public void BuiltinLookupsAreCachedHitOrMissAndReleasedOnClose()
    {
        var builtins = new FakeBuiltins(new() { ["scripts/a"] = "A" });
        var loader = new BuiltinScriptLoader(builtins);

        Assert.False(loader.FileExists("scripts/missing.mjs"));
        Assert.False(loader.FileExists("scripts/missing.mjs"));
        Assert.True(loader.FileExists("scripts/a.mjs"));
        Assert.True(loader.FileExists("scripts/a.mjs"));
        Assert.Equal("A", loader.ReadFile("scripts/a.mjs"));
        Assert.Equal("", loader.ReadFile("scripts/missing.mjs"));
        Assert.Equal("", loader.ReadFile("scripts/never-asked.mjs"));
        // Two FileExists calls and a read made one load, so misses are cached as well as hits.
        Assert.Equal(1, builtins.Loads["scripts/missing"]);
        Assert.Equal(1, builtins.Loads["scripts/a"]);

        loader.Close();
        // Only the resource that was found is released; the misses hold nothing to give back.
        // Afterwards even its cached text is gone.
        Assert.Equal(["scripts/a"], builtins.Released);
        Assert.Equal("", loader.ReadFile("scripts/a.mjs"));
    }
}
