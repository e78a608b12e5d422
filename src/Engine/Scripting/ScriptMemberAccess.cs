// What of a CLR object a script may see and change. The interop layer on its own reads every public member and
// writes every property that has a setter of any visibility (private, internal and init-only setters included),
// so engine state that C# guards with a non-public setter would be one script assignment away. Here:
// - members marked [ScriptHidden], and members that hand out or take a type marked so, are not there at all;
// - a property whose setter is not public (or init-only) is read through the member accessor and is read-only:
//   assigning it is a TypeError in the scripts' strict mode, and the object keeps its value.
// - a property typed as a read-only collection interface hands out a read-only view of the collection: the interop
//   layer wraps the object it finds, not the type it was declared as, so a list kept behind IReadOnlyList would
//   otherwise offer its Clear and Add to every script.
// A static property with a non-public setter cannot be read that way (the accessor serves instances only), so
// types exposed by name keep such state behind a getter over a field.
using System.Collections.Concurrent;
using System.Collections.ObjectModel;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jint.Native;
using JsEngine = Jint.Engine;

namespace Fray.Engine.Scripting;

/// <summary>
/// Decides what of a CLR object scripts may see and change: hidden members, read-only properties and read-only
/// collection views.
/// </summary>
public static class ScriptMemberAccess
{
    static readonly ConcurrentDictionary<Type, bool> HostOnlyTypes = new();
    static readonly ConcurrentDictionary<Type, Dictionary<string, PropertyInfo>> ReadOnlyProperties = new();
    // One view per collection, made at its first read, so reading a list every frame allocates nothing after that.
    static readonly ConditionalWeakTable<object, object> Views = new();

    /// <summary>Whether scripts see the member at all.</summary>
    public static bool IsVisible(MemberInfo member)
    {
        if (member.IsDefined(typeof(ScriptHiddenAttribute), inherit: true)) return false;
        switch (member)
        {
            case PropertyInfo p:
                return !IsHostOnly(p.PropertyType) && !HasHiddenSetter(p);
            case FieldInfo f:
                return !IsHostOnly(f.FieldType);
            case MethodBase m:
                if (m is MethodInfo mi && IsHostOnly(mi.ReturnType)) return false;
                foreach (var parameter in m.GetParameters())
                    if (IsHostOnly(parameter.ParameterType)) return false;
                return true;
            case EventInfo e:
                return e.EventHandlerType is null || !IsHostOnly(e.EventHandlerType);
            default:
                return true;
        }
    }

    /// <summary>
    /// A setter scripts must not call: not public, or init-only. Such a property is still read (through
    /// <see cref="ReadOnlyMember"/>) when its getter is public.
    /// </summary>
    public static bool HasHiddenSetter(PropertyInfo property)
    {
        var setter = property.GetSetMethod(nonPublic: true);
        if (setter is null) return false;
        return !setter.IsPublic || IsInitOnly(setter);
    }

    static bool IsInitOnly(MethodInfo setter)
    {
        foreach (var modifier in setter.ReturnParameter.GetRequiredCustomModifiers())
            if (modifier.FullName == "System.Runtime.CompilerServices.IsExternalInit") return true;
        return false;
    }

    /// <summary>A type marked [ScriptHidden], or an array or generic of one.</summary>
    public static bool IsHostOnly(Type type) => HostOnlyTypes.GetOrAdd(type, static t =>
    {
        if (t.IsByRef || t.IsArray || t.IsPointer) return t.GetElementType() is { } element && IsHostOnly(element);
        if (t.IsDefined(typeof(ScriptHiddenAttribute), inherit: false)) return true;
        if (t.IsGenericType)
            foreach (var argument in t.GetGenericArguments())
                if (!argument.IsGenericParameter && IsHostOnly(argument)) return true;
        return false;
    });

    /// <summary>
    /// The interop layer's member accessor: the value of an instance property that scripts may read but not
    /// write, or null for every other member (which the interop layer then resolves itself). Handing the value
    /// out from here is what makes the property read-only to the script.
    /// </summary>
    public static JsValue? ReadOnlyMember(JsEngine engine, object target, string name)
    {
        if (!ReadOnlyProperties.GetOrAdd(target.GetType(), FindReadOnly).TryGetValue(name, out var property)) return null;
        object? value;
        try
        {
            value = property.GetValue(target);
        }
        catch (TargetInvocationException)
        {
            // A getter that throws reads as undefined; the property stays read-only all the same.
            return JsValue.Undefined;
        }
        return JsValue.FromObject(engine, value is null ? null : ReadOnlyView(value, property.PropertyType));
    }

    /// <summary>A read-only view of a mutable collection handed out as a read-only interface; anything else as it is.</summary>
    public static object ReadOnlyView(object value, Type declared)
    {
        if (!declared.IsInterface || !declared.IsGenericType || !IsReadOnlyInterface(declared.GetGenericTypeDefinition())) return value;
        return Views.GetValue(value, v => MakeView(v, declared));
    }

    static bool IsReadOnlyInterface(Type definition) =>
        definition == typeof(IReadOnlyList<>) || definition == typeof(IReadOnlyCollection<>) || definition == typeof(IReadOnlyDictionary<,>);

    static object MakeView(object value, Type declared)
    {
        var arguments = declared.GetGenericArguments();
        if (arguments.Length == 2)
        {
            var dictionary = typeof(IDictionary<,>).MakeGenericType(arguments);
            if (!dictionary.IsInstanceOfType(value) || value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(ReadOnlyDictionary<,>)) return value;
            return Activator.CreateInstance(typeof(ReadOnlyDictionary<,>).MakeGenericType(arguments), value)!;
        }
        var list = typeof(IList<>).MakeGenericType(arguments);
        if (!list.IsInstanceOfType(value) || value is Array || value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(ReadOnlyCollection<>)) return value;
        return Activator.CreateInstance(typeof(ReadOnlyCollection<>).MakeGenericType(arguments), value)!;
    }

    static bool IsReadOnlyCollection(Type type) => type.IsInterface && type.IsGenericType && IsReadOnlyInterface(type.GetGenericTypeDefinition());

    static Dictionary<string, PropertyInfo> FindReadOnly(Type type)
    {
        var found = new Dictionary<string, PropertyInfo>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (p.GetIndexParameters().Length > 0) continue;
                // The most derived declaration of a name decides, as it does for the interop layer.
                if (!seen.Add(p.Name)) continue;
                if (p.GetMethod is not { IsPublic: true } || !(HasHiddenSetter(p) || IsReadOnlyCollection(p.PropertyType))) continue;
                if (p.IsDefined(typeof(ScriptHiddenAttribute), inherit: true) || IsHostOnly(p.PropertyType)) continue;
                found.Add(p.Name, p);
            }
        }
        return found;
    }
}
