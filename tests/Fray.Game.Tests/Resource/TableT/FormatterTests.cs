/*
 * Drives Formatter, which turns the text of a cell into a value of a field's declared type. Most
 * tests go through Assign, which makes a fresh Holder, picks one of its fields by reflection and
 * returns the holder with the success flag, so both the value left behind and the verdict can be
 * checked. Three outcomes are told apart: a value with true, a default or untouched field with
 * false, and an exception where the target has no way to hold a failed part. The last test covers
 * the entries that return an object or fill an existing one.
 */
using System.Globalization;
using System.Reflection;

namespace Fray.Game.Tests.Resource.TableT;

/// <summary>
/// Fire is 3 although it stands at index 2, so reading the cell "3" as Fire shows that numbers
/// match by value and not by position.
/// </summary>
public enum EElement { None = 0, Water = 1, Fire = 3 }

public class Pair
{
    public int a;
    public int b;
}

/// <summary>
/// The field is protected and can be seen only through the property, so "{hidden=9}" on a
/// DerivedPart shows that record filling reaches inherited fields that are not public.
/// </summary>
public class BasePart
{
    protected int hidden;
    public int Hidden => hidden;
}

public sealed class DerivedPart : BasePart
{
    public string? label;
}

public sealed class Holder
{
    public List<int>? ints;
    public int[]? array;
    public int[][]? jagged;
    public List<string>? texts;
    public List<Pair>? pairs;
    public List<List<int>>? nested;
    public Dictionary<int, int>? map;
    public Pair? pair;
    public EElement element;
    /// <summary>
    /// Starts at -1 so that a failed conversion that leaves the field alone can be told from one
    /// that writes 0.
    /// </summary>
    public int number = -1;
    public float real;
    public bool flag;
    public char letter;
    public DerivedPart? part;
}

public class FormatterTests
{
    /// <summary>
    /// GetFields() without flags gives the public fields, and Single in Assign throws if a test
    /// names something else.
    /// </summary>
    static readonly FieldInfo[] Fields = typeof(Holder).GetFields();

    /// <summary>
    /// A new Holder for each call keeps start values intact. Exceptions from the formatter pass
    /// straight through, which the aborting cases rely on.
    /// </summary>
    static (Holder Holder, bool Ok) Assign(string field, string text)
    {
        var holder = new Holder();
        var ok = Formatter.AssignObject(holder, Fields.Single(f => f.Name == field), text);
        return (holder, ok);
    }

    /// <summary>
    /// A trailing comma adds no element, so "[1,2,]" has two. Blanks around numbers are dropped,
    /// and reading stops at the closing bracket.
    /// </summary>
    [Theory]
    [InlineData("[1, 2,3]", new[] { 1, 2, 3 })]
    [InlineData("[1,2,]", new[] { 1, 2 })]
    [InlineData("[]", new int[0])]
    [InlineData("[ ]", new int[0])]
    [InlineData("  [ 4 ,5 ]  trailing text ignored", new[] { 4, 5 })]
    [InlineData("[-7,+8]", new[] { -7, 8 })]
    public void ListsOfIntegers(string cell, int[] expected)
    {
        var (h, ok) = Assign(nameof(Holder.ints), cell);
        Assert.True(ok);
        Assert.Equal(expected, h.ints);
    }

    /// <summary>
    /// An empty inner list still counts as an element: "[[],[1]]" has two. "{}" makes a Pair with
    /// its start values, so its a is 0.
    /// </summary>
    [Fact]
    public void EmptyListsAndRecordsInsideOthersReadAsEmpty()
    {
        var (h, ok) = Assign(nameof(Holder.nested), "[[],[1]]");
        Assert.True(ok);
        Assert.Equal([[], [1]], h.nested!);

        (h, ok) = Assign(nameof(Holder.pairs), "[{},{a=1}]");
        Assert.True(ok);
        Assert.Equal([0, 1], h.pairs!.Select(p => p.a));
    }

    /// <summary>
    /// The array keeps its length and positions: x at index 1 turns into 0 while 3 stays at index
    /// 2. The flag is what tells this 0 from a real one.
    /// </summary>
    [Fact]
    public void ArrayElementThatFailsBecomesDefaultAndReportsFailure()
    {
        var (h, ok) = Assign(nameof(Holder.array), "[1,x,3]");
        Assert.False(ok);
        Assert.Equal([1, 0, 3], h.array!);
    }

