// The typed view of a cached table through which code reads rows. Every load wraps the shared table anew.
using System.Collections;

namespace Fray;

public sealed class TableT<T> : IEnumerable<T> where T : class
{
    public TableT(Table table) => Table = table;

    public Table Table { get; }

    public T? this[object? key]
    {
        get => GetSection(key);
        set => SetSection(key, value!);
    }

    public int Count => Table.count;

    public T? GetSection(object? key) => (T?)Table.GetSection(key);

    public object? GetSectionObj(object? key) => Table.GetSection(key);

    public T? GetSectionEqualOrLess(object? key) => (T?)Table.GetSectionEqualOrLess(key);

    public void SetSection(object? key, T row) => Table.SetSection(key, row);

    public IEnumerator<T> GetEnumerator()
    {
        foreach (var row in Table) yield return (T)row;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
