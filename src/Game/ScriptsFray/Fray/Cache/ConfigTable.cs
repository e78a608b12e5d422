// One table of configuration rows with its id-to-index map, built once with the cache, so a look-up by id costs an
// array index instead of a scan over large records. Immutable after construction: parallel jobs read it without locks.
using System.Runtime.CompilerServices;

namespace Fray;

/// <summary>Builds a table from a collection expression, so fixtures write rows as they would an array.</summary>
public static class ConfigTable
{
    public static ConfigTable<T> Create<T>(ReadOnlySpan<T> rows) where T : struct, IConfigRecord => new(rows.ToArray());

    static int _lastStamp;

    internal static int NextStamp() => Interlocked.Increment(ref _lastStamp);
}

[CollectionBuilder(typeof(ConfigTable), nameof(ConfigTable.Create))]
public sealed class ConfigTable<T> where T : struct, IConfigRecord
{
    // Ids of one table mostly form a compact range: then the map is a plain array offset by the smallest id. A table
    // whose ids are spread out (more than four slots per row plus some slack) falls back to a dictionary.
    const int DenseSlack = 1024;

    public static readonly ConfigTable<T> Empty = new([]);

    readonly T[] _rows;
    readonly int[]? _dense;
    readonly int _min;
    readonly Dictionary<int, int>? _sparse;

    /// <summary>
    /// Names this table among all tables ever built (never 0): a copy taken from one of its rows stays true while the
    /// stamp it was taken with is the table's, since a table never changes once built.
    /// </summary>
    public int Stamp { get; } = ConfigTable.NextStamp();

    public ConfigTable(T[] rows)
    {
        _rows = rows;
        if (rows.Length == 0) return;
        long min = rows[0].Key, max = min;
        foreach (ref readonly var row in rows.AsSpan())
        {
            min = Math.Min(min, row.Key);
            max = Math.Max(max, row.Key);
        }
        if (max - min < 4L * rows.Length + DenseSlack)
        {
            _min = (int)min;
            // Slot value is index + 1, so the zeroed array means "no row".
            _dense = new int[max - min + 1];
            for (var i = rows.Length - 1; i >= 0; i--) _dense[rows[i].Key - _min] = i + 1;
        }
        else
        {
            _sparse = new Dictionary<int, int>(rows.Length);
            // TryAdd keeps the first row of a duplicated id: the one a scan from element 0 would find.
            for (var i = 0; i < rows.Length; i++) _sparse.TryAdd(rows[i].Key, i);
        }
    }

    public static implicit operator ConfigTable<T>(T[] rows) => new(rows);
    public static implicit operator ReadOnlySpan<T>(ConfigTable<T>? table) => table is null ? default : table._rows;

    public ReadOnlySpan<T> Rows => _rows;
    public int Length => _rows.Length;
    public ref readonly T this[int index] => ref _rows[index];
    public ReadOnlySpan<T>.Enumerator GetEnumerator() => Rows.GetEnumerator();

    /// <summary>The index of the first row with the id (the dense map is filled last to first), or -1.</summary>
    public int IndexOf(int key)
    {
        if (_dense is not null)
        {
            var slot = (long)key - _min;
            return (ulong)slot < (ulong)_dense.Length ? _dense[slot] - 1 : -1;
        }
        return _sparse is not null && _sparse.TryGetValue(key, out var index) ? index : -1;
    }

    // What a miss refers to: a zeroed record nobody writes.
    static readonly T Missing;

    /// <summary>
    /// The first row with the id by reference, so a large record is read in place rather than copied; on a miss found
    /// is false and the reference is to a zeroed record.
    /// </summary>
    public ref readonly T Find(int key, out bool found)
    {
        var index = IndexOf(key);
        found = index >= 0;
        if (!found) return ref Missing;
        return ref _rows[index];
    }

    public bool TryGet(int key, out T row)
    {
        var index = IndexOf(key);
        if (index < 0)
        {
            row = default;
            return false;
        }
        row = _rows[index];
        return true;
    }
}
