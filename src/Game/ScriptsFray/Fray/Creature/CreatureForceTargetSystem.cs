// Ends a taunt: at death, as soon as the creature is invincible, or when its time is up (a taunt without a time
// stays until its writer ends it). Monster aggro reads the forced target. Stops while paused.
using Fray.Engine.Ecs;

namespace Fray.Creature;

[UpdateInGroup(typeof(CreatureSystemGroup)), UpdateAfter(typeof(CreatureDisableMoveSystem))]
public sealed class CreatureForceTargetSystem() : BattleSystem(BattleNeeds.Mission)
{
    EntityQuery<StatusForceTarget> _taunted = null!;

    protected override void CreateQueries()
    {
        _taunted = World.Query<StatusForceTarget>();
        RequireForUpdate(_taunted);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        _taunted.RunParallel(new Job(frame.DeltaTime, World.GetComponentLookup<StatusDead>(true), BuffLookups.ReadOnly(World),
            Commands.AsParallelWriter()));
    }

    readonly struct Job(float dt, ComponentLookup<StatusDead> dead, BuffLookups buffs, EntityCommandBuffer.ParallelWriter ecb)
        : IJobEntity<StatusForceTarget>
    {
        public void Execute(in EntityContext context, ref StatusForceTarget taunt)
        {
            var entity = context.Entity;
            if (dead.IsEnabled(entity) || BuffHelper.GetHasBuff(entity, buffs, BuffType.Invincible) || TimedOut(ref taunt, dt))
                ecb.SetEnabled<StatusForceTarget>(context.IndexInQuery, entity, false);
        }

        static bool TimedOut(ref StatusForceTarget taunt, float dt)
        {
            if (!(taunt.DestroyDelay > 0)) return false;
            taunt.Timer += dt;
            return taunt.Timer > taunt.DestroyDelay;
        }
    }
}
