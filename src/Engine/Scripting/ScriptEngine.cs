// The JavaScript binding: one script environment over one module source. Scripts see the ECMAScript
// built-ins, console, the frame-clock timers and exactly the types and values the host exposes; there is no
// general CLR access, so no file, process or network access except through operations the game exposes.
// Nothing thrown by a script leaves Import, Tick or a callback: it is logged with its script stack instead.
// No script may take the process down or hold the frame: scripts run on their own deep-stacked thread with the
// engine's stack probe on, each entry from C# has a memory limit and a time budget well under a frame, and a
// callback that keeps running over its budget is switched off.
using System.Runtime.CompilerServices;
using Fray.Engine.Diagnostics;
using Jint;
using Jint.Native;
using Jint.Native.Function;
using Jint.Runtime.Interop;
using JsEngine = Jint.Engine;

namespace Fray.Engine.Scripting;

/// <summary>
/// Owns one JavaScript environment over one module source: imports, calls under time budgets, frame-clock timers, and
/// exactly the types and values the host exposes.
/// </summary>
[ScriptHidden]
public sealed partial class ScriptEngine : IDisposable
{
    readonly JsEngine _engine;
    readonly ScriptModuleLoader _loader;
    readonly ScriptTimers _timers = new();
    readonly Dictionary<Type, Func<ScriptFunction, Delegate>> _shapes = [];
    readonly ConditionalWeakTable<Function, Dictionary<Type, Delegate>> _delegates = new();
    readonly ConditionalWeakTable<Function, ScriptFunction> _functions = new();
    readonly HashSet<string> _exposed = new(StringComparer.Ordinal);
    readonly Action<JsValue, JsValue[]> _runTimer;
    readonly List<(JsValue Promise, JsValue Value)> _unhandled = [];
    readonly ScriptEngineOptions _options;
    readonly ScriptThread _thread = new("Scripts");
    readonly ScriptTimeBudget _deadline = new();
    readonly Action _tickWork;
    int _entryDepth;
    TimeSpan _budget;
    float _tickDelta;
    int _ticks;
    int _textDepth;

    /// <summary>
    /// An environment reading modules from <paramref name="source"/> under <paramref name="options"/> (the defaults
    /// when null).
    /// </summary>
    public ScriptEngine(IScriptSource source, ScriptEngineOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        options ??= new ScriptEngineOptions();
        _options = options;
        if (options.DebugPort >= 0) Log.Warning("Script debugging is not available; debug port " + options.DebugPort + " ignored");
        _loader = new ScriptModuleLoader(source);
        _engine = new JsEngine(o =>
        {
            o.EnableModules(_loader);
            o.LimitRecursion(options.MaxRecursion);
            o.MaxStatements(options.MaxStatementsPerEntry);
            o.LimitMemory(options.MemoryLimitBytes);
            o.Constraint(_deadline);
            // Measures the native stack at every entry into a function body, built-ins included (deep values
            // turned into text, getters, coercions), and throws a RangeError the script can catch instead.
            o.Constraints.StackOverflowGuard = true;
            o.Constraints.RegexTimeout = options.RegexTimeout;
            o.Constraints.MaxArraySize = options.MaxArraySize;
            o.DisableStringCompilation();
            o.Strict();
            o.Interop.AllowGetType = false;
            o.Interop.AllowSystemReflection = false;
            // Hidden members, engine state and non-public setters stay out of reach; properties with such a setter
            // are read through the member accessor, which makes them read-only (ScriptMemberAccess).
            o.Interop.TypeResolver = new TypeResolver { MemberFilter = ScriptMemberAccess.IsVisible };
            o.Interop.MemberAccessor = ScriptMemberAccess.ReadOnlyMember;
            o.SetTypeConverter(engine => new ScriptTypeConverter(engine, this));
            // A host operation that throws becomes a script error the script may catch, not a CLR unwind
            // through the interpreter.
            o.CatchClrExceptions();
        });
        _loader.Engine = _engine;
        _runTimer = RunTimer;
        _tickWork = TickOnScriptThread;
        _engine.Advanced.PromiseRejectionTracker += OnPromiseRejection;
        InstallGlobals();
    }

    /// <summary>Set by <see cref="Dispose"/>; a disposed engine runs nothing and answers null or false.</summary>
    public bool Disposed { get; private set; }

    /// <summary>The timers' frame clock in milliseconds since the engine was created.</summary>
    public double Clock => _timers.Now;

    /// <summary>Timers set by scripts that still wait to run; an interval stays until cleared.</summary>
    public int PendingTimers => _timers.Count;

    /// <summary>The most time any call with the ordinary call budget has used (warm-up calls and imports left out).</summary>
    public TimeSpan PeakCallTime => _peakCallTime;

    /// <summary>The call that used <see cref="PeakCallTime"/>, with its place in the scripts.</summary>
    public string PeakCallName { get; private set; } = "";

    TimeSpan _peakCallTime;
    /// <summary>
    /// Stops the script thread, drops timers and delegates and frees the environment; a second call does nothing.
    /// </summary>
    public void Dispose()
    {
        if (Disposed) return;
        Disposed = true;
        _thread.Dispose();
        _timers.Clear();
        _shapes.Clear();
        _delegates.Clear();
        _functions.Clear();
        _engine.Advanced.PromiseRejectionTracker -= OnPromiseRejection;
        _engine.Dispose();
    }
}
