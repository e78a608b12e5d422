// Ends a splitting bullet at its split time by queuing its pieces (a fan, side-by-side copies, or both) and
// removing it without an explosion. After the move, so the pieces start where the parent got to; before the hits.
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray;

/// <summary>
/// Queues the pieces of each bullet whose running time has reached its split time, then marks that
/// bullet for removal. BulletMoveSystem must run first because it advances both the position and
/// RunningTime that are read here. The query leaves out bullets already exploding or being
/// destroyed, and the job records commands only: pieces are appended to the mission entity's
/// BulletCreateBuffer, and the parent gets its BulletDestroyTag enabled.
/// </summary>
[UpdateInGroup(typeof(BulletSystemGroup)), UpdateAfter(typeof(BulletMoveSystem))]
public sealed class BulletSplitSystem() : BattleSystem(BattleNeeds.Mission)
{
    EntityQuery<BulletSplit, BulletProperties, LocalTransform> _splitting = null!;

    protected override void CreateQueries()
    {
        _splitting = World.Query<BulletSplit, BulletProperties, LocalTransform>().Without<BulletBombTag>().Without<BulletDestroyTag>();
        RequireForUpdate(_splitting);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        _splitting.RunParallel(new BulletSplitJob(frame.Mission.Entity, Commands.AsParallelWriter()));
    }

    readonly struct BulletSplitJob(Entity mission, EntityCommandBuffer.ParallelWriter ecb) : IJobEntity<BulletSplit, BulletProperties, LocalTransform>
    {
        public void Execute(in EntityContext context, ref BulletSplit split, ref BulletProperties props, ref LocalTransform transform)
        {
            // Fires on the first update at or past the split time: with SplitTime 0.5 and steps of
            // 0.2, RunningTime reads 0.2, 0.4, 0.6 and the split comes at 0.6.
            if (props.RunningTime < split.SplitTime) return;
            var key = context.IndexInQuery;
            var p = transform.Position;
            if (split.SplitCount >= 2)
            {
                for (var i = 0; i < split.SplitCount; i++)
                {
                    // The fan turns around D1, which homing may have changed, not around
                    // RunningDirection. SplitCount 3 with HorizCount 2 calls SplitHoriz three
                    // times, once per direction; with HorizCount 0 or 1 it queues three single
                    // pieces.
                    var direction = MathHelper.RotateForward(props.D1, BulletHelper.FanStep(i, split.SplitCount, split.SplitAngle));
                    if (split.HorizCount >= 2) BulletHelper.SplitHoriz(split, props, direction, p, mission, ecb, key);
                    else ecb.AppendToBuffer(key, mission, Piece(split, props, direction, p));
                }
            }
            else if (split.HorizCount >= 2) BulletHelper.SplitHoriz(split, props, props.D1, p, mission, ecb, key);
            else Log.Error("Bullet Split Error, 即没有水平也没有角度分裂, 怎么跑到SplitJob的?");
            // Reached from every branch, the logged error included; a bullet left untagged would
            // match the query again and split on the next update.
            ecb.SetEnabled<BulletDestroyTag>(key, context.Entity, true);
        }

        /// <summary>
        /// Damage values, team and skill come from the parent bullet; id, range and behaviour come
        /// from the split data. NextCanSplit is inverted into DisableSplit, so pieces may split
        /// again only when it is set.
        /// </summary>
        static BulletCreateBuffer Piece(in BulletSplit split, in BulletProperties props, Vector3 direction, Vector3 position) => new()
        {
            From = EBulletFrom.Default, BulletId = split.SplitBulletId, Atk = props.Atk, Team = props.Team, Crit = props.Crit,
            CritDamage = props.CritDamage, ShootPos = position, Direction = direction, ParentCreature = props.MasterCreature,
            ShootRange = split.GunShootRange, BehaviourId = split.GunBehaviourId, BanBuff = props.BanBuff, DisableSplit = !split.NextCanSplit,
            SkillEntity = props.SkillEntity,
        };
    }
}
