using Fray.Engine;
using Fray.Engine.Backend.Headless;
using Fray.Engine.Diagnostics;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;

namespace Fray.Game.Tests;

[Collection(Fray.Game.Tests.TS.ScriptHostCollection.Name)]
public class SampleSceneTests : IDisposable
{
    public void Dispose() => Fray.Game.Tests.Startup.StartupStatics.Reset();

    [Fact]
    public void TheFirstSceneLoadsItsTemplatesCleanlyAndIsDrawn()
    {
        using var backends = HeadlessBackends.Create();
        using var log = Log.Capture();
        var app = new GameApp(backends, LaunchOptions.Parse(["--headless", "--frames", "5"]));
        var tables = TableDatabase.TextLoader;
        var scripts = JavaScriptLoader.Files;
        app.Run();
        TableDatabase.TextLoader = tables;
        JavaScriptLoader.Files = scripts;

        // The sample world comes with the launcher scene, on top of the loading scene.
        Assert.NotNull(app.Scenes.GetSceneByName("Launcher"));
        // The content itself is clean, fonts included (they ship with it): no warning and no error is reported.
        Assert.Equal([], log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Level + ": " + e.Message));
        var crate = app.Scenes.Find("Crates/Crate 3");
        Assert.NotNull(crate?.GetComponent<MeshRenderer>()?.SharedMaterial);
        Assert.NotNull(app.Scenes.Find("Pillar Left/Lamp"));
        Assert.NotNull(app.Scenes.Find("Main Camera")?.GetComponent<Camera>());
        // Six crates share one look and are drawn with one call; with the pillars, lamps, ground and shadows.
        Assert.True(app.Scenes.DrawPass!.ObjectsLastFrame >= 20);
        Assert.True(app.Scenes.DrawPass.DrawCallsLastFrame < app.Scenes.DrawPass.ObjectsLastFrame / 2);
    }
}
