using Fray.Engine;
using Fray.Engine.Backend.Headless;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Engine.Input;

namespace Fray.Game.Tests.ScriptsFray.UI;

// The whole program, headless, with the shipped script UI driving the battle: Return on the title screen and again on
// the mission list starts the sample Tower mission, the scripts add the line-up and the bridge mirrors the battle
// for them every frame. A wave end opens the shop; leaving it asks for the next wave.
[Collection(Fray.Game.Tests.TS.ScriptHostCollection.Name)]
public sealed class SampleBattleScriptTests
{
    [Fact]
    public void TheSampleScriptsSetUpTheTowerBattleAddTheirCharactersAndSeeTheMirrorEveryFrame()
    {
        ServiceSettings.Current = Fray.Game.Tests.Business.ServiceStatics.PlayedFromLaunch();
        // The scripts' save (language, squad) from an earlier run would change what they show.
        LocalStorage.Remove("fray_save");
        using var backends = HeadlessBackends.Create();
        using var log = Log.Capture();
        var app = new GameApp(backends, LaunchOptions.Parse(["--headless", "--frames", "90", "--frame-time", "0.25", "--seed", "42"]));
        var input = (HeadlessInput)backends.Input;
        var pressed = -1L;
        var started = -1L;
        var shopClosed = false;
        var mirroredFrames = 0;
        var battleFrames = 0;
        var charactersSeen = 0;
        var mismatch = "";
        var battleWasInFight = false;
        string? hpLine = null;
        string? hpShown = null;
        var hpExpected = "";
        var waveBefore = -1;
        var waveAfter = -1;
        var finalEnd = -1;
        var waveAtFinal = -1;
        var waveAfterFinal = -1;
        app.Loop.Add(FramePhase.Update, "press return", t =>
        {
            // Held for one frame once the title screen is up, so the scripts see one key-down.
            if (pressed < 0 && Fray.Engine.Scene.SceneObject.Find("TitleScreen/Prompt") is not null) pressed = t.FrameCount;
            if (started < 0 && pressed >= 0 && t.FrameCount > pressed + 1 && Fray.Engine.Scene.SceneObject.Find("MenuScreen") is not null) started = t.FrameCount;
            input.Next.Keys[(int)KeyCode.Return] = (pressed >= 0 && t.FrameCount == pressed) || (started >= 0 && t.FrameCount == started);
            // The shop's button for the next wave, pressed as a click would.
            if (!shopClosed && Fray.Engine.Scene.SceneObject.Find("ShopScreen") is { } shop)
            {
                shopClosed = true;
                ObjectHelper.Lookup(shop, "NextWave")!.GetComponent<UIButton>()!.OnClick.Invoke();
            }
        }, order: int.MinValue);
        var peakCall = TimeSpan.Zero;
        var peakName = "";
        app.Loop.Add(FramePhase.EndOfFrame, "watch mirror", _ =>
        {
            if (JavaScriptLauncher.Inst?.Environment is { } env && env.PeakCallTime > peakCall) (peakCall, peakName) = (env.PeakCallTime, env.PeakCallName);
            if (!GlobalAspect.TryGet(app.Battle, out var mission) || !app.Battle.Has<MissionInitialized>(mission.Entity)) return;
            if (!app.Battle.TryGetSingletonEntity<LocalPlayerTag>(out var player)) return;
            battleFrames++;
            battleWasInFight |= UIDataTransfer.InFight;
            // What the scripts showed this frame from last frame's mirror, against that mirror.
            if (hpExpected.Length > 0)
            {
                hpLine = Fray.Engine.Scene.SceneObject.Find("BattleHud/Hp")?.GetComponent<UIText>()?.text;
                hpShown = hpExpected;
            }
            hpExpected = FormattableString.Invariant($"HP {UIDataTransfer.CurHp} / {UIDataTransfer.MaxHp}");
            charactersSeen = Math.Max(charactersSeen, app.Battle.GetBuffer<CharactersBuffer>(player).Length);
            // Once the line-up stands, a wave end (as the wave clock reports it) asks the scripts for the next wave.
            if (shopClosed && waveAfter < 0 && mission.WaveId != waveBefore) waveAfter = mission.WaveId;
            if (charactersSeen == 3 && waveBefore < 0)
            {
                waveBefore = mission.WaveId;
                app.Battle.GetBuffer<UIUpdateBuffer>(player).Add(new UIUpdateBuffer { Type = UIEventToTS.WaveEnd, Param1 = waveBefore });
            }
            // The end past the last wave, as the bridge reports it, asks for nothing more.
            if (finalEnd >= 0) waveAfterFinal = mission.WaveId;
            else if (waveAfter >= 0)
            {
                finalEnd = mission.WaveTotal + 1;
                waveAtFinal = mission.WaveId;
                app.Battle.GetBuffer<UIUpdateBuffer>(player).Add(new UIUpdateBuffer { Type = UIEventToTS.WaveEnd, Param1 = finalEnd });
            }
            var position = app.Battle.Get<LocalToWorld>(player).Position;
            if (UIDataTransfer.TotalTime == mission.Time && UIDataTransfer.PlayerPos == position
                && UIDataTransfer.TotalWave == mission.WaveTotal && UIDataTransfer.PlayMode == EPlayMode.Tower)
                mirroredFrames++;
            else if (mismatch.Length == 0)
                mismatch = "clock " + UIDataTransfer.TotalTime + " vs " + mission.Time + ", position " + UIDataTransfer.PlayerPos + " vs " + position;
        });
        HeadlessGame.Run(app);

        Assert.True(pressed > 0);
        Assert.Contains(log.Entries, e => e.Message == "[battle] start mission 1 with 3 characters");
        Assert.True(GlobalAspect.TryGet(app.Battle, out var m) && app.Battle.Has<MissionInitialized>(m.Entity));
        // Set up, the line-up sent on the player's ready event and created, the first wave requested.
        Assert.Contains(log.Entries, e => e.Message.StartsWith("[ui] JsEvent LocalPlayerInit (20)", StringComparison.Ordinal));
        Assert.Contains(log.Entries, e => e.Message == "[battle] characters sent: 3");
        Assert.Equal(3, charactersSeen);
        Assert.Contains(log.Entries, e => e.Message.StartsWith("MissionStartSystem: first wave requested", StringComparison.Ordinal));
        Assert.True(battleWasInFight);
        Assert.NotNull(hpLine);
        Assert.Equal(hpShown, hpLine);
        Assert.Contains(log.Entries, e => e.Message == "[battle] wave " + waveBefore + " ended, shop open");
        Assert.Contains(log.Entries, e => e.Message == "[battle] next wave " + (waveBefore + 1));
        Assert.Equal(waveBefore + 1, waveAfter);
        Assert.Contains(log.Entries, e => e.Message == "[battle] all " + (finalEnd - 1) + " waves done");
        Assert.Contains(log.Entries, e => e.Message.StartsWith("[battle] victory", StringComparison.Ordinal));
        Assert.Equal(waveAtFinal, waveAfterFinal);
        // The mirror is written every battle frame.
        Assert.True(battleFrames > 20, "battle frames: " + battleFrames);
        Assert.True(mirroredFrames == battleFrames, mismatch);
        Assert.Empty(UIDataTransfer.UIEvents);
        // The shipped scripts keep far inside their 10 ms of CPU time per call, entering the battle included (about
        // 1.7 ms here; the first layout of the HUD's lines once took 8).
        Assert.True(peakCall < TimeSpan.FromMilliseconds(5), "longest script call " + peakCall.TotalMilliseconds + " ms: " + peakName);
        // The fonts ship with the content, so a clean run logs no error at all; the list shows any that appear.
        Assert.Equal([], log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }
}
