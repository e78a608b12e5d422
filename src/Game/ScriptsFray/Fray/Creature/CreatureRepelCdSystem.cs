// Counts each creature's knock-back cooldown down; it ends in the first frame after it reached 0, and stands still
// while the creature is dead. Its place in the creature group is free. Stops while paused.
using Fray.Engine.Ecs;

namespace Fray.Creature;

[UpdateInGroup(typeof(CreatureSystemGroup)), UpdateAfter(typeof(CreatureRepelSystem))]
public sealed class CreatureRepelCdSystem() : BattleSystem(BattleNeeds.Mission)
{
    EntityQuery<StatusRepelCd> _cooling = null!;

    protected override void CreateQueries()
    {
        _cooling = World.Query<StatusRepelCd>();
        RequireForUpdate(_cooling);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        _cooling.RunParallel(new Job(frame.DeltaTime, World.GetComponentLookup<StatusDead>(true), Commands.AsParallelWriter()), LightCheckRowsPerBatch);
    }

    readonly struct Job(float dt, ComponentLookup<StatusDead> dead, EntityCommandBuffer.ParallelWriter ecb) : IJobEntity<StatusRepelCd>
    {
        public void Execute(in EntityContext context, ref StatusRepelCd cd)
        {
            if (dead.IsEnabled(context.Entity)) return;
            if (cd.TimerCd > 0) cd.TimerCd -= dt;
            else ecb.SetEnabled<StatusRepelCd>(context.IndexInQuery, context.Entity, false);
        }
    }
}
