// Removes HP bars whose owner is gone: the HUD sync no longer visits such a bar, since its owner has no bar flag
// left. The request repeats every frame until the bar is gone.
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(LateSystemGroup)), UpdateAfter(typeof(Creature.CreatureEntitiesDestroySystem))]
public sealed class ProgressBarDestroySystem() : BattleSystem(BattleNeeds.Mission)
{
    EntityQuery<ProgressBarTag> _bars = null!;

    protected override void CreateQueries()
    {
        _bars = World.Query<ProgressBarTag>();
        RequireForUpdate(_bars);
    }

    protected override void OnUpdate(in BattleFrame frame) =>
        _bars.Run(new Job(frame.Mission.Entity, World.GetComponentLookup<LocalToWorld>(true), Commands));

    readonly struct Job(Entity mission, ComponentLookup<LocalToWorld> worlds, EntityCommandBuffer commands) : IJobEntity<ProgressBarTag>
    {
        public void Execute(in EntityContext context, ref ProgressBarTag bar)
        {
            if (!worlds.Has(bar.Parent)) commands.AppendToBuffer(mission, new EntityDestroyBuffer { Value = context.Entity });
        }
    }
}
