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
        readonly get => (uint)index < Capacity ? Unsafe.Add(ref Unsafe.AsRef(in Id0), index) : throw new ArgumentOutOfRangeException(nameof(index));
        set
        {
            if ((uint)index >= Capacity) throw new ArgumentOutOfRangeException(nameof(index));
            Unsafe.Add(ref Id0, index) = value;
        }
    }

    /// <summary>How many slots hold an id.</summary>
    public readonly int NonZeroCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < Capacity; i++) if (this[i] != 0) n++;
            return n;
        }
    }
}
