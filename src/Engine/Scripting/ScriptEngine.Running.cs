// The script engine's running of scripts: imports, evaluation, the tick and its promise jobs.
using Jint.Native.Object;
using Jint.Runtime;

namespace Fray.Engine.Scripting;

public sealed partial class ScriptEngine
{
    /// <summary>Runs a module (and its imports) and returns its exports; null, logged, when it fails.</summary>
    public ScriptModule? Import(string path) => Import(path, out _);

    /// <summary>As <see cref="Import(string)"/>, with what stopped the module in one line (null when it ran).</summary>
    public ScriptModule? Import(string path, out string? error)
    {
        error = null;
        if (Disposed)
        {
            error = "the script environment is closed";
            return null;
        }
        ObjectInstance? ns = null;
        var failure = Guard(_options.StartBudget, "import " + path, null, () => ns = _engine.Modules.Import(path));
        ReportUnhandledRejections();
        if (ns is null) error = failure is null ? "it gave no module" : Describe(failure);
        return ns is null ? null : new ScriptModule(this, path, ns);
    }

    /// <summary>A script failure in one line, for a player-facing message (the log has the stack).</summary>
    public static string Describe(Exception e)
    {
        var text = e is JavaScriptException js ? js.Message
            : IsBudgetFailure(e) ? "ran over its time, statement or memory limit (" + e.Message + ")"
            : e.Message;
        var end = text.IndexOfAny(['\r', '\n']);
        return end >= 0 ? text[..end] : text;
    }

    /// <summary>Runs a script snippet (debug console, tests); its value as a CLR value, or null, logged, on error.</summary>
    public object? Evaluate(string code, string source = "eval")
    {
        if (Disposed) return null;
        object? result = null;
        Guard(_options.StartBudget, source, null, () => result = ToClr(_engine.Evaluate(code, source)));
        return result;
    }

    /// <summary>
    /// Advances the frame clock by <paramref name="deltaSeconds"/>, runs the timers now due and the pending
    /// promise jobs. Each timer callback is guarded on its own.
    /// </summary>
    public void Tick(float deltaSeconds)
    {
        if (Disposed) return;
        _tickDelta = deltaSeconds;
        _thread.Run(_tickWork);
        ReportUnhandledRejections();
    }

    void TickOnScriptThread()
    {
        _timers.Advance(_tickDelta * 1000.0, _runTimer);
        RunPromiseJobs();
    }

    // The promise jobs of one tick share one call budget: a job that queues the next one for ever costs the
    // frame its budget, not the frame itself, and the engine abandons the rest of the chain with the error.
    void RunPromiseJobs()
    {
        _entryDepth++;
        _budget = _ticks++ < _options.WarmUpCalls ? _options.WarmUpBudget : _options.CallBudget;
        _deadline.Begin(_budget);
        try
        {
            _engine.Constraints.Reset();
            _engine.Advanced.ProcessTasks();
        }
        catch (Exception e)
        {
            LogScriptError(e, "promise jobs", null);
        }
        finally
        {
            _deadline.End();
            NotePeak(_budget, "promise jobs");
            _entryDepth--;
        }
    }

    void NotePeak(TimeSpan budget, string context, ScriptFunction? function = null)
    {
        if (budget != _options.CallBudget || _deadline.Used <= _peakCallTime) return;
        _peakCallTime = _deadline.Used;
        PeakCallName = context + Where(function);
    }
}
