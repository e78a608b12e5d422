// Turns each walking monster's target into crowd-agent settings every frame: stop when it may not move or has
// arrived, otherwise walk at its buffed speed, face where it walks, report the distance to its skills and count
// the checks it failed to move; a monster stuck for about ten seconds dies. First of the monster chain, right after
// the aggro that chose the target. A pause stops every monster instead of skipping the update.
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Engine.Navigation;

namespace Fray;

[UpdateInGroup(typeof(MonsterSystemGroup)), UpdateAfter(typeof(MonsterHatredSystem))]
public sealed class MonsterAgentMoveSystem() : BattleSystem(BattleNeeds.Factory)
{
    /// <summary>Seconds between two stuck checks.</summary>
    public const float StuckCheckInterval = 0.5f;

    /// <summary>Failed checks in a row that are tolerated; the next one kills (21 x 0.5 s = 10.5 s).</summary>
    public const int StuckChecksAllowed = 20;

    public const float AgentAcceleration = 10f;

    EntityQuery<StatusMove, StatusForward, AgentBody, AgentLocomotion> _movers = null!;

    protected override void CreateQueries()
    {
        _movers = World.Query<StatusMove, StatusForward, AgentBody, AgentLocomotion>();
        _movers.With<MonsterMove>().With<LocalTransform>().With<MonsterProperties>();
        RequireForUpdate(_movers);
    }

    // A monster's move costs tens of times a plain row: batches of the default 512 cut a crowd of 2,000 into four or
    // five, so half the threads had none.
    const int MonstersPerBatch = 64;

    protected override void OnUpdate(in BattleFrame frame)
    {
        var global = frame.Mission;
        var stop = global.InPause || global.InMonsterPause;
        _movers.RunParallel(new MonsterMoveJob(global.PlayMode, frame.DeltaTime, global.Difficult.MonsterSpeedFactor, stop, frame.Cache.Cache,
            frame.LocalPlayer, new MoveLookups(World, frame.Cache.Cache), Commands.AsParallelWriter()), MonstersPerBatch, inlineUpTo: EntityQuery.DefaultMinBatch);
    }

    /// <summary>What the move job reads of other components; the writable ones are the visited monster's own.</summary>
    public readonly struct MoveLookups(World world, CacheProperties? cache)
    {
        public readonly ComponentLookup<MonsterMove> Move = world.GetComponentLookup<MonsterMove>(true);
        public readonly ComponentLookup<LocalTransform> Transform = world.GetComponentLookup<LocalTransform>(true);
        public readonly ComponentLookup<MonsterProperties> Monster = world.GetComponentLookup<MonsterProperties>(true);
        public readonly ComponentLookup<StatusTarget> Target = world.GetComponentLookup<StatusTarget>(true);
        public readonly ComponentLookup<StatusDead> Dead = world.GetComponentLookup<StatusDead>(true);
        public readonly ComponentLookup<DisableMoveTag> DisableMove = world.GetComponentLookup<DisableMoveTag>(true);
        public readonly ComponentLookup<StatusAttacking> Attacking = world.GetComponentLookup<StatusAttacking>(true);
        public readonly BufferLookup<StatusFreeze> Freeze = world.GetBufferLookup<StatusFreeze>(true);
        public readonly ComponentLookup<StatusRepel> Repel = world.GetComponentLookup<StatusRepel>(true);
        public readonly ComponentLookup<StatusForceTarget> ForceTarget = world.GetComponentLookup<StatusForceTarget>(true);
        public readonly ComponentLookup<StatusDash> Dash = world.GetComponentLookup<StatusDash>(true);
        public readonly BufferLookup<SkillEntities> Skills = world.GetBufferLookup<SkillEntities>(true);
        public readonly ComponentLookup<SkillTag> SkillTag = world.GetComponentLookup<SkillTag>(true);
        public readonly AttrLookups Attr = AttrLookups.From(world, cache);
    }

