// A view of one entity's buffer. It stays valid across structural changes of its entity (the storage
// moves with it) but not past the entity's destruction.
using System.Runtime.CompilerServices;

namespace Fray.Engine.Ecs;

/// <summary>
/// A view of one entity's buffer of <typeparamref name="T"/>; valid across its entity's structural changes, not past
/// its destruction.
/// </summary>
public readonly struct DynamicBuffer<T> where T : unmanaged, IBufferElement
{
    readonly BufferList<T> _list;

    internal DynamicBuffer(BufferList<T> list) => _list = list;

    /// <summary>False for the default view, which names no buffer.</summary>
    public bool IsCreated => _list is not null;

    /// <summary>Elements in the buffer.</summary>
    public int Length => _list.Count;

    /// <summary>Whether the buffer has no elements.</summary>
    public bool IsEmpty => _list.Count == 0;

    /// <summary>
    /// The element at <paramref name="index"/>, 0 to <see cref="Length"/> - 1, by reference; another index throws.
    /// </summary>
    public ref T this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var list = _list;
            if ((uint)index >= (uint)list.Count) ThrowIndex(index, list.Count);
            return ref Unsafe.Add(ref list.First, index);
        }
    }

    /// <summary>
    /// The elements as a span; valid until the buffer's length or capacity changes. A span taken before an append
    /// that outgrows the storage still shows the old storage: writes through it after that append are lost, so take
    /// the span again after appending.
    /// </summary>
    public Span<T> AsSpan() => _list.Used;

    /// <summary>Appends an element, growing the storage when full.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(in T item)
    {
        // Read the list's fields once: with room, an append is one store of the element and one of the count.
        var list = _list;
        var count = list.Count;
        if ((uint)count < (uint)list.Capacity)
        {
            Unsafe.Add(ref list.First, count) = item;
            list.Count = count + 1;
            return;
        }
        AddGrowing(list, item);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void AddGrowing(BufferList<T> list, in T item)
    {
        list.EnsureCapacity(list.Count + 1);
        list.Storage[list.Count++] = item;
    }

    /// <summary>Appends the elements in their order.</summary>
    public void AddRange(ReadOnlySpan<T> items)
    {
        var list = _list;
        list.EnsureCapacity(list.Count + items.Length);
        items.CopyTo(list.Storage[list.Count..]);
        list.Count += items.Length;
    }

    /// <summary>
    /// Inserts an element at <paramref name="index"/>, 0 to <see cref="Length"/>, moving later ones up; another index
    /// throws.
    /// </summary>
    public void Insert(int index, in T item)
    {
        var list = _list;
        if ((uint)index > (uint)list.Count) ThrowIndex(index, list.Count);
        list.EnsureCapacity(list.Count + 1);
        var storage = list.Storage;
        storage[index..list.Count].CopyTo(storage[(index + 1)..]);
        storage[index] = item;
        list.Count++;
    }

    /// <summary>Removes one element and keeps the order of the rest.</summary>
    public void RemoveAt(int index)
    {
        var list = _list;
        if ((uint)index >= (uint)list.Count) ThrowIndex(index, list.Count);
        var used = list.Used;
        used[(index + 1)..].CopyTo(used[index..]);
        list.Count--;
    }

    /// <summary>Removes one element by moving the last into its place; order is not kept.</summary>
    public void RemoveAtSwapBack(int index)
    {
        var list = _list;
        if ((uint)index >= (uint)list.Count) ThrowIndex(index, list.Count);
        var used = list.Used;
        used[index] = used[^1];
        list.Count--;
    }

    /// <summary>Empties the buffer; its storage is kept.</summary>
    public void Clear() => _list.Count = 0;

    internal void ResizeUninitialized(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        _list.EnsureCapacity(length);
        _list.Count = length;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void ThrowIndex(int index, int length) =>
        throw new ArgumentOutOfRangeException(nameof(index), index, $"Buffer length is {length}");

    /// <summary>Enumerates the elements by reference, as <see cref="AsSpan"/> does.</summary>
    public Span<T>.Enumerator GetEnumerator() => AsSpan().GetEnumerator();
}
