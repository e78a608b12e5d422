using Fray.Engine.Diagnostics;

namespace Fray.Game.Tests.ScriptsFray;

/// <summary>The sample tables from the content folder, with single tables replaced or removed by a test.</summary>
public sealed class SampleTables : IDisposable
{
    readonly Func<string, string> _previous = TableDatabase.TextLoader;
    readonly Dictionary<string, string?> _overrides = new(StringComparer.Ordinal);

    public SampleTables()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Fray.slnx"))) dir = dir.Parent;
        ContentRoot = Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("Fray.slnx not found above the tests"), "content");
        TableDatabase.UnLoadAll();
        Log.ConsoleEnabled = false;
        Logged = Log.Capture();
        TableDatabase.TextLoader = path =>
        {
            lock (_overrides)
                if (_overrides.TryGetValue(path, out var text)) return text ?? "";
            var file = Path.Combine(ContentRoot, path);
            return File.Exists(file) ? File.ReadAllText(file) : "";
        };
    }

    public string ContentRoot { get; }

    public LogCapture Logged { get; }

    /// <summary>Replaces a table's text ('|' between cells); null makes the table missing.</summary>
    public string? this[string tableName]
    {
        set
        {
            lock (_overrides)
                _overrides["Tables/" + tableName + ".tab"] = value is null ? null : value.Replace('|', '\t');
            TableDatabase.UnLoad(tableName);
        }
    }

    public void Dispose()
    {
        TableDatabase.TextLoader = _previous;
        TableDatabase.UnLoadAll();
        Logged.Dispose();
    }
}
