// The stand-in of the game services (Android's and the game center's alike): sign-in, achievements,
// leaderboards, user look-up and saved games, kept as files under "cloud/" in the persistent folder (one file
// per saved game). Requests are named "<service>.<request>" so the settings can make one of them fail, stay
// silent or answer late. Answers come on the service thread.
using System.Globalization;
using System.Text.Json;
using Fray.Engine.Diagnostics;

using Color = Fray.Engine.Color;

namespace Fray;

/// <summary>A saved game's metadata as the service reports it.</summary>
public sealed record SavedGameMetadata(string FileName, bool IsOpen, TimeSpan TotalTimePlayed, DateTime LastModified);

/// <summary>
/// LoadAchievements works out Completed by looking the id up in the stored list.
/// </summary>
public readonly record struct AchievementState(string Id, bool Completed);

public readonly record struct UserProfile(string Id, string Name, bool IsFriend);

/// <summary>
/// LoadMyScore gives Rank 1 to a score it finds, since the file holds one value per board and no
/// other players to rank against.
/// </summary>
public readonly record struct ScoreEntry(int Rank, int Value);

/// <summary>
/// Requests hand LocalService.Reply two branches: the first does the work, the second gives the
/// failure answer, so a simulated failure reaches the same callback. Achievements and scores each
/// have one JSON file whose path leaves out the service name, so both services share them; ReadJson
/// and Update handle those files. A saved game is opened with OpenSave, and its metadata then goes
/// to ReadSave or CommitSave, which find the file by FileName.
/// </summary>
public static class LocalGameServices
{
    /// <summary>
    /// Statuses of the saved-game requests; OpenSave adds "InvalidName" for a name that IsValidName
    /// rejects.
    /// </summary>
    public const string Success = "Success";
    public const string NetworkError = "NetworkError";
    public const string Canceled = "Canceled";
    public const string InternalError = "InternalError";

    /// <summary>
    /// Guards the files under Folder, which the service thread and the main thread (picker deletes,
    /// leaderboard) both reach. C# locks are re-entrant, so Update can call ReadJson while holding
    /// it.
    /// </summary>
    static readonly object Gate = new();

    public static string Folder => Path.Combine(ServiceSettings.Root, "cloud");
    static string SavesFolder => Path.Combine(Folder, "saves");
    static string AchievementsPath => Path.Combine(Folder, "achievements.json");
    static string ScoresPath => Path.Combine(Folder, "leaderboards.json");

    /// <summary>A saved game's name becomes a file name: letters, digits, '_', '-' and inner dots only.</summary>
    public static bool IsValidName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 100 && name[0] != '.' && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.');

    /// <summary>
    /// An answered request can still mean false: the first branch passes on the SignedIn setting,
    /// the second is the failed request.
    /// </summary>
    public static void Authenticate(string service, Action<bool> onAnswer) =>
        LocalService.Reply(service + ".login", () => onAnswer(ServiceSettings.Current.SignedIn), _ => onAnswer(false));

    public static string LocalUserId => ServiceSettings.Current.UserId;
    public static string LocalUserName => ServiceSettings.Current.UserName;

    public static void ReportAchievement(string service, string id, double progress, Action<bool>? onAnswer) =>
        LocalService.Reply(service + ".achievements", () =>
        {
            // Progress below 100 is answered with true but not stored. The Contains check keeps a
            // repeated report from adding the id twice.
            if (progress >= 100.0) Update(AchievementsPath, (List<string> done) => { if (!done.Contains(id)) done.Add(id); });
            onAnswer?.Invoke(true);
        }, _ => onAnswer?.Invoke(false));

    public static void LoadAchievements(string service, Action<List<AchievementState>> onAnswer) =>
        LocalService.Reply(service + ".achievements", () =>
        {
            var done = ReadJson<List<string>>(AchievementsPath) ?? [];
            // The settings decide which achievements exist and in what order; a stored id that
            // they do not list is left out of the answer.
            onAnswer([.. ServiceSettings.Current.Achievements.Select(id => new AchievementState(id, done.Contains(id)))]);
        }, _ => onAnswer([]));

    public static void FetchAllSaves(Action<string, List<SavedGameMetadata>> onAnswer) =>
        LocalService.Reply("games.list", () =>
        {
            var list = new List<SavedGameMetadata>();
            lock (Gate)
            {
                // Before the first commit there is no folder, which counts as success with an
                // empty list. Ordinal order keeps the list the same whatever order the file system
                // returns.
                if (Directory.Exists(SavesFolder))
                    foreach (var file in Directory.GetFiles(SavesFolder).Order(StringComparer.Ordinal))
                        list.Add(Metadata(Path.GetFileName(file)));
            }
            onAnswer(Success, list);
        }, _ => onAnswer(NetworkError, []));

