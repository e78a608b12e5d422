// Puts a creature that fell too far behind its reference (its target point, or its summoner) back into a placement
// area around it, on the ground. Runs after the attack, once the movement of the frame is settled.
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray;

/// <summary>
/// The job changes only the creature's own position and random state, so it needs no command
/// buffer; all other data is read through lookups.
/// </summary>
[UpdateInGroup(typeof(MonsterSystemGroup)), UpdateAfter(typeof(MonsterAttackSystem))]
public sealed class MonsterTeleportSystem() : BattleSystem(BattleNeeds.Mission | BattleNeeds.Physics)
{
    /// <summary>The placement area is this share of the configured one.</summary>
    public const float AreaShare = 0.8f;

    EntityQuery<LocalTransform, RandomSeeds> _creatures = null!;

    protected override void CreateQueries()
    {
        _creatures = World.Query<LocalTransform, RandomSeeds>();
        // The job indexes these three components without a check, so dropping one from the query
        // would break it.
        _creatures.With<MonsterTeleportData>().With<StatusTarget>().With<CreatureProperties>();
        RequireForUpdate(_creatures);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        var collision = frame.Collision;
        var global = frame.Mission;
        // The summoner's position is read from LocalToWorld because the job writes LocalTransform
        // in parallel; reading another creature's LocalTransform here could race with its own
        // move.
        _creatures.RunParallel(new MonsterTeleportJob(global.InMonsterPause, global.PlayerBornPos, collision, World.GetComponentLookup<MonsterTeleportData>(true),
            World.GetComponentLookup<StatusTarget>(true), World.GetComponentLookup<CreatureProperties>(true), World.GetComponentLookup<StatusDead>(true),
            World.GetBufferLookup<StatusFreeze>(true), World.GetComponentLookup<LocalToWorld>(true)));
    }

    public readonly struct MonsterTeleportJob(bool monsterPause, System.Numerics.Vector3 playerBornPos, CollisionWorld collision,
        ComponentLookup<MonsterTeleportData> teleports, ComponentLookup<StatusTarget> targets, ComponentLookup<CreatureProperties> creatures,
        ComponentLookup<StatusDead> dead, BufferLookup<StatusFreeze> freeze, ComponentLookup<LocalToWorld> worlds) : IJobEntity<LocalTransform, RandomSeeds>
    {
        public void Execute(in EntityContext context, ref LocalTransform transform, ref RandomSeeds random)
        {
            var e = context.Entity;
            var creature = creatures[e];
            if (monsterPause && creature.Team == ETeamId.Monster) return;
            // Any entry in the freeze buffer holds the creature where it is; a missing or empty
            // buffer does not.
            if (dead.IsEnabled(e) || (freeze.TryGet(e, out var stack) && !stack.IsEmpty)) return;
            var target = targets[e];
            // Without a valid target nothing happens, even with CheckMaster set.
            if (!target.Value) return;
            var data = teleports[e];
            var reference = target.Pos;
            // If the summoner has no LocalToWorld, the target point stays the reference.
            if (data.CheckMaster && worlds.TryGet(creature.SummonParent, out var parent)) reference = parent.Position;
            // A creature at exactly OverDist stays. The negated form also returns on a NaN
            // distance, which a plain <= test would let through.
            if (!(MathHelper.DistanceXZ(transform.Position, reference) > data.OverDist)) return;
            // A configured width of 10 becomes 8, while RandomRange is passed unscaled. Only the
            // position changes; rotation and scale are kept. The closing zeros are the boss index
            // and count, which GetBornPos fills for spawns.
            transform.Position = CreatureHelper.GetRandomShapePosition(collision, data.Shape, reference, ref random, data.Width * AreaShare,
                data.Height * AreaShare, data.RandomRange, playerBornPos, 0, 0);
        }
    }
}
