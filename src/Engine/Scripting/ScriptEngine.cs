// The JavaScript binding: one script environment over one module source. Scripts see the ECMAScript
// built-ins, console, the frame-clock timers and exactly the types and values the host exposes; there is no
// general CLR access, so no file, process or network access except through operations the game exposes.
// Nothing thrown by a script leaves Import, Tick or a callback: it is logged with its script stack instead.
// No script may take the process down or hold the frame: scripts run on their own deep-stacked thread with the
// engine's stack probe on, each entry from C# has a memory limit and a time budget well under a frame, and a
// callback that keeps running over its budget is switched off.
using System.Globalization;
using System.Runtime.CompilerServices;
using Fray.Engine.Diagnostics;
using Jint;
using JsEngine = Jint.Engine;
using Jint.Native;
using Jint.Native.Function;
using Jint.Native.Object;
using Jint.Native.Promise;
using Jint.Runtime;
using Jint.Runtime.Interop;

namespace Fray.Engine.Scripting;

public sealed class ScriptEngineOptions
{
    /// <summary>Deepest script call stack before the call fails with a script error.</summary>
    public int MaxRecursion { get; init; } = 512;

    /// <summary>Statements one entry from C# (an import, a tick, a callback) may run; stops runaway loops.</summary>
    public int MaxStatementsPerEntry { get; init; } = 50_000_000;

    /// <summary>Script debugger port; -1 is off. The binding has no debugger yet, so any other value is logged.</summary>
    public int DebugPort { get; init; } = -1;

    /// <summary>
    /// Time one call into a script (a callback, a timer, the promise jobs of a tick) may take, counted in the script
    /// thread's own CPU time, so a loaded machine does not use it up.
    /// </summary>
    public TimeSpan CallBudget { get; init; } = TimeSpan.FromMilliseconds(10);

    /// <summary>Budget of imports and evaluations, which pay for parsing and, in the first engine, for JIT.</summary>
    public TimeSpan StartBudget { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Budget of each function's first calls and the first ticks, which pay for JIT of new paths.</summary>
    public TimeSpan WarmUpBudget { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>Calls of one function (and ticks) that still get the warm-up budget.</summary>
    public int WarmUpCalls { get; init; } = 3;

    /// <summary>Budget failures in a row after which a callback (or the promise jobs) is switched off.</summary>
    public int StrikesBeforeSwitchOff { get; init; } = 3;

    /// <summary>Bytes one entry from C# may allocate.</summary>
    public long MemoryLimitBytes { get; init; } = 128L << 20;

    /// <summary>Longest one regular expression match may run; Jint's own default is ten seconds.</summary>
    public TimeSpan RegexTimeout { get; init; } = TimeSpan.FromMilliseconds(20);

    /// <summary>Largest script array.</summary>
    public uint MaxArraySize { get; init; } = 1u << 24;

    /// <summary>Deepest nesting of a script value handed to C# as CLR objects (arrays, dictionaries).</summary>
    public int MaxValueDepth { get; init; } = 64;

    /// <summary>Deepest nesting a script value may have to be turned into text (String, join, JSON.stringify, console).</summary>
    public int MaxTextDepth { get; init; } = 1000;
}

[ScriptHidden]
public sealed class ScriptEngine : IDisposable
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

    public bool Disposed { get; private set; }

    /// <summary>The timers' frame clock in milliseconds since the engine was created.</summary>
    public double Clock => _timers.Now;

    public int PendingTimers => _timers.Count;

    /// <summary>The most time any call with the ordinary call budget has used (warm-up calls and imports left out).</summary>
    public TimeSpan PeakCallTime => _peakCallTime;

    /// <summary>The call that used <see cref="PeakCallTime"/>, with its place in the scripts.</summary>
    public string PeakCallName { get; private set; } = "";

    TimeSpan _peakCallTime;

    /// <summary>
    /// Makes a type's public constructors, static members and enum values reachable from scripts under its
    /// name. Only the game's and engine's own types and the numeric vector types qualify; anything from the
    /// framework is refused with a log line.
    /// </summary>
    public bool Expose(Type type, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        name ??= type.Name;
        if (Disposed) return false;
        if (!IsExposable(type))
        {
            Log.Error("Script type refused (not a game type): " + type.FullName);
            return false;
        }
        if (!_exposed.Add(name))
        {
            Log.Warning("Script type name already exposed: " + name);
            return false;
        }
        _engine.SetValue(name, TypeReference.CreateTypeReference(_engine, type));
        return true;
    }

    public bool Expose<T>(string? name = null) => Expose(typeof(T), name);

    /// <summary>Sets a global value (a host object, a number, a text) visible to every script.</summary>
    public void SetGlobal(string name, object? value)
    {
        if (Disposed) return;
        _engine.SetValue(name, ToJs(value));
    }

    /// <summary>
    /// Registers a delegate shape that script functions may be turned into. The same script function always
    /// gives the same delegate instance for one shape, so adding and removing it as a listener pairs up.
    /// </summary>
    public void RegisterDelegate<TDelegate>(Func<ScriptFunction, TDelegate> factory) where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(factory);
        _shapes[typeof(TDelegate)] = factory;
    }

