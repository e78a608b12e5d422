// Sign-in, achievements, leaderboards, user look-up and cloud saves over the Android game services (here their
// local stand-in). Every answer is moved to the main thread before it stops a time-out, changes the sign-in
// state or calls the script UI's callback; waiting calls report their failure value after TIME_OUT seconds
// when the service stays silent, and an answer after that still comes (the caller then gets two calls).
using System.Globalization;
using Fray.Engine.Diagnostics;

namespace Fray;

/// <summary>
/// Wraps each game service call in the same pattern: start a time-out where one is used, send the
/// request, then hand the queued answer to the callback as a plain result object or code. TryLogin
/// comes first for ranks, the leaderboard, the save picker and user look-up, which refuse at once
/// while GS_LOGIN is false; achievements and the save list, load and write calls do not test it.
/// Exceptions thrown while sending are logged and turned into the call's failure value, so callers
/// need no try block of their own.
/// </summary>
public static class AndroidGameServices
{
    const string Service = ServiceSettings.GameServices;

    // Getters over fields: the script binding cannot read a static property with a non-public setter, and must not write one.
    public static bool GS_LOGIN => _gsLogin;
    /// <summary>
    /// Follows the latest sign-in answer, so a refused sign-in after a successful one clears it,
    /// together with the id and name.
    /// </summary>
    static bool _gsLogin;
    public static string GS_USER_ID => _gsUserId;
    static string _gsUserId = "";
    public static string GS_USER_NAME => _gsUserName;
    static string _gsUserName = "";
    public static float TIME_OUT => _timeOut;
    /// <summary>
    /// In seconds. Each call reads it when it starts its timer, so a change would not affect calls
    /// already waiting.
    /// </summary>
    static float _timeOut = 7f;

    /// <summary>
    /// Answers change the sign-in fields and result lists on one thread this way, without a lock.
    /// LoadGame and SaveGame need it twice, because each of their two service steps answers
    /// separately.
    /// </summary>
    static void OnMain(Action action) => MainThreadQueue.Enqueue(action);

    /// <summary>
    /// The callback carries no result: the caller reads GS_LOGIN when it runs. A time-out leaves
    /// the sign-in state as it was, and a later answer still updates it and calls back again.
    /// </summary>
    public static void TryLogin(Action? callBack)
    {
        try
        {
            var timeout = ServiceTimeout.Start(TIME_OUT, () =>
            {
                Log.Error("AndroidGameServices TryLogin TIME_OUT");
                callBack?.Invoke();
            });
            LocalGameServices.Authenticate(Service, ok => OnMain(() =>
            {
                timeout.Stop();
                // All three fields are set before the callback, which may read them at once.
                _gsLogin = ok;
                _gsUserId = ok ? LocalGameServices.LocalUserId : "";
                _gsUserName = ok ? LocalGameServices.LocalUserName : "";
                callBack?.Invoke();
                Log.Info("AndroidGameServices sign-in status: " + (ok ? "Success" : "Canceled"));
            }));
        }
        catch (Exception e)
        {
            Log.Error("AndroidGameServices TryLogin error: " + e);
            callBack?.Invoke();
        }
    }

    /// <summary>
    /// The service gets no answer callback, so the caller learns nothing of the outcome; only an
    /// exception while sending is logged. An empty name is ignored.
    /// </summary>
    public static void SetAchievement(string? name)
    {
        if (string.IsNullOrEmpty(name)) return;
        try
        {
            LocalGameServices.ReportAchievement(Service, name, 100.0, null);
        }
        catch (Exception e)
        {
            Log.Error("AndroidGameServices SetAchievement error: " + e);
        }
    }

