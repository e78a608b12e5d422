/*
 * Covers TableDatabase.LoadByString, from splitting lines and matching header names to filling
 * typed rows, looking rows up by key and reporting bad cells. Parse is the usual way in: it
 * returns the table, the captured log and the caller's error list, as the three can differ. A cell
 * may fail with a logged error, with a mere note for bad JSON, or by an exception that ends the
 * whole parse. Two tests use 6000 rows, where the order of messages has to be kept although rows
 * are read in parallel.
 */
using System.Globalization;
using Fray.Engine.Diagnostics;

namespace Fray.Game.Tests.Resource.TableT;

// Parsing a table text into rows, without the cache.
public class TableParseTests
{
    /// <summary>
    /// The capture ends before the caller sees it, so tests read the entries of an already disposed
    /// LogCapture. An exception from the parse passes through after that clean-up.
    /// </summary>
    static (Table? Table, LogCapture Log, List<string> Errors) Parse(string text, Type? type = null)
    {
        Log.ConsoleEnabled = false;
        var log = Log.Capture();
        var errors = new List<string>();
        try
        {
            return (TableDatabase.LoadByString(type ?? typeof(TestRow), text, "T", "", errors), log, errors);
        }
        finally
        {
            log.Dispose();
        }
    }

    static int[] Ids(Table? table) => table!.Cast<TestRow>().Select(r => r.id).ToArray();

    /// <summary>
    /// Comment lines are skipped before the header and between rows, empty lines after the header.
    /// In "id\n\t\n4\n" the middle line has two empty cells, and the empty key is enough to skip
    /// it.
    /// </summary>
    [Theory]
    [InlineData("id\tname\n1\ta\n2\tb\n3\tc", new[] { 1, 2, 3 })]                     // LF, no final line end
    [InlineData("id\tname\r\n1\ta\r\n2\tb\r\n3\tc\r\n", new[] { 1, 2, 3 })]             // CR LF
    [InlineData("# comment\n#another\nid\tname\n1\ta\n# between\n\n2\tb\n\n", new[] { 1, 2 })]
    [InlineData("id\n\t\n4\n", new[] { 4 })]                                           // empty key cell skipped
    [InlineData("id\n", new int[0])]                                                  // header only
    public void ReadsEveryDataLine(string text, int[] ids)
    {
        Assert.Equal(ids, Ids(Parse(text).Table));
    }

    /// <summary>
    /// The header must end with a line end, though the last data row need not.
    /// </summary>
    [Theory]
    [InlineData("\nid\n1\n")]          // an empty line where the header should be
    [InlineData("# only comments\n")]
    [InlineData("id\tname")]           // no line end after the header
    [InlineData("")]
    public void NoHeaderGivesNoTable(string text)
    {
        Assert.Null(Parse(text).Table);
    }

    /// <summary>
    /// The first column is the key and has to name a field of the row type. That id exists as the
    /// second column does not help.
    /// </summary>
    [Fact]
    public void MissingKeyColumnGivesNoTable()
    {
        var (table, log, _) = Parse("nokey\tid\n1\t2\n");
        Assert.Null(table);
        Assert.Contains(log.Entries, e => e is { Level: LogLevel.Error, Message: "T mainkey 不存在!!!" });
    }

    /// <summary>
    /// One leading type prefix and one trailing "__s" are cut, each once: "sz_name__s" gives name,
    /// but "name__s__s" still ends in "__s". That is how "b_sz_x" can reach a field really called
    /// sz_x.
    /// </summary>
    [Theory]
    [InlineData("sz_name__s", "name")]
    [InlineData("js_cfg", "cfg")]
    [InlineData("b_flag", "flag")]
    [InlineData("b_sz_x", "sz_x")]     // one prefix only
    [InlineData("sz_b_x", "b_x")]
    [InlineData("name__s__s", "name__s")]
    [InlineData(" id", " id")]         // names are not trimmed
    public void HeaderPrefixesAndSuffixes(string header, string field)
    {
        Assert.Equal(field, TableDatabase.ColumnName(header));
    }