    /// <summary>
    /// ThrowsAny accepts derived exception types too, so these cases fix that the call aborts, not
    /// which exception it uses. "01" collides because keys are compared after conversion to int.
    /// </summary>
    [Theory]
    [InlineData(nameof(Holder.ints), "[1,x,3]")]        // a list of numbers cannot hold a failed element
    [InlineData(nameof(Holder.map), "{1=10,01=20}")]    // both keys are 1
    [InlineData(nameof(Holder.map), "{1=10,2=x}")]      // a map of numbers cannot hold a failed value
    public void ShapesThatCannotHoldTheResultAbort(string field, string cell)
    {
        Assert.ThrowsAny<Exception>(() => Assign(field, cell));
    }

    /// <summary>
    /// A value that does not convert (b=x) leaves its field at 0 and reports failure, while the
    /// other fields are still filled. A name without a field, such as c, is passed over and is no
    /// failure. The quoted "x}y" shows that a brace inside quotes does not end the record.
    /// </summary>
    [Fact]
    public void RecordsFillMatchingFieldsOnly()
    {
        var (h, ok) = Assign(nameof(Holder.pair), "{a=1, b=x}");
        Assert.False(ok);
        Assert.Equal((1, 0), (h.pair!.a, h.pair.b));

        (h, ok) = Assign(nameof(Holder.pair), "{a = 1 , c=2}");
        Assert.True(ok);
        Assert.Equal((1, 0), (h.pair!.a, h.pair.b));

        (h, ok) = Assign(nameof(Holder.pair), "{a=1, b=2, a=3}");   // a later pair replaces the earlier value
        Assert.True(ok);
        Assert.Equal((3, 2), (h.pair!.a, h.pair.b));

        (h, ok) = Assign(nameof(Holder.pairs), "[{a=1},{a=2, b=5}]");
        Assert.True(ok);
        Assert.Equal([(1, 0), (2, 5)], h.pairs!.Select(p => (p.a, p.b)));

        (h, ok) = Assign(nameof(Holder.part), "{hidden=9, label=\"x}y\"}");
        Assert.True(ok);
        Assert.Equal((9, "x}y"), (h.part!.Hidden, h.part.label));
    }

    /// <summary>
    /// A bad key and a bad value differ: "{x=1, 3=4}" drops the first pair, keeps 3=4 and returns
    /// false, while a bad value such as "{1=10,2=x}" throws.
    /// </summary>
    [Fact]
    public void MapsConvertKeysAndValues()
    {
        var (h, ok) = Assign(nameof(Holder.map), "{1=10,2=20}");
        Assert.True(ok);
        Assert.Equal(new Dictionary<int, int> { [1] = 10, [2] = 20 }, h.map);

        (h, ok) = Assign(nameof(Holder.map), "{}");
        Assert.True(ok);
        Assert.Empty(h.map!);

        (h, ok) = Assign(nameof(Holder.map), "{x=1, 3=4}");   // a key that does not convert is skipped and reported
        Assert.False(ok);
        Assert.Equal(new Dictionary<int, int> { [3] = 4 }, h.map);
    }

