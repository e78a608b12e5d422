using System.Diagnostics;

namespace Fray.Bench.Tables;

// A quick Stopwatch figure for the table loader (dotnet run -c Release --project bench/Fray.Bench -- tables):
// parse time of the wide table, and how many text reads a second load of every table costs.
public static class TableQuickRun
{
    public static void Run()
    {
        Fray.Engine.Diagnostics.Log.ConsoleEnabled = false;
        var text = WideTable.Text(10_000);
        Console.WriteLine($"wide table: 10000 rows x {WideTable.Columns} columns, {text.Length / 1024} KiB of text");
        var best = double.MaxValue;
        for (var i = 0; i < 15; i++)
        {
            var sw = Stopwatch.StartNew();
            TableDatabase.LoadByString(typeof(WideDeploy), text, "Wide", "", null);
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"LoadByString best of 15: {best:F1} ms");

        // Every table the content folder holds (plus the wide one), loaded twice: the second pass reads nothing.
        var reads = 0;
        var loose = TableDatabase.TextLoader;
        TableDatabase.TextLoader = path =>
        {
            Interlocked.Increment(ref reads);
            return path == "Tables/Wide.tab" ? text : loose(path);
        };
        TableDatabase.UnLoadAll();
        var names = new List<string> { "Wide" };
        if (TableDatabase.ContentRoot is { } root && Directory.Exists(Path.Combine(root, "Tables")))
            names.AddRange(Directory.EnumerateFiles(Path.Combine(root, "Tables"), "*.tab", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(Path.Combine(root, "Tables"), f).Replace('\\', '/')[..^4]));
        foreach (var name in names) TableDatabase.Load(typeof(WideDeploy), name);
        var first = reads;
        var sw2 = Stopwatch.StartNew();
        for (var pass = 0; pass < 1000; pass++)
            foreach (var name in names) TableDatabase.Load(typeof(WideDeploy), name);
        Console.WriteLine($"{names.Count} tables: {first} reads on first load, {reads - first} reads in 1000 more passes "
            + $"({sw2.Elapsed.TotalMilliseconds * 1000 / (1000.0 * names.Count):F3} us per cached load)");
        TableDatabase.TextLoader = loose;
    }
}
