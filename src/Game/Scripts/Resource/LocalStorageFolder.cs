// The key-value files of one storage folder. Keys come from scripts, so a key never names a path: every
// character that is not safe in a plain file name is written as %XX (UTF-8), and the resulting path is checked
// to sit directly inside the folder. Plain keys keep their own names, so files written before stay readable.
// A lone surrogate (a key that is not valid UTF-16) has no UTF-8 form and is written as %uXXXX, which the
// byte form never produces, so two different keys never share a file.
// Writes go to a temporary file that replaces the old one in one step, so a failed write keeps the old value;
// the temporary file of a write killed midway is removed the next time the folder is opened.
using System.Text;
using Fray.Engine.Diagnostics;

namespace Fray;

internal sealed class LocalStorageFolder
{
    // No key encodes to a name with this start: the encoder writes '%' only before two hex digits.
    const string TempPrefix = "%tmp%";
    // Older than any write takes: a younger one may belong to another instance writing right now.
    static readonly TimeSpan StaleTempAge = TimeSpan.FromMinutes(1);
    static readonly byte[] Utf8Mark = [0xEF, 0xBB, 0xBF];

    readonly string _folder;
    readonly string _folderFull;

    public LocalStorageFolder(string folder)
    {
        _folder = folder.Replace('\\', '/').TrimEnd('/');
        _folderFull = Path.GetFullPath(_folder);
        try
        {
            Directory.CreateDirectory(_folder);
            RemoveStaleTempFiles();
        }
        catch (Exception)
        {
            // Nothing to do without a folder; reads then find no files and writes report their failure.
        }
    }

    void RemoveStaleTempFiles()
    {
        var now = DateTime.UtcNow;
        foreach (var file in Directory.EnumerateFiles(_folder, TempPrefix + "*"))
        {
            if (now - File.GetLastWriteTimeUtc(file) > StaleTempAge) TryDelete(file);
        }
    }

    public string Folder => _folder;

    /// <summary>Test hook: runs after the new value is on disk and before it replaces the old file.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    public string? Read(string key)
    {
        if (PathOf(key) is not { } path) return null;
        try
        {
            if (!File.Exists(path)) return null;
            return FileHelper.DecodeUTF8CopyTo(FileHelper.ReadAllBytes(path));
        }
        catch (Exception e)
        {
            Log.Error("LocalStorage Read Error:" + e.Message);
            return null;
        }
    }

