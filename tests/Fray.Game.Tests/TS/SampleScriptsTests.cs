/*
 * Runs the shipped script UI from the content folder in a simulated world and checks what its
 * title screen shows and logs, from start to disposal and with an Arabic save. The constructor
 * clears the static script and resource state, caches the content's text and installs a loader
 * factory that reads it; a test then creates the host, starts the run and steps 21 frames before
 * looking. Labels are read back by their path in the scene tree. Dispose clears the same state and
 * restores the factory.
 */
using Fray.Engine.Diagnostics;

namespace Fray.Game.Tests.TS;

/// <summary>The shipped script UI, read from the content folder as the script folder loader would.</summary>
[Collection(ScriptHostCollection.Name)]
public sealed class SampleScriptsTests : IDisposable
{
    readonly Func<JavaScriptLoader> _previousLoader = JavaScriptLauncher.CreateLoader;
    readonly HostWorld _world = new();

    public SampleScriptsTests()
    {
        JSManager.ResetAll();
        XResource.Reset();
        XResource.CacheLooseText(ContentRoot());
        XResource.SetUnpackedRoot(ContentRoot()); // the screen templates, read as loose files
        JavaScriptLauncher.CreateLoader = () => new JavaScriptLoader(NoBuiltinScripts.Instance, XResourceScriptFiles.Instance, JavaScriptLoader.TsScriptPath);
    }

    public void Dispose()
    {
        JSManager.ResetAll();
        XResource.Reset();
        JavaScriptLauncher.CreateLoader = _previousLoader;
    }

    /// <summary>
    /// Climbs from the test's output folder until a parent holds content/TsClient, so an unrelated
    /// folder named content is passed over; at the drive's root Parent is null and the loop ends in
    /// the exception.
    /// </summary>
    internal static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(content, "TsClient"))) return content;
        }
        throw new DirectoryNotFoundException("content folder not found above " + AppContext.BaseDirectory);
    }

    static UIText? Find(string path) => Fray.Engine.Scene.SceneObject.Find(path)?.GetComponent<UIText>();

    /// <summary>
    /// Null means the label is missing and an empty string means it is there but blank, so the
    /// checks against "" also prove the label exists.
    /// </summary>
    static string? Shown(string path) => Find(path)?.text;

    [Fact]
    public void BootstrapShowsTheTitleScreenLogsEveryEventAndCleansUpOnDispose()
    {
        using var log = Log.Capture();
        var host = JSManager.Create();
        JSManager.StartRun();
        _world.Frames(21, 1f / 60);

        var errors = string.Join("\n", log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
        if (errors.Length > 0) Assert.Fail(errors);
        Assert.True(log.Contains(LogLevel.Info, "[ui] title screen open"));
        Assert.Equal("FRAY", Shown("TitleScreen/Title"));
        Assert.Equal("Tap to start", Shown("TitleScreen/Prompt"));
        // The Arabic line is for an Arabic game, the build label for developers (with the debug panel).
        Assert.Equal("", Shown("TitleScreen/SubtitleArabic"));
        Assert.Equal("", Shown("TitleScreen/Build"));
        DebugGUI.IsDebug = true;
        _world.Frames(1, 1f / 60);
        DebugGUI.IsDebug = false;
        Assert.StartsWith("script UI ", Shown("TitleScreen/Build"));
        // Forty frames of 1/60 second are about 0.67 seconds, enough to reach the prompt's hidden
        // phase; another frame count could land where the alpha is not 0.
        _world.Frames(40, 1f / 60); // the prompt blinks through its canvas group
        Assert.Equal("", Shown("TitleScreen/Build"));
        Assert.Equal(0f, Find("TitleScreen/Prompt")!.CanvasGroup.Alpha);

        JSManager.DispatchJSEvent(JsEvent.PickGold, 5);
        JSManager.DispatchJSEvent(JsEvent.Hit, null);
        JSManager.DispatchJSAdEvent(JsAdEvent.AdFullScreenContentFailed, "no fill");
        Assert.True(log.Contains(LogLevel.Info, "[ui] JsEvent PickGold (2) 5"));
        Assert.True(log.Contains(LogLevel.Info, "[ui] JsEvent Hit (15) null"));
        Assert.True(log.Contains(LogLevel.Info, "[ui] JsAdEvent AdFullScreenContentFailed (8) no fill"));

        Fray.Engine.Scene.SceneObject.Destroy(host.SceneObject);
        _world.Frames(1, 1f / 60);
        Assert.True(log.Contains(LogLevel.Info, "[ui] disposed"));
        Assert.Null(Fray.Engine.Scene.SceneObject.Find("TitleScreen"));
    }

    [Fact]
    public void AnArabicGameShowsTheArabicLineOnTheTitle()
    {
        LocalStorage.Write("fray_save", "{\"settings\":{\"language\":\"ar_AE\"}}");
        try
        {
            JSManager.Create();
            JSManager.StartRun();
            _world.Frames(21, 1f / 60);
        }
        finally
        {
            // Both are static and would carry Arabic into later tests; the label already holds its
            // text, so the check after this still works.
            LocalStorage.Remove("fray_save");
            XGameSetting.LanguageBranch = null;
        }
        // Stored laid out: joined and reversed, so it reads right to left.
        var joined = ArabicHelper.Convert("اضغط للبدء");
        Assert.Equal(ArabicHelper.Reverse(joined, [joined.Length], true), Shown("TitleScreen/SubtitleArabic"));
    }
}
