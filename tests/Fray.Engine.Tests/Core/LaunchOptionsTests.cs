/*
 * Checks how LaunchOptions.Parse sorts a command line into typed values, plain words, errors and
 * warnings. A known option with a bad or missing value gives an error, an unknown option only a
 * warning, and neither makes Parse throw. The last test holds the usage text to the list of
 * options.
 */
using Fray.Engine;

namespace Fray.Engine.Tests.Core;

public class LaunchOptionsTests
{
    [Fact]
    public void ParsesSwitchesAndKeepsOtherWords()
    {
        // "-7" follows --seed and is read as its value, although it starts with a dash.
        var o = LaunchOptions.Parse(["debug", "--headless", "--frames", "120", "--screenshot", "out.png", "--seed", "-7",
            "--frame-time", "0.25", "--mission", "1", "--ui-test"]);
        Assert.True(o.Headless);
        Assert.Equal(120, o.Frames);
        Assert.Equal("out.png", o.ScreenshotPath);
        Assert.Equal(-7, o.Seed);
        Assert.Equal(0.25f, o.FrameTime);
        Assert.Equal(1, o.Mission);
        Assert.True(o.Has("debug"));
        Assert.True(o.Has(LaunchOptions.UiTestSwitch));
        Assert.Empty(o.Errors);
        Assert.Empty(o.Warnings);
        Assert.False(o.HelpRequested);
    }

    /// <summary>
    /// Frames refuses a negative number, an exponent and a number too large for an int; a mission
    /// of 0 is refused, and a frame time must be finite and above zero. A null value stands for an
    /// option that ends the line with nothing after it.
    /// </summary>
    [Theory]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "many")]
    [InlineData("--frames", "1e3")]
    [InlineData("--frames", "99999999999")]
    [InlineData("--seed", "1.5")]
    [InlineData("--mission", "one")]
    [InlineData("--mission", "0")]
    [InlineData("--frame-time", "0")]
    [InlineData("--frame-time", "NaN")]
    [InlineData("--frame-time", "Infinity")]
    [InlineData("--frames", null)]
    [InlineData("--mission", null)]
    public void BadValuesAreErrorsNamingTheOption(string flag, string? value)
    {
        var o = LaunchOptions.Parse(value is null ? ["--headless", flag] : [flag, value]);
        var error = Assert.Single(o.Errors);
        Assert.Contains(flag, error, StringComparison.Ordinal);
        // All four are checked in each case: the refused value leaves its own option at its
        // default and spills into no other.
        Assert.Equal(0, o.Frames);
        Assert.Null(o.Seed);
        Assert.Null(o.Mission);
        Assert.Null(o.FrameTime);
    }

    /// <summary>
    /// The same unknown option given twice is warned of once, and plain words such as "levels"
    /// bring no warning.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--help" }, true, 0)]
    [InlineData(new[] { "-h" }, true, 0)]
    [InlineData(new[] { "--fullscreen" }, false, 1)]
    [InlineData(new[] { "debug", "--fast", "--fast" }, false, 1)]
    [InlineData(new[] { "debug", "levels" }, false, 0)]
    public void HelpAndUnknownOptions(string[] args, bool help, int warnings)
    {
        var o = LaunchOptions.Parse(args);
        Assert.Equal(help, o.HelpRequested);
        Assert.Equal(warnings, o.Warnings.Count);
        Assert.Empty(o.Errors);
    }

    [Fact]
    public void UsageNamesEveryOption()
    {
        var usage = LaunchOptions.Usage();
        // This list is kept by hand: a new option is checked only once it is added here.
        foreach (var option in new[] { "--headless", "--frames", "--screenshot", "--seed", "--frame-time", "--mission", "--ui-test", "debug", "--help" })
            Assert.Contains(option, usage, StringComparison.Ordinal);
    }
}
