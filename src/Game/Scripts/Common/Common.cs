// Type look-ups for the script UI: by name, relations, instances and default values. Names resolve only among
// the types registered for the scripts, never across everything loaded, so a script cannot name its way to a
// framework type (files, processes, reflection).
using System.Reflection;

namespace Fray;

public static class Common
{
    static Dictionary<string, Type>? _byName;

    /// <summary>Every type the scripts may use, by full name (the script registry and its nested types).</summary>
    static Dictionary<string, Type> ByName
    {
        get
        {
            if (_byName is not null) return _byName;
            var map = new Dictionary<string, Type>(StringComparer.Ordinal);
            foreach (var type in ScriptTypes.All)
                if (type.FullName is { } name) map.TryAdd(name, type);
            return _byName = map;
        }
    }

    static bool IsRegistered(Type type) => type.FullName is { } name && ByName.TryGetValue(name, out var t) && t == type;

    /// <summary>A value type with every field zero; null for any other type.</summary>
    public static object? Default(Type? type) =>
        type is { IsValueType: true, ContainsGenericParameters: false } ? Activator.CreateInstance(type) : null;

    public static T? Default<T>() => default;

    /// <summary>The registered type of that full name (case matters); null for an empty or unknown name.</summary>
    public static Type? GetType(string? typeName) =>
        !string.IsNullOrEmpty(typeName) && ByName.TryGetValue(typeName, out var type) ? type : null;

    /// <summary>GetType under the name the script binding lets through; scripts still write Common.GetType.</summary>
    public static Type? FindType(string? typeName) => GetType(typeName);

    /// <summary>True when <paramref name="from"/> is <paramref name="to"/> or derives from it; interfaces do not count.</summary>
    public static bool IsType(Type? to, Type? from)
    {
        if (to is null) return false;
        for (var t = from; t is not null; t = t.BaseType)
            if (t == to) return true;
        return false;
    }

    /// <summary>
    /// A new instance from the public constructor that takes the arguments. Only registered types are built; a
    /// constructor that does not take the arguments is an error for the calling script.
    /// </summary>
    public static object? CreateInstance(Type? type, params object?[]? arguments)
    {
        if (type is null) return null;
        if (!IsRegistered(type)) throw new ArgumentException("Common.CreateInstance: not a type the scripts may create: " + type.FullName, nameof(type));
        try
        {
            return Activator.CreateInstance(type, BindingFlags.Public | BindingFlags.Instance, null, arguments ?? [], null);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw new InvalidOperationException("Common.CreateInstance: the constructor of " + type.FullName + " failed: " + e.InnerException.Message, e.InnerException);
        }
    }

    /// <summary>The same for the registered type of that full name; null when the game declares none.</summary>
    public static object? CreateInstance(string? typeName, params object?[]? arguments) =>
        GetType(typeName) is { } type ? CreateInstance(type, arguments) : null;

    /// <summary>The same array: lets a script turn an argument list into a typed array.</summary>
    public static M[] Pack<M>(params M[] values) => values;
}
