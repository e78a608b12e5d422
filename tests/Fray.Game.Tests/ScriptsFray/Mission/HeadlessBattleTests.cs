using Fray.Engine;
using Fray.Engine.Backend.Headless;
using Fray.Engine.Diagnostics;

namespace Fray.Game.Tests.ScriptsFray.Mission;

// The whole program, headless: start-up, then the sample Tower mission entered as the script UI would.
[Collection(Fray.Game.Tests.TS.ScriptHostCollection.Name)]
public sealed class HeadlessBattleTests
{
    [Fact]
    public void TheSampleTowerMissionSetsUpItsFirstWave()
    {
        // The cloud saves answer within the frame: at a quarter second a frame, a real delay outlasts their time-out.
        ServiceSettings.Current = new ServiceSettings { Services = { [ServiceSettings.GameServices] = new ServiceBehaviour { DelaySeconds = 0 } } };
        using var backends = HeadlessBackends.Create();
        using var log = Log.Capture();
        var app = new GameApp(backends, LaunchOptions.Parse(["--headless", "--frames", "120", "--frame-time", "0.25", "--seed", "42", "--mission", "1"]));
        // The script UI's squad fights the wave, so its points and monsters are gathered while it runs.
        var pointIds = new HashSet<int>();
        var released = new HashSet<Fray.Engine.Ecs.Entity>();
        var points = new List<Fray.Engine.Ecs.Entity>();
        var monsters = new List<Fray.Engine.Ecs.Entity>();
        app.Loop.Add(FramePhase.EndOfFrame, "watch", _ =>
        {
            points.Clear();
            app.Battle.Query().With<Fray.Spawn.SpawnMonsterProperties>().GetEntities(points);
            foreach (var p in points) pointIds.Add(app.Battle.Get<Fray.Spawn.SpawnMonsterProperties>(p).Id);
            monsters.Clear();
            app.Battle.Query().With<MonsterEnemy>().GetEntities(monsters);
            released.UnionWith(monsters);
        });
        HeadlessGame.Run(app);
        var world = app.Battle;
        Assert.True(GlobalAspect.TryGet(world, out var mission));
        Assert.True(world.Has<MissionInitialized>(mission.Entity));
        // The first wave was set up and runs: its groups and its elite are spawn points releasing monsters.
        Assert.False(world.Has<SpawnWaveInitTag>(mission.Entity));
        Assert.True(world.Has<MissionWaveInited>(mission.Entity));
        Assert.Equal(EPlayMode.Tower, mission.PlayMode);
        // (Point 0 also shows in every run of the sample; a later wave's points do not.)
        Assert.Equal([101, 102, 103], pointIds.Where(id => id != 0).Order());
        Assert.True(released.Count > 10);
        // Entered with default factors, the wave's monsters come with their rows' HP, not the cleared record's 0.
        Assert.Equal(new MonsterProps { Hp = 1, Atk = 1, Speed = 1 }, mission.MonsterProps);
        Assert.All(monsters, m => Assert.True(world.Get<CreatureProperties>(m).FullHp > 1, "a monster without HP"));
        Assert.True(world.TryGetSingletonEntity<LocalPlayerTag>(out var player) && world.Has<MaterialWallHp>(player));
        // The fonts ship with the content, so a clean run logs no error at all; the list shows any that appear.
        Assert.Equal([], log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }
}
