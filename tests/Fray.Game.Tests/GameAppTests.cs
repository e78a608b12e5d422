using Fray.Engine;
using Fray.Engine.Backend.Headless;

namespace Fray.Game.Tests;

// The app starts the script host, whose state is static: keep it apart from the host's own tests.
[Collection(Fray.Game.Tests.TS.ScriptHostCollection.Name)]
public class GameAppTests
{
    [Fact]
    public void HeadlessRunDrawsEveryFrameAndStopsAtTheFrameLimit()
    {
        using var backends = HeadlessBackends.Create();
        var app = new GameApp(backends, LaunchOptions.Parse(["--headless", "--frames", "5"]));
        // The app points the process-wide text seams at the resource loader; other tests expect their own.
        var tables = TableDatabase.TextLoader;
        var scripts = JavaScriptLoader.Files;
        try
        {
            app.Run();
            // Tables and scripts come from the resource loader's memory, filled once at start.
            Assert.True(XResource.ZipTextCache.ContainsKey("TsClient_output_scripts_bootstrap.mjs"));
            Assert.Same(XResourceScriptFiles.Instance, JavaScriptLoader.Files);
            Assert.Equal(XResource.ObjectName, XResource.Instance?.SceneObject.Name);
            Assert.Equal(Fray.Engine.Scene.SceneManager.PersistentSceneName, XResource.Instance?.SceneObject.Scene?.Name);
        }
        finally
        {
            TableDatabase.TextLoader = tables;
            JavaScriptLoader.Files = scripts;
            Fray.Game.Tests.Startup.StartupStatics.Reset();
        }
        var draw = (HeadlessDraw)backends.Draw;
        Assert.Equal(5, draw.FramesDrawn);
        Assert.Equal(5, app.Loop.FrameCount);
        Assert.True(draw.MeshesLastFrame >= 2);
    }
}
