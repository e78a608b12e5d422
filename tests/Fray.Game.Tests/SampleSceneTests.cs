using Fray.Engine;
using Fray.Engine.Backend.Headless;
using Fray.Engine.Diagnostics;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;

namespace Fray.Game.Tests;

public class SampleSceneTests
{
    [Fact]
    public void TheFirstSceneLoadsItsTemplatesCleanlyAndIsDrawn()
    {
        using var backends = HeadlessBackends.Create();
        using var log = Log.Capture();
        var app = new GameApp(backends, LaunchOptions.Parse(["--headless", "--frames", "3"]));
        app.Run();

        Assert.Equal("Sample", app.Scenes.ActiveScene?.Name);
        // The content itself is clean: nothing but a missing font (test runs may have no packed fonts) is reported.
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info && !e.Message.Contains("font", StringComparison.OrdinalIgnoreCase));
        var crate = app.Scenes.Find("Crates/Crate 3");
        Assert.NotNull(crate?.GetComponent<MeshRenderer>()?.SharedMaterial);
        Assert.NotNull(app.Scenes.Find("Pillar Left/Lamp"));
        Assert.NotNull(app.Scenes.Find("Main Camera")?.GetComponent<Camera>());
        // Six crates share one look and are drawn with one call; with the pillars, lamps, ground and shadows.
        Assert.True(app.Scenes.DrawPass!.ObjectsLastFrame >= 20);
        Assert.True(app.Scenes.DrawPass.DrawCallsLastFrame < app.Scenes.DrawPass.ObjectsLastFrame / 2);
    }
}