    /// <summary>Stores the text (empty or null deletes the key); false when nothing was stored and the old value stays.</summary>
    public bool Write(string key, string? text)
    {
        if (PathOf(key) is not { } path) return false;
        if (string.IsNullOrEmpty(text)) return Delete(path);

        // The mark first: the scrambler then never meets data that already starts with its own header.
        var plain = new byte[Utf8Mark.Length + Encoding.UTF8.GetByteCount(text)];
        Utf8Mark.CopyTo(plain, 0);
        Encoding.UTF8.GetBytes(text, plain.AsSpan(Utf8Mark.Length));
        var bytes = FileHelper.CopyFrom(plain, 3);

        var temp = _folder + "/" + TempPrefix + Guid.NewGuid().ToString("N");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(true);
            }
            BeforeReplace?.Invoke(temp);
            File.Move(temp, path, overwrite: true);
            if (_writeFailing)
            {
                _writeFailing = false;
                Log.Info("LocalStorage: saving works again");
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk is an expected state, noted and dropped. Other failures are logged as errors and reported
            // as false rather than thrown: a script's save must not take the game down.
            var diskFull = e is IOException && e.Message.Contains("Disk full", StringComparison.Ordinal);
            Log.Write(diskFull ? LogLevel.Info : LogLevel.Error, "LocalStorage Write Error:" + key + " " + e.Message);
            TryDelete(temp);
            // A full disk or a read-only folder fails every write: the game goes on, and the player's progress
            // from here on is not kept. Said once, until a write succeeds again.
            if (!_writeFailing)
            {
                _writeFailing = true;
                Log.Warning("LocalStorage: nothing can be saved (" + e.Message + "); the game goes on without saving");
            }
            return false;
        }
    }

    volatile bool _writeFailing;

    public bool Contains(string key) => PathOf(key) is { } path && File.Exists(path);

    public bool Remove(string key) => PathOf(key) is { } path && File.Exists(path) && Delete(path);

    /// <summary>Deletes every stored key (file or subfolder) whose name contains the part.</summary>
    public void ClearByKey(string part)
    {
        if (!Directory.Exists(_folder)) return;
        foreach (var file in Directory.GetFiles(_folder))
        {
            if (KeyOf(file).Contains(part, StringComparison.Ordinal)) TryDelete(file);
        }
        foreach (var dir in Directory.GetDirectories(_folder))
        {
            if (KeyOf(dir).Contains(part, StringComparison.Ordinal)) TryDeleteFolder(dir);
        }
    }

    public void Clear()
    {
        if (!Directory.Exists(_folder)) return;
        foreach (var file in Directory.GetFiles(_folder)) TryDelete(file);
        foreach (var dir in Directory.GetDirectories(_folder)) TryDeleteFolder(dir);
    }

    /// <summary>The key's file, or null (logged) when the key cannot name a file inside the folder.</summary>
    internal string? PathOf(string? key)
    {
        if (string.IsNullOrEmpty(key))
        {
            Log.Error("LocalStorage Error, empty key");
            return null;
        }
        var path = _folder + "/" + EncodeKey(key);
        var full = Path.GetFullPath(path);
        if (!string.Equals(Path.GetDirectoryName(full), _folderFull, StringComparison.Ordinal))
        {
            Log.Error("LocalStorage Error, key leaves the storage folder:" + key);
            return null;
        }
        return path;
    }

    internal static string EncodeKey(string key)
    {
        // "." and ".." name folders, not files.
        if (key is "." or "..") return key.Replace(".", "%2E", StringComparison.Ordinal);
        StringBuilder? sb = null;
        Span<byte> utf8 = stackalloc byte[4];
        for (var i = 0; i < key.Length; i++)
        {
            var c = key[i];
            if (IsPlain(c))
            {
                sb?.Append(c);
                continue;
            }
            sb ??= new StringBuilder(key.Length + 8).Append(key, 0, i);
            if (!Rune.TryGetRuneAt(key, i, out var rune))
            {
                sb.Append("%u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
                continue;
            }
            if (!rune.IsBmp) i++;
            var count = rune.EncodeToUtf8(utf8);
            for (var b = 0; b < count; b++) sb.Append('%').Append(utf8[b].ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb?.ToString() ?? key;
    }

    // Anything a file system might read as structure (separators, drive colons, wildcards) or refuse.
    static bool IsPlain(char c) => c >= 0x20 && c != 0x7F && c is not ('/' or '\\' or ':' or '%' or '*' or '?' or '"' or '<' or '>' or '|')
        && !char.IsSurrogate(c);

    internal static string DecodeKey(string name)
    {
        if (name.IndexOf('%') < 0) return name;
        var text = new StringBuilder(name.Length);
        var bytes = new List<byte>(name.Length);
        for (var i = 0; i < name.Length; i++)
        {
            if (name[i] == '%' && i + 5 < name.Length && name[i + 1] == 'u' &&
                ushort.TryParse(name.AsSpan(i + 2, 4), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out var unit))
            {
                text.Append(Encoding.UTF8.GetString(bytes.ToArray())).Append((char)unit);
                bytes.Clear();
                i += 5;
            }
            else if (name[i] == '%' && i + 2 < name.Length &&
                byte.TryParse(name.AsSpan(i + 1, 2), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out var b))
            {
                bytes.Add(b);
                i += 2;
            }
            else
            {
                bytes.AddRange(Encoding.UTF8.GetBytes(name[i].ToString()));
            }
        }
        return text.Append(Encoding.UTF8.GetString(bytes.ToArray())).ToString();
    }

    static string KeyOf(string fullPath) => DecodeKey(Path.GetFileName(fullPath));

    static bool Delete(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("LocalStorage Delete Error:" + e.Message);
            return false;
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("LocalStorage Delete Error:" + e.Message); }
    }

    static void TryDeleteFolder(string path)
    {
        try { Directory.Delete(path, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("LocalStorage Delete Error:" + e.Message); }
    }
}
