// The script engine's error reports: unhandled rejections, script errors with their stack, and budget failures.
using System.Globalization;
using Fray.Engine.Diagnostics;
using Jint;
using Jint.Native;
using Jint.Native.Function;
using Jint.Native.Promise;
using Jint.Runtime;

namespace Fray.Engine.Scripting;

public sealed partial class ScriptEngine
{
    // A rejection may still be handled later in the same job run, so it is reported only when a tick ends
    // with it still unhandled.
    void OnPromiseRejection(object? sender, PromiseRejectionTrackerEventArgs args)
    {
        if (args.Operation == PromiseRejectionOperation.Reject) _unhandled.Add((args.Promise, args.Value ?? JsValue.Undefined));
        else _unhandled.RemoveAll(r => ReferenceEquals(r.Promise, args.Promise));
    }

    void ReportUnhandledRejections()
    {
        if (_unhandled.Count == 0) return;
        foreach (var (_, reason) in _unhandled) Log.Error("Unhandled script promise rejection: " + Format(reason));
        _unhandled.Clear();
    }

    static string NameOf(Function function, string fallback)
    {
        var name = function.Get("name");
        return name.IsString() && name.AsString().Length > 0 ? fallback + " (" + name.AsString() + ")" : fallback;
    }

    void LogScriptError(Exception e, string context, ScriptFunction? function)
    {
        var where = context + Where(function);
        if (e is JavaScriptException js)
            Log.Error("Script error in " + where + ": " + js.Message + Environment.NewLine + js.JavaScriptStackTrace);
        else if (IsBudgetFailure(e))
            Log.Error("Script error in " + where + ": ran over its " + Ms(_budget) + " budget (" + e.Message + ")");
        else if (e is JintException)
            Log.Error("Script error in " + where + ": " + e.Message);
        else
            Log.Exception(e, "Script error in " + where);
    }

    static string Where(ScriptFunction? function) => function?.Location is { } location ? " at " + location : "";

    static string Ms(TimeSpan budget) => budget.TotalMilliseconds.ToString("0.#", CultureInfo.InvariantCulture) + " ms";

    // Failures that cost the frame their full limit (time, statements, memory, a regular expression's time-out)
    // count as strikes: a callback that hits one of them every frame would otherwise hold the game down for good.
    static bool IsBudgetFailure(Exception e) =>
        e is TimeoutException or OperationCanceledException or StatementsCountOverflowException or MemoryLimitExceededException
            or System.Text.RegularExpressions.RegexMatchTimeoutException
        || (e.InnerException is { } inner && IsBudgetFailure(inner));
}