    /// <summary>
    /// An empty list can mean that every achievement is complete, that none were returned, that the
    /// time ran out or that the request threw. The callback cannot tell these apart.
    /// </summary>
    public static void GetNotCompleteAchievements(Action<List<string>>? callBack)
    {
        // The time-out and the answer hand over the same list.
        var list = new List<string>();
        try
        {
            var timeout = ServiceTimeout.Start(TIME_OUT, () =>
            {
                Log.Error("AndroidGameServices GetNotCompleteAchievements TIME_OUT");
                callBack?.Invoke(list);
            });
            LocalGameServices.LoadAchievements(Service, achievements => OnMain(() =>
            {
                timeout.Stop();
                // After a time-out the caller already holds this list, so a late answer adds the
                // ids to that same object before the second call.
                foreach (var a in achievements) if (!a.Completed) list.Add(a.Id);
                callBack?.Invoke(list);
            }));
        }
        catch (Exception e)
        {
            Log.Error("AndroidGameServices GetNotCompleteAchievements error: " + e);
            callBack?.Invoke(list);
        }
    }

    public static void GetSaveList(Action<CloudSaveInfo>? callback)
    {
        try
        {
            var timeout = ServiceTimeout.Start(TIME_OUT, () =>
            {
                Log.Error("AndroidGameServices GetSaveList TIME_OUT");
                callback?.Invoke(new CloudSaveInfo { Success = false });
            });
            LocalGameServices.FetchAllSaves((status, saves) => OnMain(() =>
            {
                timeout.Stop();
                if (status != LocalGameServices.Success)
                {
                    Log.Error("AndroidGameServices GetSaveList failed, status:" + status);
                    callback?.Invoke(new CloudSaveInfo { Success = false });
                    return;
                }
                // A successful answer with no saves still gives Success true with an empty list,
                // which sets it apart from a failure, where FileNames is not filled in.
                var names = new List<string>();
                foreach (var save in saves)
                {
                    Log.Warning(string.Format(CultureInfo.InvariantCulture, "fetched save file, name:{0} {1} {2} {3}",
                        save.FileName, save.IsOpen, save.TotalTimePlayed, save.LastModified));
                    names.Add(save.FileName);
                }
                callback?.Invoke(new CloudSaveInfo { Success = true, FileNames = names });
            }));
        }
        catch (Exception e)
        {
            Log.Error("AndroidGameServices GetSaveList error: " + e);
            callback?.Invoke(new CloudSaveInfo { Success = false });
        }
    }

    /// <summary>
    /// Opens the save by name, then reads and decodes it. Success is true only when all three steps
    /// work; every other path reports false without Data, and the log tells which step failed.
    /// </summary>
    public static void LoadGame(string? filename, Action<CloudSaveData>? callback)
    {
        try
        {
            // One timer covers both the open and the read, so a successful open must not stop it.
            // If the open takes 5 of the 7 seconds, 2 are left for the read.
            var timeout = ServiceTimeout.Start(TIME_OUT, () =>
            {
                Log.Error("AndroidGameServices LoadGame TIME_OUT");
                callback?.Invoke(new CloudSaveData { Success = false });
            });
            LocalGameServices.OpenSave(filename, (status, metadata) => OnMain(() =>
            {
                if (status != LocalGameServices.Success || metadata is null)
                {
                    timeout.Stop();
                    Log.Warning("LoadGame open error, status:" + status);
                    callback?.Invoke(new CloudSaveData { Success = false });
                    return;
                }
                LocalGameServices.ReadSave(metadata, (readStatus, bytes) => OnMain(() =>
                {
                    timeout.Stop();
                    if (readStatus != LocalGameServices.Success)
                    {
                        Log.Warning("LoadGame read error, status:" + readStatus);
                        callback?.Invoke(new CloudSaveData { Success = false });
                        return;
                    }
                    // Bytes that arrive intact from the service may still not decode; the caller
                    // then gets a failure rather than partial text.
                    if (!CloudSaveCodec.TryDecode(bytes, out var text))
                    {
                        Log.Error("LoadGame: the saved game " + metadata.FileName + " does not decode (" + bytes.Length.ToString(CultureInfo.InvariantCulture) + " bytes)");
                        callback?.Invoke(new CloudSaveData { Success = false });
                        return;
                    }
                    callback?.Invoke(new CloudSaveData { Success = true, Data = text });
                }));
            }));
        }
        catch (Exception e)
        {
            Log.Error("AndroidGameServices LoadGame error: " + e);
            callback?.Invoke(new CloudSaveData { Success = false });
        }
    }

