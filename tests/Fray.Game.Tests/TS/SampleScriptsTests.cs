using Fray.Engine.Diagnostics;

namespace Fray.Game.Tests.TS;

/// <summary>The shipped script UI, read from the content folder as the script folder loader would.</summary>
[Collection(ScriptHostCollection.Name)]
public sealed class SampleScriptsTests : IDisposable
{
    readonly Func<JavaScriptLoader> _previousLoader = JavaScriptLauncher.CreateLoader;

    public SampleScriptsTests()
    {
        JSManager.ResetAll();
        ScriptLabels.Clear();
        var root = ContentRoot();
        JavaScriptLauncher.CreateLoader = () => new JavaScriptLoader(NoBuiltinScripts.Instance, new LooseScriptFiles(root), JavaScriptLoader.TsScriptPath);
    }

    public void Dispose()
    {
        JSManager.ResetAll();
        ScriptLabels.Clear();
        JavaScriptLauncher.CreateLoader = _previousLoader;
    }

    static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(content, "TsClient"))) return content;
        }
        throw new DirectoryNotFoundException("content folder not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void BootstrapShowsTheTitleScreenLogsEveryEventAndCleansUpOnDispose()
    {
        using var log = Log.Capture();
        var host = JSManager.Create();
        JSManager.StartRun();
        for (var i = 0; i < 21; i++) JSManager.UpdateHosts(1f / 60, 1f / 60);

        Assert.Equal(0, log.Count(LogLevel.Error));
        Assert.True(log.Contains(LogLevel.Info, "[ui] title screen open"));
        Assert.Equal("FRAY", ScriptLabels.TextOf("title"));
        Assert.Equal("Tap to start", ScriptLabels.TextOf("prompt"));

        JSManager.DispatchJSEvent(JsEvent.PickGold, 5);
        JSManager.DispatchJSEvent(JsEvent.Hit, null);
        JSManager.DispatchJSAdEvent(JsAdEvent.AdFullScreenContentFailed, "no fill");
        Assert.True(log.Contains(LogLevel.Info, "[ui] JsEvent PickGold (2) 5"));
        Assert.True(log.Contains(LogLevel.Info, "[ui] JsEvent Hit (15) null"));
        Assert.True(log.Contains(LogLevel.Info, "[ui] JsAdEvent AdFullScreenContentFailed (8) no fill"));

        host.Destroy();
        JSManager.EndOfFrame(1f / 60);
        Assert.True(log.Contains(LogLevel.Info, "[ui] disposed"));
        Assert.Equal(0, ScriptLabels.Count);
    }
}
