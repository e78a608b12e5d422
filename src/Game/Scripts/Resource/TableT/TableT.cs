// The typed view of a cached table through which code reads rows. Every load wraps the shared table anew.
using System.Collections;

namespace Fray;

public sealed class TableT<T> : IEnumerable<T> where T : class
{
    public TableT(Table table) => this.table = table;

    public Table table { get; }

    public T? this[object? key]
    {
        get => GetSection(key);
        set => SetSection(key, value!);
    }

    public int Count => table.count;

    public T? GetSection(object? key) => (T?)table.GetSection(key);

    public object? GetSectionObj(object? key) => table.GetSection(key);

    public T? GetSectionEqualOrLess(object? key) => (T?)table.GetSectionEqualOrLess(key);

    public void SetSection(object? key, T row) => table.SetSection(key, row);

    public IEnumerator<T> GetEnumerator()
    {
        foreach (var row in table) yield return (T)row;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
