namespace Fray.Game.Tests;

// Tests that change process-wide statics (platform, bundles, the battle camera) run one at a time.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticStateCollection
{
    public const string Name = "Static state";
}
