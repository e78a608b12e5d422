// Evaluates every bullet's behaviour triggers against the time and the bullet events since the last update, and
// queues the fired actions on the bullet. Right after the master check and before the action system and the
// movers, so a fired action steers, grows or ends the bullet in this frame's motion and hit tests.
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;
using static Fray.TableParam;

namespace Fray;

[UpdateInGroup(typeof(BulletSystemGroup)), UpdateAfter(typeof(BulletCheckMasterSystem))]
public sealed class BulletBehaviourTriggerSystem() : BattleSystem(BattleNeeds.Battle)
{
    /// <summary>How far ahead a bullet looks for a wall to react to.</summary>
    public const float ObstacleRay = 0.2f;
    /// <summary>The cool-down after an obstacle reaction, so grazing a wall fires once per this time.</summary>
    public const float ObstacleCooldown = 0.1f;
    /// <summary>A homing bullet counts as arrived within this distance at the least.</summary>
    public const float MinArrivalDistance = 0.3f;

    EntityQuery<RandomSeeds, LocalTransform, BulletProperties> _bullets = null!;

    protected override void CreateQueries()
    {
        _bullets = World.Query<RandomSeeds, LocalTransform, BulletProperties>().With<BulletBehaviourBuffer>().With<BulletTriggerBuffer>()
            .WithPresent<BulletActionBuffer>();
        RequireForUpdate(_bullets);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        var lookups = BulletLookups.From(World, frame.Cache.Cache, frame.Mission.Entity);
        _bullets.RunParallel(new BehaviourTriggerJob(frame.Mission.Time, frame.DeltaTime, lookups, World.GetBufferLookup<BulletBehaviourBuffer>(),
            World.GetBufferLookup<BulletTriggerBuffer>(), World.GetBufferLookup<BulletActionBuffer>()));
    }

