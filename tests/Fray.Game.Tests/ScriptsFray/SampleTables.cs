using Fray.Engine.Diagnostics;
using Fray.Game.Tests.Game;

namespace Fray.Game.Tests.ScriptsFray;

/// <summary>The sample tables from the content folder, with single tables replaced or removed by a test.</summary>
public sealed class SampleTables : IDisposable
{
    readonly SampleContent _content = new();
    readonly Dictionary<string, string?> _overrides = new(StringComparer.Ordinal);

    public SampleTables()
    {
        var files = TableDatabase.TextLoader;
        TableDatabase.TextLoader = path =>
        {
            lock (_overrides)
                if (_overrides.TryGetValue(path, out var text)) return text ?? "";
            return files(path);
        };
    }

    public string ContentRoot => _content.ContentRoot;

    public LogCapture Logged => _content.Logged;

    /// <summary>Replaces a table's text ('|' between cells); null makes the table missing.</summary>
    public string? this[string tableName]
    {
        set
        {
            lock (_overrides)
                _overrides["Tables/" + tableName + ".tab"] = value?.Replace('|', '\t');
            TableDatabase.UnLoad(tableName);
        }
    }

    public void Dispose() => _content.Dispose();
}