    /// <summary>
    /// The name is checked here, before the caller gets metadata whose FileName becomes part of a
    /// path. A valid name without a file also succeeds, with LastModified at DateTime.MinValue; the
    /// file is first created by CommitSave.
    /// </summary>
    public static void OpenSave(string? fileName, Action<string, SavedGameMetadata?> onAnswer) =>
        LocalService.Reply("games.open", () =>
        {
            if (!IsValidName(fileName)) onAnswer("InvalidName", null);
            else lock (Gate) onAnswer(Success, Metadata(fileName!) with { IsOpen = true });
        }, _ => onAnswer(NetworkError, null));

    public static void ReadSave(SavedGameMetadata metadata, Action<string, byte[]> onAnswer) =>
        LocalService.Reply("games.read", () =>
        {
            byte[] data;
            lock (Gate)
            {
                var path = Path.Combine(SavesFolder, metadata.FileName);
                // A save that was opened but never committed reads as success with no bytes, which
                // CloudSaveCodec.TryDecode turns into a null text, not into damage.
                data = File.Exists(path) ? File.ReadAllBytes(path) : [];
            }
            onAnswer(Success, data);
        }, _ => onAnswer(NetworkError, []));

    public static void CommitSave(SavedGameMetadata metadata, byte[] data, Action<string, SavedGameMetadata?> onAnswer) =>
        LocalService.Reply("games.commit", () =>
        {
            lock (Gate)
            {
                // Written beside and moved over, so a crash mid-write never leaves half a saved game.
                var path = Path.Combine(SavesFolder, metadata.FileName);
                try
                {
                    Directory.CreateDirectory(SavesFolder);
                    File.WriteAllBytes(path + ".tmp", data);
                    File.Move(path + ".tmp", path, overwrite: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A service whose storage fails answers with a failure; silence would cost the caller its time-out.
                    Log.Warning("Cloud saves (local stand-in): " + metadata.FileName + " not written: " + e.Message);
                    try { File.Delete(path + ".tmp"); }
                    catch (Exception left) when (left is IOException or UnauthorizedAccessException) { /* removed by a later write */ }
                    // The return after this answer keeps the success answer below from following
                    // it, so the caller hears one result per commit.
                    onAnswer(InternalError, null);
                    return;
                }
            }
            // The metadata is read again after the move, so LastModified is the time of the new
            // file, not the one the caller passed in.
            onAnswer(Success, Metadata(metadata.FileName));
        }, _ => onAnswer(NetworkError, null));

    /// <summary>
    /// Builds metadata from the file alone: play time is not stored and stays zero, and IsOpen is
    /// false until OpenSave sets it on its copy.
    /// </summary>
    static SavedGameMetadata Metadata(string fileName)
    {
        var path = Path.Combine(SavesFolder, fileName);
        var modified = File.Exists(path) ? File.GetLastWriteTimeUtc(path) : DateTime.MinValue;
        return new SavedGameMetadata(fileName, false, TimeSpan.Zero, modified);
    }

    /// <summary>Shows the saved-game picker (main thread); answered with the selection status and the metadata.</summary>
    public static void ShowSavePicker(string title, int maxEntries, bool allowCreate, bool allowDelete, Action<string, SavedGameMetadata?> onAnswer) =>
        FetchAllSaves((status, saves) => MainThreadQueue.Enqueue(() =>
            ServiceScreen.Show(new SavePickerPage(title, [.. saves.Take(Math.Max(0, maxEntries))], allowDelete,
                chosen => LocalService.Post(() => onAnswer(chosen is null ? Canceled : Success, chosen))))));

    /// <summary>
    /// Called from the picker's drawing on the main thread, so it takes Gate against reads and
    /// commits on the service thread. A file already gone is no error.
    /// </summary>
    internal static void Delete(SavedGameMetadata metadata)
    {
        lock (Gate)
        {
            var path = Path.Combine(SavesFolder, metadata.FileName);
            if (File.Exists(path)) File.Delete(path);
        }
    }

    public static void LoadMyScore(string service, string board, Action<bool, ScoreEntry?> onAnswer) =>
        LocalService.Reply(service + ".scores", () =>
        {
            var scores = ReadJson<Dictionary<string, int>>(ScoresPath) ?? [];
            // True with null means the request worked but the board has no score; false means the
            // request failed.
            onAnswer(true, scores.TryGetValue(board, out var value) ? new ScoreEntry(1, value) : null);
        }, _ => onAnswer(false, null));

    public static void ReportScore(string service, int score, string board, Action<bool> onAnswer) =>
        LocalService.Reply(service + ".scores", () =>
        {
            // Keeps the best score: 250 after 300 leaves 300. The int.MinValue default lets a
            // first score of -5 be stored as -5, where a default of 0 would win over it.
            Update(ScoresPath, (Dictionary<string, int> scores) => scores[board] = Math.Max(score, scores.GetValueOrDefault(board, int.MinValue)));
            onAnswer(true);
        }, _ => onAnswer(false));

    /// <summary>
    /// Runs directly on the calling thread without LocalService.Reply, so the settings' failures
    /// and delays do not apply. The page gets the scores as read at this moment.
    /// </summary>
    public static void ShowLeaderboard(string? board)
    {
        var scores = ReadJson<Dictionary<string, int>>(ScoresPath) ?? [];
        ServiceScreen.Show(new LeaderboardPage(board, scores));
    }

    public static void LoadUsers(IReadOnlyList<string> ids, Action<List<UserProfile>> onAnswer) =>
        LocalService.Reply("games.users", () =>
        {
            var settings = ServiceSettings.Current;
            // Ids other than the configured user's are dropped, so the answer may be shorter than
            // the request and must be matched by Id, not by position.
            onAnswer([.. ids.Where(id => id == settings.UserId).Select(id => new UserProfile(id, settings.UserName, false))]);
        }, _ => onAnswer([]));

    /// <summary>
    /// Null stands for a missing file, unreadable JSON or an IO error; the callers put an empty
    /// collection in its place.
    /// </summary>
    static T? ReadJson<T>(string path) where T : class
    {
        lock (Gate)
        {
            try { return File.Exists(path) ? JsonSerializer.Deserialize<T>(File.ReadAllText(path)) : null; }
            catch (Exception e) when (e is JsonException or IOException)
            {
                Log.Warning("cloud file unreadable: " + path + ": " + e.Message);
                return null;
            }
        }
    }

    static void Update<T>(string path, Action<T> change) where T : class, new()
    {
        // Reading, changing and writing happen under one hold of the lock; otherwise two updates
        // could start from the same old value and the later write would lose the earlier change.
        lock (Gate)
        {
            var value = ReadJson<T>(path) ?? new T();
            change(value);
            Directory.CreateDirectory(Folder);
            File.WriteAllText(path, JsonSerializer.Serialize(value));
        }
    }

    internal static string Describe(SavedGameMetadata m) =>
        m.FileName + "  " + m.LastModified.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
}

/// <summary>The saved-game picker: one row per saved game, a delete button when allowed, and cancel.</summary>
sealed class SavePickerPage(string title, List<SavedGameMetadata> saves, bool allowDelete, Action<SavedGameMetadata?> onChosen) : ServicePage
{
    public IReadOnlyList<SavedGameMetadata> Saves => saves;

