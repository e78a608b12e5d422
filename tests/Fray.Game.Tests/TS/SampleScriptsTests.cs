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
        ScriptLabels.Clear();
        XResource.Reset();
        XResource.CacheLooseText(ContentRoot());
        JavaScriptLauncher.CreateLoader = () => new JavaScriptLoader(NoBuiltinScripts.Instance, XResourceScriptFiles.Instance, JavaScriptLoader.TsScriptPath);
    }

    public void Dispose()
    {
        JSManager.ResetAll();
        ScriptLabels.Clear();
        XResource.Reset();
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
        _world.Frames(21, 1f / 60);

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

        Fray.Engine.Scene.SceneObject.Destroy(host.SceneObject);
        _world.Frames(1, 1f / 60);
        Assert.True(log.Contains(LogLevel.Info, "[ui] disposed"));
        Assert.Equal(0, ScriptLabels.Count);
    }
}
