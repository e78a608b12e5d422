/*
 * Holds what the table tests share: the xUnit collection that keeps them from running in parallel,
 * the row types they parse into, and TableTexts. A test class creates a TableTexts before each
 * test and disposes it afterwards, and in between loads by name get their text from its
 * dictionary.
 */
using System.Text.Json.Nodes;
using Fray.Engine.Diagnostics;

namespace Fray.Game.Tests.Resource.TableT;

// The table caches and the text seam are process-wide, so every test that loads by name runs in this collection.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TableCollection
{
    public const string Name = "tables";
}

[JsonObject]
public sealed class Cfg
{
    public int level { get; set; }
    public string? tag { get; set; }
}

/// <summary>
/// Offers one field per kind of conversion. speed and sz_x start with values other than the type's
/// default, so an untouched field can be recognised, and ToString shows up in the JSON error
/// messages.
/// </summary>
public sealed class TestRow : BaseDeploy
{
    public int id;
    public string? name;
    public float speed = 1f;
    public bool flag;
    public EElement kind;
    public int[]? ids;
    public List<int>? list;
    public Pair? pair;
    public Cfg? cfg;
    [JsonObject] public int[]? marked;
    public JsonNode? node;
    public string sz_x = "start";
    public override string ToString() => "TestRow " + id;
}

public sealed class TextKeyRow : BaseDeploy
{
    public string? key;
    public int value;
}

public sealed class OtherRow : BaseDeploy
{
    public int id;
}

/// <summary>Serves table texts from memory and counts the reads; restores the seam and empties the caches.</summary>
public sealed class TableTexts : IDisposable
{
    readonly Func<string, string> _previous = TableDatabase.TextLoader;
    readonly LogCapture _log;
    public readonly Dictionary<string, string> Files = new(StringComparer.Ordinal);
    public readonly List<string> Reads = [];

    public TableTexts()
    {
        // Clears the caches first, or a table loaded earlier under the same name would answer
        // instead of the texts below.
        TableDatabase.UnLoadAll();
        Fray.Engine.Diagnostics.Log.ConsoleEnabled = false;
        _log = Fray.Engine.Diagnostics.Log.Capture();
        TableDatabase.TextLoader = path =>
        {
            // Parallel loads may call this from several threads, and List.Add does not allow that
            // without a lock.
            lock (Reads) Reads.Add(path);
            return Files.TryGetValue(path, out var text) ? text : "";
        };
    }

    public LogCapture Logged => _log;

    public string this[string tableName]
    {
        set => Files["Tables/" + tableName + ".tab"] = value;
    }

    public void Dispose()
    {
        // Puts the loader back before emptying the caches, so nothing built from the in-memory
        // texts stays behind.
        TableDatabase.TextLoader = _previous;
        TableDatabase.UnLoadAll();
        _log.Dispose();
    }
}
