using Fray.Engine;
using Fray.Engine.Backend.Headless;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.MonsterSpawn;

// The sample skills summon turrets (one every ten kills) and mines (one every six seconds) for as long as a battle
// lasts. Their rows give them a life time, so in a long endless battle the field holds a bounded number of them and
// the entity count stays flat rather than growing with the battle.
[Collection(WholeBattleCollection.Name)]
public sealed class SampleSummonsTests
{
    // Drone turrets live 20 s and mines 30 s: at the rates the sample reaches that is a few dozen at most.
    const int MaxAlive = 40;

    [Fact]
    public void InAnEndlessBattleSummonedTurretsAndMinesExpireSoTheirCountStaysBounded()
    {
        ServiceSettings.Current = new ServiceSettings { ConsentRequired = false, Services = { [ServiceSettings.GameServices] = new ServiceBehaviour { DelaySeconds = 0 } } };
        using var backends = HeadlessBackends.Create();
        using var log = Log.Capture();
        var app = new GameApp(backends, LaunchOptions.Parse(["--headless", "--frames", "3600", "--frame-time", "0.05", "--seed", "7", "--play", "Endless"]));
        var seen = new HashSet<Entity>();
        var creatures = new List<Entity>();
        var peakAlive = 0;
        var battleTime = 0f;
        app.Loop.Add(FramePhase.EndOfFrame, "summon count", _ =>
        {
            if (!UIDataTransfer.InFight) return;
            battleTime = UIDataTransfer.TotalTime;
            creatures.Clear();
            app.Battle.Query().With<CreatureProperties>().GetEntities(creatures);
            var alive = 0;
            foreach (var e in creatures)
            {
                if (app.Battle.Get<CreatureProperties>(e).Type is not (ECreatureType.Turret or ECreatureType.Landmine)) continue;
                alive++;
                seen.Add(e);
            }
            peakAlive = Math.Max(peakAlive, alive);
        }, order: int.MaxValue);
        app.Run();

        Assert.True(battleTime > 120f, "the battle ended at " + battleTime + " s");
        Assert.InRange(peakAlive, 1, MaxAlive);
        // Not a quiet battle: many more were summoned than were ever alive at once.
        Assert.True(seen.Count > 2 * peakAlive, seen.Count + " summoned, " + peakAlive + " at most at once");
    }
}
