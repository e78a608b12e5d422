// A script function as C# holds it. Every call is guarded: a throwing script is logged with its script stack
// and the caller gets the default result, so a faulty callback never takes the caller's frame down.
using Jint.Native;

namespace Fray.Engine.Scripting;

/// <summary>
/// A script function held by C#; every call is guarded, so a throwing or overrunning script is logged and the caller
/// gets the default.
/// </summary>
public sealed class ScriptFunction
{
    readonly ScriptEngine _owner;

    internal ScriptFunction(ScriptEngine owner, JsValue function, string name)
    {
        _owner = owner;
        Function = function;
        Name = name;
    }

    internal JsValue Function { get; }

    /// <summary>Names the function in error messages.</summary>
    public string Name { get; }

    /// <summary>Where the function is written ("scripts/ui.mjs:12"), or null for a built-in or host function.</summary>
    public string? Location => (_location ??= LocationOf(Function) ?? "") is { Length: > 0 } location ? location : null;

    /// <summary>Set once the function kept running over its budget; calls then do nothing.</summary>
    public bool SwitchedOff { get; internal set; }

    internal int Calls;
    internal int Strikes;
    string? _location;

    /// <summary>Calls the function with no arguments.</summary>
    public void Call() => _owner.CallGuarded(this, []);

    /// <summary>Calls the function with one argument.</summary>
    public void Call<T1>(T1 a) => _owner.CallGuarded(this, [_owner.ToJs(a)]);

    /// <summary>Calls like <see cref="Call{T1}"/>; false, with what stopped it in one line, when the call failed.</summary>
    public bool TryCall<T1>(T1 a, out string? error)
    {
        _owner.CallGuarded(this, [_owner.ToJs(a)], out var failure);
        error = failure is null ? (SwitchedOff ? "switched off" : null) : ScriptEngine.Describe(failure);
        return error is null;
    }

    /// <summary>Calls the function with two arguments.</summary>
    public void Call<T1, T2>(T1 a, T2 b) => _owner.CallGuarded(this, [_owner.ToJs(a), _owner.ToJs(b)]);

    /// <summary>Calls the function with three arguments.</summary>
    public void Call<T1, T2, T3>(T1 a, T2 b, T3 c) => _owner.CallGuarded(this, [_owner.ToJs(a), _owner.ToJs(b), _owner.ToJs(c)]);

    /// <summary>Calls the function and converts its result; the default when it fails or is switched off.</summary>
    public TResult? Invoke<TResult>() => _owner.InvokeGuarded<TResult>(this, []);

    /// <summary>
    /// Calls the function with one argument and converts its result; the default when it fails or is switched off.
    /// </summary>
    public TResult? Invoke<T1, TResult>(T1 a) => _owner.InvokeGuarded<TResult>(this, [_owner.ToJs(a)]);

    /// <summary>Calls with loosely typed arguments; returns the result as a CLR value, or null.</summary>
    public object? CallWith(params object?[] arguments)
    {
        var args = new JsValue[arguments.Length];
        for (var i = 0; i < args.Length; i++) args[i] = _owner.ToJs(arguments[i]);
        return _owner.InvokeGuarded<object>(this, args);
    }

    static string? LocationOf(JsValue function)
    {
        if ((function as Jint.Native.Function.Function)?.FunctionDeclaration is not Acornima.Ast.Node node) return null;
        var location = node.Location;
        return (string.IsNullOrEmpty(location.SourceFile) ? "script" : location.SourceFile) + ":" + location.Start.Line.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
