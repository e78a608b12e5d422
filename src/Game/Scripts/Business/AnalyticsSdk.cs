// The analytics wrapper, local stand-in: Init starts the dependency check on a worker thread and returns at
// once; the answer sets the initialised flag, or logs the status when the dependencies are missing.
using Fray.Engine.Diagnostics;

namespace Fray;

public static class AnalyticsSdk
{
    public enum DependencyStatus { Available, UnavailableMissing, UnavailableOther }

    static volatile bool _inited;
    static Task? _check;

    public static bool Inited => _inited;

    /// <summary>The answer of the local dependency check (tests set a failure).</summary>
    internal static Func<DependencyStatus> CheckDependencies { get; set; } = static () => DependencyStatus.Available;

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
                if (status == DependencyStatus.Available) _inited = true;
                else Log.Error("Could not resolve all analytics dependencies: " + status);
            });
        }
        catch (Exception e)
        {
            Log.Exception(e, "AnalyticsSdk.Init");
        }
    }

    internal static void Reset()
    {
        _check?.Wait();
        _check = null;
        _inited = false;
        CheckDependencies = static () => DependencyStatus.Available;
    }
}
