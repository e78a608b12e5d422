using Fray.Engine.Diagnostics;
using Fray.Engine.Scene;

namespace Fray.Engine.Tests.Scene;

// A time scale from outside (a script, the debug panel, a service) is taken only when it is a number from 0 to the
// stated maximum; anything else is refused with a warning and the battle keeps its pace.
public sealed class TimeScaleTests
{
    [Theory]
    [InlineData(0f, true)]
    [InlineData(2.5f, true)]
    [InlineData(SceneManager.MaxTimeScale, true)]
    [InlineData(float.NaN, false)]
    [InlineData(-1f, false)]
    [InlineData(-0.001f, false)]
    [InlineData(float.PositiveInfinity, false)]
    [InlineData(float.NegativeInfinity, false)]
    [InlineData(10.5f, false)]
    [InlineData(1e30f, false)]
    public void OnlyFiniteScalesFromZeroToTheMaximumAreTaken(float scale, bool taken)
    {
        var loop = new FrameLoop();
        var scenes = new SceneManager();
        scenes.Attach(loop);
        scenes.TimeScale = 0.5f;
        using var log = Log.Capture();

        scenes.TimeScale = scale;
        loop.RunFrame(0.1f);

        var expected = taken ? scale : 0.5f;
        Assert.Equal(expected, scenes.TimeScale);
        Assert.Equal(0.1f * expected, loop.Time.DeltaTime, 5);
        Assert.Equal(!taken, log.Contains(LogLevel.Warning, "Time scale"));
    }
}
