// Errors that also go to the crash reports (here the stand-in's JSON-lines log). Safe from any thread.
using System.Text.Json.Nodes;
using Fray.Engine.Diagnostics;

namespace Fray;

public static class Dbg
{
    /// <summary>Writes the text to the error log and as a log line to the crash reports.</summary>
    public static void LogError(string? ex)
    {
        var text = ex ?? "";
        Log.Error(text);
        ServiceLog.Write(ServiceLog.CrashFile, new JsonObject { ["kind"] = "log", ["text"] = text });
    }

    /// <summary>Records the exception in the crash reports only.</summary>
    public static void LogException(Exception? ex)
    {
        if (ex is null) return;
        ServiceLog.Write(ServiceLog.CrashFile, new JsonObject
        {
            ["kind"] = "exception",
            ["type"] = ex.GetType().FullName,
            ["message"] = ex.Message,
            ["stack"] = ex.StackTrace ?? "",
        });
    }
}
