// The analytics wrapper. Init starts the stand-in's dependency check on a worker thread and returns at once;
// the answer sets the initialised flag, or logs the status when the dependencies are missing. Events sent
// before that are dropped, not queued; sent events go to the stand-in's JSON-lines log.
using System.Text.Json.Nodes;
using Fray.Engine.Diagnostics;

namespace Fray;

public static class AnalyticsSdk
{
    public enum DependencyStatus { Available, UnavailableMissing, UnavailableOther }

    // Written once, false to true, on a worker thread; a reader a moment early only drops its event.
    static volatile bool _bInit;
    static Task? _check;

    public static bool Inited => _bInit;

    /// <summary>The answer of the local dependency check; the "analytics" service setting makes it fail.</summary>
    internal static Func<DependencyStatus> CheckDependencies { get; set; } = DefaultCheck;

    static DependencyStatus DefaultCheck() => LocalService.Fails(ServiceSettings.Analytics) ? DependencyStatus.UnavailableMissing : DependencyStatus.Available;

    /// <summary>The running or finished check (tests wait for it).</summary>
    internal static Task? PendingCheck => _check;

    public static void Init()
    {
        try
        {
            var check = CheckDependencies;
            _check = Task.Run(() =>
            {
                var status = check();
                if (status == DependencyStatus.Available) _bInit = true;
                else Log.Error("Could not resolve all analytics dependencies: " + status);
            });
        }
        catch (Exception e)
        {
            Log.Error("analytics start failed");
            Log.Error(e.ToString());
        }
    }

    public static void LogEvent(string? eventName)
    {
        if (!_bInit || string.IsNullOrEmpty(eventName)) return;
        Send(eventName, null);
    }

    public static void LogEvent(string? name, string? parameterName, int parameterValue)
    {
        if (!_bInit || string.IsNullOrEmpty(name)) return;
        Send(name, new JsonObject { [parameterName ?? ""] = parameterValue });
    }

    /// <summary>Five fixed diagnostic events; nothing in the game calls it.</summary>
    public static void TestLog()
    {
        if (!_bInit) return;
        Send("test_start", null);
        Send("test_start_parameter", new JsonObject { ["percent"] = 0.4 });
        Send("test_start_int", new JsonObject { ["score"] = 42 });
        Send("test_start_str", new JsonObject { ["strName"] = "strValue" });
        Send("test_start_array", new JsonObject { ["level"] = 5, ["character"] = 1, ["gold"] = 1000, ["money"] = 2141 });
    }

    static void Send(string name, JsonObject? parameters)
    {
        var record = new JsonObject { ["event"] = name };
        if (parameters is not null) record["params"] = parameters;
        ServiceLog.Write(ServiceLog.AnalyticsFile, record);
    }

    internal static void Reset()
    {
        _check?.Wait();
        _check = null;
        _bInit = false;
        CheckDependencies = DefaultCheck;
    }
}
