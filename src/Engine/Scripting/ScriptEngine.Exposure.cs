// The script engine's exposure: types and globals scripts may reach, and the delegate shapes their functions become.
using Fray.Engine.Diagnostics;
using Jint.Native.Function;
using Jint.Runtime.Interop;
using JsEngine = Jint.Engine;

namespace Fray.Engine.Scripting;

public sealed partial class ScriptEngine
{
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

    /// <see cref="Expose(Type, string)"/> for <typeparamref name="T"/>.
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

    /// <summary>Lets script functions become <see cref="Action"/> listeners.</summary>
    public void RegisterAction() => RegisterDelegate<Action>(f => f.Call);
    /// <summary>Lets script functions become <see cref="Action{T1}"/> listeners.</summary>
    public void RegisterAction<T1>() => RegisterDelegate<Action<T1>>(f => f.Call);
    /// <summary>Lets script functions become <see cref="Action{T1, T2}"/> listeners.</summary>
    public void RegisterAction<T1, T2>() => RegisterDelegate<Action<T1, T2>>(f => f.Call);
    /// <summary>
    /// Lets script functions become <see cref="Func{TResult}"/> callbacks; a failed call gives the default.
    /// </summary>
    public void RegisterFunc<TResult>() => RegisterDelegate<Func<TResult?>>(f => f.Invoke<TResult>);

    /// <summary>Whether script functions may be turned into <paramref name="delegateType"/>.</summary>
    public bool IsRegistered(Type delegateType) => _shapes.ContainsKey(delegateType);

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
