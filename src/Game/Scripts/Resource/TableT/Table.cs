// One parsed configuration table: its rows keyed by the first column, in the order their keys first appeared.
// A later row with the same key replaces the object but keeps the earlier position.
using System.Collections;
using System.Globalization;
using Fray.Engine.Diagnostics;

namespace Fray;

public sealed class Table : IEnumerable<object>
{
    // Boxed keys compare by type and value: 5 and (long)5 are different keys.
    readonly OrderedDictionary<object, object> _rows = new();

    public Table(Type type) => this.type = type;

    /// <summary>The row class the table was parsed into.</summary>
    public Type type { get; internal set; }

    /// <summary>MD5 of the UTF-8 bytes of the table text, 32 lowercase hexadecimal digits.</summary>
    public string md5 { get; internal set; } = "";

    public int count => _rows.Count;

    public object? this[object? key]
    {
        get => GetSection(key);
        set => SetSection(key, value!);
    }

    public object? GetSection(object? key)
    {
        if (key is null)
        {
            Log.Error("GetSection Id Obj = null");
            return null;
        }
        return _rows.TryGetValue(key, out var row) ? row : null;
    }

    public void SetSection(object? key, object row)
    {
        if (key is null) return;
        _rows[key] = row;
    }

    internal bool ContainsKey(object key) => _rows.ContainsKey(key);

    /// <summary>
    /// The row under an equal key; otherwise the row under the largest integer key below the asked one and above 0,
    /// or under 0 when there is none. Serves integer-keyed tables such as level thresholds; scans all keys.
    /// </summary>
    public object? GetSectionEqualOrLess(object? key)
    {
        if (key is null) return GetSection(key);
        if (_rows.TryGetValue(key, out var exact)) return exact;
        // A key that is not a number has no integer below it: none rather than an exception.
        if (!TryToInt(key, out var k)) return null;
        var best = 0;
        foreach (var stored in _rows.Keys)
        {
            if (TryToInt(stored, out var v) && v < k && v > 0 && v > best) best = v;
        }
        return _rows.TryGetValue(best, out var row) ? row : null;
    }

    static bool TryToInt(object key, out int value)
    {
        try
        {
            value = Convert.ToInt32(key, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            value = 0;
            return false;
        }
    }

    public IEnumerator<object> GetEnumerator() => _rows.Values.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
