// One contiguous array per component type per archetype, plus the enabled bits of switchable types kept
// apart from the data so switching never touches (or loses) the values.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Fray.Engine.Ecs;

internal abstract class Column
{
    public ComponentInfo Info = null!;
    /// <summary>One bit per row; empty unless the type is enableable.</summary>
    public ulong[] Enabled = [];

    public void Grow(int capacity)
    {
        ResizeData(capacity);
        if (Info.IsEnableable) Array.Resize(ref Enabled, (capacity + 63) >> 6);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsEnabled(int row) => !Info.IsEnableable || (Volatile.Read(ref Enabled[row >> 6]) & (1UL << (row & 63))) != 0;

    /// <summary>Atomic, so jobs on neighbouring rows can switch bits of one word at the same time.</summary>
    public void SetEnabled(int row, bool on)
    {
        if (!Info.IsEnableable) return;
        var bit = 1UL << (row & 63);
        if (on) Interlocked.Or(ref Enabled[row >> 6], bit);
        else Interlocked.And(ref Enabled[row >> 6], ~bit);
    }

    /// <summary>For structural changes only: no job runs then, so the bit needs no atomic write.</summary>
    public void SetEnabledUnsynchronized(int row, bool on)
    {
        if (!Info.IsEnableable) return;
        ref var word = ref Enabled[row >> 6];
        var bit = 1UL << (row & 63);
        word = on ? word | bit : word & ~bit;
    }

    /// <summary>Moves a row's value (and ownership of any buffer) into another column of the same type.</summary>
    public void MoveTo(int row, Column dst, int dstRow)
    {
        MoveData(row, dst, dstRow);
        dst.SetEnabledUnsynchronized(dstRow, IsEnabled(row));
    }

    public void CloneTo(int row, Column dst, int dstRow)
    {
        CloneData(row, dst, dstRow);
        dst.SetEnabledUnsynchronized(dstRow, IsEnabled(row));
    }

    /// <summary>Copies of one row into <paramref name="count"/> consecutive rows of another column of the same type.</summary>
    public virtual void CloneToRange(int row, Column dst, int dstStart, int count)
    {
        for (var i = 0; i < count; i++) CloneData(row, dst, dstStart + i);
        dst.SetEnabledRange(dstStart, count, IsEnabled(row));
    }

    /// <summary>Starting values for new rows, switched on.</summary>
    public virtual void InitRange(int start, int count)
    {
        for (var i = 0; i < count; i++) InitRow(start + i);
        SetEnabledRange(start, count, true);
    }

    public void SetEnabledRange(int start, int count, bool on)
    {
        if (!Info.IsEnableable) return;
        for (var i = 0; i < count; i++) SetEnabledUnsynchronized(start + i, on);
    }

    /// <summary>Swap-back removal: the last row's value goes into the hole.</summary>
    public void MoveWithin(int from, int to)
    {
        MoveDataWithin(from, to);
        SetEnabledUnsynchronized(to, IsEnabled(from));
    }

    /// <summary>The typed data array (T[]); replaced whenever the column grows.</summary>
    public abstract object DataArray { get; }
    public abstract void ResizeData(int capacity);
    public abstract void MoveData(int row, Column dst, int dstRow);
    public abstract void CloneData(int row, Column dst, int dstRow);
    public abstract void MoveDataWithin(int from, int to);
    /// <summary>Gives a new row its starting value (an empty buffer for buffer types).</summary>
    public abstract void InitRow(int row);
    /// <summary>Lets go of what a row holds before the row is dropped.</summary>
    public abstract void ReleaseRow(int row);
    /// <summary>Sets the row's value from <paramref name="size"/> bytes at <paramref name="offset"/>; ignored unless the size is the type's.</summary>
    public virtual void WriteBytes(int row, byte[] bytes, int offset, int size) { }
    public virtual void AppendBytes(int row, ReadOnlySpan<byte> bytes) { }
    public virtual void SetObject(int row, object? value) { }
    /// <summary>Buffer columns: take the free lists of another column of the same type (one pool per type per world).</summary>
    public virtual void SharePoolOf(Column owner) { }
}

internal class Column<T> : Column
{
    public T[] Data = [];

