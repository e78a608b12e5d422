using Fray.Engine;
using Fray.Engine.Backend.Headless;
using Fray.Engine.Diagnostics;
using Fray.Engine.Scene;

namespace Fray.Game.Tests.Startup;

// The whole program from launch to the script UI, headless, and the start-up task's guards.
[Collection(Fray.Game.Tests.TS.ScriptHostCollection.Name)]
public sealed class StartupSequenceTests : IDisposable
{
    readonly Func<string, string> _tables = TableDatabase.TextLoader;
    readonly IScriptFiles _scripts = JavaScriptLoader.Files;

    // A first start: no save, so no stored setting moves the resolution (another test's play may have left one).
    public StartupSequenceTests() => LocalStorage.Remove("fray_save");

    public void Dispose()
    {
        TableDatabase.TextLoader = _tables;
        JavaScriptLoader.Files = _scripts;
        StartupStatics.Reset();
    }

    static readonly string[] Order =
    [
        "XPlatform.Init", "AnalyticsSdk.Init", "AppleGameCenter.Init", "SocialEventsSdk.Init", "MainThreadQueue.Init",
        "XAssetBundle.Initialize", "XResource.Init", "XResource.CacheTableZip", "AtlasMgr.Init", "TouchMgr.Init",
        "Sound.Init", "XResource.LoadSceneAsync Launcher", "JSManager.StartRun", "launcher scene loaded",
    ];

    static List<string> Steps(LogCapture log) =>
        [.. log.Entries.Where(e => e.Message.StartsWith("start-up: ", StringComparison.Ordinal)).Select(e => e.Message["start-up: ".Length..])];

    [Fact]
    public void TheProgramStartsInOrderAndTheScriptUiHidesTheLoadingScreen()
    {
        using var backends = HeadlessBackends.Create();
        using var log = Log.Capture();
        var app = new GameApp(backends, LaunchOptions.Parse(["--headless", "--frames", "40"]));
        SceneObject? loadingScreen = null;
        var shownWhileScriptsWait = false;
        app.Loop.Add(FramePhase.LateUpdate, "watch", t =>
        {
            loadingScreen ??= FirstStart.Instance?.SceneObject;
            // Released but not yet started: the host waits 20 frames, under a fully shown loading screen.
            if (t.FrameCount == 15) shownWhileScriptsWait = GameInit.Inited && loadingScreen is { ActiveSelf: true } && FirstStart.Instance!.BgImg!.CanvasGroup.Alpha == 1f;
        });
        app.Run();

        Assert.Equal(Order, Steps(log));
        // The resolution is chosen before any start-up work.
        var resolution = log.Entries.ToList().FindIndex(e => e.Message.StartsWith("SetResolution:", StringComparison.Ordinal));
        var first = log.Entries.ToList().FindIndex(e => e.Message == "start-up: XPlatform.Init");
        Assert.True(resolution < first);
        Assert.True(FirstStart.Inited && GameInit.Inited);
        Assert.Contains(log.Entries, e => e.Message.Contains("app tracking permission not checked", StringComparison.Ordinal));

        var launcher = app.Scenes.Find("GameInit");
        Assert.Equal(SceneManager.PersistentSceneName, launcher?.Scene?.Name);
        Assert.NotNull(launcher?.GetComponent<DebugGUI>());
        Assert.NotNull(GlobalCoroutine.StartCoroutine);
        Assert.NotNull(TouchMgr.Instance);
        Assert.True(MainThreadQueue.IsInitialized);
        Assert.NotNull(InternalResource.Inst?.matRim);
        Assert.True(Fray.Engine.Ui.UiMaterials.IsGrey(InternalResource.Inst!.uiGray));
        // Both scenes stay loaded; the launcher went on top of the loading scene.
        Assert.NotNull(app.Scenes.GetSceneByName("Loading"));
        Assert.NotNull(app.Scenes.GetSceneByName("Launcher"));
        // The sample bootstrap started its title screen and began the loading screen's fade.
        Assert.Contains(log.Entries, e => e.Message == "[ui] title screen open");
        Assert.NotNull(loadingScreen);
        Assert.True(shownWhileScriptsWait);
        Assert.True(FirstStart.Instance!.BgImg!.CanvasGroup.Alpha < 1f);
        Assert.False(FirstStart.Instance.slider!.SceneObject.ActiveSelf);
        Assert.Equal(1, app.Scenes.Scenes.Count(s => s.Name == "Launcher"));
    }

    [Fact]
    public void ASecondStartUpTaskEndsAtOnceAndLoadsNothing()
    {
        using var backends = HeadlessBackends.Create();
        var app = new GameApp(backends, LaunchOptions.Parse(["--headless", "--frames", "3"]));
        app.Run();
        Assert.True(FirstStart.Inited);

        using var log = Log.Capture();
        var again = FirstStart.Init(false);
        Assert.False(again.MoveNext());
        Assert.Empty(Steps(log));
        app.Loop.RunFrame(1f / 60f);
        Assert.Equal(1, app.Scenes.Scenes.Count(s => s.Name == "Launcher"));
    }

    [Fact]
    public void TheLauncherSceneAsTheFirstSceneRunsTheStartUpItselfAndLoadsNoSecondLauncher()
    {
        StartupStatics.Reset();
        var world = new Fray.Game.Tests.TS.HostWorld();
        world.Content.Add("Launcher.scene", """{ "name": "Launcher", "objects": [ { "name": "GameInit", "components": [ { "type": "GameInit" } ] } ] }""");
        GameInit.LanguageTable = static () => null;
        using var log = Log.Capture();

        Assert.NotNull(world.Scenes.LoadScene("Launcher"));
        world.Frames(3, 1f / 60f);

        Assert.Equal(Order[..11].Append("JSManager.StartRun"), Steps(log));
        Assert.True(GameInit.Inited);
        // Nothing is packed here: the unreadable archive is logged and the start-up still finished.
        Assert.True(log.Contains(LogLevel.Error, "Request TableZip File Error:"));
        Assert.Single(world.Scenes.Scenes, s => s.Name == "Launcher");

        // Static code's tasks now run on the persistent launcher object.
        var ran = 0;
        GlobalCoroutine.StartCoroutine!(Count());
        world.Frames(2, 1f / 60f);
        Assert.Equal(2, ran);
        // Once the launcher object is gone no task is handed to it any more.
        SceneObject.DestroyImmediate(world.Scenes.Find("GameInit"));
        Assert.Null(GlobalCoroutine.StartCoroutine);

        System.Collections.IEnumerator Count()
        {
            ran++;
            yield return null;
            ran++;
        }
    }

    [Theory]
    [InlineData(new[] { "/bin/fray", "debug" }, true)]
    [InlineData(new[] { "debug" }, true)]                 // the first argument counts too
    [InlineData(new[] { "/bin/fray", "Debug" }, false)]
    [InlineData(new[] { "/bin/fray", "DEBUG" }, false)]
    [InlineData(new[] { "/bin/fray", "-debug" }, false)]
    [InlineData(new[] { "/bin/fray", "--debug" }, false)]
    [InlineData(new[] { "/bin/fray", "debug " }, false)]
    [InlineData(new[] { "/bin/fray", "nodebug" }, false)]
    [InlineData(new string[0], false)]
    public void OnlyTheExactDebugArgumentSetsTheDebugFlag(string[] args, bool expected) =>
        Assert.Equal(expected, FirstStart.HasDebugArgument(args));
}
