/*
 * Pins the RandomSeeds generator to exact values: its step, its seeding from an index, and the
 * conversion of a state to a float, an int or a bool. Most tests build a generator from a known
 * state and compare one draw.
 */
namespace Fray.Game.Tests.ScriptsFray.Mission;

// Golden values worked out from the xorshift and hash formulas, so a change to any bit operation shows here.
public sealed class RandomSeedsTests
{
    [Fact]
    public void StepsFollowTheGoldenSequence()
    {
        var random = new RandomSeeds(1);
        // NextState returns the state from before the step, so the first value is the seed itself.
        uint[] expected = [1, 270369, 67634689, 2647435461, 307599695];
        foreach (var value in expected) Assert.Equal(value, random.NextState());
    }

    [Theory]
    [InlineData(1u, 4107050445u, 2312421527u)]
    [InlineData(12345u, 1414434283u, 998657362u)]
    [InlineData(99999u, 1438375901u, 3863836509u)]
    public void CreationHashesTheIndexAndStepsOnce(uint index, uint hash, uint state)
    {
        Assert.Equal(state, RandomSeeds.CreateFromIndex(index).Value);
        Assert.Equal(state, new RandomSeeds(hash) { }.Step());
    }

    [Fact]
    public void EntityGeneratorsAreSeededByOneDrawInOneTo99999()
    {
        var mission = RandomSeeds.CreateFromIndex(12345);
        (int index, uint state)[] expected = [(23252, 3675490205), (71732, 1729510891), (93546, 1780029879)];
        foreach (var (index, state) in expected)
        {
            // RandomSeeds is a struct, so drawing from the copy leaves the mission generator where
            // CreateChild needs it. First index: 998657362 / 2^32 * 99998 is about 23251.3, cut to
            // 23251, plus the minimum 1 gives 23252.
            var copy = mission;
            Assert.Equal(index, copy.NextInt(1, 99999));
            Assert.Equal(state, mission.CreateChild().Value);
        }
    }

    [Theory]
    [InlineData(1u, 0f)]                // bits 0x3F800000 - 1
    [InlineData(0x80000000u, 0.5f)]
    [InlineData(0xFFFFFFFFu, 0.99999988f)]
    public void NextFloatUsesTheTopBits(uint state, float expected) =>
        Assert.Equal(expected, new RandomSeeds(state).NextFloat());

    /// <summary>
    /// The result is min plus the whole part of state * (max - min) / 2^32, so max is never
    /// returned.
    /// </summary>
    [Theory]
    [InlineData(0xFFFFFFFFu, 1, 4, 3)]
    [InlineData(0x55555554u, 1, 4, 1)]   // below 2^32 / 3
    [InlineData(0x7FFFFFFFu, 0, 2, 0)]   // a range of 2 is the top bit
    [InlineData(0x80000000u, 0, 2, 1)]
    [InlineData(0x80000000u, -10, 10, 0)]
    public void NextIntScalesByTheRange(uint state, int min, int max, int expected) =>
        Assert.Equal(expected, new RandomSeeds(state).NextInt(min, max));

    [Theory]
    [InlineData(3u, true)]
    [InlineData(2u, false)]
    public void NextBoolIsBitZero(uint state, bool expected) => Assert.Equal(expected, new RandomSeeds(state).NextBool());

    [Fact]
    public void NonZeroStatesNeverReachZero()
    {
        // Zero maps to itself under xorshift, so a generator that reached it would be stuck there.
        var random = new RandomSeeds(1);
        for (var i = 0; i < 100_000; i++) Assert.NotEqual(0u, random.NextState());
    }
}

public static class RandomSeedsTestExtensions
{
    /// <summary>
    /// The generator arrives by value, so the caller's own is not advanced. The state after the
    /// step is returned, unlike NextState.
    /// </summary>
    public static uint Step(this RandomSeeds random)
    {
        random.NextState();
        return random.Value;
    }
}
