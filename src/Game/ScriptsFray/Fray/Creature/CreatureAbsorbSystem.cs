// Pulls a creature toward a point while its absorb status is on; death, invincibility, an unpullable mark or the
// absorb's own delay end the pull. There is no arrival test: a creature that reaches the point passes it by less
// than a step and is pulled back.
using Fray.Engine.Ecs;

namespace Fray.Creature;

[UpdateInGroup(typeof(CreatureSystemGroup)), UpdateAfter(typeof(CreatureDashUpdateSystem))]
public sealed class CreatureAbsorbSystem() : BattleSystem(BattleNeeds.Mission)
{
    EntityQuery<StatusAbsorb, LocalTransform> _pulled = null!;

    protected override void CreateQueries()
    {
        _pulled = World.Query<StatusAbsorb, LocalTransform>();
        RequireForUpdate(_pulled);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        _pulled.RunParallel(new Job(frame.DeltaTime, World.GetComponentLookup<StatusDead>(true), World.GetComponentLookup<DisableAbsorbTag>(true),
            BuffLookups.ReadOnly(World), Commands.AsParallelWriter()));
    }

    readonly struct Job(float dt, ComponentLookup<StatusDead> dead, ComponentLookup<DisableAbsorbTag> unpullable, BuffLookups buffs,
        EntityCommandBuffer.ParallelWriter ecb) : IJobEntity<StatusAbsorb, LocalTransform>
    {
        public void Execute(in EntityContext context, ref StatusAbsorb absorb, ref LocalTransform transform)
        {
            var entity = context.Entity;
            if (dead.IsEnabled(entity) || BuffHelper.GetHasBuff(entity, buffs, BuffType.Invincible) || unpullable.IsEnabled(entity))
            {
                ecb.SetEnabled<StatusAbsorb>(context.IndexInQuery, entity, false);
                return;
            }
            if (absorb.DestroyDelay > 0)
            {
                absorb.Timer += dt;
                // The pull below still happens in this frame.
                if (absorb.Timer > absorb.DestroyDelay) ecb.SetEnabled<StatusAbsorb>(context.IndexInQuery, entity, false);
            }
            transform.Position += MathHelper.NormalizeSafe(absorb.Target - transform.Position) * absorb.Speed * dt;
        }
    }
}
