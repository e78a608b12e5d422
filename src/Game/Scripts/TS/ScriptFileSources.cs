// Script files for the folder loader until the resource service answers them: the text archive's script
// entries held in memory, or loose files below a root folder (development runs and tests).
using System.IO.Compression;
using System.Text;
using Fray.Engine.Diagnostics;

namespace Fray;

/// <summary>The script entries of the text archive ("TsClient/output/x.mjs" is the entry "TsClient_output_x.mjs").</summary>
sealed class ArchiveScriptFiles : IScriptFiles
{
    readonly Dictionary<string, byte[]> _entries = new(StringComparer.Ordinal);

    public ArchiveScriptFiles(string archivePath, string entryPrefix = "TsClient_")
    {
        try
        {
            using var zip = ZipFile.OpenRead(archivePath);
            foreach (var entry in zip.Entries)
            {
                if (!entry.FullName.StartsWith(entryPrefix, StringComparison.Ordinal)) continue;
                using var stream = entry.Open();
                using var bytes = new MemoryStream();
                stream.CopyTo(bytes);
                _entries[entry.FullName] = bytes.ToArray();
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error("Cannot read the script entries of " + archivePath + ": " + e.Message);
        }
    }

    public static string EntryNameOf(string path) => path.Replace('\\', '/').Replace('/', '_');

    public bool CheckTSExists(string path) => _entries.ContainsKey(EntryNameOf(path));

    public string LoadUTF8Txt(string path)
    {
        if (_entries.TryGetValue(EntryNameOf(path), out var bytes)) return ScriptText.Decode(bytes);
        Log.Error("Script file not found: " + path);
        return "";
    }
}

/// <summary>Loose script files below one root folder.</summary>
sealed class LooseScriptFiles(string root) : IScriptFiles
{
    readonly string _root = Path.GetFullPath(root);

    public bool CheckTSExists(string path) => FullPathOf(path) is { } full && File.Exists(full);

    public string LoadUTF8Txt(string path)
    {
        var full = FullPathOf(path);
        try
        {
            if (full is not null) return ScriptText.Decode(File.ReadAllBytes(full));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot read script file " + path + ": " + e.Message);
            return "";
        }
        Log.Error("Script file not found: " + path);
        return "";
    }

    // Module paths arrive normalised, but this is a file system door: nothing outside the root.
    string? FullPathOf(string path)
    {
        var full = Path.GetFullPath(Path.Combine(_root, path));
        return full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}

static class ScriptText
{
    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static string Decode(byte[] bytes)
    {
        var start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Utf8.GetString(bytes, start, bytes.Length - start);
    }
}
