// Scratch memory that lives for one frame: hot systems take their temporary arrays here instead of
// allocating. Blocks are kept and reused, so a steady frame allocates nothing.
using System.Runtime.InteropServices;

namespace Fray.Engine.Ecs;

internal sealed class FrameArena
{
    byte[] _bytes = new byte[64 * 1024];
    int _used;
    readonly List<byte[]> _retired = [];

    /// <summary>A zeroed span valid until the next frame starts. Main thread only.</summary>
    public Span<T> Allocate<T>(int count) where T : unmanaged
    {
        System.Diagnostics.Debug.Assert(JobScheduler.CurrentThreadIndex == 0, "FrameArena is for the main thread: a worker allocating from it races with it");
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var size = count * System.Runtime.CompilerServices.Unsafe.SizeOf<T>();
        var start = (_used + 15) & ~15;
        if (start + size > _bytes.Length)
        {
            // Spans already handed out still point at the old block; keep it until the frame ends.
            _retired.Add(_bytes);
            _bytes = new byte[Math.Max(_bytes.Length * 2, size + 16)];
            start = 0;
        }
        _used = start + size;
        var span = _bytes.AsSpan(start, size);
        span.Clear();
        return MemoryMarshal.Cast<byte, T>(span);
    }

    internal int BytesUsed => _used;

    internal void Reset()
    {
        _used = 0;
        _retired.Clear();
    }
}

/// <summary>A list kept as a system field and cleared per update, so it grows once and then allocates nothing.</summary>
internal sealed class ScratchList<T>
{
    T[] _items;
    int _count;

    public ScratchList(int capacity = 16) => _items = new T[Math.Max(1, capacity)];

    public int Count => _count;

    public ref T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref _items[index];
        }
    }

    public void Add(in T item)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = item;
    }

    public void Clear()
    {
        if (System.Runtime.CompilerServices.RuntimeHelpers.IsReferenceOrContainsReferences<T>()) Array.Clear(_items, 0, _count);
        _count = 0;
    }

    public Span<T> AsSpan() => _items.AsSpan(0, _count);

    public Span<T>.Enumerator GetEnumerator() => AsSpan().GetEnumerator();
}