    /// <summary>
    /// The IsClosed check lets one choice through, so the answer is given once even if a second
    /// button or Back follows. Null means cancelled, which ShowSavePicker reports as Canceled.
    /// </summary>
    public void Choose(SavedGameMetadata? save)
    {
        if (IsClosed) return;
        Finish();
        onChosen(save);
    }

    protected override void Back() => Choose(null);

    protected override void DrawPage(float w, float h)
    {
        Text(60, 120, w - 120, title, 44, Color.White);
        var y = 220f;
        // Loops over a copy because Delete removes from saves inside the loop, and changing a list
        // while it is being enumerated throws.
        foreach (var save in saves.ToArray())
        {
            // With deletion allowed the row ends at w - 200, leaving 20 before the Delete button,
            // which spans w - 180 to w - 60. Without it the row itself runs to w - 60.
            if (Button(60, y, w - (allowDelete ? 260 : 120), 70, LocalGameServices.Describe(save), 24)) Choose(save);
            if (allowDelete && Button(w - 180, y, 120, 70, "Delete", 24))
            {
                LocalGameServices.Delete(save);
                saves.Remove(save);
            }
            // Advances for a deleted row as well, so the rows below keep their place in this pass
            // and close the gap at the next drawing.
            y += 90;
        }
        if (saves.Count == 0) Text(60, y, w - 120, "No saved games", 28, Color.Grey);
        if (Button(60, h - 200, w - 120, 80, "Cancel")) Choose(null);
    }
}

/// <summary>
/// The board picks the highlighted row and filters nothing: every entry of scores is listed, by
/// name in ordinal order.
/// </summary>
sealed class LeaderboardPage(string? board, Dictionary<string, int> scores) : ServicePage
{
    public void Close() => Finish();

    protected override void Back() => Close();

    protected override void DrawPage(float w, float h)
    {
        Text(60, 120, w - 120, "Leaderboards", 44, Color.White);
        var y = 220f;
        foreach (var (name, value) in scores.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            var colour = name == board ? new Color(1f, 0.85f, 0.2f) : Color.White;
            Text(60, y, w - 120, name + ": " + value.ToString(CultureInfo.InvariantCulture), 30, colour);
            y += 50;
        }
        if (scores.Count == 0) Text(60, y, w - 120, "No scores yet", 28, Color.Grey);
        if (Button(60, h - 200, w - 120, 80, "Close")) Close();
    }
}
