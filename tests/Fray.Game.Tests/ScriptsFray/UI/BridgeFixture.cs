using Fray.Engine.Ecs;
using Fray.Game.Tests.TS;

namespace Fray.Game.Tests.ScriptsFray.UI;

/// <summary>
/// The sample Tower battle set up with its local player, a script host whose event callback records what reaches
/// the script UI, and every battle system but the bridge switched off, so a step shows the bridge alone.
/// </summary>
public sealed class BridgeFixture : IDisposable
{
    readonly Func<JavaScriptLoader> _previousLoader = JavaScriptLauncher.CreateLoader;

    public readonly BattleFixture Battle;
    public readonly List<(JsEvent Code, object? Payload)> Events = [];
    public Entity Player { get; private set; }
    /// <summary>What the scripts do on an event, after it was recorded.</summary>
    public Action<JsEvent, object?>? OnEvent;

    public BridgeFixture(EPlayMode expectMode = EPlayMode.Tower, int missionId = 1)
    {
        JSManager.ResetAll();
        Battle = new BattleFixture(missionId);
        FightData.WallResId = 903;
        FightData.HeroList.Add(new HeroProps { CharacterId = 1, GunId = 1, DamageFactor = 1 });
        FightData.HeroList.Add(new HeroProps { CharacterId = 2, GunId = 2, DamageFactor = 1 });
        try
        {
            Start(expectMode);
        }
        catch
        {
            // A fixture that failed half-way must not leave its fake scripts to the next test.
            Dispose();
            throw;
        }
    }

    void Start(EPlayMode expectMode)
    {
        JavaScriptLauncher.CreateLoader = () => new JavaScriptLoader(
            new FakeBuiltins(new Dictionary<string, string> { ["scripts/bootstrap"] = "export default function main(l) {}" }),
            new FakeFiles([]), "TsClient/output/");
        var host = JSManager.Create();
        host.StartJavaScript();
        host.JsOnEvent = (code, payload) =>
        {
            Events.Add((code, payload));
            OnEvent?.Invoke(code, payload);
        };
        Battle.Step();
        // Move waits for its map before the player spawns.
        if (expectMode == EPlayMode.Move)
        {
            Battle.Change(g => g.MapInited = true);
            Battle.Step();
        }
        Assert.Equal(expectMode, Battle.Global.PlayMode);
        Assert.True(World.TryGetSingletonEntity<LocalPlayerTag>(out var player));
        Player = player;
        SwitchOffAllBut(World.Initialization);
        SwitchOffAllBut(World.FixedStep);
        SwitchOffAllBut(World.Simulation);
        SwitchOffAllBut(World.Late);
        Events.Clear();
    }

    static void SwitchOffAllBut(SystemGroup group)
    {
        foreach (var member in group.Members)
        {
            if (member is SystemGroup inner) SwitchOffAllBut(inner);
            else if (member is not UISystem) member.Enabled = false;
        }
    }

    public World World => Battle.World;
    public GlobalAspect Global => Battle.Global;

    public void Send(UIEventToGame command, float p1 = 0, float p2 = 0, float p3 = 0, float p4 = 0) =>
        UIDataTransfer.UIEvents.Add(new UIEventData_ToGame(command, p1, p2, p3, p4));

    public void Raise(UIEventToTS type, float p1 = 0, float p2 = 0, float p3 = 0, float p4 = 0) =>
        World.GetBuffer<UIUpdateBuffer>(Player).Add(new UIUpdateBuffer { Type = type, Param1 = p1, Param2 = p2, Param3 = p3, Param4 = p4 });

    public void Change(Action<GlobalAspect> change) => Battle.Change(change);

    public void Step(int frames = 1) => Battle.Step(frames: frames);

    public ref CacheAttr Attr
    {
        get
        {
            if (!World.Has<CacheAttr>(Player)) World.Add(Player, new CacheAttr());
            return ref World.GetRef<CacheAttr>(Player);
        }
    }

    public void Dispose()
    {
        JSManager.ResetAll();
        JavaScriptLauncher.CreateLoader = _previousLoader;
        Battle.Dispose();
    }
}
