// Turns a table cell into a value of a row field's declared type. Two stages: the text is read into a neutral
// value (text, list, record or none), then that value is converted by looking at the target type. Scalars are
// parsed in the invariant culture, so a table reads the same on every machine.
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Fray;

public static class Formatter
{
    /// <summary>Deeper nesting than this is refused: a hostile cell must not exhaust the stack.</summary>
    public const int MaxDepth = 64;

    const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();

    /// <summary>A record read from a cell: pairs in the order their keys first appeared; a later pair replaces the value.</summary>
    internal sealed class Record : OrderedDictionary<string, object?>
    {
        public Record() : base(StringComparer.Ordinal) { }
    }

    sealed class TooDeepException() : Exception("cell nested deeper than " + MaxDepth);

    /// <summary>
    /// Converts <paramref name="text"/> to <paramref name="type"/> (or the field's type) and stores the result in the
    /// field when there is one. Returns false when any part of the conversion failed. Throws FormatException for
    /// the cells that cannot be held at all (an empty element in a list of numbers, two map keys that convert to
    /// one key), which the table loader reports by dropping the table.
    /// </summary>
    public static bool AssignObject(object obj, FieldInfo field, string text, Type? type = null)
    {
        var target = type ?? field.FieldType;
        var failed = false;
        object? result;
        if (target.IsPrimitive)
            result = ConvertType(text, target, ref failed);
        else if (target == typeof(string))
            result = text;
        else if (target.IsEnum)
            result = text.Length == 0 ? null : ConvertType(text, target, ref failed);
        else
        {
            var value = Read(text, ref failed);
            result = value is null ? null : ToObject(target, value, ref failed);
        }
        if (result is not null) field.SetValue(obj, result);
        return !failed;
    }

    /// <summary>Reads the text and converts it to T; default when there is no result.</summary>
    public static T? ToObject<T>(string text, out bool success)
    {
        var failed = false;
        var value = Read(text, ref failed);
        var result = value is null ? null : ToObject(typeof(T), value, ref failed);
        success = !failed;
        return result is T t ? t : default;
    }

    /// <summary>Reads a record from the text and assigns its pairs to the fields of <paramref name="obj"/>.</summary>
    public static void AssignObject(object obj, string text, Type? type, out bool success)
    {
        var failed = false;
        if (Read(text, ref failed) is Record { Count: > 0 } record)
            AssignRecord(obj, type ?? obj.GetType(), record, ref failed);
        success = !failed;
    }

    /// <summary>The neutral value of the first complete value of the text: a string, a list, a record or null.</summary>
    internal static object? Format(string text)
    {
        var failed = false;
        return Read(text, ref failed);
    }

    static object? Read(string text, ref bool failed)
    {
        var pos = 0;
        try
        {
            return ReadValue(text, ref pos, 0);
        }
        catch (TooDeepException)
        {
            failed = true;
            return null;
        }
    }

    static object? ReadValue(string s, ref int p, int depth)
    {
        if (depth > MaxDepth) throw new TooDeepException();
        SkipWhite(s, ref p);
        if (p >= s.Length) return null;
        object value;
        switch (s[p])
        {
            case '"':
                value = ReadQuoted(s, ref p);
                break;
            case '[':
                {
                    p++;
                    var list = new List<object?>();
                    // An empty list reads as empty wherever it stands, not only as the whole cell.
                    SkipWhite(s, ref p);
                    if (p < s.Length && s[p] == ']') { p++; value = list; break; }
                    while (true)
                    {
                        list.Add(ReadValue(s, ref p, depth + 1));
                        SkipWhite(s, ref p);
                        if (p >= s.Length) break;
                        if (s[p] == ']') { p++; break; }
                    }
                    value = list;
                    break;
                }
            case '{':
                {
                    p++;
                    var record = new Record();
                    SkipWhite(s, ref p);
                    if (p < s.Length && s[p] == '}') { p++; value = record; break; }
                    while (true)
                    {
                        var eq = s.IndexOf('=', p);
                        if (eq < 0) { p = s.Length; break; }
                        var key = s[p..eq].Trim();
                        p = eq + 1;
                        record[key] = ReadValue(s, ref p, depth + 1);
                        SkipWhite(s, ref p);
                        if (p >= s.Length) break;
                        if (s[p] == '}') { p++; break; }
                    }
                    value = record;
                    break;
                }
            default:
                {
                    // The first character is always taken, even a delimiter; trailing whitespace is kept.
                    var end = s.AsSpan(p + 1).IndexOfAny(',', ']', '}');
                    end = end < 0 ? s.Length : p + 1 + end;
                    value = s[p..end];
                    p = end;
                    break;
                }
        }
        SkipWhite(s, ref p);
        if (p < s.Length && s[p] == ',') p++;
        return value;
    }

