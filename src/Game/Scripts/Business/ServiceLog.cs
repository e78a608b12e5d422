// The analytics events and crash reports of the stand-ins, as JSON lines under "services/" in the persistent
// folder: one object per line, written whole under a lock, so lines from several threads never interleave.
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Fray.Engine.Diagnostics;

namespace Fray;

public static class ServiceLog
{
    public const string AnalyticsFile = "analytics.jsonl";
    public const string CrashFile = "crash.jsonl";

    static readonly object Gate = new();

    public static string Folder => Path.Combine(ServiceSettings.Root, "services");

    /// <summary>Appends one record with its time; a failed write is logged once per call and lost.</summary>
    public static void Write(string file, JsonObject record)
    {
        record["time"] = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);
        var line = record.ToJsonString(new JsonSerializerOptions { WriteIndented = false }) + "\n";
        try
        {
            lock (Gate)
            {
                Directory.CreateDirectory(Folder);
                File.AppendAllText(Path.Combine(Folder, file), line);
            }
        }
        catch (Exception e)
        {
            // Not through the error log: a crash report that cannot be written must not write another.
            Log.Warning("service log " + file + " not written: " + e.Message);
        }
    }

    /// <summary>The records of a log file, oldest first; lines that are not JSON are skipped.</summary>
    public static List<JsonObject> Read(string file)
    {
        var records = new List<JsonObject>();
        string[] lines;
        try
        {
            lock (Gate)
            {
                var path = Path.Combine(Folder, file);
                if (!File.Exists(path)) return records;
                lines = File.ReadAllLines(path);
            }
        }
        catch (IOException)
        {
            return records;
        }
        foreach (var line in lines)
        {
            try
            {
                if (JsonNode.Parse(line) is JsonObject o) records.Add(o);
            }
            catch (JsonException) { }
        }
        return records;
    }
}
