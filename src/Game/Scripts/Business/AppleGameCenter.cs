// Sign-in, achievements and leaderboards over the game center (here its local stand-in). Saved games exist on
// Android only: those operations do nothing. Answers are moved to the main thread before they stop a time-out,
// change the sign-in state or reach a callback.
using Fray.Engine.Diagnostics;

namespace Fray;

/// <summary>
/// Wraps the game center for callers that may pass no callback. TryLogin comes first: its answer
/// fills the sign-in fields, and the achievement, rank, score and leaderboard calls turn back at
/// once while GAMECENTER_LOGIN is false. The login, rank and score requests start a ServiceTimeout,
/// send the request to LocalGameServices, and let the answer stop that timer before the callback
/// runs. An exception while a request is being started is recorded through Dbg and, where there is
/// a callback, still reaches it.
/// </summary>
public static class AppleGameCenter
{
    const string Service = ServiceSettings.GameCenter;

    // Getters over fields: the script binding cannot read a static property with a non-public setter, and must not write one.
    public static bool GAMECENTER_LOGIN => _gameCenterLogin;
    static bool _gameCenterLogin;
    public static string GAMECENTER_USER_ID => _gameCenterUserId;
    static string _gameCenterUserId = "";
    public static string GAMECENTER_USER_NAME => _gameCenterUserName;
    static string _gameCenterUserName = "";
    public static float TIME_OUT => _timeOut;
    /// <summary>
    /// Handed to ServiceTimeout.Start by the login, rank and score requests. Reset puts the same 7
    /// back, so the two numbers must change together.
    /// </summary>
    static float _timeOut = 7f;

    static bool _bInit;

    public static bool Inited => _bInit;

    /// <summary>
    /// Sends no request: it sets the flag that Inited reports, and signing in stays with TryLogin.
    /// </summary>
    public static void Init() => _bInit = true;

    static void OnMain(Action action) => MainThreadQueue.Enqueue(action);

    /// <summary>
    /// The callback carries no result, so a caller learns the outcome from GAMECENTER_LOGIN, which
    /// the answer sets before invoking it.
    /// </summary>
    public static void TryLogin(Action? callBack)
    {
        try
        {
            var timeout = ServiceTimeout.Start(TIME_OUT, () =>
            {
                Log.Error("GameCenter TryLogin TIME_OUT");
                callBack?.Invoke();
            });
            LocalGameServices.Authenticate(Service, ok => OnMain(() =>
            {
                timeout.Stop();
                _gameCenterLogin = ok;
                // A refused sign-in clears the id and name too, so those of an earlier user do not
                // outlast it.
                _gameCenterUserId = ok ? LocalGameServices.LocalUserId : "";
                _gameCenterUserName = ok ? LocalGameServices.LocalUserName : "";
                callBack?.Invoke();
            }));
        }
        catch (Exception e)
        {
            Dbg.LogException(e);
            Log.Error("ios TryLogin error");
            callBack?.Invoke();
        }
    }

    public static void SetAchievement(string? name)
    {
        try
        {
            if (!GAMECENTER_LOGIN)
            {
                Log.Error("GameCenter SetAchievement: the user is not signed in");
                return;
            }
            Log.Info("GameCenter SetAchievement:" + name);
            // 100.0 is the progress at which ReportAchievement stores the id; a lower value would
            // be answered with true yet stored nowhere. The answer is just logged, so no timer is
            // started for it.
            LocalGameServices.ReportAchievement(Service, name ?? "", 100.0, ok => OnMain(() =>
            {
                if (ok) Log.Info("Reported achievement");
                else Log.Info("Failed to report achievement");
            }));
        }
        catch (Exception e)
        {
            Dbg.LogException(e);
            Log.Error("ios SetAchievement error");
            Log.Error(e.ToString());
        }
    }