    public void RegisterAction() => RegisterDelegate<Action>(f => f.Call);
    public void RegisterAction<T1>() => RegisterDelegate<Action<T1>>(f => f.Call);
    public void RegisterAction<T1, T2>() => RegisterDelegate<Action<T1, T2>>(f => f.Call);
    public void RegisterFunc<TResult>() => RegisterDelegate<Func<TResult?>>(f => f.Invoke<TResult>);

    public bool IsRegistered(Type delegateType) => _shapes.ContainsKey(delegateType);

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

    /// <summary>A script function as a registered delegate shape; null when the value is not a function.</summary>
    public TDelegate? ToDelegate<TDelegate>(object? value, string name = "callback") where TDelegate : Delegate
    {
        if (Disposed) return null;
        var js = value as JsValue ?? (value is null ? JsValue.Undefined : JsValue.FromObject(_engine, value));
        return js is Function f && TryGetDelegate(f, typeof(TDelegate), name, out var d) ? (TDelegate)d : null;
    }

    internal ScriptFunction? WrapFunction(JsValue value, string name)
    {
        if (value is not Function f) return null;
        return _functions.GetValue(f, fn => new ScriptFunction(this, fn, NameOf(fn, name)));
    }

    internal bool TryGetDelegate(Function function, Type delegateType, string name, out Delegate result)
    {
        result = null!;
        if (Disposed || !_shapes.TryGetValue(delegateType, out var factory)) return false;
        var byType = _delegates.GetOrCreateValue(function);
        if (!byType.TryGetValue(delegateType, out var existing))
        {
            existing = factory(WrapFunction(function, name)!);
            byType[delegateType] = existing;
        }
        result = existing;
        return true;
    }

    internal JsValue? CallGuarded(ScriptFunction function, JsValue[] arguments) => CallGuarded(function, arguments, out _);

    internal JsValue? CallGuarded(ScriptFunction function, JsValue[] arguments, out Exception? failure)
    {
        failure = null;
        if (Disposed || function.SwitchedOff) return null;
        JsValue? result = null;
        var budget = function.Calls++ < _options.WarmUpCalls ? _options.WarmUpBudget : _options.CallBudget;
        failure = Guard(budget, function.Name, function, () => result = _engine.Call(function.Function, JsValue.Undefined, arguments));
        Strike(function, failure, budget);
        return result;
    }

    /// <summary>Calls and converts the result to CLR on the script thread, where deep values have the stack they need.</summary>
    internal T? InvokeGuarded<T>(ScriptFunction function, JsValue[] arguments)
    {
        if (Disposed || function.SwitchedOff) return default;
        T? result = default;
        var budget = function.Calls++ < _options.WarmUpCalls ? _options.WarmUpBudget : _options.CallBudget;
        var failure = Guard(budget, function.Name, function, () => result = FromJs<T>(_engine.Call(function.Function, JsValue.Undefined, arguments)));
        Strike(function, failure, budget);
        return result;
    }

