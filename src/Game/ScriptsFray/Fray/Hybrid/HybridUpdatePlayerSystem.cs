// Publishes the wall view's slot points to the battle (WallSlotsBuffer, in the wall's slot order) and shows the
// wall's damage and visibility.
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(HybridSystemGroup)), UpdateAfter(typeof(HybridUpdateBaseSystem))]
public sealed class HybridUpdatePlayerSystem() : BattleSystem(BattleNeeds.Mission | BattleNeeds.LocalPlayer)
{
    EntityQuery _players = null!;
    readonly List<Entity> _scratch = [];

    protected override void CreateQueries() => _players = World.Query()
        .With<HybridLocalPlayerController>().With<StatusActive>().WithPresent<WallSlotsBuffer>();

    protected override void OnUpdate(in BattleFrame frame)
    {
        _scratch.Clear();
        _players.GetEntities(_scratch);
        foreach (var player in _scratch)
        {
            // A player view without its wall controller was reported at link time; it has no slots to publish.
            if (World.GetManaged<HybridLocalPlayerController>(player).Value is not { IsDestroyed: false } view) continue;
            var slots = World.GetBuffer<WallSlotsBuffer>(player);
            slots.Clear();
            foreach (var slot in view.slots)
                if (slot is { IsDestroyed: false }) slots.Add(new WallSlotsBuffer { Pos = slot.Position });
            if (World.TryGet<MaterialWallHp>(player, out var hp)) view.UpdateWallMaterial(hp.Percent, hp.Rotate);
            view.EnableRenderer(World.Get<StatusActive>(player).Value);
        }
    }
}
