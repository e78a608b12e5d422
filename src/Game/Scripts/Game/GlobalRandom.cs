// The game's global random source: the draws outside the battle generators (the monsters' drop rolls). It is not the
// battle's own randomness, but a run with a fixed battle seed must still replay, so each battle started with one
// restarts this source from it too: the drops come out the same in a fresh process and after other battles. Without
// a fixed seed it starts anywhere and runs on. Main thread, as the battle systems that draw from it.
namespace Fray;

/// <summary>The process-wide random source of the draws that no battle generator makes.</summary>
public static class GlobalRandom
{
    // Apart from the battle generators' indexes (1 to 99999), so the source never walks in step with one of them.
    const uint IndexOffset = 100_000;

    static RandomSeeds _state = Anywhere();

    /// <summary>Starts the source again: from the battle seed index when there is one, else from anywhere.</summary>
    public static void Restart(int? seedIndex) =>
        _state = seedIndex is { } index ? NonZero(RandomSeeds.CreateFromIndex((uint)index + IndexOffset)) : Anywhere();

    /// <summary>A uniform integer in [0, count); 0 when count is not positive.</summary>
    public static int Next(int count) => count > 0 ? _state.NextInt(0, count) : 0;

    static RandomSeeds Anywhere() => new((uint)Random.Shared.Next(1, int.MaxValue));

    // A zero xorshift state would stay zero: every draw the same.
    static RandomSeeds NonZero(RandomSeeds seeds) => seeds.Value == 0 ? new RandomSeeds(1) : seeds;
}
