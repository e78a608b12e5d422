// Up to ten candidate ids from a list column (sounds, effects, glyphs) kept inline, so cached rows stay plain
// values that parallel jobs read without references. 0 is an empty slot.
using System.Runtime.CompilerServices;

namespace Fray;

public struct IntRandomArr
{
    public const int Capacity = 10;

    public int Id0, Id1, Id2, Id3, Id4, Id5, Id6, Id7, Id8, Id9;

    public int this[int index]
    {
        // The throw lives apart, so the accessors stay small enough to inline into the loops that scan the slots.
        readonly get
        {
            if ((uint)index >= Capacity) ThrowIndex();
            return Unsafe.Add(ref Unsafe.AsRef(in Id0), index);
        }
        set
        {
            if ((uint)index >= Capacity) ThrowIndex();
            Unsafe.Add(ref Id0, index) = value;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void ThrowIndex() => throw new ArgumentOutOfRangeException("index");

    /// <summary>How many slots hold an id.</summary>
    public readonly int NonZeroCount
    {
        get
        {
            ref var first = ref Unsafe.AsRef(in Id0);
            var n = 0;
            for (var i = 0; i < Capacity; i++) if (Unsafe.Add(ref first, i) != 0) n++;
            return n;
        }
    }
}
