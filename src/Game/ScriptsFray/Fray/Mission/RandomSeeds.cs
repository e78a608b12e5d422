// The battle's random generator: a 32-bit xorshift state (shifts 13, 17, 5). Every draw returns the state
// before its step and advances it once; battles replay only while every draw keeps exactly these bit operations.
using System.Runtime.CompilerServices;

namespace Fray;

public struct RandomSeeds
{
    public uint Value;

    public RandomSeeds(uint value) => Value = value;

    /// <summary>The current state; the state then advances one xorshift step.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint NextState()
    {
        var s = Value;
        var t = s;
        t ^= t << 13;
        t ^= t >> 17;
        t ^= t << 5;
        Value = t;
        return s;
    }

    /// <summary>A float in [0, 1) from the top 23 bits of the draw.</summary>
    public float NextFloat() => BitConverter.UInt32BitsToSingle(0x3F800000u | (NextState() >> 9)) - 1.0f;

    public float NextFloat(float min, float max) => NextFloat() * (max - min) + min;

    /// <summary>An integer in [min, max): the draw scaled by the unsigned range on 64 bits.</summary>
    public int NextInt(int min, int max)
    {
        var range = (uint)(max - min);
        return (int)(((ulong)NextState() * range) >> 32) + min;
    }

    public int NextInt(int max) => NextInt(0, max);

    public bool NextBool() => (NextState() & 1u) == 1u;

    /// <summary>Thomas Wang's integer hash of the index, then one step, so the generator starts advanced once.</summary>
    public static RandomSeeds CreateFromIndex(uint index)
    {
        var h = index + 62u;
        h = (h ^ 61u) ^ (h >> 16);
        h *= 9u;
        h ^= h >> 4;
        h *= 0x27D4EB2Du;
        h ^= h >> 15;
        var seeds = new RandomSeeds(h);
        seeds.NextState();
        return seeds;
    }

    /// <summary>The seed of a new entity's generator: one draw in [1, 99999) of this (the mission's) generator.</summary>
    public RandomSeeds CreateChild() => CreateFromIndex((uint)NextInt(1, 99999));

    public override readonly string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
