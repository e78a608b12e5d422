/*
 * Checks how GameInit fills its font cache from the language table, which font a branch or a text
 * then gets, and how the launcher object copes with a broken table and with pauses. The
 * constructor builds a temporary content folder and points XResource at it. Font tests set the
 * table, call CacheFonts and look fonts up, in that order, because the cache is filled only once.
 * Launcher tests load a small scene from JSON text into a test host instead. Dispose restores the
 * language branch, resets the statics and deletes the folder.
 */
using Fray.Engine.Diagnostics;

namespace Fray.Game.Tests.Startup;

// The font cache per language branch, read from an unpacked content folder.
[Collection(Fray.Game.Tests.TS.ScriptHostCollection.Name)]
public sealed class GameInitTests : IDisposable
{
    static readonly string ContentFonts = Path.Combine(PackedContentSource.FindLooseContent(AppContext.BaseDirectory)!, "Fonts");
    /// <summary>
    /// The random part gives each test its own folder, so leftovers of another run cannot collide
    /// with the copies.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "fray-fonts-" + Guid.NewGuid().ToString("N"));
    readonly string? _branch = XGameSetting.LanguageBranch;

    public GameInitTests()
    {
        StartupStatics.Reset();
        var fonts = Path.Combine(_root, "Assets", "Content", "Fonts");
        Directory.CreateDirectory(fonts);
        // TiltWarp and Latin are copies of the same file, so the tests tell them apart by name or
        // instance, not by content.
        File.Copy(Path.Combine(ContentFonts, "DejaVuSans.ttf"), Path.Combine(fonts, "TiltWarp.ttf"));
        File.Copy(Path.Combine(ContentFonts, "DejaVuSans.ttf"), Path.Combine(fonts, "Latin.ttf"));
        File.Copy(Path.Combine(ContentFonts, "NotoSansArabic-Regular.ttf"), Path.Combine(fonts, "Arabic.ttf"));
        // This file exists but cannot be parsed, a different failure from a missing file.
        File.WriteAllText(Path.Combine(fonts, "NotAFont.ttf"), "this is text, not a font");
        XResource.SetUnpackedRoot(_root);
    }

