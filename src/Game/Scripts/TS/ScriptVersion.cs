// The version record of one script source: the newer source wins where both hold a module.
using System.Text.Json;
using Fray.Engine.Diagnostics;

namespace Fray;

public sealed class ScriptVersion
{
    public const string VERSION_FILE_NAME = "version.json";

    /// <summary>Larger is newer.</summary>
    public long time;

    /// <summary>Carried for the build's own records; never compared.</summary>
    public string hash = "";

    public ScriptVersion() { }

    public ScriptVersion(long time, string hash)
    {
        this.time = time;
        this.hash = hash;
    }

    /// <summary>
    /// Reads a version file's text. A text that is not a JSON object with an integer "time" and a string
    /// "hash" is logged and read as {0, ""}: a broken file must not stop the scripts for good, and 0 lets
    /// the built-in scripts win every tie.
    /// </summary>
    public static ScriptVersion Parse(string text, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
            var version = new ScriptVersion();
            if (root.TryGetProperty("time", out var time))
            {
                if (time.ValueKind != JsonValueKind.Number || !time.TryGetInt64(out version.time))
                    throw new FormatException("\"time\" is not an integer");
            }
            if (root.TryGetProperty("hash", out var hash))
            {
                if (hash.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
                    throw new FormatException("\"hash\" is not a string");
                version.hash = hash.GetString() ?? "";
            }
            return version;
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            Log.Error("Malformed script version file " + source + ": " + e.Message);
            return new ScriptVersion();
        }
    }
}
