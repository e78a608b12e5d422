/*
 * Compares three ways of getting at one generated table text: cutting it into bare string arrays,
 * parsing it into WideDeploy rows, and asking the database for a table it has already loaded.
 * WideTable takes its header from WideDeploy's own fields and writes the cells of each row by
 * position, so the class and the generator must change together. Setup builds the text and loads
 * the table once, and the benchmarks then share that text without altering it.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;

namespace Fray.Bench.Tables;

public enum EBenchKind { None, Small, Elite, Boss }

// A wide row like the game's biggest tables: 40 columns of numbers, texts, enumerations and id lists.
public sealed class WideDeploy : BaseDeploy
{
#pragma warning disable CS0649 // filled by the loader through reflection
    public int id;
    public int i1, i2, i3, i4, i5, i6, i7, i8, i9, i10, i11, i12;
    public float f1, f2, f3, f4, f5, f6, f7, f8;
    public string? s1, s2, s3, s4, s5, s6;
    public bool b1, b2, b3;
    public EBenchKind e1, e2, e3;
    public int[]? a1, a2, a3, a4;
    public List<int>? l1, l2, l3;
#pragma warning restore CS0649
}

/// <summary>Builds the wide benchmark table text, one header row and <paramref name="rows"/> data rows.</summary>
public static class WideTable
{
    public const int Columns = 40;

    public static string Text(int rows)
    {
        // The cells below are written by position, so the reflected fields must come in the same
        // order: id, 12 ints, 8 floats, 6 texts, 3 bools, 3 enumerations, 4 arrays and 3 lists, 40
        // in all. The check covers the count alone.
        var names = typeof(WideDeploy).GetFields().Select(f => f.Name).ToArray();
        if (names.Length != Columns) throw new InvalidOperationException("WideDeploy must have " + Columns + " fields");
        var sb = new StringBuilder(rows * 240);
        sb.AppendJoin('\t', names).Append("\r\n");
        for (var r = 1; r <= rows; r++)
        {
            sb.Append(r.ToString(CultureInfo.InvariantCulture));
            for (var i = 1; i <= 12; i++) sb.Append('\t').Append((r * i % 10007).ToString(CultureInfo.InvariantCulture));
            for (var i = 1; i <= 8; i++) sb.Append('\t').Append((r * 0.25 + i).ToString(CultureInfo.InvariantCulture));
            for (var i = 1; i <= 6; i++) sb.Append("\tname_").Append(r).Append('_').Append(i);
            sb.Append("\ttrue\tFalse\t1");
            sb.Append("\tSmall\tboss\t2");
            // Row 100 writes 3,1,9 for a1 and [1, 7] for l1, so the parser meets lists both bare
            // and bracketed.
            for (var i = 1; i <= 4; i++) sb.Append('\t').Append(r % 97).Append(',').Append(i).Append(',').Append(r % 13);
            for (var i = 1; i <= 3; i++) sb.Append("\t[").Append(i).Append(", ").Append(r % 31).Append(']');
            sb.Append("\r\n");
        }
        return sb.ToString();
    }
}

// Parsing a 10,000-row, 40-column table, beside cutting the same text into plain arrays of cells.
[MemoryDiagnoser]
public class TableParseBench
{
    string _text = null!;

    [Params(10_000)]
    public int Rows;

    [GlobalSetup]
    public void Setup()
    {
        Fray.Engine.Diagnostics.Log.ConsoleEnabled = false;
        _text = WideTable.Text(Rows);
        TableDatabase.TextLoader = path => path == "Tables/Wide.tab" ? _text : "";
        // Unloading after the reader is swapped makes the Load below parse _text, and leaves the
        // table in place for CachedLoad.
        TableDatabase.UnLoadAll();
        TableDatabase.Load<WideDeploy>("Wide");
    }

    [Benchmark(Baseline = true)]
    public int PlainSplit()
    {
        // Lines and cells as string arrays, key parsed into a plain array: the floor for any loader.
        var lines = _text.Split("\r\n");
        var keys = new int[lines.Length];
        var cells = 0;
        // Starts past the header. The text ends with a line break, so the last piece is empty and
        // gets skipped; 10,000 rows count 400,000 cells.
        for (var i = 1; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            var parts = lines[i].Split('\t');
            keys[i] = int.Parse(parts[0], CultureInfo.InvariantCulture);
            cells += parts.Length;
        }
        return cells;
    }

    [Benchmark]
    public int LoadByString() => TableDatabase.LoadByString(typeof(WideDeploy), _text, "Wide", "", null)!.count;

    [Benchmark]
    public int CachedLoad() => TableDatabase.Load<WideDeploy>("Wide")!.Count;
}
