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
            if ((uint)index >= (uint)_list.Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"Buffer length is {_list.Count}");
            return ref _list.Items[index];
        }
    }

    /// <summary>The elements as a span; valid until the buffer's length or capacity changes.</summary>
    public Span<T> AsSpan() => _list.Items.AsSpan(0, _list.Count);

    /// <summary>Appends an element, growing the storage when full.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(in T item)
    {
        // Read the list's fields once: with room, an append is one store of the element and one of the count.
        var list = _list;
        var count = list.Count;
        var items = list.Items;
        if ((uint)count < (uint)items.Length)
        {
            items[count] = item;
            list.Count = count + 1;
            return;
        }
        AddGrowing(list, item);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void AddGrowing(BufferList<T> list, in T item)
    {
        list.EnsureCapacity(list.Count + 1);
        list.Items[list.Count++] = item;
    }

    /// <summary>Appends the elements in their order.</summary>
    public void AddRange(ReadOnlySpan<T> items)
    {
        _list.EnsureCapacity(_list.Count + items.Length);
        items.CopyTo(_list.Items.AsSpan(_list.Count));
        _list.Count += items.Length;
    }

    /// <summary>
    /// Inserts an element at <paramref name="index"/>, 0 to <see cref="Length"/>, moving later ones up; another index
    /// throws.
    /// </summary>
    public void Insert(int index, in T item)
    {
        if ((uint)index > (uint)_list.Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"Buffer length is {_list.Count}");
        _list.EnsureCapacity(_list.Count + 1);
        Array.Copy(_list.Items, index, _list.Items, index + 1, _list.Count - index);
        _list.Items[index] = item;
        _list.Count++;
    }

    /// <summary>Removes one element and keeps the order of the rest.</summary>
    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)_list.Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"Buffer length is {_list.Count}");
        _list.Count--;
        Array.Copy(_list.Items, index + 1, _list.Items, index, _list.Count - index);
    }

    /// <summary>Removes one element by moving the last into its place; order is not kept.</summary>
    public void RemoveAtSwapBack(int index)
    {
        if ((uint)index >= (uint)_list.Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"Buffer length is {_list.Count}");
        _list.Items[index] = _list.Items[--_list.Count];
    }

    /// <summary>Empties the buffer; its storage is kept.</summary>
    public void Clear() => _list.Count = 0;

    internal void ResizeUninitialized(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        _list.EnsureCapacity(length);
        _list.Count = length;
    }

    /// <summary>Enumerates the elements by reference, as <see cref="AsSpan"/> does.</summary>
    public Span<T>.Enumerator GetEnumerator() => AsSpan().GetEnumerator();
}
