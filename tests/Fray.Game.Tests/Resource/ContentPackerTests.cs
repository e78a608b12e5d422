/*
 * Packs small content trees from a temporary folder and checks what the packer leaves on disk: the
 * text archive, the bundles with their dependencies, and the manifest. Write lays out source files
 * under "content", Pack turns them into an output folder beside it, and Dispose deletes both with
 * their common root.
 */
using System.IO.Compression;
using System.Text.Json;

namespace Fray.Game.Tests.Resource;

public sealed class ContentPackerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each test gets a folder of its own. It exists
    /// only after the first Write, hence the check in Dispose.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "fray-pack-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    void Write(string relative, string text)
    {
        var path = Path.Combine(_root, "content", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void PacksTextEntriesUnderFlatNamesAndBundlesWithTheirDependencies()
    {
        Write("Tables/Monster.tab", "Id\tName\n1\tSlime\n");
        Write("Tables/Challenge/Endless.tab", "Id\n1\n");
        Write("TsClient/output/scripts/bootstrap.mjs", "export default function(){}");
        // These three assets form a chain: the model names the material and the material names the
        // font. The model's bundle must therefore list both, though its file mentions only one.
        Write("Assets/Content/Fonts/a.ttf", "font");
        Write("Assets/Content/Materials/m.mat", "{\"font\":\"Fonts/a.ttf\"}");
        Write("Assets/Content/Models/t.tpl", "{\"material\":\"Materials/m.mat\"}");
        var output = Path.Combine(_root, "out");

        var result = ContentPacker.Pack(Path.Combine(_root, "content"), output);

        using (var zip = ZipFile.OpenRead(Path.Combine(output, "textzip")))
            Assert.Equal(["Tables_Challenge_Endless.tab", "Tables_Monster.tab", "TsClient_output_scripts_bootstrap.mjs"],
                zip.Entries.Select(e => e.FullName).Order(StringComparer.Ordinal));

        Assert.Equal(3, result.TextEntries);
        // Bundle names follow the content-path rules: a file two folders deep names its own bundle.
        Assert.Equal(["materials_m", "fonts"], result.Bundles["models_t"]);   // nearest first, indirect included
        Assert.Equal(["fonts"], result.Bundles["materials_m"]);
        Assert.Empty(result.Bundles["fonts"]);

        using (var manifest = ZipFile.OpenRead(Path.Combine(output, "StreamingAssets")))
        {
            using var s = manifest.GetEntry("AssetBundleManifest")!.Open();
            var doc = JsonDocument.Parse(s);
            // The manifest must carry the same two dependencies as the result, materials_m and
            // fonts; only their count is compared here.
            Assert.Equal(2, doc.RootElement.GetProperty("bundles").GetProperty("models_t").GetArrayLength());
        }

        Assert.Equal("font"u8.ToArray(), ContentPacker.ReadPackedAsset(output, "Fonts/a.ttf"));
        Assert.Null(ContentPacker.ReadPackedAsset(output, "Fonts/missing.ttf"));
    }

    [Fact]
    public void PackingTheSameContentTwiceGivesTheSameBytes()
    {
        Write("Tables/A.tab", "Id\n1\n");
        Write("Assets/Content/Fonts/a.ttf", "font");
        ContentPacker.Pack(Path.Combine(_root, "content"), Path.Combine(_root, "o1"));
        ContentPacker.Pack(Path.Combine(_root, "content"), Path.Combine(_root, "o2"));
        // A time stamp or an unstable entry order in any of these three outputs would make the
        // bytes differ.
        foreach (var name in new[] { "textzip", "fonts", "StreamingAssets" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(_root, "o1", name)), File.ReadAllBytes(Path.Combine(_root, "o2", name)));
    }
}
