// What a numeric column can mean. A cell that is not a finite number, or that lies outside its column's range,
// would carry NaN or infinity (or a monster with a billion times the HP) into the battle's state: the loader
// logs such a cell once, naming table, row and column, and stores the column's neutral value instead.
namespace Fray;

/// <summary>The range of a float or double column (or of each element of a number-list column).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class CellRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
    /// <summary>True when the minimum itself is outside the range (a rate of 0 means nothing).</summary>
    public bool MinExclusive { get; init; }
    /// <summary>What a bad cell becomes; 0 unless the column says.</summary>
    public double Neutral { get; init; }
}

/// <summary>The check of one numeric column: finite always, and inside the column's range when it declares one.</summary>
internal sealed class CellRule
{
    readonly double _min, _max;
    readonly bool _minExclusive;

    CellRule(double min, double max, bool minExclusive, double neutral)
    {
        _min = min;
        _max = max;
        _minExclusive = minExclusive;
        Neutral = neutral;
    }

    /// <summary>The value a bad cell gets.</summary>
    public double Neutral { get; }

    /// <summary>Any finite value; the rule of a float or double column without a range.</summary>
    public static readonly CellRule Finite = new(double.MinValue, double.MaxValue, false, 0);

    public static CellRule For(System.Reflection.FieldInfo field) =>
        field.GetCustomAttributes(typeof(CellRangeAttribute), false) is [CellRangeAttribute r, ..]
            ? new CellRule(r.Min, r.Max, r.MinExclusive, r.Neutral)
            : Finite;

    public bool Accepts(double value) => double.IsFinite(value) && (_minExclusive ? value > _min : value >= _min) && value <= _max;

    /// <summary>Why a value is refused, for the log.</summary>
    public string Why(double value) => !double.IsFinite(value) ? "not a finite number"
        : this == Finite ? "out of range"
        : "outside " + (_minExclusive ? "(" : "[") + Text(_min) + ", " + Text(_max) + "]";

    public static string Text(double v) => v.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Replaces every refused float or double inside a converted cell (a list, an array, or the fields of a record,
    /// a few levels deep) by the neutral value; the first refused value is returned for the log.
    /// </summary>
    public bool Sweep(object? value, out double refused, int depth = 0)
    {
        refused = 0;
        if (value is null || depth > 4) return false;
        var found = false;
        switch (value)
        {
            case float[] floats:
                for (var i = 0; i < floats.Length; i++) Check(ref floats[i], ref found, ref refused);
                return found;
            case double[] doubles:
                for (var i = 0; i < doubles.Length; i++) Check(ref doubles[i], ref found, ref refused);
                return found;
            case List<float> floatList:
                for (var i = 0; i < floatList.Count; i++)
                {
                    var f = floatList[i];
                    Check(ref f, ref found, ref refused);
                    floatList[i] = f;
                }
                return found;
            case List<double> doubleList:
                for (var i = 0; i < doubleList.Count; i++)
                {
                    var d = doubleList[i];
                    Check(ref d, ref found, ref refused);
                    doubleList[i] = d;
                }
                return found;
            case string or Enum:
                return false;
            case System.Collections.IEnumerable items:
                foreach (var item in items)
                    if (item is not null && !item.GetType().IsValueType && Finite.Sweep(item, out var r, depth + 1) && !found)
                    {
                        found = true;
                        refused = r;
                    }
                return found;
        }
        // A record: its own fields are not the column's values, so they are only kept finite. A boxed struct is
        // changed in its box, which the caller stores back.
        var type = value.GetType();
        if (type.IsPrimitive) return false;
        foreach (var field in type.GetFields(TableDatabase.FieldFlags))
        {
            if (field.FieldType == typeof(float))
            {
                var f = (float)field.GetValue(value)!;
                if (!Finite.Check(ref f, ref found, ref refused)) continue;
                field.SetValue(value, f);
            }
            else if (field.FieldType == typeof(double))
            {
                var d = (double)field.GetValue(value)!;
                if (!Finite.Check(ref d, ref found, ref refused)) continue;
                field.SetValue(value, d);
            }
            else if (!field.FieldType.IsPrimitive && field.FieldType != typeof(string) && !field.FieldType.IsEnum
                && field.GetValue(value) is { } inner && Finite.Sweep(inner, out var r, depth + 1))
            {
                if (field.FieldType.IsValueType) field.SetValue(value, inner);
                if (!found) refused = r;
                found = true;
            }
        }
        return found;
    }

    // Replaces a refused value by the neutral one; true when it did. The first refused value of a cell is kept for the log.
    bool Check(ref float value, ref bool found, ref double refused)
    {
        if (Accepts(value)) return false;
        if (!found) refused = value;
        found = true;
        value = (float)Neutral;
        return true;
    }

    bool Check(ref double value, ref bool found, ref double refused)
    {
        if (Accepts(value)) return false;
        if (!found) refused = value;
        found = true;
        value = Neutral;
        return true;
    }
}
