namespace Fray.Game.Tests.Desktop;

/// <summary>
/// Long runs of the built program, each a process of its own: they share no state with the tests in this process, so
/// they start with the parallel tests instead of waiting for the tests that must run alone.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ProgramRunsCollection
{
    public const string Name = "Program runs, beside the other tests";
}