    public readonly struct BehaviourTriggerJob(float currTime, float dt, BulletLookups lookups, BufferLookup<BulletBehaviourBuffer> behaviourLists,
        BufferLookup<BulletTriggerBuffer> eventLists, BufferLookup<BulletActionBuffer> actionLists)
        : IJobEntity<RandomSeeds, LocalTransform, BulletProperties>
    {
        public void Execute(in EntityContext context, ref RandomSeeds random, ref LocalTransform transform, ref BulletProperties props)
        {
            var bullet = context.Entity;
            var behaviours = behaviourLists[bullet];
            var events = eventLists[bullet];
            var age = currTime - props.CreateTime;
            // Last to first; the list is edited in place, which is the copy written back: nothing else touches it meanwhile.
            for (var i = behaviours.Length - 1; i >= 0; i--)
            {
                ref var state = ref behaviours[i];
                if (state.TriggerFinished || !CacheHelper.GetBulletBehaviourConfig(state.Id, lookups.Cache, out var row)) continue;
                if (state.InCd)
                {
                    state.Timer += dt;
                    if (state.Timer < state.WaitSec) continue;
                    state.InCd = false;
                    state.Timer = 0;
                }
                Evaluate(bullet, ref state, row, age, ref random, transform.Position, props, events);
            }
            // Each event is seen by exactly one trigger update.
            events.Clear();
        }

        void Evaluate(Entity bullet, ref BulletBehaviourBuffer state, in BulletBehaviourConfig row, float age, ref RandomSeeds random,
            Vector3 position, in BulletProperties props, DynamicBuffer<BulletTriggerBuffer> events)
        {
            switch (row.TriggerAction)
            {
                case EBulletBehaviourTrigger.Delay:
                    state.Timer += dt;
                    if (state.Timer >= F(row.TriggerParam1)) FireAndFinish(bullet, ref state, row);
                    break;
                case EBulletBehaviourTrigger.Interval:
                    if (age < F(row.TriggerParam2)) break;
                    state.Timer -= dt;
                    if (state.Timer > 0) break;
                    Fire(bullet, row);
                    state.Timer = F(row.TriggerParam1);
                    break;
                case EBulletBehaviourTrigger.OnVelocityLess:
                    if (F(row.TriggerParam1) > props.V1) FireAndFinish(bullet, ref state, row);
                    break;
                case EBulletBehaviourTrigger.OnVelocityGreater:
                    if (F(row.TriggerParam1) <= props.V1) FireAndFinish(bullet, ref state, row);
                    break;
                case EBulletBehaviourTrigger.OnFlyDist:
                    OnFlyDist(bullet, ref state, row, age, ref random, events);
                    break;
                case EBulletBehaviourTrigger.OnFlyOver:
                    if (props.ContTime > 0 && props.RunningTime >= props.ContTime) FireAndFinish(bullet, ref state, row);
                    break;
                case EBulletBehaviourTrigger.OnHitEnemy:
                    OnHitEnemy(bullet, ref state, row, events);
                    break;
                case EBulletBehaviourTrigger.BeforeDestroy:
                    if (lookups.Destroys.IsEnabled(bullet)) FireAndFinish(bullet, ref state, row);
                    break;
                case EBulletBehaviourTrigger.OnExplosion:
                    if (HasEvent(events, EBulletBehaviourTrigger.OnExplosion)) FireAndFinish(bullet, ref state, row);
                    break;
                case EBulletBehaviourTrigger.OnHitObstacle:
                    OnHitObstacle(bullet, ref state, row, position, props);
                    break;
                case EBulletBehaviourTrigger.HeadingTargetOver:
                    if (lookups.WorldTransforms.TryGet(props.HeadingToTarget, out var target)
                        && Vector3.Distance(position, target.Position + props.HeadingOffset) < MathF.Max(F(row.TriggerParam1), MinArrivalDistance))
                        FireAndFinish(bullet, ref state, row);
                    break;
            }
        }

        /// <summary>Flight since the start age adds up; each full mark rolls the chance once and starts counting again.</summary>
        void OnFlyDist(Entity bullet, ref BulletBehaviourBuffer state, in BulletBehaviourConfig row, float age, ref RandomSeeds random,
            DynamicBuffer<BulletTriggerBuffer> events)
        {
            if (age < F(row.TriggerParam4)) return;
            foreach (ref readonly var e in events.AsSpan())
                if (e.Type == EBulletBehaviourTrigger.OnFlyDist) state.CountFlag += e.FlyDist;
            if (state.CountFlag < I(row.TriggerParam1)) return;
            var chance = F(row.TriggerParam2);
            if (random.NextFloat() < (chance <= 0 ? 1 : chance))
            {
                Fire(bullet, row);
                state.TriggerCount++;
                var times = I(row.TriggerParam3);
                if (times >= 1 && state.TriggerCount >= times) state.TriggerFinished = true;
            }
            state.CountFlag = 0;
        }

        /// <summary>
        /// Counts the hits that pass the filters (explosion or not, crit only, a buff kind on the enemy); from the
        /// configured count on, every counted hit fires at that enemy until the firing limit.
        /// </summary>
        void OnHitEnemy(Entity bullet, ref BulletBehaviourBuffer state, in BulletBehaviourConfig row, DynamicBuffer<BulletTriggerBuffer> events)
        {
            var hits = I(row.TriggerParam1);
            var times = I(row.TriggerParam2);
            var critOnly = I(row.TriggerParam3) == 1;
            var buffType = I(row.TriggerParam4);
            var explosionFilter = I(row.TriggerParam5);
            foreach (ref readonly var e in events.AsSpan())
            {
                if (e.Type != EBulletBehaviourTrigger.OnHitEnemy) continue;
                if (explosionFilter == 2 && !e.IsExplosion || explosionFilter == 1 && e.IsExplosion || critOnly && !e.IsCrit) continue;
                if (buffType != 0 && !BuffHelper.CheckHasBuffType((BuffType)buffType, e.Enemy, lookups.Buffs.BuffEntities, lookups.Buffs.BuffTag)) continue;
                state.CountFlag += 1;
                if (state.CountFlag < hits) continue;
                Fire(bullet, row, hitEntity: e.Enemy);
                state.TriggerCount++;
                if (times >= 1 && state.TriggerCount >= times)
                {
                    state.TriggerFinished = true;
                    return;
                }
            }
        }

        /// <summary>The wall test of the hit system, for bullets of every team; each reaction cools down for a moment.</summary>
        void OnHitObstacle(Entity bullet, ref BulletBehaviourBuffer state, in BulletBehaviourConfig row, Vector3 position, in BulletProperties props)
        {
            if (!PhysicsHelper.RayCast(lookups.Physics, PhysicsLayers.DontMove, position, props.RunningDirection, ObstacleRay, out var hit)) return;
            Fire(bullet, row, hitNormal: hit.SurfaceNormal);
            state.CountFlag += 1;
            state.InCd = true;
            state.WaitSec = ObstacleCooldown;
            var times = I(row.TriggerParam1);
            if (times >= 1 && state.CountFlag >= times) state.TriggerFinished = true;
        }

        static bool HasEvent(DynamicBuffer<BulletTriggerBuffer> events, EBulletBehaviourTrigger type)
        {
            foreach (ref readonly var e in events.AsSpan())
                if (e.Type == type) return true;
            return false;
        }

        void FireAndFinish(Entity bullet, ref BulletBehaviourBuffer state, in BulletBehaviourConfig row)
        {
            Fire(bullet, row);
            state.TriggerFinished = true;
        }

        /// <summary>Queues the row's action on the bullet itself; the action system runs it in this frame.</summary>
        void Fire(Entity bullet, in BulletBehaviourConfig row, Vector3 hitNormal = default, Entity hitEntity = default)
        {
            actionLists[bullet].Add(new BulletActionBuffer { BehaviourId = row.Id, HitNormal = hitNormal, HitEntity = hitEntity });
            actionLists.SetEnabled(bullet, true);
        }

    }
}
