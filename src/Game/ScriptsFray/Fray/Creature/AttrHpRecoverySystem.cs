// Regenerates the local player's HP during a wave: every interval it queues a cure of the regeneration amount, so
// regeneration obeys the rules of every other heal. Amount and interval are read every frame; the clock stands
// still between waves, while paused, dead or unhurtable.
using Fray.Engine.Ecs;

namespace Fray.Creature;

[UpdateInGroup(typeof(CreatureSystemGroup)), UpdateAfter(typeof(Player.CreatureForwardSystem))]
public sealed class AttrHpRecoverySystem() : BattleSystem(BattleNeeds.Battle)
{
    EntityQuery<StatusHpRecovery> _regenerating = null!;

    protected override void CreateQueries()
    {
        _regenerating = World.Query<StatusHpRecovery>().WithPresent<FightAttributes>();
        RequireForUpdate(_regenerating);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused || !frame.Mission.InWave) return;
        _regenerating.RunParallel(new HpRecoveryJob(frame.DeltaTime, World.GetComponentLookup<StatusDead>(true),
            World.GetComponentLookup<DisableHurtTag>(true), AttrLookups.From(World, frame.Cache.Cache), Commands.AsParallelWriter()));
    }

    readonly struct HpRecoveryJob(float dt, ComponentLookup<StatusDead> dead, ComponentLookup<DisableHurtTag> disableHurt, AttrLookups attrs,
        EntityCommandBuffer.ParallelWriter ecb) : IJobEntity<StatusHpRecovery>
    {
        public void Execute(in EntityContext context, ref StatusHpRecovery recovery)
        {
            var entity = context.Entity;
            if (dead.IsEnabled(entity) || disableHurt.IsEnabled(entity)) return;
            var amount = AttrHelper.GetHpRecoveryPoint(recovery.Point, entity, attrs);
            var interval = AttrHelper.GetHpRecoveryInterval(AttrHelper.CalcHpRecovery(entity, attrs));
            recovery.Timer += dt;
            if (recovery.Timer < interval) return;
            recovery.Timer = 0;
            if (amount < 1) return;
            ecb.AppendToBuffer(context.IndexInQuery, entity, new CreatureStatusProcessBuffer { Type = ECreatureDataProcess.Cure, AddValue = amount });
            ecb.SetEnabled<CreatureStatusProcessBuffer>(context.IndexInQuery, entity, true);
        }
    }
}
