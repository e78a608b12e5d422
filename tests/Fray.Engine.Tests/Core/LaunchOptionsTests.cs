using Fray.Engine;

namespace Fray.Engine.Tests.Core;

public class LaunchOptionsTests
{
    [Fact]
    public void ParsesSwitchesAndKeepsOtherWords()
    {
        var o = LaunchOptions.Parse(["debug", "--headless", "--frames", "120", "--screenshot", "out.png", "--seed", "7"]);
        Assert.True(o.Headless);
        Assert.Equal(120, o.Frames);
        Assert.Equal("out.png", o.ScreenshotPath);
        Assert.Equal(7, o.Seed);
        Assert.True(o.Has("debug"));
        Assert.Empty(o.Errors);
    }

    [Theory]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "many")]
    [InlineData("--seed", "1.5")]
    public void BadValuesAreReportedNotThrown(string flag, string value)
    {
        var o = LaunchOptions.Parse([flag, value]);
        Assert.Single(o.Errors);
        Assert.Equal(0, o.Frames);
        Assert.Null(o.Seed);
    }
}
