/*
 * Checks that loading a table cell gives the same result as the general conversion, for every
 * pairing of the sample fields and cells. Compare loads a one-row table for a pairing, builds the
 * expected row through Formatter.AssignObject with the column's rule applied, and returns null or
 * a description of the difference. The descriptions are gathered so that one run shows all
 * mismatches. A separate test covers readonly, private and struct fields.
 */
using System.Reflection;
using System.Text.Json;

namespace Fray.Game.Tests.Resource.TableT;

// The loader reads plain scalar and number-list cells on a fast path; it must give exactly what the general
// conversion gives, failures included, for every cell.
public class CellSetterTests
{
    public sealed class Row : BaseDeploy
    {
        public int id;
        public int[]? ints;
        public List<int>? intList;
        public float[]? floats;
        public List<float>? floatList;
        /// <summary>
        /// Starting at -1 distinguishes a cell that left the field untouched from one that stored
        /// 0.
        /// </summary>
        public int number = -1;
        public long big;
        public float real = -1f;
        public double precise;
        public bool flag;
        public EElement element;
        public string? text;
    }

    /// <summary>
    /// Covers odd spacing, missing items, nested brackets and numbers out of range: 12345678901
    /// fits a long but not an int. A cell here can't hold a tab or line break, because Compare
    /// places it in tab-separated text.
    /// </summary>
    static readonly string[] Cells =
    [
        "1,2,3", "[1, 2,3]", " [ 4 ] ", "[]", "  ", ",", "1,", "1,,2", "1, ,2", "1,2,,", "[1,2] x", "[1]]", "[[1]]",
        "1 ,2", "+5,-3", "1e5", "1.5,2", "2.5e-1", "1,000", "x", "[1,x,3]", "{a=1}", "a=1", "12345678901", "-0",
        "true", "FALSE", "Fire", "fire,water", "3", "1\u00a0", " 7 ", "∞", "NaN", "1e400", "=", "[", "]",
    ];

    /// <summary>
    /// The slice drops id, the key column that Compare fills itself, so id has to stay the first
    /// field declared in Row.
    /// </summary>
    static readonly FieldInfo[] Fields = typeof(Row).GetFields()[1..];

    public sealed class SealedRow : BaseDeploy
    {
        public readonly int id;
#pragma warning disable CS0649 // filled by the loader
        readonly string? _name;
#pragma warning restore CS0649
        public string? Name => _name;
    }

    public struct StructRow
    {
        public int id;
        public float speed;
        public int[] ids;
    }

    [Fact]
    public void ReadonlyPrivateFieldsAndStructRowsAreFilled()
    {
        var table = TableDatabase.LoadByString(typeof(SealedRow), "id\t_name\n3\tthree\n", "C", "", null)!;
        Assert.Equal("three", ((SealedRow)table.GetSection(3)!).Name);

        table = TableDatabase.LoadByString(typeof(StructRow), "id\tspeed\tids\n4\t0.5\t1,2\n", "C", "", null)!;
        var row = (StructRow)table.GetSection(4)!;
        Assert.Equal((4, 0.5f), (row.id, row.speed));
        Assert.Equal([1, 2], row.ids);
    }

    [Fact]
    public void FastPathMatchesTheGeneralConversion()
    {
        var mismatches = new List<string>();
        foreach (var field in Fields)
            foreach (var cell in Cells)
                if (Compare(field, cell) is { } why) mismatches.Add(field.Name + " <- \"" + cell + "\": " + why);
        Assert.Empty(mismatches);
    }

    static string? Compare(FieldInfo field, string cell)
    {
        var errors = new List<string>();
        Row? loaded = null;
        Exception? loadError = null;
        try
        {
            loaded = (Row?)TableDatabase.LoadByString(typeof(Row), "id\t" + field.Name + "\n1\t" + cell + "\n", "C", "", errors)!.GetSection(1);
        }
        catch (Exception e) { loadError = e; }

        var expected = new Row { id = 1 };
        var ok = true;
        Exception? expectedError = null;
        try
        {
            ok = Formatter.AssignObject(expected, field, Wrap(field.FieldType, cell));
        }
        catch (Exception e) { expectedError = e; }
        // Whichever path read it, a float the column refuses (NaN, an overflow to infinity) is reported and stored
        // as the column's neutral value.
        if (expectedError is null && field.GetValue(expected) is { } value && (field.FieldType == typeof(float) || field.FieldType == typeof(double)
            || field.FieldType == typeof(float[]) || field.FieldType == typeof(List<float>)))
        {
            var rule = CellRule.For(field);
            if (value is float or double)
            {
                if (!rule.Accepts(Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture)))
                {
                    // Neutral is a double, and reflection refuses to store a boxed double in a
                    // float field, so it is narrowed first. The cast to object keeps the
                    // conditional from widening it back to double.
                    field.SetValue(expected, value is float ? (object)(float)rule.Neutral : rule.Neutral);
                    ok = false;
                }
            }
            else if (rule.Sweep(value, out _)) ok = false;
        }

        // Both routes must fail or neither; the kinds of exception aren't compared. When both
        // failed there are no values left to check.
        if ((expectedError is null) != (loadError is null)) return "aborts " + (loadError is not null) + ", expected " + (expectedError is not null);
        if (expectedError is not null) return null;
        if (ok != (errors.Count == 0)) return "reported " + (errors.Count > 0) + ", expected " + !ok;
        // Comparing as JSON looks at the contents of arrays and lists rather than their
        // references, and still tells null from an empty list.
        var want = JsonSerializer.Serialize(field.GetValue(expected), Json);
        var got = JsonSerializer.Serialize(field.GetValue(loaded), Json);
        return want == got ? null : "gave " + got + ", expected " + want;
    }

    /// <summary>
    /// Without this option the serializer throws on NaN and infinity.
    /// </summary>
    static readonly JsonSerializerOptions Json = new() { NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals };

    // The loader's wrapping of a cell before the general conversion.
    static string Wrap(Type type, string cell)
    {
        // Looks at the first character that isn't blank: for a list column "1,2" becomes "[1,2]",
        // while " [ 4 ] " stays as it is. A blank cell has no such character and gets brackets
        // too.
        var first = cell.TrimStart() is { Length: > 0 } t ? t[0] : '\0';
        if ((type.IsArray || typeof(System.Collections.IList).IsAssignableFrom(type)) && first != '[') return "[" + cell + "]";
        return cell;
    }
}
