using System.Numerics;
using Fray.Engine;
using Fray.Engine.Backend.Headless;
using Fray.Engine.Diagnostics;
using Fray.Engine.Input;

namespace Fray.Game.Tests.Debug;

// The whole program started with "debug", which flips the process-wide loose-files flag: alone, after the
// parallel tests, and the flag is put back afterwards.
[Collection(Fray.Game.Tests.TS.ScriptHostCollection.Name)]
public sealed class DebugProgramTests : IDisposable
{
    readonly bool _debug = XPlatform.IsWindowsBuildDebug;

    public void Dispose()
    {
        XPlatform.IsWindowsBuildDebug = _debug;
        DebugGUI.IsDebug = false;
        Fray.Game.Tests.Startup.StartupStatics.Reset();
    }

    [Fact]
    public void InABattleOfTheDebugBuildZOpensTheFullPanelAndItsAddSkillReachesThePlayer()
    {
        ServiceSettings.Current = Fray.Game.Tests.Business.ServiceStatics.PlayedFromLaunch();
        using var backends = HeadlessBackends.Create();
        var input = (HeadlessInput)backends.Input;
        using var log = Log.Capture();
        var app = new GameApp(backends, LaunchOptions.Parse(["--headless", "--frames", "160", "--frame-time", "0.25", "--seed", "7", "--mission", "1", "debug"]));
        DebugGUI.IsDebug = false;
        var step = 0;
        var queued = -1;
        DebugGUI? panel = null;
        var debugDuringRun = false;
        // Drives the panel as a developer would, once the battle has its player: Z, then a click on AddSkill.
        app.Loop.Add(FramePhase.Update, "test driver", _ =>
        {
            debugDuringRun |= XPlatform.IsWindowsBuildDebug;
            if (step == 0 && UIDataTransfer.InFight && app.Battle.TryGetSingletonEntity<LocalPlayerTag>(out Fray.Engine.Ecs.Entity _))
            {
                input.Tap(KeyCode.Z);
                step = 1;
            }
            else if (step is >= 1 and < 10) step++;
            else if (step == 10)
            {
                panel = app.Scenes.Find("GameInit")?.GetComponent<DebugGUI>();
                Assert.True(DebugGUI.IsDebug);
                panel!.AddSkillId = "1001,x";
                input.Next.MousePosition = new Vector2(70, 375);
                input.Click(0);
                step = 11;
            }
        }, order: int.MinValue);
        // Right after the GUI pass of each frame: what the panel queued for the battle.
        app.Loop.Add(FramePhase.Gui, "queued commands", _ =>
        {
            if (step == 11 && UIDataTransfer.UIEvents.Count > 0)
            {
                queued = UIDataTransfer.UIEvents.Count(e => e.Command == UIEventToGame.AddSkill && e.Param1 == 1001f);
                step = 12;
            }
        }, order: int.MaxValue);

        Fray.Game.Tests.ScriptsFray.HeadlessGame.Run(app);

        Assert.True(debugDuringRun);
        Assert.Equal(12, step);
        Assert.Equal(1, queued);
        Assert.True(DebugGUI.IsEditorPanel);
        Assert.StartsWith("Fps:", panel!.FpsText, StringComparison.Ordinal);
        // The battle took the command: the local player now holds the skill.
        var world = app.Battle;
        Assert.True(world.TryGetSingletonEntity<LocalPlayerTag>(out var player));
        var skills = world.GetBuffer<SkillEntities>(player);
        var ids = new List<int>();
        for (var i = 0; i < skills.Length; i++) ids.Add(world.Get<SkillProperties>(skills[i].Value).Id);
        Assert.Contains(1001, ids);
        Assert.Equal([], log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }
}