    /// <summary>Reads a module export as a CLR value on the script thread.</summary>
    internal object? GetExport(ObjectInstance ns, string exportName)
    {
        if (Disposed) return null;
        object? result = null;
        Guard(_options.CallBudget, "export " + exportName, null, () => result = ToClr(ns.Get(exportName)));
        return result;
    }

    void Strike(ScriptFunction function, Exception? failure, TimeSpan budget)
    {
        if (failure is null || !IsBudgetFailure(failure))
        {
            if (failure is null) function.Strikes = 0;
            return;
        }
        if (++function.Strikes < _options.StrikesBeforeSwitchOff) return;
        function.SwitchedOff = true;
        Log.Error("Script callback " + function.Name + Where(function) + " switched off: it ran over its " + Ms(budget) + " budget " + function.Strikes + " times in a row");
    }

    /// <summary>
    /// Runs one entry into the scripts on the script thread under a time budget; an entry made from inside a
    /// script (a host operation calling back) shares the budget of the entry it is part of. Logs and returns
    /// what stopped it, or null.
    /// </summary>
    Exception? Guard(TimeSpan budget, string context, ScriptFunction? function, Action body)
    {
        Exception? failure = null;
        _thread.Run(() =>
        {
            var outer = _entryDepth++ == 0;
            if (outer)
            {
                _budget = budget;
                _deadline.Begin(budget);
            }
            try
            {
                if (outer) _engine.Constraints.Reset();
                body();
            }
            catch (Exception e)
            {
                failure = e;
                LogScriptError(e, context, function);
            }
            finally
            {
                if (outer)
                {
                    _deadline.End();
                    NotePeak(budget, context, function);
                }
                _entryDepth--;
            }
        });
        return failure;
    }

    internal JsValue ToJs(object? value) => value switch
    {
        null => JsValue.Null,
        JsValue js => js,
        int i => JsNumber.Create(i),
        float f => JsNumber.Create(f),
        double d => JsNumber.Create(d),
        bool b => b ? JsBoolean.True : JsBoolean.False,
        string s => new JsString(s),
        _ => JsValue.FromObject(_engine, value),
    };

    internal T? FromJs<T>(JsValue? value)
    {
        if (value is null || value.IsUndefined() || value.IsNull()) return default;
        try
        {
            var clr = ToClr(value);
            if (clr is T typed) return typed;
            return (T?)_engine.TypeConverter.Convert(clr, typeof(T), CultureInfo.InvariantCulture);
        }
        catch (Exception e)
        {
            Log.Error("Script result is not a " + typeof(T).Name + ": " + e.Message);
            return default;
        }
    }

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

    // Already on the script thread (inside the tick); each timer gets a budget of its own.
    void RunTimer(JsValue callback, JsValue[] arguments)
    {
        if (WrapFunction(callback, "timer") is { } function) CallGuarded(function, arguments);
    }

    void InstallGlobals()
    {
        var console = new JsObject(_engine);
        console.Set("log", Clr("log", (_, args) => Write(LogLevel.Info, args)));
        console.Set("info", Clr("info", (_, args) => Write(LogLevel.Info, args)));
        console.Set("debug", Clr("debug", (_, args) => Write(LogLevel.Info, args)));
        console.Set("warn", Clr("warn", (_, args) => Write(LogLevel.Warning, args)));
        console.Set("error", Clr("error", (_, args) => Write(LogLevel.Error, args)));
        _engine.SetValue("console", console);

        _engine.SetValue("setTimeout", Clr("setTimeout", (_, args) => AddTimer(args, repeat: false)));
        _engine.SetValue("setInterval", Clr("setInterval", (_, args) => AddTimer(args, repeat: true)));
        _engine.SetValue("clearTimeout", Clr("clearTimeout", (_, args) => CancelTimer(args)));
        _engine.SetValue("clearInterval", Clr("clearInterval", (_, args) => CancelTimer(args)));
        LimitTextDepth();
    }

