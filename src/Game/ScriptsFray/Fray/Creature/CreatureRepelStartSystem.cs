// Turns a knock-back request into a push and, for creatures with a cooldown, starts the cooldown. Requests that
// cannot apply (dead, no force, no direction, cooldown running, a freeze that bans knock-back) are consumed and
// dropped. Runs after hit resolution, which raises most requests, so a hit pushes in its own frame.
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Ecs;

namespace Fray.Creature;

[UpdateInGroup(typeof(CreatureSystemGroup)), UpdateAfter(typeof(CreatureHitSystem))]
public sealed class CreatureRepelStartSystem() : BattleSystem(BattleNeeds.Mission)
{
    /// <summary>Every request pushes at this speed scale: a push of force F lasts F / 5 seconds.</summary>
    public const float PushSpeed = 5f;
    /// <summary>Seconds a creature is held after its push.</summary>
    public const float StopTime = 0.1f;

    EntityQuery<RepelStartTag, CreatureProperties> _requests = null!;

    protected override void CreateQueries()
    {
        _requests = World.Query<RepelStartTag, CreatureProperties>().WithPresent<LocalTransform>().WithPresent<StatusRepel>();
        RequireForUpdate(_requests);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        _requests.RunParallel(new Job(World.GetComponentLookup<StatusDead>(true), World.GetComponentLookup<StatusRepelCd>(true),
            World.GetBufferLookup<StatusFreeze>(true), World.GetBufferLookup<MonsterAnimatorEvent>(true), Commands.AsParallelWriter()), LightCheckRowsPerBatch);
    }

    readonly struct Job(ComponentLookup<StatusDead> dead, ComponentLookup<StatusRepelCd> cooldown, BufferLookup<StatusFreeze> freeze,
        BufferLookup<MonsterAnimatorEvent> animator, EntityCommandBuffer.ParallelWriter ecb) : IJobEntity<RepelStartTag, CreatureProperties>
    {
        public void Execute(in EntityContext context, ref RepelStartTag request, ref CreatureProperties creature)
        {
            var entity = context.Entity;
            var key = context.IndexInQuery;
            ecb.SetEnabled<RepelStartTag>(key, entity, false);
            if (!CanStart(entity, request)) return;
            ecb.Set(key, entity, new StatusRepel
            {
                Forward = request.Forward, Distance = request.Force, ContTime = request.Force / PushSpeed, StopTime = StopTime,
            });
            ecb.SetEnabled<StatusRepel>(key, entity, true);
            if (animator.Has(entity))
            {
                ecb.AppendToBuffer(key, entity, new MonsterAnimatorEvent { Event = EMonsterAnimator.Hit });
                ecb.SetEnabled<MonsterAnimatorEvent>(key, entity, true);
            }
            if (creature.RepelCd > 0 && cooldown.Has(entity))
            {
                ecb.Set(key, entity, new StatusRepelCd { TimerCd = creature.RepelCd });
                ecb.SetEnabled<StatusRepelCd>(key, entity, true);
            }
        }

        bool CanStart(Entity entity, in RepelStartTag request)
        {
            if (dead.IsEnabled(entity) || !(request.Force > 0) || request.Forward == Vector3.Zero || cooldown.IsEnabled(entity)) return false;
            if (freeze.TryGet(entity, out var stack))
                foreach (var entry in stack)
                    if (entry.BanRepel) return false;
            return true;
        }
    }
}
