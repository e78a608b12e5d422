// A read-only view of a map of byte arrays that hands out copies. The script binding gives scripts live views of
// CLR arrays, so the arrays themselves must never leave their owner: a script could otherwise rewrite the
// archive bytes that every later table and script read decodes.
using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Fray;

public sealed class ReadOnlyBytesMap(Dictionary<string, byte[]> inner) : IReadOnlyDictionary<string, byte[]>
{
    public byte[] this[string key] => (byte[])inner[key].Clone();

    public IEnumerable<string> Keys => inner.Keys;

    public IEnumerable<byte[]> Values => inner.Values.Select(v => (byte[])v.Clone());

    public int Count => inner.Count;

    public bool ContainsKey(string key) => inner.ContainsKey(key);

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out byte[] value)
    {
        var found = inner.TryGetValue(key, out var stored);
        value = found ? (byte[])stored!.Clone() : null;
        return found;
    }

    public IEnumerator<KeyValuePair<string, byte[]>> GetEnumerator()
    {
        foreach (var (key, value) in inner) yield return new(key, (byte[])value.Clone());
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
