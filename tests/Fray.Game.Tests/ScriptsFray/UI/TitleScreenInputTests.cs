using Fray.Engine;
using Fray.Engine.Backend.Headless;
using Fray.Engine.Diagnostics;
using Fray.Engine.Input;
using Fray.Engine.Scene;

namespace Fray.Game.Tests.ScriptsFray.UI;

// The shipped title screen under the whole program, headless: what starts the battle and what is left of the
// title once a battle runs.
[Collection(Fray.Game.Tests.TS.ScriptHostCollection.Name)]
public sealed class TitleScreenInputTests
{
    // A tap pressed and released between two frames: the held state never shows it, only the press event. The tap
    // opens the mission list, whose keyboard focus starts on its start button: Return there starts the battle.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ATapShorterThanAFrameStartsTheBattle(bool key)
    {
        // The scripts' save (language, squad) from an earlier run would change what they show.
        LocalStorage.Remove("fray_save");
        using var backends = HeadlessBackends.Create();
        using var log = Log.Capture();
        var app = new GameApp(backends, LaunchOptions.Parse(["--headless", "--frames", "40", "--frame-time", "0.25", "--seed", "1"]));
        var input = (HeadlessInput)backends.Input;
        var tapped = false;
        var started = false;
        string? waveLabel = null;
        app.Loop.Add(FramePhase.Update, "tap", _ =>
        {
            if (!tapped && Shown("TitleScreen/Prompt"))
            {
                tapped = true;
                if (key) input.Tap(KeyCode.Return);
                else input.Click(0);
            }
            else if (tapped && !started && Shown("MenuScreen"))
            {
                started = true;
                input.Tap(KeyCode.Return);
            }
            waveLabel = TextOf("BattleHud/Wave") ?? waveLabel;
        }, order: int.MinValue);
        HeadlessGame.Run(app);

        Assert.True(tapped);
        Assert.True(started);
        Assert.Contains(log.Entries, e => e.Message == "[battle] start mission 1 with 3 characters");
        Assert.False(Shown("TitleScreen"));
        // The first wave is asked for with the battle's set-up, so the HUD never reads wave 0.
        Assert.NotNull(waveLabel);
        Assert.StartsWith("Wave 1 /", waveLabel, StringComparison.Ordinal);
    }

    [Fact]
    public void ABattleFromTheCommandLineTakesOverTheTitleAndATapStartsNothing()
    {
        // The scripts' save (language, squad) from an earlier run would change what they show.
        LocalStorage.Remove("fray_save");
        using var backends = HeadlessBackends.Create();
        using var log = Log.Capture();
        var app = new GameApp(backends, LaunchOptions.Parse(["--headless", "--frames", "40", "--frame-time", "0.25", "--seed", "1", "--mission", "1"]));
        var input = (HeadlessInput)backends.Input;
        var titleDuringBattle = false;
        var inFightFrames = 0;
        string? waveLabel = null;
        app.Loop.Add(FramePhase.Update, "tap", t =>
        {
            if (!UIDataTransfer.InFight) return;
            waveLabel = TextOf("BattleHud/Wave") ?? waveLabel;
            // A frame later the scripts have seen the battle.
            if (++inFightFrames > 1) titleDuringBattle |= Shown("TitleScreen") || Shown("TitleScreen/Prompt");
            if (inFightFrames == 5) input.Tap(KeyCode.Return);
        }, order: int.MinValue);
        HeadlessGame.Run(app);

        Assert.True(inFightFrames > 5);
        Assert.False(titleDuringBattle);
        Assert.Contains(log.Entries, e => e.Message == "[battle] taking over mission 1");
        Assert.DoesNotContain(log.Entries, e => e.Message.StartsWith("[battle] start mission", StringComparison.Ordinal));
        Assert.NotNull(waveLabel);
        Assert.StartsWith("Wave 1 /", waveLabel, StringComparison.Ordinal);
    }

    // Escape on the mission list goes back to the title, and a tap there opens the list again.
    [Fact]
    public void EscapeOnTheMissionListGoesBackToTheTitle()
    {
        LocalStorage.Remove("fray_save");
        using var backends = HeadlessBackends.Create();
        var app = new GameApp(backends, LaunchOptions.Parse(["--headless", "--frames", "60", "--frame-time", "0.25", "--seed", "1"]));
        var input = (HeadlessInput)backends.Input;
        var seen = new List<string>();
        app.Loop.Add(FramePhase.Update, "keys", _ =>
        {
            var now = Shown("MenuScreen") ? "menu" : Shown("TitleScreen/Prompt") || Shown("TitleScreen") ? "title" : null;
            if (now is null || (seen.Count > 0 && seen[^1] == now)) return;
            seen.Add(now);
            if (seen.Count > 4) return;
            input.Tap(now == "menu" ? KeyCode.Escape : KeyCode.Return);
        }, order: int.MinValue);
        HeadlessGame.Run(app);

        Assert.Equal(["title", "menu", "title", "menu"], seen.Take(4));
        Assert.False(UIDataTransfer.InFight);
    }

    static bool Shown(string path) => SceneObject.Find(path) is { } found && found.ActiveInHierarchy;

    static string? TextOf(string path) => SceneObject.Find(path)?.GetComponent<UIText>()?.text;
}
