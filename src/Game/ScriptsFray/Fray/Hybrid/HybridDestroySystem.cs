// Releases the views of destroyed entities: an entity that lost its world transform but still holds a view gets
// its view object destroyed (a bullet's parked for the next bullet) and every holder removed, so the entity itself
// is freed too. It runs before the
// frame's destruction, so a view outlives its entity by one frame; with no run condition it also clears the
// views of a battle scene that went away.
using Fray.Engine.Ecs;
using Fray.Engine.Scene;

namespace Fray;

[UpdateInGroup(typeof(LatePhaseSystemGroup)), UpdateBefore(typeof(FactoryDestroyEntitySystem)), UpdateAfter(typeof(LateSystemGroup))]
public sealed class HybridDestroySystem() : BattleSystem(BattleNeeds.None)
{
    EntityQuery _orphans = null!;
    readonly List<Entity> _scratch = [];

    // A destroyed entity keeps only its cleanup components: no world transform and no local one either (a live
    // entity whose world transform is not computed yet keeps its view).
    protected override void CreateQueries() =>
        _orphans = World.Query().With<HybridTransform>().WithAbsent<LocalToWorld>().WithAbsent<LocalTransform>();

    protected override void OnUpdate(in BattleFrame frame)
    {
        _scratch.Clear();
        _orphans.GetEntities(_scratch);
        foreach (var entity in _scratch)
        {
            var holder = World.GetManaged<HybridTransform>(entity);
            if (holder.Value is { IsDestroyed: false } view)
            {
                if (holder.ParkPath is { } path) ViewTemplates.Park(path, holder.Dimmed, holder);
                else SceneObject.Destroy(view.SceneObject);
            }
            Commands.Remove<HybridTransform>(entity);
            // The controller holders point into the destroyed view; left on, they would keep the entity alive.
            RemoveIfPresent<HybridCharacterController>(entity);
            RemoveIfPresent<HybridLocalPlayerController>(entity);
            RemoveIfPresent<HybridGunController>(entity);
            RemoveIfPresent<HybridMonsterController>(entity);
            RemoveIfPresent<HybridProgressBarController>(entity);
        }
    }

    void RemoveIfPresent<T>(Entity entity) where T : class
    {
        if (World.TryGetManaged<T>(entity, out _)) Commands.Remove<T>(entity);
    }
}
