/*
 * Checks the shape rules for advertising ids and app keys, and how ServiceSettings.Load treats a
 * partial, misshapen or unparsable file. The loading tests write a temporary JSON file, load it
 * under a log capture and compare both the settings and the messages.
 */
using Fray.Engine.Diagnostics;

namespace Fray.Game.Tests.Business;

public sealed class ServiceSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has a path of its own. Cases that
    /// write no file are fine too, as File.Delete ignores a missing one.
    /// </summary>
    readonly string _file = Path.Combine(Path.GetTempPath(), "fray-service-settings-" + Guid.NewGuid().ToString("N") + ".json");

    public void Dispose() => File.Delete(_file);

    [Theory]
    [InlineData("ca-app-pub-0000000000000000/1000000001", true)]
    [InlineData("ca-app-pub-0000000000000000/100000000", false)]   // nine digits
    [InlineData("1000000001", false)]                               // no account part
    [InlineData("", false)]
    public void AdUnitIdsAreAnAccountASlashAndTenDigits(string id, bool valid) => Assert.Equal(valid, ServiceSettings.IsAdUnitId(id));

    [Theory]
    [InlineData("0a1b2c3d4", true)]
    [InlineData("0A1B2C3D4", false)]
    [InlineData("0a1b2c3d", false)]
    public void TheAppKeyIsNineLowercaseHexCharacters(string key, bool valid) => Assert.Equal(valid, ServiceSettings.IsAppKey(key));

    /// <summary>
    /// A misshapen app key is kept and only warned about, while a negative LateSeconds of -5 is
    /// raised to 0. "games.open" is not named in the file and so keeps the default Answer mode, as
    /// ConsentRequired keeps its true.
    /// </summary>
    [Fact]
    public void AFileSetsWhatItNamesKeepsTheRestAndSaysWhatIsMisshapen()
    {
        File.WriteAllText(_file, """
            { "MediationAppKey": "NOTAKEY", "Android": { "Rewarded": "acct/1234567890" },
              "Services": { "games.commit": { "Mode": "Silent" }, "ads": { "Mode": "Late", "LateSeconds": -5 } } }
            """);
        using var log = Log.Capture();
        var settings = ServiceSettings.Load(_file);
        Assert.Equal("NOTAKEY", settings.MediationAppKey);
        Assert.True(log.Contains(LogLevel.Warning, "mediation app key"));
        Assert.Equal("acct/1234567890", settings.Android.Rewarded);
        Assert.Equal(ServiceAnswerMode.Silent, settings.Behaviour("games.commit").Mode);
        Assert.Equal(ServiceAnswerMode.Answer, settings.Behaviour("games.open").Mode);
        Assert.Equal(0f, settings.Behaviour("ads").LateSeconds);
        Assert.True(settings.ConsentRequired);
    }

    /// <summary>
    /// Load does not throw on a parse error; it logs one and returns defaults, whose app key passes
    /// the shape check.
    /// </summary>
    [Fact]
    public void ABrokenFileIsLoggedAndGivesTheDefaults()
    {
        File.WriteAllText(_file, "{ not json");
        using var log = Log.Capture();
        var settings = ServiceSettings.Load(_file);
        Assert.True(log.Contains(LogLevel.Error, "unreadable, defaults used"));
        Assert.True(ServiceSettings.IsAppKey(settings.MediationAppKey));
    }
}
