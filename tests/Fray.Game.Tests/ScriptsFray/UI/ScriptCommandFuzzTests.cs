using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Fray.Engine;
using Fray.Engine.Backend.Headless;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.UI;

// The whole program, headless and seeded, in the sample Tower battle with the shipped script UI, while a hostile
// script sends every battle command the binding offers with NaN, infinities, +-3.4e38, negatives, strings and
// undefined, every frame for 600 frames. No creature's HP, attributes or position may stop being a number, and no
// frame may take 100 ms.
[Collection(Fray.Game.Tests.TS.ScriptHostCollection.Name)]
public sealed class ScriptCommandFuzzTests
{
    const int FuzzFrames = 600;
    // The battle's own first frames pay for compiling its systems (over 100 ms on their own); the fuzz starts after.
    const int WarmUpFrames = 60;
    const double FrameLimitMs = 100;

    // Values in the order the sends walk them; a command's four parameters take four neighbouring ones.
    const string Values = "[NaN, Infinity, -Infinity, 3.4e38, -3.4e38, -1, -1000, -0.5, 'abc', '12', undefined, '', null]";

    static readonly FieldInfo[] AttributeFields = typeof(FightAttributes).GetFields();

    [Fact]
    public void EveryBattleCommandWithHostileValuesLeavesTheBattleFiniteAndItsFramesShort()
    {
        ServiceSettings.Current = new ServiceSettings { Services = { [ServiceSettings.GameServices] = new ServiceBehaviour { DelaySeconds = 0 } } };
        LocalStorage.Remove("fray_save");
        using var backends = HeadlessBackends.Create();
        using var log = Log.Capture();
        var app = new GameApp(backends, LaunchOptions.Parse(["--headless", "--frames", "3000", "--frame-time", "0.05", "--seed", "7", "--mission", "1"]));
        // Every command the enum offers scripts, by name, as a script names it.
        var commands = string.Join(", ", Enum.GetNames<UIEventToGame>().Select(n => "UIEventToGame." + n));
        // A wave start takes no value, so every finite one would run through the mission's waves within a few dozen
        // frames and end the battle; it gets the values that must be refused.
        var fuzz = "globalThis.__fuzz = (frame) => { const values = " + Values + "; const hostile = [NaN, Infinity, -Infinity, 3.4e38, -3.4e38];"
            + " const commands = [" + commands + "]; let sent = 0;"
            + " commands.forEach((command, c) => {"
            + "   const pick = (k) => command === UIEventToGame.TsWaveStart ? hostile[(frame + c + k) % hostile.length] : values[(frame * 3 + c * 5 + k) % values.length];"
            + "   try { UIDataTransfer.UIEvents.Add(new UIEventData_ToGame(command, pick(0), pick(1), pick(2), pick(3))); sent++; } catch (e) { }"
            + " }); return sent; };";

        var fuzzed = 0;
        var sent = 0;
        var started = false;
        var battleFrames = 0;
        var frameStart = 0L;
        var slowest = 0.0;
        var slowFrames = new List<string>();
        var notFinite = new List<string>();
        var creaturesSeen = 0;
        var entities = new List<Entity>();
        EntityQuery? creatures = null;
        app.Loop.Add(FramePhase.Input, "frame start", _ => frameStart = Stopwatch.GetTimestamp(), order: int.MinValue);
        app.Loop.Add(FramePhase.Update, "fuzz", t =>
        {
            if (!InBattle(app, out _) || JavaScriptLauncher.Inst?.Environment is not { } env) return;
            if (!started)
            {
                // Frames of the battle first, so the scripts have taken it over and the squad stands.
                if (!UIDataTransfer.InFight || app.Battle.GetBuffer<CharactersBuffer>(app.Battle.GetSingletonEntity<LocalPlayerTag>()).Length == 0) return;
                if (++battleFrames < WarmUpFrames) return;
                env.Evaluate(fuzz);
                started = true;
            }
            sent += Convert.ToInt32(env.Evaluate("__fuzz(" + fuzzed + ")"), CultureInfo.InvariantCulture);
        }, order: int.MinValue);
        app.Loop.Add(FramePhase.EndOfFrame, "watch", t =>
        {
            if (!started) return;
            var ms = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
            slowest = Math.Max(slowest, ms);
            if (ms > FrameLimitMs) slowFrames.Add(fuzzed + ": " + ms.ToString("0.0", CultureInfo.InvariantCulture) + " ms");
            creatures ??= app.Battle.Query().With<CreatureProperties>();
            entities.Clear();
            creatures.GetEntities(entities);
            creaturesSeen = Math.Max(creaturesSeen, entities.Count);
            foreach (var e in entities) Check(app.Battle, e, fuzzed, notFinite);
            if (++fuzzed >= FuzzFrames) app.RequestQuit();
        }, order: int.MaxValue);

        HeadlessGame.Run(app);

        Assert.Equal(FuzzFrames, fuzzed);
        Assert.Empty(notFinite.Take(20));
        Assert.True(slowFrames.Count == 0, "slowest " + slowest + " ms: " + string.Join(", ", slowFrames.Take(10)));
        Assert.True(creaturesSeen > 4, "creatures: " + creaturesSeen);
        // A send with a text that is not a number (or undefined, or null) finds no constructor and never reaches the
        // battle; the rest did, about ten commands a frame.
        Assert.True(sent > FuzzFrames * 8, "commands sent: " + sent);
        Assert.True(log.Contains(LogLevel.Warning, "refused, a value is not a finite number"));
        Assert.True(log.Contains(LogLevel.Warning, "refused, a value is beyond"));
    }

    static bool InBattle(GameApp app, out GlobalAspect mission) =>
        GlobalAspect.TryGet(app.Battle, out mission) && app.Battle.Has<MissionInitialized>(mission.Entity)
        && app.Battle.TryGetSingletonEntity<LocalPlayerTag>(out _);

    static void Check(World world, Entity e, int frame, List<string> notFinite)
    {
        var c = world.Get<CreatureProperties>(e);
        Finite(frame, e, "CurHp", c.CurHp, notFinite);
        Finite(frame, e, "FullHp", c.FullHp, notFinite);
        Finite(frame, e, "Atk", c.Atk, notFinite);
        if (world.TryGet<LocalTransform>(e, out var t))
        {
            Finite(frame, e, "Position.X", t.Position.X, notFinite);
            Finite(frame, e, "Position.Y", t.Position.Y, notFinite);
            Finite(frame, e, "Position.Z", t.Position.Z, notFinite);
        }
        if (!world.TryGet<FightAttributes>(e, out var a)) return;
        object boxed = a;
        foreach (var field in AttributeFields)
        {
            var value = field.GetValue(boxed);
            if (value is float f) Finite(frame, e, field.Name, f, notFinite);
            // An integer field that wrapped in its conversion holds int.MinValue.
            else if (value is int i && i == int.MinValue) notFinite.Add(frame + " " + e + " " + field.Name + " wrapped");
        }
    }

    static void Finite(int frame, Entity e, string name, float value, List<string> notFinite)
    {
        if (!float.IsFinite(value)) notFinite.Add(frame + " " + e + " " + name + " = " + value.ToString(CultureInfo.InvariantCulture));
    }
}
