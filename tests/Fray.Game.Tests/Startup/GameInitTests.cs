using Fray.Engine.Diagnostics;

namespace Fray.Game.Tests.Startup;

// The font cache per language branch, read from an unpacked content folder.
[Collection(Fray.Game.Tests.TS.ScriptHostCollection.Name)]
public sealed class GameInitTests : IDisposable
{
    static readonly byte[] Ttf = [0, 1, 0, 0, 0, 10, 0, 128, 0, 3, 0, 32, 1, 2, 3, 4];
    readonly string _root = Path.Combine(Path.GetTempPath(), "fray-fonts-" + Guid.NewGuid().ToString("N"));
    readonly string? _branch = XGameSetting.LanguageBranch;

    public GameInitTests()
    {
        StartupStatics.Reset();
        var fonts = Path.Combine(_root, "Assets", "Content", "Fonts");
        Directory.CreateDirectory(fonts);
        File.WriteAllBytes(Path.Combine(fonts, "TiltWarp.ttf"), Ttf);
        File.WriteAllBytes(Path.Combine(fonts, "Latin.ttf"), Ttf);
        File.WriteAllBytes(Path.Combine(fonts, "Cjk.ttc"), [.. "ttcf"u8, .. Ttf]);
        File.WriteAllText(Path.Combine(fonts, "NotAFont.ttf"), "this is text, not a font");
        XResource.UnpackedRoot = _root;
    }

    public void Dispose()
    {
        XGameSetting.LanguageBranch = _branch;
        StartupStatics.Reset();
        Directory.Delete(_root, true);
    }

    static void UseLanguages(params string[] rows)
    {
        var text = string.Join("\n", ["id\tbranch\tfont", .. rows]) + "\n";
        var table = TableDatabase.LoadByString(typeof(LanguageTypeDeploy), text, "LanguageTypeFixture", "", null);
        GameInit.LanguageTable = () => new TableT<LanguageTypeDeploy>(table!);
    }

    [Fact]
    public void EachBranchGetsTheFontOfItsFirstRow()
    {
        UseLanguages("1\ten_US\tFonts/Latin.ttf", "2\tzh_CN\tFonts/Cjk.ttc", "3\ten_US\tFonts/Cjk.ttc");
        GameInit.CacheFonts();
        Assert.Equal("Fonts/TiltWarp.ttf", GameInit.DefaultFont?.Name);
        Assert.Equal("Fonts/Latin.ttf", GameInit.GetFontByLanguage("en_US")?.Name);
        Assert.Equal("Fonts/Cjk.ttc", GameInit.GetFontByLanguage("zh_CN")?.Name);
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
        using var log = Log.Capture();
        Assert.Same(GameInit.DefaultFont, GameInit.GetFontByLanguage(branch));
        Assert.NotNull(GameInit.DefaultFont);
        Assert.Equal(logged, log.Contains(LogLevel.Warning, "get language font is null, branch:" + branch));
    }

    [Fact]
    public void TheCacheIsFilledOnceAndAMissingDefaultFontStaysNone()
    {
        File.Delete(Path.Combine(_root, "Assets", "Content", "Fonts", "TiltWarp.ttf"));
        UseLanguages("1\ten_US\tFonts/Latin.ttf");
        GameInit.CacheFonts();
        Assert.Null(GameInit.DefaultFont);
        Assert.Null(GameInit.GetFontByLanguage("fr_FR"));
        UseLanguages("1\tzh_CN\tFonts/Cjk.ttc");
        GameInit.CacheFonts();
        Assert.False(GameInit.CacheFont!.ContainsKey("zh_CN"));
    }

    [Theory]
    [InlineData(false)]   // the table cannot be read
    [InlineData(true)]    // walking it throws
    public void ABrokenLanguageTableStillReleasesTheScriptHost(bool throws)
    {
        GameInit.LanguageTable = throws ? () => throw new InvalidOperationException("broken") : () => null;
        FirstStart.Inited = true;
        var world = new SceneWorld();
        world.Content.Add("Launcher.scene", """{ "name": "Launcher", "objects": [ { "name": "GameInit", "components": [ { "type": "GameInit" } ] } ] }""");
        using var log = Log.Capture();
        world.Scenes.LoadScene("Launcher");
        world.Frames(2, 1f / 60f);
        Assert.True(GameInit.Inited);
        Assert.True(log.Contains(LogLevel.Info, "start-up: JSManager.StartRun"));
        Assert.NotNull(world.Scenes.Find("GameInit")?.GetComponent<DebugGUI>());
    }

    [Fact]
    public void ThePauseStateReachesTheMediationOnlyOnceItIsInitialised()
    {
        FirstStart.Inited = true;
        GameInit.LanguageTable = () => null;
        var world = new SceneWorld();
        world.Content.Add("Launcher.scene", """{ "name": "Launcher", "objects": [ { "name": "GameInit", "components": [ { "type": "GameInit" } ] } ] }""");
        world.Scenes.LoadScene("Launcher");
        world.Scenes.SendApplicationPause(true);
        Assert.Null(MediationSdk.ServicePaused);
        MediationSdk.Inited = true;
        world.Scenes.SendApplicationPause(true);
        Assert.True(MediationSdk.ServicePaused);
        world.Scenes.SendApplicationPause(false);
        Assert.False(MediationSdk.ServicePaused);
    }
}