    public override object DataArray => Data;

    public override void ResizeData(int capacity) => Array.Resize(ref Data, capacity);

    public override void MoveData(int row, Column dst, int dstRow)
    {
        System.Diagnostics.Debug.Assert(dst is Column<T>, "MoveData: the destination column holds another type");
        Unsafe.As<Column<T>>(dst).Data[dstRow] = Data[row];
        Data[row] = default!;
    }

    public override void CloneData(int row, Column dst, int dstRow) => Unsafe.As<Column<T>>(dst).Data[dstRow] = Data[row];

    public override void MoveDataWithin(int from, int to)
    {
        Data[to] = Data[from];
        Data[from] = default!;
    }

    public override void InitRow(int row) => Data[row] = default!;

    public override void ReleaseRow(int row) => Data[row] = default!;
}

internal sealed class DataColumn<T> : Column<T> where T : unmanaged
{
    // Every row is written (moved, cloned or cleared) before it is read, so growing skips zeroing the new room,
    // which for a fresh world's big columns cost about as much as the copy.
    public override void ResizeData(int capacity) => GrowUninitialized(ref Data, capacity);

    internal static void GrowUninitialized(ref T[] array, int capacity)
    {
        var grown = GC.AllocateUninitializedArray<T>(capacity);
        array.AsSpan(0, Math.Min(array.Length, capacity)).CopyTo(grown);
        array = grown;
    }

    public override void WriteBytes(int row, byte[] bytes, int offset, int size)
    {
        if (size == Unsafe.SizeOf<T>() && (uint)offset <= (uint)(bytes.Length - size))
            Data[row] = Unsafe.ReadUnaligned<T>(ref bytes[offset]);
    }

    // Swap-back leaves stale plain values behind; nothing owns them, so there is nothing to clear.
    public override void MoveData(int row, Column dst, int dstRow) => Unsafe.As<Column<T>>(dst).Data[dstRow] = Data[row];

    public override void MoveDataWithin(int from, int to) => Data[to] = Data[from];

    public override void ReleaseRow(int row) { }

    public override void CloneToRange(int row, Column dst, int dstStart, int count)
    {
        Array.Fill(Unsafe.As<Column<T>>(dst).Data, Data[row], dstStart, count);
        dst.SetEnabledRange(dstStart, count, IsEnabled(row));
    }

    public override void InitRange(int start, int count)
    {
        Array.Clear(Data, start, count);
        SetEnabledRange(start, count, true);
    }
}

internal sealed class ManagedColumn<T> : Column<T> where T : class
{
    public override void CloneData(int row, Column dst, int dstRow) =>
        Unsafe.As<Column<T>>(dst).Data[dstRow] = Data[row] is ICloneable c ? (T)c.Clone() : Data[row];

    public override void SetObject(int row, object? value) => Data[row] = (T)value!;
}

/// <summary>The storage behind one entity's dynamic buffer; moves with the entity between archetypes.</summary>
// The first elements live in the list object itself, so an append or a read goes list -> element, not list ->
// array -> element: the dependent load of a separate array was most of the cost of a small buffer. Past the inline
// room the elements spill to a heap array, which is then kept (cleared, pooled and reused with its list) so a
// warmed-up battle never allocates again. Storage only ever grows; the spill never goes back inline.
internal sealed class BufferList<T> where T : unmanaged
{
    /// <summary>Elements held in the list object before it spills: four, plus a cache line's worth of small ones.</summary>
    public static readonly int InlineCapacity = Unsafe.SizeOf<InlineStore<T>>() / Unsafe.SizeOf<T>();

    public int Count;
    public int Capacity = InlineCapacity;
    /// <summary>The heap storage once the list outgrew its inline room; null until then.</summary>
    public T[]? Spill;
    InlineStore<T> _inline;

