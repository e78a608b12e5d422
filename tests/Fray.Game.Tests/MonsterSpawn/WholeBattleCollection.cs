namespace Fray.Game.Tests.MonsterSpawn;

/// <summary>
/// Whole battles played by the whole program: they keep every core busy for seconds, so they run alone, after the
/// parallel tests, and no test that counts what its jobs log or allocate shares the machine with them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeBattleCollection
{
    public const string Name = "Whole battles, alone";
}
