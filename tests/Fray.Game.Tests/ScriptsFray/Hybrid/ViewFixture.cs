using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Engine.Scene;

namespace Fray.Game.Tests.ScriptsFray.Hybrid;

/// <summary>
/// The sample battle with its views loaded from the content folder, the scene layer and the battle on one frame loop
/// (so scene objects update and destroyed ones go at the end of the frame); steps until the local player stands.
/// </summary>
public sealed class ViewFixture : IDisposable
{
    public readonly BattleFixture Battle;
    public readonly Engine.FrameLoop Loop = new();
    readonly IDisposable _attached;

    public ViewFixture(int missionId = 1)
    {
        Battle = new BattleFixture(missionId, load: false);
        EffectController.Clear();
        // The script UI names the wall; the mission's plain or squad wall stands in.
        FightData.WallResId = GameApp.WallResIdFor(missionId);
        Battle.Scenes.Attach(Loop, new Engine.Backend.Headless.HeadlessDraw(720, 1280));
        _attached = Battle.World.AttachTo(Loop);
        Battle.Load();
        for (var i = 0; i < 12 && !PlayerHasView; i++) Step();
        Assert.True(PlayerHasView, "the local player got no view: " + string.Join(" | ", Battle.Tables.Logged.Entries.Select(e => e.Message)));
    }

    public World World => Battle.World;
    public GlobalAspect Global => Battle.Global;

    public Entity Player => World.Query().With<LocalPlayerTag>().First();

    bool PlayerHasView => !World.Query().With<LocalPlayerTag>().With<HybridTransform>().IsEmpty;

    public Transform? ViewOf(Entity entity) => World.TryGetManaged<HybridTransform>(entity, out var holder) ? holder.Value : null;

    /// <summary>A plain entity at a place with a view request, as the factories make them.</summary>
    public Entity Linked(HybridLinkTag link, Vector3 position)
    {
        var e = World.CreateEntity();
        var transform = LocalTransform.FromPosition(position);
        World.Add(e, transform);
        World.Add(e, new LocalToWorld { Value = transform.ToMatrix() });
        World.Add(e, link);
        return e;
    }

    public void Destroy(Entity entity) => Global.EntityDestroyBuffer.Add(new EntityDestroyBuffer { Value = entity });

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Loop.RunFrame(0.1f);
    }

    public void Dispose()
    {
        _attached.Dispose();
        Battle.Dispose();
        EffectController.Clear();
        VirtualAimJoystick.InAim = false;
    }
}
