// Pushes each HP bar's fill to its quad.
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(HybridSystemGroup)), UpdateAfter(typeof(HybridUpdateBaseSystem))]
public sealed class HybridUpdateProgressBarSystem() : BattleSystem(BattleNeeds.Mission | BattleNeeds.LocalPlayer)
{
    EntityQuery _bars = null!;
    readonly List<Entity> _scratch = [];

    protected override void CreateQueries() => _bars = World.Query().With<HybridProgressBarController>().With<MaterialProgressFill>();

    protected override void OnUpdate(in BattleFrame frame)
    {
        _scratch.Clear();
        _bars.GetEntities(_scratch);
        // A bar whose view is missing or destroyed is skipped for this frame and looked at again
        // on the next. The others get their fill every frame; UpdateProgress drops one equal to
        // the last, so an unchanged bar costs no material write.
        foreach (var bar in _scratch)
            if (World.GetManaged<HybridProgressBarController>(bar).Value is { IsDestroyed: false } view)
                view.UpdateProgress(World.Get<MaterialProgressFill>(bar).Value);
    }
}
