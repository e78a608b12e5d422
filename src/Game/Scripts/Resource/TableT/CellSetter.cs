// Fast paths for the scalar cells that make up most of every table (numbers, flags, texts, enumerations): the
// cell is parsed straight from the line and stored through a typed setter, with no boxing and no
// FieldInfo.SetValue. The result is the same as the general conversion; everything else takes that path. A float
// or double that its column refuses (not finite, or outside the column's range) is stored as the column's
// neutral value, and the reader logs it.
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;

namespace Fray;

internal enum CellResult { Stored, Failed, General, Replaced }

internal abstract class CellSetter
{
    static readonly ConcurrentDictionary<FieldInfo, CellSetter?> Cache = new();

    /// <summary>
    /// Parses the cell (already cut of its quotes, holding no escapes) into the field: Stored, Failed when it does
    /// not convert, or General when the cell needs the general reading.
    /// </summary>
    public abstract CellResult Set(object row, ReadOnlySpan<char> cell);

    /// <summary>The check of a float or double column (or list column); null for other columns.</summary>
    public CellRule? Rule { get; private init; }

    /// <summary>The first value the last Replaced result refused, on this thread.</summary>
    [ThreadStatic] public static double Refused;

    /// <summary>The fast setter for the field, or null when its type takes the general conversion.</summary>
    public static CellSetter? For(FieldInfo field) => Cache.GetOrAdd(field, Create);

    static CellSetter? Create(FieldInfo field)
    {
        var type = field.FieldType;
        if (type.IsEnum) return new EnumSetter(type, Emit<object>(field));
        if (type == typeof(string)) return new StringSetter(Emit<string>(field));
        if (type == typeof(int[])) return new NumberListSetter<int>(NumberStyles.Integer, Emit<object>(field), asArray: true);
        if (type == typeof(List<int>)) return new NumberListSetter<int>(NumberStyles.Integer, Emit<object>(field), asArray: false);
        if (type == typeof(float[])) return new NumberListSetter<float>(Real, Emit<object>(field), asArray: true) { Rule = CellRule.For(field) };
        if (type == typeof(List<float>)) return new NumberListSetter<float>(Real, Emit<object>(field), asArray: false) { Rule = CellRule.For(field) };
        return Type.GetTypeCode(type) switch
        {
            TypeCode.Int32 => new NumberSetter<int>(Integer, Emit<int>(field)),
            TypeCode.Single => new NumberSetter<float>(Real, Emit<float>(field)) { Rule = CellRule.For(field) },
            TypeCode.Double => new NumberSetter<double>(Real, Emit<double>(field)) { Rule = CellRule.For(field) },
            TypeCode.Int64 => new NumberSetter<long>(Integer, Emit<long>(field)),
            TypeCode.Boolean => new BoolSetter(Emit<bool>(field)),
            _ => null,
        };
    }

    // set(row, value): row.field = value, for class rows and for boxed struct rows alike.
    static Action<object, T> Emit<T>(FieldInfo field)
    {
        var owner = field.DeclaringType!;
        var method = new DynamicMethod("set_" + field.Name, null, [typeof(object), typeof(T)], owner, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(owner.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, owner);
        il.Emit(OpCodes.Ldarg_1);
        if (typeof(T) == typeof(object) && field.FieldType.IsValueType) il.Emit(OpCodes.Unbox_Any, field.FieldType);
        il.Emit(OpCodes.Stfld, field);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, T>>();
    }

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    const NumberStyles Integer = NumberStyles.Integer;
    const NumberStyles Real = NumberStyles.Float | NumberStyles.AllowThousands;

    sealed class NumberSetter<T>(NumberStyles style, Action<object, T> set) : CellSetter
        where T : struct, INumberBase<T>
    {
        public override CellResult Set(object row, ReadOnlySpan<char> cell)
        {
            if (!T.TryParse(cell, style, Inv, out var v)) return CellResult.Failed;
            if (Rule is { } rule && double.CreateTruncating(v) is var d && !rule.Accepts(d))
            {
                Refused = d;
                set(row, T.CreateTruncating(rule.Neutral));
                return CellResult.Replaced;
            }
            set(row, v);
            return CellResult.Stored;
        }
    }

    sealed class BoolSetter(Action<object, bool> set) : CellSetter
    {
        public override CellResult Set(object row, ReadOnlySpan<char> cell)
        {
            if (!bool.TryParse(cell, out var v)) return CellResult.Failed;
            set(row, v);
            return CellResult.Stored;
        }
    }

    sealed class StringSetter(Action<object, string> set) : CellSetter
    {
        public override CellResult Set(object row, ReadOnlySpan<char> cell)
        {
            set(row, cell.ToString());
            return CellResult.Stored;
        }
    }

    /// <summary>
    /// Plain number lists ("1,2,3" or "[1, 2,3]"). Only cells made of numbers, commas and spaces are taken here, and
    /// only when every element converts; any other cell gets the general reading.
    /// </summary>
    sealed class NumberListSetter<T>(NumberStyles style, Action<object, object> set, bool asArray) : CellSetter
        where T : struct, INumberBase<T>
    {
        [ThreadStatic] static List<T>? _scratch;

        public override CellResult Set(object row, ReadOnlySpan<char> cell)
        {
            // Other characters (named numbers, Unicode spaces the number parser would refuse) take the general reading.
            if (cell.ContainsAnyExcept(Plain)) return CellResult.General;
            var body = cell.Trim();
            if (body.Length > 0 && body[0] == '[')
            {
                if (body[^1] != ']') return CellResult.General;
                body = body[1..^1];
            }
            if (body.ContainsAny('[', ']')) return CellResult.General;
            body = body.TrimEnd();
            // One trailing comma is allowed, as in the general reading; a comma alone is not a list.
            var trailingComma = body.Length > 0 && body[^1] == ',';
            if (trailingComma) body = body[..^1];
            var items = _scratch ??= [];
            items.Clear();
            var replaced = false;
            if (body.Trim().IsEmpty)
            {
                if (trailingComma) return CellResult.General;
            }
            else
            {
                foreach (var range in body.Split(','))
                {
                    var element = body[range].TrimStart();
                    if (element.IsEmpty || !T.TryParse(element, style, CultureInfo.InvariantCulture, out var v)) return CellResult.General;
                    if (Rule is { } rule && double.CreateTruncating(v) is var d && !rule.Accepts(d))
                    {
                        if (!replaced) Refused = d;
                        replaced = true;
                        v = T.CreateTruncating(rule.Neutral);
                    }
                    items.Add(v);
                }
            }
            set(row, asArray ? items.ToArray() : new List<T>(items));
            return replaced ? CellResult.Replaced : CellResult.Stored;
        }
    }

    static readonly System.Buffers.SearchValues<char> Plain = System.Buffers.SearchValues.Create("0123456789+-.eE,[] \t\n\v\f\r");

    sealed class EnumSetter(Type type, Action<object, object> set) : CellSetter
    {
        public override CellResult Set(object row, ReadOnlySpan<char> cell)
        {
            if (!Enum.TryParse(type, cell, ignoreCase: true, out var v)) return CellResult.Failed;
            set(row, v!);
            return CellResult.Stored;
        }
    }
}
