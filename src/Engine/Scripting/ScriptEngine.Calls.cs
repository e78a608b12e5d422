// The script engine's calls into scripts: delegates, guarded calls under a budget, and values passed both ways.
using System.Globalization;
using Fray.Engine.Diagnostics;
using Jint;
using Jint.Native;
using Jint.Native.Function;
using Jint.Native.Object;
using Jint.Runtime;
using Jint.Runtime.Interop;

namespace Fray.Engine.Scripting;

public sealed partial class ScriptEngine
{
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
}