    /// <summary>
    /// Quotes let a comma belong to the text. The one escape undone here is a backslash before a
    /// quote; other backslashes come through unchanged. "[\"open" lacks its bracket as well as its
    /// quote and still succeeds with one element.
    /// </summary>
    [Theory]
    [InlineData("[\"x,y\",z]", new[] { "x,y", "z" })]
    [InlineData(@"[""a\\b""]", new[] { @"a\\b" })]          // two backslashes stay two
    [InlineData(@"[""say \""hi\""""]", new[] { "say \"hi\"" })]
    [InlineData(@"[""a\nb""]", new[] { @"a\nb" })]          // a backslash before anything else is kept
    [InlineData("[\"open", new[] { "open" })]                // a missing closing quote ends at the input's end
    [InlineData("[a b , c]", new[] { "a b ", "c" })]         // trailing whitespace of bare text is kept
    public void ListsOfTexts(string cell, string[] expected)
    {
        var (h, ok) = Assign(nameof(Holder.texts), cell);
        Assert.True(ok);
        Assert.Equal(expected, h.texts);
    }

    /// <summary>
    /// Names match without regard to case or surrounding blanks. Both "" and "Ice" end as None, so
    /// the success flag is what separates an empty cell from a wrong one.
    /// </summary>
    [Theory]
    [InlineData(" Fire ", EElement.Fire, true)]
    [InlineData("fIRE", EElement.Fire, true)]
    [InlineData("3", EElement.Fire, true)]
    [InlineData("", EElement.None, true)]        // empty: no result and no failure
    [InlineData("Ice", EElement.None, false)]
    public void Enumerations(string cell, EElement expected, bool success)
    {
        var (h, ok) = Assign(nameof(Holder.element), cell);
        Assert.Equal(success, ok);
        Assert.Equal(expected, h.element);
    }

    /// <summary>
    /// Expected values are boxed in the field's own type, hence 1000.5f and not 1000.5. 99999999999
    /// is past int's 2147483647, so number keeps its -1. Floats accept a thousands comma and an
    /// exponent, but a bool does not accept 1.
    /// </summary>
    [Theory]
    [InlineData(nameof(Holder.number), " 42 ", 42, true)]
    [InlineData(nameof(Holder.number), "99999999999", -1, false)]
    [InlineData(nameof(Holder.number), "1.5", -1, false)]
    [InlineData(nameof(Holder.number), "[1]", -1, false)]
    [InlineData(nameof(Holder.real), "1,000.5", 1000.5f, true)]
    [InlineData(nameof(Holder.real), "-2.5e2", -250f, true)]
    [InlineData(nameof(Holder.flag), "TRUE", true, true)]
    [InlineData(nameof(Holder.flag), "1", false, false)]
    [InlineData(nameof(Holder.letter), "q", 'q', true)]
    [InlineData(nameof(Holder.letter), "qq", '\0', false)]
    public void Scalars(string field, string cell, object expected, bool success)
    {
        var (h, ok) = Assign(field, cell);
        Assert.Equal(success, ok);
        Assert.Equal(expected, typeof(Holder).GetField(field)!.GetValue(h));
    }

    /// <summary>
    /// In German notation the dot groups digits and the comma marks decimals, so a culture-bound
    /// parse of "1.5" would not give 1.5.
    /// </summary>
    [Fact]
    public void NumbersIgnoreTheCurrentCulture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(1.5f, Assign(nameof(Holder.real), "1.5").Holder.real);
            Assert.Equal([0.25f], Formatter.ToObject<float[]>("[0.25]", out var ok)!);
            Assert.True(ok);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// A stack overflow ends a .NET process and cannot be caught, so the reader has to stop at some
    /// depth by itself. 100,000 open brackets must come back as an ordinary failure with the field
    /// still null.
    /// </summary>
    [Fact]
    public void DeepNestingFailsInsteadOfOverflowingTheStack()
    {
        var cell = new string('[', 100_000);
        var (h, ok) = Assign(nameof(Holder.nested), cell);
        Assert.False(ok);
        Assert.Null(h.nested);
    }

    [Fact]
    public void PublicEntries()
    {
        Assert.Equal(new Dictionary<string, int> { ["k"] = 2 }, Formatter.ToObject<Dictionary<string, int>>("{k=2}", out var ok));
        Assert.True(ok);
        Assert.Null(Formatter.ToObject<Pair>("[1]", out ok));   // wrong shape: no result, no failure
        Assert.True(ok);

        // The cell does not name b, so its 7 must survive: AssignObject lays the pairs over the
        // existing object and does not reset it first.
        var pair = new Pair { b = 7 };
        Formatter.AssignObject(pair, "{a=3}", null, out ok);
        Assert.True(ok);
        Assert.Equal((3, 7), (pair.a, pair.b));

        // Throws wants exactly ArgumentException, not a derived type. The message must be the bare
        // text, so no parameter name may be given, as .NET would append it.
        var error = Assert.Throws<ArgumentException>(() => Formatter.AssignObject("text", "{a=3}", typeof(string), out _));
        Assert.Equal("type error", error.Message);
    }
}