    // Turning a nested array into text recurses inside the built-ins once per level, and Jint's cycle check makes
    // each level cost as much as all above it: a value nested 100,000 deep freezes the frame for seconds before any
    // stack runs out. The array text built-ins count their nesting, and JSON.stringify looks at the depth first.
    void LimitTextDepth()
    {
        var arrayPrototype = _engine.Intrinsics.Array.PrototypeObject;
        foreach (var name in (string[])["join", "toString", "toLocaleString"])
        {
            if (arrayPrototype.Get(name) is not Function original) continue;
            arrayPrototype.FastSetProperty(name, new Jint.Runtime.Descriptors.PropertyDescriptor(Clr(name, (self, args) =>
            {
                if (++_textDepth > _options.MaxTextDepth)
                {
                    _textDepth--;
                    throw new JavaScriptException(_engine.Intrinsics.Error, "RangeError: array nested deeper than " + _options.MaxTextDepth + " levels cannot be turned into text");
                }
                try { return original.Call(self, args); }
                finally { _textDepth--; }
            }), writable: true, enumerable: false, configurable: true));
        }
        if (_engine.GetValue("JSON") is ObjectInstance json && json.Get("stringify") is Function stringify)
        {
            json.FastSetProperty("stringify", new Jint.Runtime.Descriptors.PropertyDescriptor(Clr("stringify", (self, args) =>
            {
                var value = args.Length > 0 ? args[0] : JsValue.Undefined;
                var replacer = args.Length > 1 ? args[1] : JsValue.Undefined;
                // An allow-list of names cannot be combined with a replacer function: the depth is checked first.
                if (replacer.IsObject() && replacer is not Function)
                {
                    CheckTextDepth(value);
                    return stringify.Call(self, args);
                }
                return stringify.Call(self, [value, DepthTrackingReplacer(replacer as Function), args.Length > 2 ? args[2] : JsValue.Undefined]);
            }), writable: true, enumerable: false, configurable: true));
        }
    }

    // Passes every member through the script's own replacer (if any) and notes how deep each object stands, so
    // a value that only grows while it is written (getters making new objects) is stopped at the same depth as
    // one built beforehand. The output is what the plain call gives.
    ClrFunction DepthTrackingReplacer(Function? user)
    {
        var depths = new Dictionary<ObjectInstance, int>(ReferenceEqualityComparer.Instance);
        return Clr("replacer", (holder, args) =>
        {
            var key = args.Length > 0 ? args[0] : JsValue.Undefined;
            var value = args.Length > 1 ? args[1] : JsValue.Undefined;
            if (user is not null) value = user.Call(holder, [key, value]);
            if (value is ObjectInstance child and not Function)
            {
                var depth = (holder is ObjectInstance parent && depths.TryGetValue(parent, out var d) ? d : 0) + 1;
                if (depth > _options.MaxTextDepth)
                    throw new JavaScriptException(_engine.Intrinsics.Error, "RangeError: value nested deeper than " + _options.MaxTextDepth + " levels cannot be turned into text");
                depths[child] = depth;
            }
            return value;
        });
    }

    void CheckTextDepth(JsValue value)
    {
        if (!WithinDepth(value, _options.MaxTextDepth))
            throw new JavaScriptException(_engine.Intrinsics.Error, "RangeError: value nested deeper than " + _options.MaxTextDepth + " levels cannot be turned into text");
    }

    ClrFunction Clr(string name, Func<JsValue, JsValue[], JsValue> body) => new(_engine, name, body);

    JsValue AddTimer(JsValue[] args, bool repeat)
    {
        if (args.Length == 0 || args[0] is not Function)
            throw new JavaScriptException(_engine.Intrinsics.TypeError, (repeat ? "setInterval" : "setTimeout") + ": callback is not a function");
        var delay = args.Length > 1 ? TypeConverter.ToNumber(args[1]) : 0;
        var extra = args.Length > 2 ? args[2..] : [];
        return JsNumber.Create(_timers.Add(args[0], delay, repeat, extra));
    }

    JsValue CancelTimer(JsValue[] args)
    {
        if (args.Length > 0 && args[0].IsNumber()) _timers.Cancel((int)args[0].AsNumber());
        return JsValue.Undefined;
    }

    JsValue Write(LogLevel level, JsValue[] args)
    {
        Log.Write(level, Format(args));
        return JsValue.Undefined;
    }

