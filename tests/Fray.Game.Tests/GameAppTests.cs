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
        app.Run();
        var draw = (HeadlessDraw)backends.Draw;
        Assert.Equal(5, draw.FramesDrawn);
        Assert.Equal(5, app.Loop.FrameCount);
        Assert.True(draw.MeshesLastFrame >= 2);
    }
}