    /// <summary>
    /// The callback's code tells the stage reached: 1 saved, -1 no text given, -2 the save did not
    /// open, -3 the commit failed or an exception was thrown, -4 the text encoded to nothing or the
    /// time ran out.
    /// </summary>
    public static void SaveGame(string? filename, string? jsonStr, Action<int>? callback)
    {
        if (string.IsNullOrEmpty(jsonStr))
        {
            callback?.Invoke(-1);
            return;
        }
        // Declared outside the try so the catch can stop it; it is still null there if encoding
        // threw before the timer started.
        ServiceTimeout? timeout = null;
        try
        {
            var bytes = CloudSaveCodec.Encode(jsonStr);
            // Encoding and this check come before the open, so text that yields no bytes never
            // touches the cloud save and starts no timer.
            if (bytes.Length == 0)
            {
                callback?.Invoke(-4);
                return;
            }
            timeout = ServiceTimeout.Start(TIME_OUT, () =>
            {
                Log.Error("AndroidGameServices SaveGame TIME_OUT");
                callback?.Invoke(-4);
            });
            // The commit needs the metadata that the open hands back, so it is nested in that
            // answer. The timer keeps running until the commit answers or the open fails.
            LocalGameServices.OpenSave(filename, (status, metadata) => OnMain(() =>
            {
                if (status != LocalGameServices.Success || metadata is null)
                {
                    Log.Warning(string.Format(CultureInfo.InvariantCulture, "SaveGame error, status:{0}", status));
                    timeout.Stop();
                    callback?.Invoke(-2);
                    return;
                }
                LocalGameServices.CommitSave(metadata, bytes, (commitStatus, _) => OnMain(() =>
                {
                    timeout.Stop();
                    if (commitStatus == LocalGameServices.Success)
                    {
                        callback?.Invoke(1);
                        // The name and length only: the save text is the player's whole game.
                        Log.Info("save to cloud success:" + filename + " length:" + jsonStr.Length.ToString(CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        callback?.Invoke(-3);
                        Log.Error("SaveGame commit failed, file:" + filename + " status:" + commitStatus);
                    }
                }));
            }));
        }
        catch (Exception e)
        {
            timeout?.Stop();
            Log.Error("AndroidGameServices SaveGame error: " + e);
            callback?.Invoke(-3);
        }
    }

    /// <summary>
    /// Null stands for every case without a rank: not signed in, a failed request, no score on the
    /// board or an exception. No timer is started, so once the request is sent the callback waits
    /// for the service's answer.
    /// </summary>
    public static void GetMyRank(string? board, Action<MyRankData?>? callback)
    {
        if (!GS_LOGIN)
        {
            callback?.Invoke(null);
            return;
        }
        try
        {
            Log.Warning("try get my rank, board:" + board);
            LocalGameServices.LoadMyScore(Service, board ?? "", (ok, score) => OnMain(() =>
            {
                Log.Info("AndroidGameServices GetMyRank answer, board:" + board + " ok:" + ok + " score:" + (score?.Value.ToString(CultureInfo.InvariantCulture) ?? "none"));
                // Both tests are needed: the service can answer ok and still hand over no score.
                callback?.Invoke(ok && score is { } s ? new MyRankData { Rank = s.Rank, Value = s.Value } : null);
            }));
        }
        catch (Exception e)
        {
            Log.Error("AndroidGameServices GetMyRank error: " + e);
            callback?.Invoke(null);
        }
    }

    /// <summary>
    /// Reports false at once when not signed in, otherwise passes on the service's own verdict.
    /// Like GetMyRank it runs without a timer.
    /// </summary>
    public static void ReportRankScore(int score, string? board, Action<bool>? callback)
    {
        if (!GS_LOGIN)
        {
            callback?.Invoke(false);
            return;
        }
        try
        {
            LocalGameServices.ReportScore(Service, score, board ?? "", ok => OnMain(() => callback?.Invoke(ok)));
        }
        catch (Exception e)
        {
            callback?.Invoke(false);
            Log.Error("AndroidGameServices ReportRankScore error: " + e);
        }
    }

    /// <summary>
    /// True means only that the request to show the board was made without an exception; it says
    /// nothing about what the player then does.
    /// </summary>
    public static bool ShowLeaderboardUI(string? board)
    {
        if (!GS_LOGIN) return false;
        try
        {
            LocalGameServices.ShowLeaderboard(board);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("AndroidGameServices ShowLeaderboardUI error: " + e);
            return false;
        }
    }

    /// <summary>
    /// Codes for the callback: 1 with the chosen file name, -1 not signed in, -2 any other answer
    /// from the picker, -4 time-out or exception. The name is never null; it is empty when there is
    /// none.
    /// </summary>
    public static void ShowSaveUI(Action<int, string>? callBack)
    {
        if (!GS_LOGIN)
        {
            callBack?.Invoke(-1, "");
            return;
        }
        try
        {
            // The timer starts before the picker is shown and runs while it is open. An answer
            // after 9 seconds therefore gives the caller -4 at 7 seconds and then the real result.
            var timeout = ServiceTimeout.Start(TIME_OUT, () =>
            {
                Log.Error("AndroidGameServices ShowSaveUI TIME_OUT");
                callBack?.Invoke(-4, "");
            });
            LocalGameServices.ShowSavePicker("Cloud Data", 20, allowCreate: false, allowDelete: true, (status, metadata) => OnMain(() =>
            {
                timeout.Stop();
                // Success without metadata names no file, so it counts as -2 with an empty name.
                if (status == LocalGameServices.Success && metadata is not null) callBack?.Invoke(1, metadata.FileName);
                else callBack?.Invoke(-2, metadata?.FileName ?? "");
            }));
        }
        catch (Exception e)
        {
            Log.Error("AndroidGameServices ShowSaveUI error: " + e);
            callBack?.Invoke(-4, "");
        }
    }

    public static void GetUserInfo(string? userId, Action<SdkUserInfo>? callback)
    {
        if (!GS_LOGIN)
        {
            callback?.Invoke(new SdkUserInfo { Success = false });
            return;
        }
        try
        {
            var timeout = ServiceTimeout.Start(TIME_OUT, () =>
            {
                Log.Error("AndroidGameServices GetUserInfo TIME_OUT");
                callback?.Invoke(new SdkUserInfo { Success = false });
            });
            // The service takes a list of ids, so the single id is wrapped in one, with null sent
            // as an empty string. Only the first profile of the answer is used.
            LocalGameServices.LoadUsers([userId ?? ""], profiles => OnMain(() =>
            {
                timeout.Stop();
                // An empty answer is the sign of an unknown user here, and must be caught before
                // the first profile is read.
                if (profiles.Count == 0)
                {
                    callback?.Invoke(new SdkUserInfo { Success = false });
                    return;
                }
                var p = profiles[0];
                callback?.Invoke(new SdkUserInfo { Id = p.Id, Name = p.Name, IsFriend = p.IsFriend, Success = true });
            }));
        }
        catch (Exception e)
        {
            Log.Error("AndroidGameServices GetUserInfo error: " + e);
            callback?.Invoke(new SdkUserInfo { Success = false });
        }
    }

    /// <summary>
    /// Returns to the signed-out state, so the calls that test GS_LOGIN refuse again until TryLogin
    /// succeeds.
    /// </summary>
    internal static void Reset()
    {
        _gsLogin = false;
        _gsUserId = "";
        _gsUserName = "";
        _timeOut = 7f;
    }
}
