// The row operations every row class shares. A table that cannot be loaded gives no table, no row and empty
// lists here, so callers never have to tell a missing table from an empty one.
namespace Fray;

internal static class DeployTable
{
    public static TableT<T>? Get<T>(string tableName, List<string>? errorLogs) where T : BaseDeploy =>
        TableDatabase.Load<T>(tableName, errorLogs);

    /// <summary>The row of an int key; small keys are boxed once, as a battle looks rows up by id thousands of times a frame.</summary>
    public static T? Row<T>(string tableName, int key) where T : BaseDeploy =>
        Row<T>(tableName, (uint)key < (uint)Boxed.Length ? Boxed[key] ??= key : key);

    static readonly object?[] Boxed = new object?[4096];

    public static T? Row<T>(string tableName, object key) where T : BaseDeploy
    {
        // A cached table is read without wrapping it in a new typed view; the loader handles everything else.
        if (TableDatabase.HashTables.TryGetValue(tableName, out var cached) && typeof(T).IsAssignableFrom(cached.type))
            return (T?)cached.GetSection(key);
        return TableDatabase.Load<T>(tableName)?.GetSection(key);
    }

    /// <summary>A new list of every row in table order; empty without a table.</summary>
    public static List<T> List<T>(TableT<T>? table) where T : class
    {
        var list = new List<T>(table?.Count ?? 0);
        if (table is not null) list.AddRange(table);
        return list;
    }

    /// <summary>The wave table "MonsterSpawn/" + name, or none for an empty name.</summary>
    public static TableT<WaveSpawnDeploy>? WaveTable(string? name, List<string>? errorLogs = null) =>
        string.IsNullOrEmpty(name) ? null : TableDatabase.Load<WaveSpawnDeploy>(WaveSpawnDeploy.TablePrefix + name, errorLogs);
}
