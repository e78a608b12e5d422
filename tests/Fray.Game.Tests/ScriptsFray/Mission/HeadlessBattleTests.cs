using Fray.Engine;
using Fray.Engine.Backend.Headless;
using Fray.Engine.Diagnostics;

namespace Fray.Game.Tests.ScriptsFray.Mission;

// The whole program, headless: start-up, then the sample Tower mission entered as the script UI would.
[Collection(Fray.Game.Tests.TS.ScriptHostCollection.Name)]
public sealed class HeadlessBattleTests
{
    [Fact]
    public void TheSampleTowerMissionReachesTheFirstWaveRequest()
    {
        using var backends = HeadlessBackends.Create();
        using var log = Log.Capture();
        var app = new GameApp(backends, LaunchOptions.Parse(["--headless", "--frames", "120", "--frame-time", "0.25", "--seed", "42", "--mission", "1"]));
        HeadlessGame.Run(app);
        var world = app.Battle;
        Assert.True(GlobalAspect.TryGet(world, out var mission));
        Assert.True(world.Has<MissionInitialized>(mission.Entity));
        Assert.True(world.Has<SpawnWaveInitTag>(mission.Entity));
        Assert.Equal(EPlayMode.Tower, mission.PlayMode);
        // The seed, advanced by the local player's two draws: its own generator and the wall's look.
        var seeded = RandomSeeds.CreateFromIndex(42);
        seeded.NextState();
        seeded.NextState();
        Assert.Equal(seeded, mission.Random);
        Assert.True(world.TryGetSingletonEntity<LocalPlayerTag>(out var player) && world.Has<MaterialWallHp>(player));
        // The fonts ship with the content, so a clean run logs no error at all; the list shows any that appear.
        Assert.Equal([], log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }
}
