/*
 * Checks TableJson, which turns a table text into one JSON object with a property per row, named
 * by the row's key. ToJson is tested directly on short texts for cell values and row shape.
 * LoadTable adds reading by name and a cache, so the class uses TableTexts and joins the table
 * collection.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Fray.Engine.Diagnostics;

namespace Fray.Game.Tests.Resource.TableT;

[Collection(TableCollection.Name)]
public sealed class TableJsonTests : IDisposable
{
    readonly TableTexts _texts = new();

    public void Dispose() => _texts.Dispose();

    /// <summary>
    /// A cell becomes a bare JSON value if it reads as a number, a bool or a JSON array, and a
    /// string otherwise. Numbers that JSON cannot write that way are rewritten (".5" gives 0.5),
    /// and NaN, which JSON lacks, stays text. Objects are kept as text even when they are valid
    /// JSON.
    /// </summary>
    [Theory]
    [InlineData("12.5", "12.5")]
    [InlineData("-3e2", "-3e2")]
    [InlineData("1,000", "1000")]              // a number, but not as JSON writes one
    [InlineData(".5", "0.5")]
    [InlineData("NaN", "\"NaN\"")]
    [InlineData("TRUE", "true")]
    [InlineData("False", "false")]
    [InlineData("[1,2]", "[1,2]")]
    [InlineData("[a,b]", "\"[a,b]\"")]          // the table's own list syntax is not JSON: kept as text
    [InlineData("{a=1}", "\"{a=1}\"")]
    [InlineData("{\"k\":\"v\"}", "\"{\\\"k\\\":\\\"v\\\"}\"")]
    [InlineData("\"word\"", "\"\\\"word\\\"\"")]
    [InlineData(@"C:\path", @"""C:\\path""")]
    [InlineData(@"two\nlines", "\"two\\nlines\"")]
    [InlineData("火焰", "\"火焰\"")]
    public void CellValues(string cell, string json)
    {
        Assert.Equal("{\"1\":{\"id\":1,\"v\":" + json + "}}", TableJson.ToJson("id\tv\n1\t" + cell + "\n"));
    }

    [Fact]
    public void RowsAndColumnsKeepTheirShape()
    {
        // The second row 1 replaces the first one whole, giving c and 3 at the front. Row 2 has no
        // fourth cell, so its object has no lv at all rather than a null.
        var text = "# note\r\nid\t\tname\tlv\r\n1\tskip\ta\t2\r\n\tno key\r\n2\t\tb\r\n1\t\tc\t3\r\n";
        // Column 1 has no name; a row with an empty first cell is skipped; a repeated key replaces in place.
        Assert.Equal("{\"1\":{\"id\":1,\"name\":\"c\",\"lv\":3},\"2\":{\"id\":2,\"name\":\"b\"}}", TableJson.ToJson(text));
    }

    /// <summary>
    /// Even a text without a header gives an empty object here, whereas TableDatabase.LoadByString
    /// returns null for it.
    /// </summary>
    [Theory]
    [InlineData("id\tv\n")]
    [InlineData("# nothing but a comment")]
    public void ATableWithoutRowsIsAnEmptyObject(string text)
    {
        Assert.Equal("{}", TableJson.ToJson(text));
    }

    [Fact]
    public void NumbersIgnoreTheCurrentCulture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            // 1.5 must stay a number with a dot under German settings, and "1,5x" stays text
            // because of its x.
            Assert.Equal("{\"1\":{\"id\":1,\"a\":1.5,\"b\":\"1,5x\"}}", TableJson.ToJson("id\ta\tb\n1\t1.5\t1,5x\n"));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void LoadTableCachesByNameAndMissesAreRetried()
    {
        Assert.Null(TableJson.LoadTable("Lang"));
        Assert.Contains(_texts.Logged.Entries, e => e is { Level: LogLevel.Error, Message: "TableJson LoadTableStr Error:Lang" });

        _texts["Lang"] = "id\ttext\nhello\t\"Hi\"\n";
        var node = TableJson.LoadTable("Lang")!;
        // The JSON form keeps the quotes around a cell, while a row's text field loses them.
        Assert.Equal("\"Hi\"", (string)node["hello"]!["text"]!);
        Assert.Same(node, TableJson.LoadTable("Lang"));
        // One read for the miss and one for the first hit; the third call got the cached node.
        Assert.Equal(2, _texts.Reads.Count);

        // A header without rows is a found table, so it gives an empty object and not the null of
        // a miss.
        _texts["Empty"] = "id\n";
        Assert.IsType<JsonObject>(TableJson.LoadTable("Empty"));
    }
}
