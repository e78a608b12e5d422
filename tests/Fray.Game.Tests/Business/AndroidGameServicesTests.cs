/*
 * Tests AndroidGameServices against a local service world in which each service step can be made
 * to fail, stay silent or have its answer held back. A test sets that behaviour, makes the call,
 * moves time on with Settle or Wait, and compares all results its callback collected. Much of this
 * pins the 7-second limit: when it passes, the callback gets a failure value, yet an answer that
 * arrives later is still delivered. A callback can therefore run twice for one call.
 */
using Fray.Engine.Diagnostics;

namespace Fray.Game.Tests.Business;

// Sign-in, cloud saves and the 7-second time-outs over the game-services stand-in.
[Collection(Fray.Game.Tests.TS.ScriptHostCollection.Name)]
public sealed class AndroidGameServicesTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so every case has its own world, and
    /// Dispose ends it before the next begins.
    /// </summary>
    readonly ServiceWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The assertion makes a failed sign-in show up here, not later as a confusing failure value
    /// from a call that needs it.
    /// </summary>
    void SignIn()
    {
        AndroidGameServices.TryLogin(null);
        _world.Settle();
        Assert.True(AndroidGameServices.GS_LOGIN);
    }

    /// <summary>
    /// The cases map to the codes a save can end with: 1 for saved, -1 for empty text, -2 when the
    /// open fails, -3 when the commit fails and -4 when the commit has not answered in time.
    /// </summary>
    public enum SaveCase { Saved, EmptyText, OpenFails, CommitFails, CommitSilent }

    [Theory]
    [InlineData(SaveCase.Saved, new[] { 1 })]
    [InlineData(SaveCase.EmptyText, new[] { -1 })]
    [InlineData(SaveCase.OpenFails, new[] { -2 })]       // once: no -4 follows
    [InlineData(SaveCase.CommitFails, new[] { -3 })]
    [InlineData(SaveCase.CommitSilent, new[] { -4 })]    // at 7 s
    public void EverySaveResultCode(SaveCase setup, int[] expected)
    {
        // A save is an open followed by a commit, and each step has its own behaviour key, so one
        // can fail while the other works.
        if (setup == SaveCase.OpenFails) _world.Behaviour("games.open").Mode = ServiceAnswerMode.Fail;
        if (setup == SaveCase.CommitFails) _world.Behaviour("games.commit").Mode = ServiceAnswerMode.Fail;
        if (setup == SaveCase.CommitSilent) _world.Behaviour("games.commit").Mode = ServiceAnswerMode.Silent;
        var codes = new List<int>();
        AndroidGameServices.SaveGame("slot1", setup == SaveCase.EmptyText ? "" : "{\"gold\":1}", codes.Add);
        // 6.75 s is just short of the limit, so the silent commit must not have reported yet. The
        // next wait brings the total to 8.25 s, past the limit, which also proves that no -4
        // follows a code already given.
        _world.Wait(6.75f);
        if (setup == SaveCase.CommitSilent) Assert.Empty(codes);
        _world.Wait(1.5f);
        Assert.Equal(expected, codes);
    }

    [Fact]
    public void ACommitThatAnswersAfterSevenSecondsGivesTheTimeOutThenItsOwnCode()
    {
        var codes = new List<int>();
        // Must be set before the save, or the open would not be held and the commit could be
        // answered too.
        LocalService.HoldAnswers = true;
        AndroidGameServices.SaveGame("slot1", "{\"gold\":1}", codes.Add);
        LocalService.ReleaseHeld();   // the open answers; the commit it sends is held
        _world.Wait(7f);
        Assert.Equal([-4], codes);
        LocalService.HoldAnswers = false;
        LocalService.ReleaseHeld();
        _world.Settle();
        // Both codes arrive, the time-out first, so a caller has to cope with a success after a
        // -4.
        Assert.Equal([-4, 1], codes);
    }

    [Fact]
    public void ASavedTextReadsBackTheSameAndTheLogHasItsNameAndLengthOnly()
    {
        // The two Chinese characters test the encoding on the way out and back. The logged length
        // is counted in characters: this text has 26, though it would take 30 bytes in UTF-8. The
        // number 12345 is what the log is searched for below.
        const string text = "{\"name\":\"勇者\",\"gold\":12345}";
        using var log = Log.Capture();
        var codes = new List<int>();
        AndroidGameServices.SaveGame("slot1", text, codes.Add);
        _world.Settle();
        Assert.Equal([1], codes);
        Assert.True(log.Contains(LogLevel.Info, "save to cloud success:slot1 length:" + text.Length));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("12345", StringComparison.Ordinal));

        CloudSaveData? loaded = null;
        AndroidGameServices.LoadGame("slot1", d => loaded = d);
        _world.Settle();
        Assert.True(loaded!.Success);
        Assert.Equal(text, loaded.Data);

        CloudSaveInfo? list = null;
        AndroidGameServices.GetSaveList(i => list = i);
        _world.Settle();
        Assert.True(list!.Success);
        Assert.Equal(["slot1"], list.FileNames);
    }

    [Theory]
    [InlineData(new byte[0], true, null)]                          // empty data: success, no text
    [InlineData(new byte[] { 0xC3, 0x28, 0xA0, 0xA1 }, false, null)]  // not UTF-8: a failed load, not an empty save
    [InlineData(new byte[] { 0x50, 0x4B, 0x09, 1, 2, 3 }, false, null)] // an unknown format version
    public void LoadingBytesThatDoNotDecodeIsAFailedLoad(byte[] stored, bool success, string? data)
    {
        var folder = Path.Combine(LocalGameServices.Folder, "saves");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "slot1"), stored);
        using var log = Log.Capture();
        CloudSaveData? loaded = null;
        AndroidGameServices.LoadGame("slot1", d => loaded = d);
        _world.Settle();
        Assert.Equal(success, loaded!.Success);
        Assert.Equal(data, loaded.Data);
        // The decode error must be logged exactly when the load fails, so the empty file, a
        // success with null text, must not log it.
        Assert.Equal(!success, log.Contains(LogLevel.Error, "does not decode"));
    }

    [Fact]
    public void ASaveNameThatIsNotAPlainFileNameFailsToOpen()
    {
        var codes = new List<int>();
        AndroidGameServices.SaveGame("../escape", "{}", codes.Add);
        _world.Settle();
        Assert.Equal([-2], codes);
        // From the saves folder, "../escape" would land in its parent, which is the place checked
        // here.
        Assert.False(File.Exists(Path.Combine(LocalGameServices.Folder, "escape")));
    }

    [Fact]
    public void WaitingCallsTimeOutAtSevenSecondsAndALateAnswerStillComes()
    {
        _world.Behaviour("games.login").Mode = ServiceAnswerMode.Silent;
        _world.Behaviour("games.list").Mode = ServiceAnswerMode.Silent;
        _world.Behaviour("games.users").Mode = ServiceAnswerMode.Silent;
        var calls = new List<string>();
        // The login callback carries no result and runs on a time-out as well; only GS_LOGIN tells
        // whether the sign-in worked.
        AndroidGameServices.TryLogin(() => calls.Add("login"));
        AndroidGameServices.GetSaveList(i => calls.Add("list " + i.Success));
        _world.Wait(6.75f);
        Assert.Empty(calls);
        _world.Wait(0.5f);
        Assert.Equal(["login", "list False"], calls);
        Assert.False(AndroidGameServices.GS_LOGIN);

        _world.Behaviour("games.login").Mode = ServiceAnswerMode.Answer;
        // Needed before GetUserInfo: signed out, that call gives the same "user False" at once,
        // and the time-out would not be tested. The users service is still silent from above.
        SignIn();
        AndroidGameServices.GetUserInfo("local-player", u => calls.Add("user " + u.Success));
        _world.Wait(7.25f);
        Assert.Equal("user False", calls[^1]);
    }

    // A timed run's frames can race ahead of the services, which answer in real time: 20 s of frames in no real
    // time is no time-out; the wait times out once 7 real seconds have passed as well.
    [Fact]
    public void AFrameClockAheadOfRealTimeReportsNoTimeOutThatDidNotHappen()
    {
        _world.Behaviour("games.list").Mode = ServiceAnswerMode.Silent;
        using var log = Log.Capture();
        var calls = new List<string>();
        // From here Wait moves only the frame clock and PassRealTime only the real one. Frames
        // reach 21 s while real time stands at 6.75 s, so nothing is reported; another 0.5 s makes
        // 7.25 s, and the frames run after it notice the time-out.
        _world.RealClockRuns = false;
        AndroidGameServices.GetSaveList(i => calls.Add("list " + i.Success));
        _world.Wait(20f);
        _world.PassRealTime(6.75);
        _world.Wait(1f);
        Assert.Empty(calls);
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("TIME_OUT", StringComparison.Ordinal));
        _world.PassRealTime(0.5);
        _world.Wait(0.5f);
        Assert.Equal(["list False"], calls);
        Assert.True(log.Contains(LogLevel.Error, "AndroidGameServices GetSaveList TIME_OUT"));
    }

    [Fact]
    public void ThePickerTimesOutWhileThePlayerChoosesThenGivesTheChoice()
    {
        SignIn();
        var saved = new List<int>();
        // Gives the picker an entry to choose; Saves[0] below depends on it.
        AndroidGameServices.SaveGame("slot1", "{}", saved.Add);
        _world.Settle();
        var results = new List<(int, string)>();
        AndroidGameServices.ShowSaveUI((code, name) => results.Add((code, name)));
        _world.Settle();
        var picker = Assert.IsType<SavePickerPage>(ServiceScreen.Top);
        _world.Wait(7.25f);
        // The time-out reports -4 with an empty name but leaves the page open, so the later choice
        // still comes through as a second result.
        Assert.Equal([(-4, "")], results);
        picker.Choose(picker.Saves[0]);
        _world.Settle();
        Assert.Equal([(-4, ""), (1, "slot1")], results);

        AndroidGameServices.ShowSaveUI((code, name) => results.Add((code, name)));
        _world.Settle();
        // Choosing null stands for leaving without a save, and gives -2 with an empty name.
        Assert.IsType<SavePickerPage>(ServiceScreen.Top).Choose(null);
        _world.Settle();
        Assert.Equal((-2, ""), results[^1]);
    }

    [Fact]
    public void SignedOutCallsAnswerAtOnceWithTheirFailureValue()
    {
        var calls = new List<string>();
        AndroidGameServices.GetMyRank("board", r => calls.Add("rank " + (r is null)));
        AndroidGameServices.ReportRankScore(5, "board", ok => calls.Add("report " + ok));
        AndroidGameServices.ShowSaveUI((code, name) => calls.Add("picker " + code + name));
        AndroidGameServices.GetUserInfo("x", u => calls.Add("user " + u.Success));
        // There is no Settle before this check: signed out, the callbacks run before the calls
        // return.
        Assert.Equal(["rank True", "report False", "picker -1", "user False"], calls);
        Assert.False(AndroidGameServices.ShowLeaderboardUI("board"));
    }

    [Fact]
    public void ScoresAchievementsAndUsersOnceSignedIn()
    {
        SignIn();
        bool? reported = null;
        AndroidGameServices.ReportRankScore(42, "board", ok => reported = ok);
        AndroidGameServices.SetAchievement("first_battle");
        // Lets the score and the achievement arrive before they are read back.
        _world.Settle();
        Assert.True(reported);
        MyRankData? rank = null;
        AndroidGameServices.GetMyRank("board", r => rank = r);
        List<string>? open = null;
        AndroidGameServices.GetNotCompleteAchievements(l => open = l);
        SdkUserInfo? user = null;
        AndroidGameServices.GetUserInfo(AndroidGameServices.GS_USER_ID, u => user = u);
        _world.Settle();
        Assert.Equal(42, rank!.Value);
        // The achievement set above is missing from the list, as only those still open are
        // returned.
        Assert.Equal(["first_revive", "wave_10"], open);
        Assert.True(user!.Success);
        Assert.Equal(ServiceSettings.Current.UserName, user.Name);
    }
}