    /// <summary>The first slot of the current storage, inline or spilled; <see cref="Capacity"/> slots follow.</summary>
    public ref T First
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var spill = Spill;
            if (spill is not null) return ref MemoryMarshal.GetArrayDataReference(spill);
            return ref Unsafe.As<InlineStore<T>, T>(ref _inline);
        }
    }

    /// <summary>The elements in use.</summary>
    public Span<T> Used => MemoryMarshal.CreateSpan(ref First, Count);

    /// <summary>All the slots of the current storage, used or not.</summary>
    public Span<T> Storage => MemoryMarshal.CreateSpan(ref First, Capacity);

    public void EnsureCapacity(int needed)
    {
        if (needed > Capacity) Grow(needed);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void Grow(int needed)
    {
        var bigger = new T[Math.Max(needed, Capacity * 2)];
        Used.CopyTo(bigger);
        Spill = bigger;
        Capacity = bigger.Length;
    }
}

[InlineArray(4)]
internal struct FourOf<T> where T : unmanaged
{
    T _first;
}

[InlineArray(64)]
internal struct CacheLine
{
    byte _first;
}

// Sequential, so the four slots and the line after them make one run of memory the list hands out as slots.
[StructLayout(LayoutKind.Sequential)]
internal struct InlineStore<T> where T : unmanaged
{
    FourOf<T> _four;
    CacheLine _more;
}

// The free lists are shared by every archetype's column of one buffer type: an entity built up through
// several archetypes gets its list at one and frees it at another, and a pool per column would only ever fill
// where entities die and stay empty where they are made.
internal sealed class BufferColumn<T> : Column<BufferList<T>> where T : unmanaged
{
    Stack<BufferList<T>> _pool = new();

    public override void SharePoolOf(Column owner) => _pool = Unsafe.As<BufferColumn<T>>(owner)._pool;

    // A new list has its inline room at once (four elements, more of small ones): the lists circulate through the
    // pool, and one that started empty or tiny would grow the first time each recycled entity appended a hit or an
    // event to it, long after the battle warmed up.
    BufferList<T> Rent() => _pool.TryPop(out var list) ? list : RentFromNewBatch();

    // Lists are made a batch at a time, side by side, rather than one each as entities get them: an entity's lists of
    // other types are made between, so one-at-a-time lists of one type lay a few kilobytes apart and a pass over a
    // thousand of them missed the cache on each. Batched, the rows of a chunk made together read as one run of memory.
    // A batch is about 16 KB of lists, up to 64 of small ones.
    static readonly int BatchSize = Math.Clamp(16 * 1024 / (Unsafe.SizeOf<InlineStore<T>>() + 32), 1, 64);

    [MethodImpl(MethodImplOptions.NoInlining)]
    BufferList<T> RentFromNewBatch()
    {
        var batch = new BufferList<T>[BatchSize];
        for (var i = 0; i < batch.Length; i++) batch[i] = new BufferList<T>();
        // Pushed last first, so the next rents take them in the order they lie in memory.
        for (var i = batch.Length - 1; i > 0; i--) _pool.Push(batch[i]);
        return batch[0];
    }

    public override void InitRow(int row) => Data[row] = Rent();

    public override void ReleaseRow(int row)
    {
        var list = Data[row];
        Data[row] = null!;
        if (list is null) return;
        list.Count = 0;
        _pool.Push(list);
    }

    public override void CloneData(int row, Column dst, int dstRow)
    {
        System.Diagnostics.Debug.Assert(dst is BufferColumn<T>, "CloneData: the destination column holds another buffer type");
        var target = Unsafe.As<BufferColumn<T>>(dst);
        var copy = target.Rent();
        var source = Data[row];
        copy.EnsureCapacity(source.Count);
        source.Used.CopyTo(copy.Storage);
        copy.Count = source.Count;
        target.Data[dstRow] = copy;
    }

    public override void AppendBytes(int row, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length != Unsafe.SizeOf<T>()) return;
        var list = Data[row];
        list.EnsureCapacity(list.Count + 1);
        list.Storage[list.Count++] = MemoryMarshal.Read<T>(bytes);
    }
}