    static string ReadQuoted(string s, ref int p)
    {
        p++;
        var start = p;
        var close = s.IndexOfAny(['"', '\\'], p);
        if (close >= 0 && s[close] == '"')
        {
            p = close + 1;
            return s[start..close];
        }
        var sb = new System.Text.StringBuilder();
        while (p < s.Length)
        {
            var c = s[p];
            if (c == '"') { p++; return sb.ToString(); }
            if (c == '\\' && p + 1 < s.Length)
            {
                var next = s[p + 1];
                if (next != '"') sb.Append('\\');
                sb.Append(next);
                p += 2;
                continue;
            }
            sb.Append(c);
            p++;
        }
        return sb.ToString();
    }

    static void SkipWhite(string s, ref int p)
    {
        while (p < s.Length && char.IsWhiteSpace(s[p])) p++;
    }

    /// <summary>What a target type is converted as, in the order the checks are made.</summary>
    internal enum Shape { Array, List, Dictionary, Text, Enum, Record, Primitive }

    static readonly ConcurrentDictionary<Type, Shape> Shapes = new();

    internal static Shape ShapeOf(Type type) => Shapes.GetOrAdd(type, static t =>
        t.IsArray ? Shape.Array
        : typeof(IList).IsAssignableFrom(t) ? Shape.List
        : typeof(IDictionary).IsAssignableFrom(t) ? Shape.Dictionary
        : t == typeof(string) ? Shape.Text
        : t.IsEnum ? Shape.Enum
        : !t.IsPrimitive ? Shape.Record
        : Shape.Primitive);

    /// <summary>Converts a neutral value to the target type; null when the value has the wrong shape or fails.</summary>
    internal static object? ToObject(Type type, object? value, ref bool failed) =>
        value is null ? null : ToObject(type, ShapeOf(type), value, ref failed);

    static object? ToObject(Type type, Shape shape, object value, ref bool failed)
    {
        switch (shape)
        {
            case Shape.Array:
                {
                    if (value is not List<object?> items) return null;
                    var element = type.GetElementType()!;
                    var elementShape = ShapeOf(element);
                    var array = Array.CreateInstanceFromArrayType(type, items.Count);
                    for (var i = 0; i < items.Count; i++)
                    {
                        if (items[i] is not { } item) continue;
                        var v = ToObject(element, elementShape, item, ref failed);
                        if (v is null) continue;   // the element type's default stays
                        switch (array)
                        {
                            case int[] ints: ints[i] = (int)v; break;
                            case float[] floats: floats[i] = (float)v; break;
                            case object?[] objects: objects[i] = v; break;
                            default: array.SetValue(v, i); break;
                        }
                    }
                    return array;
                }
            case Shape.List:
                {
                    if (value is not List<object?> items) return null;
                    var list = (IList)Activator.CreateInstance(type)!;
                    var args = type.GetGenericArguments();
                    var element = args.Length > 0 ? args[0] : typeof(object);
                    var elementShape = ShapeOf(element);
                    var noNone = element.IsValueType && Nullable.GetUnderlyingType(element) is null;
                    foreach (var item in items)
                    {
                        var v = item is null ? null : ToObject(element, elementShape, item, ref failed);
                        if (v is null && noNone)
                            throw new FormatException("a list of " + element.Name + " cannot hold an empty element");
                        list.Add(v);
                    }
                    return list;
                }
            case Shape.Dictionary:
                {
                    if (value is not Record record) return null;
                    var dict = (IDictionary)Activator.CreateInstance(type)!;
                    if (record.Count == 0) return dict;
                    var args = type.GetGenericArguments();
                    var keyType = args.Length == 2 ? args[0] : typeof(object);
                    var valueType = args.Length == 2 ? args[1] : typeof(object);
                    var noNone = valueType.IsValueType && Nullable.GetUnderlyingType(valueType) is null;
                    foreach (var (keyText, item) in record)
                    {
                        var key = ConvertType(keyText, keyType, ref failed);
                        if (key is null) continue;
                        var v = ToObject(valueType, item, ref failed);
                        if (v is null && noNone)
                            throw new FormatException("a map of " + valueType.Name + " cannot hold an empty value for key " + keyText);
                        if (dict.Contains(key))
                            throw new FormatException("two keys of one map convert to " + Convert.ToString(key, CultureInfo.InvariantCulture));
                        dict.Add(key, v);
                    }
                    return dict;
                }
            case Shape.Text:
                return value as string;
            case Shape.Enum:
                return value is string { Length: > 0 } name ? ConvertType(name, type, ref failed) : null;
            case Shape.Record:
                {
                    if (value is not Record record) return null;
                    var obj = Activator.CreateInstance(type)!;
                    if (record.Count > 0) AssignRecord(obj, type, record, ref failed);
                    return obj;
                }
            default:
                return ConvertType(value, type, ref failed);
        }
    }