    public void Dispose()
    {
        XGameSetting.LanguageBranch = _branch;
        StartupStatics.Reset();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Rows are tab-separated id, branch and font. Call this before CacheFonts. The text is parsed
    /// once, and the delegate wraps that same parsed table on each call.
    /// </summary>
    static void UseLanguages(params string[] rows)
    {
        var text = string.Join("\n", ["id\tbranch\tfont", .. rows]) + "\n";
        var table = TableDatabase.LoadByString(typeof(LanguageTypeDeploy), text, "LanguageTypeFixture", "", null);
        GameInit.LanguageTable = () => new TableT<LanguageTypeDeploy>(table!);
    }

    [Fact]
    public void EachBranchGetsTheFontOfItsFirstRow()
    {
        // en_US appears twice; getting Latin rather than Arabic shows that the later row does not
        // overwrite the first.
        UseLanguages("1\ten_US\tFonts/Latin.ttf", "2\tzh_CN\tFonts/Arabic.ttf", "3\ten_US\tFonts/Arabic.ttf");
        GameInit.CacheFonts();
        Assert.Equal("Fonts/TiltWarp.ttf", GameInit.DefaultFont?.Name);
        Assert.Equal("Fonts/Latin.ttf", GameInit.GetFontByLanguage("en_US")?.Name);
        Assert.Equal("Fonts/Arabic.ttf", GameInit.GetFontByLanguage("zh_CN")?.Name);
    }

    [Fact]
    public void BranchesNamingOneFileShareOneFontAndAMissingFileStaysMissingForEach()
    {
        UseLanguages("1\tzh_CN\tFonts/Arabic.ttf", "2\tzh_TW\tFonts/Arabic.ttf", "3\ten_US\tFonts/Latin.ttf",
            "4\tja_JP\tFonts/Missing.ttf", "5\tko_KR\tFonts/Missing.ttf");
        GameInit.CacheFonts();
        var chinese = GameInit.GetFontByLanguage("zh_CN");
        Assert.Equal("Fonts/Arabic.ttf", chinese?.Name);
        // Compares instances, because equal names would also pass if the file had been loaded
        // twice.
        Assert.Same(chinese, GameInit.GetFontByLanguage("zh_TW"));
        Assert.NotSame(chinese, GameInit.GetFontByLanguage("en_US"));
        // The cache keeps an entry with a null font for a missing file; GetFontByLanguage is what
        // turns that null into the default font.
        Assert.Null(GameInit.CacheFont!["ja_JP"]);
        Assert.Null(GameInit.CacheFont["ko_KR"]);
        Assert.Same(GameInit.DefaultFont, GameInit.GetFontByLanguage("ko_KR"));
    }

    [Theory]
    [InlineData("fr_FR", false)]   // not in the table: the default font, silently
    [InlineData("ja_JP", true)]    // its font file is missing
    [InlineData("ar_AE", true)]    // its file is not a font
    public void ABranchWithoutItsOwnFontGetsTheDefaultFont(string branch, bool logged)
    {
        UseLanguages("1\ten_US\tFonts/Latin.ttf", "2\tja_JP\tFonts/Missing.ttf", "3\tar_AE\tFonts/NotAFont.ttf");
        GameInit.CacheFonts();
        XGameSetting.LanguageBranch = branch;
        // Capturing starts after CacheFonts, so only what the lookup logs is counted.
        using var log = Log.Capture();
        Assert.Same(GameInit.DefaultFont, GameInit.GetFontByLanguage(branch));
        // Without this the comparison above would also pass if both fonts were null.
        Assert.NotNull(GameInit.DefaultFont);
        Assert.Equal(logged, log.Contains(LogLevel.Warning, "get language font is null, branch:" + branch));
    }

    [Theory]
    [InlineData(true, "NeedTranslate", "Fonts/Arabic.ttf")]
    [InlineData(false, "NeedTranslate", null)]        // before start-up has finished: no swap
    [InlineData(true, "DejaVuSans", null)]            // another font name is kept
    public void ATextNamingTheTranslatedFontTakesTheBranchFontOnceStartUpHasFinished(bool inited, string fontName, string? expected)
    {
        UseLanguages("1	ar_AE	Fonts/Arabic.ttf");
        GameInit.CacheFonts();
        GameInit.Inited = inited;
        XGameSetting.LanguageBranch = "ar_AE";
        _ = new Fray.Game.Tests.TS.HostWorld();
        var obj = new Fray.Engine.Scene.SceneObject("text");
        // The object stays inactive while the component is added and named, so the text first
        // becomes active with its font name already set.
        obj.SetActive(false);
        var text = obj.AddComponent<UIText>();
        text.FontName = fontName;
        obj.SetActive(true);
        // A null expectation only says that no swap took place; which font the text has instead is
        // left open.
        if (expected is null) Assert.NotEqual("Fonts/Arabic.ttf", text.Font?.Name);
        else Assert.Equal(expected, text.Font?.Name);
    }

    [Fact]
    public void TheCacheIsFilledOnceAndAMissingDefaultFontStaysNone()
    {
        // Must happen before CacheFonts, which reads the default font from this file.
        File.Delete(Path.Combine(_root, "Assets", "Content", "Fonts", "TiltWarp.ttf"));
        UseLanguages("1\ten_US\tFonts/Latin.ttf");
        GameInit.CacheFonts();
        Assert.Null(GameInit.DefaultFont);
        Assert.Null(GameInit.GetFontByLanguage("fr_FR"));
        // This second table would add zh_CN if the cache were rebuilt, so the missing key proves
        // that the second CacheFonts call changed nothing.
        UseLanguages("1\tzh_CN\tFonts/Arabic.ttf");
        GameInit.CacheFonts();
        Assert.False(GameInit.CacheFont!.ContainsKey("zh_CN"));
    }

    [Theory]
    [InlineData(false)]   // the table cannot be read
    [InlineData(true)]    // walking it throws
    public void ABrokenLanguageTableStillReleasesTheScriptHost(bool throws)
    {
        // Covers two failures: a source that returns no table, and one that throws when asked.
        GameInit.LanguageTable = throws ? () => throw new InvalidOperationException("broken") : () => null;
        // With the start-up task marked as done, the launcher scene does not run the whole
        // start-up itself.
        FirstStart.SetInited(true);
        var world = new Fray.Game.Tests.TS.HostWorld();
        world.Content.Add("Launcher.scene", """{ "name": "Launcher", "objects": [ { "name": "GameInit", "components": [ { "type": "GameInit" } ] } ] }""");
        using var log = Log.Capture();
        world.Scenes.LoadScene("Launcher");
        world.Frames(2, 1f / 60f);
        // Inited and the StartRun step must be reached despite the failure, or the scripts would
        // wait for ever.
        Assert.True(GameInit.Inited);
        Assert.True(log.Contains(LogLevel.Info, "start-up: JSManager.StartRun"));
        Assert.NotNull(world.Scenes.Find("GameInit")?.GetComponent<DebugGUI>());
    }

    [Fact]
    public void ThePauseStateReachesTheMediationOnlyOnceItIsInitialised()
    {
        FirstStart.SetInited(true);
        GameInit.LanguageTable = () => null;
        var world = new Fray.Game.Tests.TS.HostWorld();
        world.Content.Add("Launcher.scene", """{ "name": "Launcher", "objects": [ { "name": "GameInit", "components": [ { "type": "GameInit" } ] } ] }""");
        world.Scenes.LoadScene("Launcher");
        world.Scenes.SendApplicationPause(true);
        // Null means no pause state was ever passed on, which differs from the false expected
        // after resuming.
        Assert.Null(MediationSdk.ServicePaused);
        MediationSdk.SetInited(true);
        // The pause is sent again because the earlier one was dropped, not stored for later.
        world.Scenes.SendApplicationPause(true);
        Assert.True(MediationSdk.ServicePaused);
        world.Scenes.SendApplicationPause(false);
        Assert.False(MediationSdk.ServicePaused);
    }
}