    public readonly struct MonsterMoveJob(EPlayMode playMode, float dt, float speedFactor, bool stop, CacheProperties? cache, Entity localPlayer,
        MoveLookups lookups, EntityCommandBuffer.ParallelWriter ecb) : IJobEntity<StatusMove, StatusForward, AgentBody, AgentLocomotion>
    {
        public void Execute(in EntityContext context, ref StatusMove move, ref StatusForward forward, ref AgentBody body, ref AgentLocomotion locomotion)
        {
            var e = context.Entity;
            var key = e.Index;
            var monster = lookups.Monster[e];
            if (!CacheHelper.GetMonsterConfig(monster.Id, cache, out var row) || !lookups.Attr.Creature.TryGet(e, out var creature)) return;
            var mover = lookups.Move[e];
            if (mover.Mode != EMonsterMoveMode.Direct) return;

            var mayMove = CreatureHelper.CheckMonsterCanMove(e, stop, lookups.Dead, lookups.DisableMove, lookups.Attacking, lookups.Freeze, lookups.Repel);
            if (!lookups.Target.TryGet(e, out var target) || !target.Value || !mayMove)
            {
                StopMove(ref body, ref move, monster, lookups.ForceTarget, lookups.Dash, ecb, key, e);
                return;
            }
            var stopDistance = StopDistance(playMode, mover.Param1);
            var position = lookups.Transform[e].Position;
            var d = MathHelper.DistanceXZ(position, target.Pos);
            if (d <= stopDistance)
            {
                StopMove(ref body, ref move, monster, lookups.ForceTarget, lookups.Dash, ecb, key, e);
                return;
            }

            var speed = CreatureHelper.CalcMonsterMoveSpeed(mover.MoveSpeed, e, creature.Team, lookups.Attr, localPlayer, speedFactor);
            move.MoveSpeedResult = speed;
            locomotion.Speed = speed;
            locomotion.StoppingDistance = 0;
            locomotion.Acceleration = AgentAcceleration;
            body.SetDestination(target.Pos);
            move.Value = true;
            if (monster.CurrentAnimation != EMonsterAnimator.Run) RequestAnimation(ecb, key, e, EMonsterAnimator.Run);
            if (speed > 0) CreatureHelper.CountMoveDist(e, ref move, speed * dt, lookups.Skills, lookups.SkillTag, ecb, key);
            if (!row.BanTurn) Turn(body.Velocity, ref forward);

            var stuckChecked = d > 1.5f * stopDistance && row.Attack.Mode is EMonsterAttackMode.Melee or EMonsterAttackMode.Bullet or EMonsterAttackMode.SkillTrigger
                && speed > 0 && d > 1.5f * row.Attack.Param3 && playMode != EPlayMode.Move;
            if (stuckChecked && CheckStuck(ref move, position, speed, dt))
            {
                Log.Error("检测到怪物卡死");
                ecb.Set(key, e, new EnterDieTag());
                ecb.SetEnabled<EnterDieTag>(key, e, true);
            }
        }
    }

    /// <summary>0 in Move (walk onto the point); otherwise the mover's distance, 1 when not above 0.</summary>
    public static float StopDistance(EPlayMode playMode, float param1) => playMode == EPlayMode.Move ? 0 : param1 > 0 ? param1 : 1;

    /// <summary>Every half second: a check fails when the monster moved less than half a frame's walk since the last one.</summary>
    public static bool CheckStuck(ref StatusMove move, Vector3 position, float speed, float dt)
    {
        move.TimerStep += dt;
        if (move.TimerStep < StuckCheckInterval) return false;
        move.TimerStep = 0;
        var moved = Vector3.Distance(move.LastCheckPos, position);
        move.TimerCheckCount = moved < speed * 0.5f * dt ? move.TimerCheckCount + 1 : 0;
        move.LastCheckPos = position;
        return move.TimerCheckCount > StuckChecksAllowed;
    }

    static void Turn(Vector3 velocity, ref StatusForward forward)
    {
        var f = velocity.LengthSquared() > 1.1754944e-38f ? Vector3.Normalize(velocity) : Vector3.Zero;
        f.Y = 0;
        if (!MathHelper.IsValid(f)) return;
        forward.FaceForward = f;
        forward.MoveForward = f;
    }

    public static void StopMove(ref AgentBody body, ref StatusMove move, in MonsterProperties monster, ComponentLookup<StatusForceTarget> forceTarget,
        ComponentLookup<StatusDash> dash, EntityCommandBuffer.ParallelWriter ecb, int sortKey, Entity e)
    {
        body.Stop();
        move.TimerCheckCount = 0;
        move.TimerStep = 0;
        if (!move.Value) return;
        move.Value = false;
        if (monster.CurrentAnimation == EMonsterAnimator.Run && !forceTarget.IsEnabled(e) && !dash.IsEnabled(e))
            RequestAnimation(ecb, sortKey, e, EMonsterAnimator.Idle);
    }

    public static void RequestAnimation(EntityCommandBuffer.ParallelWriter ecb, int sortKey, Entity e, EMonsterAnimator animation)
    {
        ecb.AppendToBuffer(sortKey, e, new MonsterAnimatorEvent { Event = animation });
        ecb.SetEnabled<MonsterAnimatorEvent>(sortKey, e, true);
    }
}
