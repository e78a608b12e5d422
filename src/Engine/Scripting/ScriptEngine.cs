// The JavaScript binding: one script environment over one module source. Scripts see the ECMAScript
// built-ins, console, the frame-clock timers and exactly the types and values the host exposes; there is no
// general CLR access, so no file, process or network access except through operations the game exposes.
// Nothing thrown by a script leaves Import, Tick or a callback: it is logged with its script stack instead.
using System.Globalization;
using System.Runtime.CompilerServices;
using Fray.Engine.Diagnostics;
using Jint;
using JsEngine = Jint.Engine;
using Jint.Native;
using Jint.Native.Function;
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
}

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

    public ScriptEngine(IScriptSource source, ScriptEngineOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        options ??= new ScriptEngineOptions();
        if (options.DebugPort >= 0) Log.Warning("Script debugging is not available; debug port " + options.DebugPort + " ignored");
        _loader = new ScriptModuleLoader(source);
        _engine = new JsEngine(o =>
        {
            o.EnableModules(_loader);
            o.LimitRecursion(options.MaxRecursion);
            o.MaxStatements(options.MaxStatementsPerEntry);
            o.DisableStringCompilation();
            o.Strict();
            o.Interop.AllowGetType = false;
            o.Interop.AllowSystemReflection = false;
            o.Interop.TypeResolver = new TypeResolver { MemberFilter = static m => !m.IsDefined(typeof(ScriptHiddenAttribute), inherit: true) };
            o.SetTypeConverter(engine => new ScriptTypeConverter(engine, this));
            // A host operation that throws becomes a script error the script may catch, not a CLR unwind
            // through the interpreter.
            o.CatchClrExceptions();
        });
        _loader.Engine = _engine;
        _runTimer = RunTimer;
        _engine.Advanced.PromiseRejectionTracker += OnPromiseRejection;
        InstallGlobals();
    }

    public bool Disposed { get; private set; }

    /// <summary>The timers' frame clock in milliseconds since the engine was created.</summary>
    public double Clock => _timers.Now;

    public int PendingTimers => _timers.Count;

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
    public ScriptModule? Import(string path)
    {
        if (Disposed) return null;
        try
        {
            _engine.Constraints.Reset();
            var ns = _engine.Modules.Import(path);
            ReportUnhandledRejections();
            return new ScriptModule(this, path, ns);
        }
        catch (Exception e)
        {
            LogScriptError(e, "import " + path);
            return null;
        }
    }

    /// <summary>Runs a script snippet (debug console, tests); its value as a CLR value, or null, logged, on error.</summary>
    public object? Evaluate(string code, string source = "eval")
    {
        if (Disposed) return null;
        try
        {
            _engine.Constraints.Reset();
            return _engine.Evaluate(code, source).ToObject();
        }
        catch (Exception e)
        {
            LogScriptError(e, source);
            return null;
        }
    }

    /// <summary>
    /// Advances the frame clock by <paramref name="deltaSeconds"/>, runs the timers now due and the pending
    /// promise jobs. Each timer callback is guarded on its own.
    /// </summary>
    public void Tick(float deltaSeconds)
    {
        if (Disposed) return;
        try
        {
            _timers.Advance(deltaSeconds * 1000.0, _runTimer);
            _engine.Constraints.Reset();
            _engine.Advanced.ProcessTasks();
        }
        catch (Exception e)
        {
            LogScriptError(e, "tick");
        }
        ReportUnhandledRejections();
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

    internal JsValue? CallGuarded(ScriptFunction function, JsValue[] arguments)
    {
        if (Disposed) return null;
        try
        {
            _engine.Constraints.Reset();
            return _engine.Call(function.Function, JsValue.Undefined, arguments);
        }
        catch (Exception e)
        {
            LogScriptError(e, function.Name);
            return null;
        }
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
            var clr = value.ToObject();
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
        _timers.Clear();
        _shapes.Clear();
        _delegates.Clear();
        _functions.Clear();
        _engine.Advanced.PromiseRejectionTracker -= OnPromiseRejection;
        _engine.Dispose();
    }

    void RunTimer(JsValue callback, JsValue[] arguments)
    {
        try
        {
            _engine.Constraints.Reset();
            _engine.Call(callback, JsValue.Undefined, arguments);
        }
        catch (Exception e)
        {
            LogScriptError(e, "timer");
        }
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

    static void LogScriptError(Exception e, string context)
    {
        if (e is JavaScriptException js)
            Log.Error("Script error in " + context + ": " + js.Message + Environment.NewLine + js.JavaScriptStackTrace);
        else if (e is JintException)
            Log.Error("Script error in " + context + ": " + e.Message);
        else
            Log.Exception(e, "Script error in " + context);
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
