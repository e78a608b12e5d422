/*
 * Runs generated texts through TableDatabase and TableJson, where the main failure looked for is
 * an escaping exception. The first test makes whole tables with random headers, row lengths and
 * line ends; the second keeps a sound header and varies the cells, so the field conversions are
 * reached each time. Seeds are fixed, so a failure comes back with the same texts, and each round
 * uses a new table name, so the cache cannot answer for an earlier one.
 */
using System.Text;

namespace Fray.Game.Tests.Resource.TableT;

// Random table texts and cells through the loader: whatever they hold, nothing throws out of it.
[Collection(TableCollection.Name)]
public sealed class TableFuzzTests : IDisposable
{
    readonly TableTexts _texts = new();

    public void Dispose() => _texts.Dispose();

    /// <summary>
    /// The order matters: the second test takes [1..14], which is "name" to "js_cfg", leaving out
    /// the key, the empty name and the comment-like one.
    /// </summary>
    static readonly string[] Headers =
        ["id", "name", "speed", "flag", "kind", "ids", "list", "pair", "cfg", "marked", "node", "sz_x", "b_flag", "js_cfg", "", "#x"];

    /// <summary>
    /// Holds real tabs and line ends as well as their two-character escapes, so a random cell can
    /// split its own row.
    /// </summary>
    static readonly string[] Pieces =
        ["[", "]", "{", "}", "=", ",", "\"", "\\", "\\n", "\\t", " ", "1", "-2", "3.5", "x", "a=1", "Fire", "true", "null",
         "[]", "{}", "\r", "\n", "\r\n", "\t", "#", "99999999999", "1e400", "é", "火"];

    static string RandomCell(Random random)
    {
        var sb = new StringBuilder();
        // The upper bound of Next is exclusive, so a cell has 0 to 7 pieces.
        for (var n = random.Next(0, 8); n > 0; n--) sb.Append(Pieces[random.Next(Pieces.Length)]);
        return sb.ToString();
    }

    static string RandomTable(Random random)
    {
        var sb = new StringBuilder();
        var columns = random.Next(1, 8);
        // The first column is id in at least three of four tables; the others mostly lack a usable
        // key and take the failing paths.
        for (var c = 0; c < columns; c++)
            sb.Append(c == 0 && random.Next(4) > 0 ? "id" : Headers[random.Next(Headers.Length)]).Append(c + 1 < columns ? "\t" : "");
        var lineEnd = random.Next(2) == 0 ? "\n" : "\r\n";
        sb.Append(lineEnd);
        for (var r = random.Next(0, 12); r > 0; r--)
        {
            // Gives 0 to columns + 2 cells, so rows come out both shorter and longer than the
            // header.
            var cells = random.Next(0, columns + 3);
            for (var c = 0; c < cells; c++) sb.Append(RandomCell(random)).Append(c + 1 < cells ? "\t" : "");
            // About one row in six gets no line end and runs into the next, or leaves the text
            // without a final one.
            sb.Append(random.Next(6) == 0 ? "" : lineEnd);
        }
        return sb.ToString();
    }

    [Fact]
    public void RandomTablesNeverThrowOutOfTheLoader()
    {
        var random = new Random(20261226);
        var loaded = 0;
        for (var i = 0; i < 3000; i++)
        {
            var name = "Fuzz" + i;
            _texts[name] = random.Next(10) == 0 ? RandomCell(random) : RandomTable(random);
            var errors = new List<string>();
            var table = TableDatabase.Load<TestRow>(name, errors);
            if (table is not null)
            {
                loaded++;
                foreach (var row in table) Assert.NotNull(row);
            }
            // A null result is allowed for texts without a table, so the fallback object leaves an
            // exception as the way to fail.
            Assert.NotNull(TableJson.LoadTable(name) ?? new System.Text.Json.Nodes.JsonObject());
            TableDatabase.RemoveComment(_texts.Files["Tables/" + name + ".tab"], random.Next(2) == 0);
        }
        Assert.InRange(loaded, 1000, 3000);   // most texts do make a table, so the row paths are reached
    }

    [Fact]
    public void RandomCellsNeverThrowOutOfTheLoaderForAnyFieldType()
    {
        var random = new Random(7);
        var columns = Headers[1..14];
        for (var i = 0; i < 3000; i++)
        {
            var sb = new StringBuilder("id\t" + string.Join('\t', columns) + "\n1");
            // Tabs and line ends are removed so that each column gets its own cell and the row
            // stays on one line.
            foreach (var _ in columns) sb.Append('\t').Append(RandomCell(random).Replace("\t", "").Replace("\n", "").Replace("\r", ""));
            _texts["Cells" + i] = sb.ToString();
            TableDatabase.Load<TestRow>("Cells" + i, []);
        }
    }
}
