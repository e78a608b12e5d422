/*
 * Exercises LocalStorageFolder on a real temporary folder: how values are stored, how keys become
 * file names, what clearing removes, and what remains after a failed or interrupted write. Tests
 * go through _store and, where the state on disk matters, read or plant files directly by way of
 * FileOf. The store sits two levels below _root, so that a key climbing a level or two out of it
 * would still land where the tests look and Dispose cleans up.
 */
using System.Text;
using Fray.Engine.Diagnostics;

namespace Fray.Game.Tests.Resource;

public sealed class LocalStorageTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "fray-storage-" + Guid.NewGuid().ToString("N"));
    readonly string _folder;
    readonly LocalStorageFolder _store;

    public LocalStorageTests()
    {
        _folder = Path.Combine(_root, "sandbox", "localstorage");
        _store = new LocalStorageFolder(_folder);
    }

    /// <summary>
    /// Throws if _root is missing, so it relies on the store's constructor having created the
    /// folder even when a test writes nothing.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// Finds a key's file only when the key is stored under its own name; a key that needs escaping
    /// has a different file name.
    /// </summary>
    string FileOf(string name) => Path.Combine(_folder, name);

    [Fact]
    public void ValuesRoundTripAsScrambledUtf8WithAMark()
    {
        const string text = "进度: 第3关\nline two\r\n";
        Assert.True(_store.Write("progress", text));

        Assert.Equal(text, _store.Read("progress"));
        var stored = File.ReadAllBytes(FileOf("progress"));
        // The file opens with three fixed bytes. CopyTo undoes the scrambling and yields the UTF-8
        // mark EF BB BF followed by the text, while Read returns the text without that mark.
        Assert.Equal([0x50, 0x4B, 0x03], stored[..3]);
        Assert.Equal([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(text)], FileHelper.CopyTo(stored));
    }

    [Fact]
    public void AnEmptyValueRemovesTheKey()
    {
        _store.Write("k", "v");
        Assert.True(_store.Write("k", ""));
        Assert.False(_store.Contains("k"));
        Assert.Null(_store.Read("k"));
        Assert.False(_store.Remove("k"));   // already gone: false, nothing changes
        Assert.Null(_store.Read("never"));
    }

    [Fact]
    public void HandWrittenAndDamagedFilesAreReadAsText()
    {
        File.WriteAllText(FileOf("plain"), "plain 文本", new UTF8Encoding(false));
        File.WriteAllText(FileOf("marked"), "marked", new UTF8Encoding(true));
        // The store must also read version 4, although its own writes use version 3.
        File.WriteAllBytes(FileOf("v4"), FileHelper.CopyFrom(Encoding.UTF8.GetBytes("four"), 4));
        _store.Write("damaged", "abcdef");
        var bytes = File.ReadAllBytes(FileOf("damaged"));
        // 'f' is 0x66 and 'g' is 0x67, so the XOR is 1 and flips the lowest bit of the last stored
        // byte. The flip survives unscrambling, and "abcdef" reads back as "abcdeg".
        bytes[^1] ^= (byte)('f' ^ 'g');   // version 3 has no check word: the damage shows in the text
        File.WriteAllBytes(FileOf("damaged"), bytes);

        Assert.Equal("plain 文本", _store.Read("plain"));
        Assert.Equal("marked", _store.Read("marked"));
        Assert.Equal("four", _store.Read("v4"));
        Assert.Equal("abcdeg", _store.Read("damaged"));
    }

    /// <summary>
    /// Each key could be mistaken for a path or an escape: parent steps with either slash, rooted
    /// and drive paths, a subfolder, the folder itself. The two with percent signs check that text
    /// resembling an escape comes back as it was written.
    /// </summary>
    [Theory]
    [InlineData("../escaped")]
    [InlineData("..\\escaped")]
    [InlineData("../../sandbox/escaped")]
    [InlineData("/tmp/escaped")]
    [InlineData("C:\\escaped")]
    [InlineData("C:escaped")]
    [InlineData("sub/escaped")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("100%done")]
    [InlineData("%2E%2E")]
    public void AHostileKeyStaysOneFileInsideTheFolder(string key)
    {
        Assert.True(_store.Write(key, "value of " + key));

        Assert.Equal("value of " + key, _store.Read(key));
        Assert.True(_store.Contains(key));
        // The search starts at _root, not _folder, so a file that landed a level or two higher is
        // found as well. Directories are filtered out, since only files count as stored values.
        var files = Directory.GetFileSystemEntries(_root, "*", SearchOption.AllDirectories)
            .Where(File.Exists).ToArray();
        var only = Assert.Single(files);
        Assert.Equal(Path.GetFullPath(_folder), Path.GetDirectoryName(Path.GetFullPath(only)));
        Assert.Equal(key, LocalStorageFolder.DecodeKey(Path.GetFileName(only)));

        Assert.True(_store.Remove(key));
        Assert.Empty(Directory.GetFiles(_folder));
    }

    [Fact]
    public void PlainKeysKeepTheirOwnFileNamesAndAnEmptyKeyIsRefused()
    {
        _store.Write("user_1.json", "x");
        Assert.True(File.Exists(FileOf("user_1.json")));

        using var log = Log.Capture();
        Assert.False(_store.Write("", "x"));
        Assert.Null(_store.Read(""));
        Assert.True(log.Contains(LogLevel.Error, "LocalStorage Error, empty key"));
    }

    [Theory]
    [InlineData("Disk full", LogLevel.Info)]          // an expected state: noted at information level
    [InlineData("Access to the path is denied", LogLevel.Error)]
    public void AFailedWriteKeepsTheOldValueAndReportsTheFailure(string error, LogLevel level)
    {
        _store.Write("save", "old progress");
        // The hook makes the write fail while the old file is still in place. Both cases throw the
        // same exception type, so only the message can decide the log level.
        _store.BeforeReplace = _ => throw new IOException(error);
        using var log = Log.Capture();

        Assert.False(_store.Write("save", "new progress"));

        _store.BeforeReplace = null;
        Assert.Equal("old progress", _store.Read("save"));
        var entry = Assert.Single(log.Entries, e => e.Message.StartsWith("LocalStorage Write Error", StringComparison.Ordinal));
        Assert.Equal((level, "LocalStorage Write Error:save " + error), (entry.Level, entry.Message));
        // Beside the failure itself, the player's one warning that the game goes on without saving.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.EndsWith("the game goes on without saving", StringComparison.Ordinal));
        Assert.Equal([FileOf("save")], Directory.GetFiles(_folder));   // no temporary file left behind
    }

    [Fact]
    public void ClearByKeyMatchesTheNameInsideTheFolder()
    {
        foreach (var key in new[] { "user_1", "old_user_2", "score", "local" }) _store.Write(key, "v");
        Directory.CreateDirectory(FileOf("user_cache"));
        File.WriteAllText(Path.Combine(FileOf("user_cache"), "inner"), "x");
        Directory.CreateDirectory(FileOf("other"));

        // The key matches anywhere in an entry's name, so user_1 and old_user_2 go, and the folder
        // user_cache goes together with the file inside it.
        _store.ClearByKey("user_");
        Assert.Equal(["local", "other", "score"], Directory.GetFileSystemEntries(_folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // Part of the folder's own path: only a key with that name goes, not everything.
        _store.ClearByKey("localstorage");
        _store.ClearByKey("sandbox");
        // An entry goes when its name contains the key, not the other way round, so "localstorage"
        // leaves the entry "local" alone.
        Assert.Equal(3, Directory.GetFileSystemEntries(_folder).Length);
        _store.ClearByKey("loc");
        Assert.Equal(["other", "score"], Directory.GetFileSystemEntries(_folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // Clear removes the subfolder "other" too but keeps the storage folder itself, or the
        // listing below would throw.
        _store.Clear();
        Assert.Empty(Directory.GetFileSystemEntries(_folder));
    }

    [Fact]
    public void KeysThatAreNotValidUtf16EachKeepAFileOfTheirOwn()
    {
        // Lone surrogates are commonly replaced by U+FFFD when encoded, which would merge several
        // of these keys into one file, so keys with a real U+FFFD stand beside them. The key
        // "%uD800" is the very name that the lone surrogate D800 is stored under, so it needs
        // another. The last key is a valid pair.
        string[] keys = ["\uD800", "\uD801", "\uDC00", "a\uD800b", "a\uFFFDb", "\uFFFD", "%uD800", "\uD83D\uDE00"];
        // All keys are written before any is read, so two keys sharing a file show up as a lower
        // file count or an overwritten value.
        for (var i = 0; i < keys.Length; i++) Assert.True(_store.Write(keys[i], "value " + i));

        Assert.Equal(keys.Length, Directory.GetFiles(_folder).Length);
        for (var i = 0; i < keys.Length; i++) Assert.Equal("value " + i, _store.Read(keys[i]));
        Assert.All(keys, key => Assert.Equal(key, LocalStorageFolder.DecodeKey(LocalStorageFolder.EncodeKey(key))));
        Assert.Equal("%uD800", LocalStorageFolder.EncodeKey("\uD800"));
        Assert.Equal("进度_1", LocalStorageFolder.EncodeKey("进度_1"));   // valid keys keep the names written before
    }

    [Fact]
    public void AKilledWritesTemporaryFileIsRemovedWhenTheFolderIsNextOpened()
    {
        _store.Write("save", "kept");
        var stale = FileOf("%tmp%" + Guid.NewGuid().ToString("N"));
        var fresh = FileOf("%tmp%" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(stale, new byte[1024]);
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));
        File.WriteAllBytes(fresh, new byte[16]);   // may be another instance's write in progress

        // Stale files are removed while a store is being opened. _store was opened before they
        // were planted, so a second instance is needed, and age alone tells the two files apart.
        var reopened = new LocalStorageFolder(_folder);

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh));
        Assert.Equal("kept", reopened.Read("save"));
    }
}