    string Format(JsValue[] args)
    {
        if (args.Length == 1) return Format(args[0]);
        var parts = new string[args.Length];
        for (var i = 0; i < args.Length; i++) parts[i] = Format(args[i]);
        return string.Join(' ', parts);
    }

    string Format(JsValue value)
    {
        if (value.IsString()) return value.AsString();
        if (value is Jint.Native.Error.ErrorInstance error)
        {
            // Jint's stack text holds only the frames; put the error's own text first.
            var stack = error.Get("stack");
            var text = TypeConverter.ToString(error);
            return stack.IsString() ? text + Environment.NewLine + stack.AsString() : text;
        }
        if (value.IsObject() && value is not Function)
        {
            try
            {
                CheckTextDepth(value);
                var json = new Jint.Native.Json.JsonSerializer(_engine).Serialize(value, JsValue.Undefined, JsValue.Undefined);
                if (json.IsString()) return json.AsString();
            }
            catch (Exception)
            {
                // Cyclic or host objects: fall back to the plain text form.
            }
        }
        return TypeConverter.ToString(value);
    }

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

    /// <summary>
    /// A script value as CLR objects. Conversion recurses on the native stack and is slow for deep nesting, so a
    /// value nested deeper than <see cref="ScriptEngineOptions.MaxValueDepth"/> is refused before it starts.
    /// </summary>
    object? ToClr(JsValue value)
    {
        if (!WithinDepth(value, _options.MaxValueDepth))
            throw new JavaScriptException(_engine.Intrinsics.Error, "Value nested deeper than " + _options.MaxValueDepth + " levels cannot be handed to the game");
        return value.ToObject();
    }

    // Walks arrays and plain objects without recursion, reading data properties only (no getter runs twice).
    static bool WithinDepth(JsValue value, int maxDepth)
    {
        if (value is not ObjectInstance root || value is Function) return true;
        var pending = new Stack<(ObjectInstance Value, int Depth)>();
        var seen = new HashSet<ObjectInstance>(ReferenceEqualityComparer.Instance);
        pending.Push((root, 1));
        while (pending.Count > 0)
        {
            var (current, depth) = pending.Pop();
            if (!seen.Add(current) || current is IObjectWrapper) continue;
            if (depth > maxDepth) return false;
            foreach (var key in current.GetOwnPropertyKeys(Types.String))
            {
                var descriptor = current.GetOwnProperty(key);
                if (descriptor.IsDataDescriptor() && descriptor.Value is ObjectInstance child and not Function) pending.Push((child, depth + 1));
            }
        }
        return true;
    }

    static bool IsExposable(Type type)
    {
        if (type.IsGenericTypeDefinition || type.IsPointer || type.IsByRef) return false;
        var ns = type.Namespace ?? "";
        if (ns == "System.Numerics" && type.IsValueType) return true;
        var assembly = type.Assembly.GetName().Name ?? "";
        return !(type.Assembly == typeof(object).Assembly
            || assembly.StartsWith("System", StringComparison.Ordinal)
            || assembly.StartsWith("Microsoft", StringComparison.Ordinal)
            || assembly is "netstandard" or "mscorlib" or "Jint" or "Acornima");
    }

    /// <summary>Turns script functions into registered delegate shapes wherever the interop layer converts.</summary>
    sealed class ScriptTypeConverter(JsEngine engine, ScriptEngine owner) : DefaultTypeConverter(engine)
    {
        public override object? Convert(object? value, Type type, IFormatProvider formatProvider) =>
            TryShape(value, type, out var d) ? d : base.Convert(value, type, formatProvider);

        public override bool TryConvert(object? value, Type type, IFormatProvider formatProvider, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out object? converted)
        {
            if (TryShape(value, type, out var d))
            {
                converted = d;
                return true;
            }
            return base.TryConvert(value, type, formatProvider, out converted);
        }

        bool TryShape(object? value, Type type, out Delegate result)
        {
            result = null!;
            if (!typeof(Delegate).IsAssignableFrom(type)) return false;
            var function = value as Function ?? (value as Delegate)?.Target as Function;
            return function is not null && owner.TryGetDelegate(function, type, "callback", out result);
        }
    }
}