    [Fact]
    public void CellsFillFieldsByTheirDeclaredType()
    {
        // Row 7 shows the short forms: a quoted text loses its quotes, "1,2" fills an array
        // without brackets and "a=5" a record without braces. Row 8 stops after two cells, and its
        // backslash escapes turn into a real line break and tab.
        var text = "id\tsz_name__s\tb_flag\tkind\tids\tlist\tpair\tjs_cfg\tmarked\tnode\tspeed\tb_sz_x\tunknown\n"
            + "7\t\"abc\"\tTrue\tfire\t1,2\t[3, 4]\ta=5\t{\"level\":2,\"tag\":\"t\"}\t[8]\t{\"n\":1}\t2.5\tx\tignored\n"
            + "8\tline\\none\\ttab\n";
        var (table, log, errors) = Parse(text);
        // The unknown column has no field and must be passed over without an error.
        Assert.Empty(errors);
        Assert.Equal(0, log.Count(LogLevel.Error));
        var row = (TestRow)table!.GetSection(7)!;
        Assert.Equal(("abc", true, EElement.Fire, 2.5f, "x"), (row.name, row.flag, row.kind, row.speed, row.sz_x));
        Assert.Equal([1, 2], row.ids!);
        Assert.Equal([3, 4], row.list);
        Assert.Equal(5, row.pair!.a);
        Assert.Equal((2, "t"), (row.cfg!.level, row.cfg.tag));
        Assert.Equal([8], row.marked!);
        Assert.Equal(1, (int)row.node!["n"]!);

        var short_ = (TestRow)table.GetSection(8)!;   // missing cells keep their start values
        Assert.Equal("line\none\ttab", short_.name);
        Assert.Equal((1f, "start", null), (short_.speed, short_.sz_x, short_.ids));
    }

    /// <summary>
    /// The later row wins but keeps the first one's position, so the order is 5, 6 and the count is
    /// 2, with one logged error.
    /// </summary>
    [Fact]
    public void DuplicateKeyReplacesTheRowInItsFirstPlace()
    {
        var (table, log, _) = Parse("id\tname\n5\tfirst\n6\tx\n5\tsecond\n");
        Assert.Equal(2, table!.count);
        Assert.Equal([5, 6], Ids(table));
        Assert.Equal("second", ((TestRow)table.GetSection(5)!).name);
        Assert.Single(log.Entries, e => e.Message == "Table Key is not the only! {\"tableName\": T,  \"key\": 5");
    }

    /// <summary>
    /// "[1,x]" is reported and yet stored as [1, 0], whereas "fast" leaves speed at its start value
    /// of 1. Errors come in row order, then column order.
    /// </summary>
    [Fact]
    public void CellsThatDoNotConvertAreReportedAndTheRowKept()
    {
        var (table, log, errors) = Parse("id\tspeed\tids\n1\tfast\t[1,x]\nbad\t3\n");
        Assert.Equal(["T.tab 配置错误, Value与定义的类型不匹配: fast (row 1, column speed)",
            "T.tab 配置错误, Value与定义的类型不匹配: [1,x] (row 1, column ids)",
            "T.tab 配置错误, Value与定义的类型不匹配: bad (row 2, column id)"], errors);
        Assert.Equal(3, log.Count(LogLevel.Error));
        var row = (TestRow)table!.GetSection(1)!;
        Assert.Equal(1f, row.speed);
        Assert.Equal([1, 0], row.ids!);
        Assert.Equal(3f, ((TestRow)table.GetSection(0)!).speed);   // a failed key leaves the start value as key
    }

