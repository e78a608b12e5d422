using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Game.Tests.Resource.TableT;

namespace Fray.Game.Tests.MonsterSpawn;

// The sample wall missions' first wave with nobody shooting: its monsters get to the wall and strike it, in the plain
// wall's field (they walk down to the wall's line) and in the squad wall's (they walk in to the middle from both ends).
[Collection(TableCollection.Name)]
public sealed class WallReachTests
{
    [Theory]
    [InlineData(1)]   // Tower
    [InlineData(3)]   // TowerSquad
    public void TheWavesMonstersReachTheWallAndStrikeIt(int missionId)
    {
        using var log = Log.Capture();
        // The default factors, as a battle entered from the command line gets them.
        using var battle = new WaveBattle(null, missionId: missionId, setUp: () => FightData.MonsterProps = new MonsterProps { Hp = 1, Atk = 1, Speed = 1 });
        var world = battle.World;
        var full = world.Get<CreatureProperties>(battle.Player).CurHp;
        // Until the first blow, and ten seconds of blows after it: the wall stands that long.
        var struck = -1;
        for (var frame = 0; frame < 600 && (struck < 0 || frame < struck + 200); frame++)
        {
            battle.Step(0.05f);
            if (struck < 0 && world.Get<CreatureProperties>(battle.Player).CurHp < full) struck = frame;
        }
        Assert.True(struck >= 0, "the wall was never struck");
        Assert.False(world.IsEnabled<StatusDead>(battle.Player));
        // Those that have stopped walking stand at the wall, not short of it.
        var wall = world.Get<LocalTransform>(battle.Player).Position;
        var stopped = new List<Entity>();
        world.Query().With<MonsterEnemy>().GetEntities(stopped);
        stopped.RemoveAll(m => world.Get<StatusMove>(m).Value || world.IsEnabled<StatusDead>(m));
        Assert.True(stopped.Count >= 3, "stopped: " + stopped.Count);
        Assert.All(stopped, m => Assert.InRange(MathF.Abs(world.Get<LocalTransform>(m).Position.Z - wall.Z), 0f, 2.5f));
        Assert.Equal([], log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }
}
