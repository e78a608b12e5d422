// Resolves component type names written in content files. Only Component types can be named, so a content
// file can never make the program create anything else.
using System.Collections.Concurrent;
using Fray.Engine.Diagnostics;

namespace Fray.Engine.Scene;

internal static class ComponentTypes
{
    static readonly ConcurrentDictionary<string, Type> Registered = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<string, Type?> Resolved = new(StringComparer.Ordinal);

    /// <summary>Makes a component type known under a short name (its class name is found without this).</summary>
    public static void Register(string name, Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component", nameof(type));
        Registered[name] = type;
        Resolved.Clear();
    }

    public static void Register<T>(string? name = null) where T : Component => Register(name ?? typeof(T).Name, typeof(T));

    /// <summary>The component type by registered name, class name or full name; null when none.</summary>
    public static Type? Resolve(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (Registered.TryGetValue(name, out var t)) return t;
        return Resolved.GetOrAdd(name, static n =>
        {
            Type? match = null;
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (assembly.IsDynamic) continue;
                Type[] types;
                try
                {
                    types = assembly.GetTypes();
                }
                catch (System.Reflection.ReflectionTypeLoadException e)
                {
                    types = [.. e.Types.Where(x => x is not null).Cast<Type>()];
                }
                foreach (var type in types)
                {
                    if (type.IsAbstract || !typeof(Component).IsAssignableFrom(type)) continue;
                    if (type.FullName == n) return type;
                    if (type.Name == n)
                    {
                        if (match is not null && match != type) Log.Warning($"Component name '{n}' is ambiguous: {match.FullName} is used");
                        match ??= type;
                    }
                }
            }
            return match;
        });
    }
}

/// <summary>Marks a non-public field or property that content files may set.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
internal sealed class ContentFieldAttribute : Attribute;