    static void AssignRecord(object obj, Type type, Record record, ref bool failed)
    {
        if (!(type.IsClass || (type.IsValueType && !type.IsPrimitive)) || !type.IsInstanceOfType(obj)
            || type == typeof(string) || typeof(IList).IsAssignableFrom(type) || typeof(IDictionary).IsAssignableFrom(type))
            throw new ArgumentException("type error");
        foreach (var field in FieldsOf(type))
        {
            if (!record.TryGetValue(field.Name, out var item)) continue;
            var v = ToObject(field.FieldType, item, ref failed);
            field.SetValue(obj, v ?? DefaultOf(field.FieldType));
        }
    }

    static FieldInfo[] FieldsOf(Type type) => FieldsByType.GetOrAdd(type, static t => t.GetFields(InstanceFields));

    static object? DefaultOf(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;

    /// <summary>Converts a scalar (a text) to an enumeration or primitive type; null and the flag set when it cannot.</summary>
    internal static object? ConvertType(object? value, Type type, ref bool failed)
    {
        if (value is not string text)
        {
            if (value is not null) failed = true;
            return null;
        }
        if (type == typeof(string) || type == typeof(object)) return text;
        object? result = null;
        var inv = CultureInfo.InvariantCulture;
        const NumberStyles integer = NumberStyles.Integer;
        const NumberStyles real = NumberStyles.Float | NumberStyles.AllowThousands;
        if (type.IsEnum)
        {
            if (Enum.TryParse(type, text, ignoreCase: true, out var e)) result = e;
        }
        else
        {
            switch (Type.GetTypeCode(type))
            {
                case TypeCode.Int32: if (int.TryParse(text, integer, inv, out var i)) result = i; break;
                case TypeCode.Single: if (float.TryParse(text, real, inv, out var f)) result = f; break;
                case TypeCode.Double: if (double.TryParse(text, real, inv, out var d)) result = d; break;
                case TypeCode.Boolean: if (bool.TryParse(text, out var b)) result = b; break;
                case TypeCode.Int64: if (long.TryParse(text, integer, inv, out var l)) result = l; break;
                case TypeCode.Int16: if (short.TryParse(text, integer, inv, out var sh)) result = sh; break;
                case TypeCode.SByte: if (sbyte.TryParse(text, integer, inv, out var sb)) result = sb; break;
                case TypeCode.Byte: if (byte.TryParse(text, integer, inv, out var by)) result = by; break;
                case TypeCode.UInt16: if (ushort.TryParse(text, integer, inv, out var us)) result = us; break;
                case TypeCode.UInt32: if (uint.TryParse(text, integer, inv, out var ui)) result = ui; break;
                case TypeCode.UInt64: if (ulong.TryParse(text, integer, inv, out var ul)) result = ul; break;
                case TypeCode.Char: if (text.Length == 1) result = text[0]; break;
            }
        }
        if (result is null) failed = true;
        return result;
    }
}
