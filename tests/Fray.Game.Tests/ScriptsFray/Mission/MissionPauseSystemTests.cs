/*
 * Adds two player-team entities to a battle already set up and checks which of them a pause
 * request stops.
 */
using Fray.Engine.Ecs;
using Fray.Game.Tests.Resource.TableT;

namespace Fray.Game.Tests.ScriptsFray.Mission;

// The sample battle's pause request, applied in the mission group.
[Collection(TableCollection.Name)]
public sealed class MissionPauseSystemTests : IDisposable
{
    readonly BattleFixture _battle = new();

    /// <summary>
    /// One update completes the mission's set-up, so the test's own step only has the pause to
    /// apply.
    /// </summary>
    public MissionPauseSystemTests() => _battle.Step();

    public void Dispose() => _battle.Dispose();

    World W => _battle.World;

    [Fact]
    public void APauseStopsTheCharactersChosenByTheirCharacterProperties()
    {
        var hero = W.CreateEntity();
        W.Add(hero, new CharacterProperties { Id = 1 });
        W.Add(hero, new CreatureTag { TeamId = ETeamId.Player, Type = ECreatureType.Summon });
        W.Add(hero, new StatusMove { Value = true });
        // Tagged as a Character but without CharacterProperties, it keeps moving, while the hero
        // stops although its type is Summon.
        var lookalike = W.CreateEntity();
        W.Add(lookalike, new CreatureTag { TeamId = ETeamId.Player, Type = ECreatureType.Character });
        W.Add(lookalike, new StatusMove { Value = true });
        _battle.Change(g => g.PauseTag = true);

        _battle.Step();

        Assert.Equal((false, true), (W.Get<StatusMove>(hero).Value, W.Get<StatusMove>(lookalike).Value));
    }
}
