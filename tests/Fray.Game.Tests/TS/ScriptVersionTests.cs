/*
 * Checks that ScriptVersion.Parse turns JSON text into a time and a hash, and that malformed text
 * gives zero values and a logged error naming the second argument instead of an exception.
 */
using Fray.Engine.Diagnostics;

namespace Fray.Game.Tests.TS;

public class ScriptVersionTests
{
    /// <summary>
    /// 9007199254740993 is 2^53 + 1, which a double cannot hold, so that row fails if the time is
    /// ever read through floating point. Absent fields read as 0 and "".
    /// </summary>
    [Theory]
    [InlineData("{\"time\": 5, \"hash\": \"abc\"}", 5, "abc")]
    [InlineData("{\"time\": 9007199254740993}", 9007199254740993, "")]
    [InlineData("{}", 0, "")]
    public void ReadsTimeAndHash(string text, long time, string hash)
    {
        var version = ScriptVersion.Parse(text, "v");
        Assert.Equal(time, version.time);
        Assert.Equal(hash, version.hash);
    }

    /// <summary>
    /// One bad field discards the whole file: in the last row the valid time 5 also reads as 0,
    /// because the hash is a number.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[1, 2]")]
    [InlineData("{\"time\": \"5\"}")]
    [InlineData("{\"time\": 1.5}")]
    [InlineData("{\"time\": 5, \"hash\": 7}")]
    public void MalformedFileIsLoggedAndReadAsZero(string text)
    {
        // Must start before Parse, or the error would be logged before the capture is listening.
        using var log = Log.Capture();
        var version = ScriptVersion.Parse(text, "TsClient/output/scripts/version.json");

        Assert.Equal(0, version.time);
        Assert.Equal("", version.hash);
        Assert.True(log.Contains(LogLevel.Error, "Malformed script version file TsClient/output/scripts/version.json"));
    }
}