    /// <summary>
    /// Broken JSON leaves the field null and is logged at Info level, so it reaches neither the
    /// error count nor the caller's list. The message names the row through its ToString, here
    /// "TestRow 1".
    /// </summary>
    [Fact]
    public void BadJsonCellsAreLoggedAsInformationOnly()
    {
        var (table, log, errors) = Parse("id\tcfg\tnode\n1\t{level:\t[1,\n");
        Assert.Empty(errors);
        Assert.Equal(0, log.Count(LogLevel.Error));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Info && e.Message.StartsWith("error json format: TestRow 1 ", StringComparison.Ordinal)
            && e.Message.EndsWith(" {level:", StringComparison.Ordinal));
        var row = (TestRow)table!.GetSection(1)!;
        Assert.Null(row.cfg);
        Assert.Null(row.node);
    }

    /// <summary>
    /// A cell holding two quotes is not an empty cell. It becomes an empty text, and its row is
    /// dropped with an error, while a row with a truly empty key cell is skipped in silence.
    /// </summary>
    [Fact]
    public void TextKeysAndAnEmptyQuotedKeyRow()
    {
        var (table, log, _) = Parse("key\tvalue\na\t1\n\"\"\t2\nb\t3\n", typeof(TextKeyRow));
        Assert.Equal(["a", "b"], table!.Cast<TextKeyRow>().Select(r => r.key));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Table Key is empty!", StringComparison.Ordinal));
    }

    /// <summary>
    /// A list of numbers cannot hold the failed x, so the exception leaves LoadByString. Loading by
    /// name catches it and returns null instead.
    /// </summary>
    [Fact]
    public void AbortingCellFailsTheWholeParse()
    {
        Assert.ThrowsAny<Exception>(() => Parse("id\tlist\n1\t1,x\n"));
    }

    [Fact]
    public void LfLinesBeforeALaterCrLfReadAsOneLine()
    {
        // One kind of line end per file: with a CR LF further on, the LF lines before it run together.
        var (table, _, _) = Parse("id\tname\n1\ta\n2\tb\r\n3\tc\r\n", typeof(TestRow));
        // The first line runs up to the first CR LF, so the header's cells are "id", "name\n1",
        // "a\n2" and "b". Rows 1 and 2 are swallowed by it, and 3 is the one data line left.
        Assert.Equal([3], Ids(table));
    }

    [Fact]
    public void BigTablesLogInLineOrder()
    {
        // Enough rows to be read on several threads; what is logged must still come in line order.
        var sb = new System.Text.StringBuilder("id\tspeed\tcfg\n");
        var expected = new List<string>();
        for (var r = 1; r <= 6000; r++)
        {
            // Row 5001 repeats key 7, so 6000 lines make 5999 rows.
            var id = r == 5001 ? 7 : r;
            // At 3000 and 6000 both cells are bad. The speed message comes first because its
            // column does, which is the order the list below is built in.
            sb.Append(id).Append('\t').Append(r % 1000 == 0 ? "slow" + r : "1.5").Append('\t').Append(r % 1500 == 0 ? "{bad" : "").Append('\n');
            if (r % 1000 == 0) expected.Add("T.tab 配置错误, Value与定义的类型不匹配: slow" + r + " (row " + r + ", column speed)");
            if (r % 1500 == 0) expected.Add("json " + r);
            if (r == 5001) expected.Add("Table Key is not the only! {\"tableName\": T,  \"key\": 7");
        }
        var (table, log, errors) = Parse(sb.ToString());
        Assert.Equal(5999, table!.count);
        // The caller's list gets the conversion errors, but neither the JSON notes nor the
        // duplicate key message.
        Assert.Equal(expected.Where(e => !e.StartsWith("json", StringComparison.Ordinal) && !e.StartsWith("Table", StringComparison.Ordinal)), errors);
        // "json 1500" is a short form for "error json format: TestRow 1500". Logged JSON messages
        // are cut to their first five words to match it, which leaves out the details after the
        // row.
        Assert.Equal(expected.Select(e => e.StartsWith("json", StringComparison.Ordinal) ? "error json format: TestRow " + e[5..] : e),
            log.Entries.Select(e => e.Message.StartsWith("error json", StringComparison.Ordinal) ? string.Join(' ', e.Message.Split(' ').Take(5)) : e.Message));
        Assert.Equal(Enumerable.Range(1, 6000).Where(r => r != 5001), Ids(table));
    }

    /// <summary>
    /// Rows 100 and 5900 have a bad speed and row 3000 throws. Even if another thread has already
    /// read row 5900, its error must not be reported.
    /// </summary>
    [Fact]
    public void BigTableAbortLogsOnlyTheLinesBeforeIt()
    {
        var sb = new System.Text.StringBuilder("id\tspeed\tlist\n");
        for (var r = 1; r <= 6000; r++)
            sb.Append(r).Append('\t').Append(r is 100 or 5900 ? "bad" : "1").Append('\t').Append(r == 3000 ? "1,x" : "1").Append('\n');
        Log.ConsoleEnabled = false;
        using var log = Log.Capture();
        var errors = new List<string>();
        // Throws needs exactly a FormatException, so the error of a worker thread may not arrive
        // wrapped in an AggregateException.
        Assert.Throws<FormatException>(() => TableDatabase.LoadByString(typeof(TestRow), sb.ToString(), "T", "", errors));
        Assert.Equal(["T.tab 配置错误, Value与定义的类型不匹配: bad (row 100, column speed)"], errors);
    }

    /// <summary>
    /// A million characters must shrink to a message below 400, which still ends with the number of
    /// characters cut and the cell's position.
    /// </summary>
    [Fact]
    public void AHugeBadCellIsLoggedCut()
    {
        var (_, _, errors) = Parse("id\tspeed\n1\t" + new string('x', 1_000_000) + "\n");
        var error = Assert.Single(errors);
        Assert.True(error.Length < 400, error.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.EndsWith(" more characters] (row 1, column speed)", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The table's md5 is lower-case hex over the UTF-8 bytes of the text, while CalcMD5CRC gives
    /// the same digits in upper case. A hash passed in by the caller, such as "given", is stored as
    /// it stands.
    /// </summary>
    [Fact]
    public void Md5OfTheText()
    {
        const string text = "id\n1\n";
        var (table, _, _) = Parse(text);
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData("id\n1\n"u8)), table!.md5);
        Assert.Equal(table.md5.ToUpperInvariant(), TableDatabase.CalcMD5CRC(text));
        Assert.Equal("given", TableDatabase.LoadByString(typeof(TestRow), text, "T", "given", null)!.md5);
    }

    /// <summary>
    /// French notation has a decimal comma, so "0.5" would not read as a half if the current
    /// culture were used.
    /// </summary>
    [Fact]
    public void NumbersIgnoreTheCurrentCulture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
            var (table, _, errors) = Parse("id\tspeed\n1\t0.5\n");
            Assert.Empty(errors);
            Assert.Equal(0.5f, ((TestRow)table!.GetSection(1)!).speed);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Finds the row with the largest key not above the one asked for: 25 gives 20 and an exact 10
    /// gives 10. -3 lies below all keys and still gets row 0, the fallback where such a row exists.
    /// </summary>
    [Theory]
    [InlineData(25, 20)]
    [InlineData(10, 10)]
    [InlineData(5, 0)]
    [InlineData(-3, 0)]
    [InlineData(31, 30)]
    public void EqualOrLessOnKeysFromZero(int key, int row)
    {
        var (table, _, _) = Parse("id\n0\n10\n20\n30\n");
        Assert.Equal(row, ((TestRow)table!.GetSectionEqualOrLess(key)!).id);
    }

    /// <summary>
    /// Without a row 0 there is no fallback, so 5 gives null. A text key is read as a number first:
    /// "15" finds 10, and text that is no number gives null.
    /// </summary>
    [Fact]
    public void EqualOrLessWithoutARowZero()
    {
        var (table, _, _) = Parse("id\n10\n20\n");
        Assert.Null(table!.GetSectionEqualOrLess(5));
        Assert.Equal(10, ((TestRow)table.GetSectionEqualOrLess("15")!).id);
        Assert.Null(table.GetSectionEqualOrLess("not a number"));
    }

    [Fact]
    public void SectionsByKey()
    {
        var (table, _, _) = Parse("id\n1\n");
        // Parse has already closed its own capture, so the lookups need a new one.
        using var log = Log.Capture();
        Assert.Null(table!.GetSection(null));
        Assert.Single(log.Entries, e => e is { Level: LogLevel.Error, Message: "GetSection Id Obj = null" });
        // A boxed long never equals a boxed int, even for the same number.
        Assert.Null(table.GetSection(1L));   // keys compare by type and value

        var added = new TestRow { id = 2 };
        table[2] = added;
        // A null key is ignored without an exception, so the count below is 2: the parsed row and
        // the one added by index.
        table.SetSection(null, new TestRow());
        Assert.Same(added, table[2]);
        Assert.Equal(2, table.count);
    }
}