    /// <summary>
    /// Null tells the callback that the rank could not be had: not signed in, time-out, failed
    /// request or exception. A player without a score gets a record of zeros instead.
    /// </summary>
    public static void GetMyRank(string? board, Action<MyRankData?>? callback)
    {
        Log.Warning("[GameCenter] GetMyRank start");
        if (!GAMECENTER_LOGIN)
        {
            callback?.Invoke(null);
            Log.Error("## Error, GameCenter,GetMyRank.authenticated = false");
            return;
        }
        try
        {
            var timeout = ServiceTimeout.Start(TIME_OUT, () =>
            {
                Log.Error("GameCenter GetMyRank TIME_OUT");
                callback?.Invoke(null);
            });
            Log.Warning("[GameCenter] GetMyRank start load scores");
            LocalGameServices.LoadMyScore(Service, board ?? "", (ok, score) => OnMain(() =>
            {
                timeout.Stop();
                if (ok)
                {
                    // Success without an entry means no score on this board yet, giving Rank 0 and
                    // Value 0; a stored 350 arrives as Rank 1 and Value 350.
                    var s = score ?? new ScoreEntry(0, 0);
                    Log.Warning("[GameCenter] GetMyRank success, local:" + s.Rank + " value:" + s.Value);
                    callback?.Invoke(new MyRankData { Rank = s.Rank, Value = s.Value });
                }
                else
                {
                    Log.Error("## Error, GameCenter leaderboard.LoadScores failed");
                    callback?.Invoke(null);
                }
            }));
        }
        catch (Exception e)
        {
            Dbg.LogException(e);
            Log.Error("GameCenter GetMyRank error");
            Log.Error(e.ToString());
            callback?.Invoke(null);
        }
    }

    /// <summary>
    /// The boolean says whether the report was accepted, not whether it set a record:
    /// LocalGameServices keeps the higher score, so 250 after 300 still yields true.
    /// </summary>
    public static void ReportRankScore(int score, string? board, Action<bool>? callback)
    {
        if (!GAMECENTER_LOGIN)
        {
            callback?.Invoke(false);
            Log.Error("## Error, GameCenter,ReportRankScore authenticated = false");
            return;
        }
        try
        {
            var timeout = ServiceTimeout.Start(TIME_OUT, () =>
            {
                Log.Error("GameCenter ReportRankScore TIME_OUT");
                callback?.Invoke(false);
            });
            LocalGameServices.ReportScore(Service, score, board ?? "", ok => OnMain(() =>
            {
                timeout.Stop();
                if (!ok) Log.Error("## Error, GameCenter ReportRankScore failed");
                callback?.Invoke(ok);
            }));
        }
        catch (Exception e)
        {
            Dbg.LogException(e);
            callback?.Invoke(false);
            Log.Error("GameCenter ReportRankScore error");
            Log.Error(e.ToString());
        }
    }

    /// <summary>Opens the game center's general view; the board is not used.</summary>
    public static bool ShowLeaderboardUI(string? board)
    {
        if (!GAMECENTER_LOGIN) return false;
        try
        {
            // Null matches no board name, so LeaderboardPage highlights no row. The true below
            // means the page was handed to the screen, not that the player has closed it.
            LocalGameServices.ShowLeaderboard(null);
            return true;
        }
        catch (Exception e)
        {
            Dbg.LogException(e);
            Log.Error("GameCenter ShowLeaderboardUI error");
            return false;
        }
    }

    // Saved games are an Android service: these do nothing and never call back.
    public static void GetSaveList(Action<CloudSaveInfo>? callback) { }
    public static void LoadGame(string? filename, Action<CloudSaveData>? callback) { }
    public static void SaveGame(string? filename, string? jsonStr, Action<int>? callback) { }
    public static void saveJsonToList(string? jsonStr) { }
    public static string? loadJsonFromList() => null;
    public static void TryAddFileName(string? fileName) { }

    /// <summary>
    /// Puts the fields back to their initial values, the time-out included, so the next use begins
    /// signed out and not initialised.
    /// </summary>
    internal static void Reset()
    {
        _bInit = false;
        _gameCenterLogin = false;
        _gameCenterUserId = "";
        _gameCenterUserName = "";
        _timeOut = 7f;
    }
}
