/*
 * Tests AppleGameCenter: rank and score calls fail at once while signed out, and after 7 seconds
 * when the service stays silent, each with its own log text. Saved-game calls never run their
 * callback.
 */
using Fray.Engine.Diagnostics;

namespace Fray.Game.Tests.Business;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because the sign-in state
/// is static.
/// </summary>
[Collection(Fray.Game.Tests.TS.ScriptHostCollection.Name)]
public sealed class AppleGameCenterTests : IDisposable
{
    readonly ServiceWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void NotAuthenticatedRankAndScoreCallsFailAtOnceWithTheirLogs()
    {
        using var log = Log.Capture();
        var calls = new List<string>();
        AppleGameCenter.GetMyRank("board", r => calls.Add("rank " + (r is null)));
        AppleGameCenter.ReportRankScore(1, "board", ok => calls.Add("report " + ok));
        Assert.Equal(["rank True", "report False"], calls);
        Assert.True(log.Contains(LogLevel.Error, "## Error, GameCenter,GetMyRank.authenticated = false"));
        Assert.True(log.Contains(LogLevel.Error, "## Error, GameCenter,ReportRankScore authenticated = false"));
    }

    [Fact]
    public void RankAndScoreTimeOutAtSevenSecondsWithTheirOwnTexts()
    {
        // Signing in comes first, since signed-out calls give the same two failure values at once
        // and would hide the time-out.
        AppleGameCenter.TryLogin(null);
        _world.Settle();
        Assert.True(AppleGameCenter.GAMECENTER_LOGIN);
        // One key covers both calls, so rank and score go silent together.
        _world.Behaviour("gamecenter.scores").Mode = ServiceAnswerMode.Silent;
        using var log = Log.Capture();
        var calls = new List<string>();
        AppleGameCenter.GetMyRank("board", r => calls.Add("rank " + (r is null)));
        AppleGameCenter.ReportRankScore(1, "board", ok => calls.Add("report " + ok));
        _world.Wait(6.75f);
        Assert.Empty(calls);
        _world.Wait(0.5f);
        Assert.Equal(["rank True", "report False"], calls);
        Assert.True(log.Contains(LogLevel.Error, "GameCenter GetMyRank TIME_OUT"));
        Assert.True(log.Contains(LogLevel.Error, "GameCenter ReportRankScore TIME_OUT"));
    }

    [Fact]
    public void SavedGameOperationsDoNothing()
    {
        var called = false;
        AppleGameCenter.SaveGame("slot1", "{}", _ => called = true);
        AppleGameCenter.LoadGame("slot1", _ => called = true);
        AppleGameCenter.GetSaveList(_ => called = true);
        // Waits past the 7-second limit, so a callback run by a time-out would be caught too.
        _world.Wait(8f);
        Assert.False(called);
        Assert.Null(AppleGameCenter.loadJsonFromList());
    }
}
