// Decides each frame what every bullet hits: a short ray against walls for player bullets, one sweep back to the
// shooting point for instant bullets, a forced hit, a sweep along the path for fast rows, an overlap where it is for
// the rest. After the split and before the explosion; the creature hit system resolves the hits later this frame.
using Fray.Engine;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray;

[UpdateInGroup(typeof(BulletSystemGroup)), UpdateAfter(typeof(BulletSplitSystem))]
public sealed class BulletHitSystem() : BattleSystem(BattleNeeds.Battle)
{
    /// <summary>How far ahead a player bullet looks for a wall or the ground.</summary>
    public const float WallRay = 0.2f;

    EntityQuery<RandomSeeds, BulletProperties, LocalTransform> _bullets = null!;

    protected override void CreateQueries()
    {
        _bullets = World.Query<RandomSeeds, BulletProperties, LocalTransform>().WithPresent<BulletHitCreature>();
        RequireForUpdate(_bullets);
    }

    // A bullet's hit test costs tens of times a plain row: batches of the default 512 left 5,000 bullets in ten or
    // eleven, the last of them run alone while the other threads waited.
    const int BulletsPerBatch = 128;

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        var lookups = BulletLookups.From(World, frame.Cache.Cache, frame.Mission.Entity);
        _bullets.RunParallel(new BulletHitJob(frame.DeltaTime, lookups, World.GetBufferLookup<BulletHitCreature>(), Commands.AsParallelWriter()), BulletsPerBatch, inlineUpTo: EntityQuery.DefaultMinBatch);
    }

    [ThreadStatic] static List<DistanceHit>? _overlap;

    public readonly struct BulletHitJob(float dt, BulletLookups lookups, BufferLookup<BulletHitCreature> hitLists, EntityCommandBuffer.ParallelWriter ecb)
        : IJobEntity<RandomSeeds, BulletProperties, LocalTransform>
    {
        public void Execute(in EntityContext context, ref RandomSeeds random, ref BulletProperties props, ref LocalTransform transform)
        {
            if (props.DelayHitTimer > 0)
            {
                props.DelayHitTimer -= dt;
                return;
            }
            var bullet = context.Entity;
            if (!CacheHelper.GetBulletConfig(props.BulletId, lookups.Cache, out var row) || lookups.IsEnded(bullet)) return;
            var key = context.IndexInQuery;
            var hits = hitLists[bullet];
            if (props.Team == ETeamId.Player && HitsWall(transform, props))
            {
                Bomb(bullet, key);
                return;
            }
            if (row.MoveMode == EBulletMoveMode.Immediate)
            {
                HitAlongLine(bullet, ref props, transform, row, ref random, hits, key);
                Bomb(bullet, key);
                return;
            }
            if (lookups.WorldTransforms.Has(props.ForceHitCreature))
            {
                // The chosen creature is hit whatever its team, immunities or re-hit time.
                var target = props.ForceHitCreature;
                var forward = BulletHelper.GetBulletHitForward(props.MasterCreature, target, lookups.WorldTransforms, props);
                BulletHelper.HitCreature(bullet, ref props, transform.Position, forward, 1, target, false, hits, ecb, key, lookups.Hits);
                Bomb(bullet, key);
                return;
            }
            if (row.BanHit || IsHarmlessTouch(props)) return;
            if (BulletHelper.TrySphereCast(bullet, row, transform, ref props, ref random, hits, lookups, ecb, key)) return;
            HitAround(bullet, ref props, transform, row, ref random, hits, key);
        }

        void Bomb(Entity bullet, int key) => ecb.SetEnabled<BulletBombTag>(key, bullet, true);

        /// <summary>Walls and ground stop player bullets only; monster bullets pass through them.</summary>
        bool HitsWall(in LocalTransform transform, in BulletProperties props) =>
            PhysicsHelper.RayCast(lookups.Physics, PhysicsLayers.DontMove, transform.Position, props.RunningDirection, WallRay, out _);

        /// <summary>The touch of a creature frozen by an effect that bans collision damage does no harm.</summary>
        bool IsHarmlessTouch(in BulletProperties props)
        {
            if (props.From != EBulletFrom.CreatureCollision || !lookups.Freezes.TryGet(props.MasterCreature, out var freezes)) return false;
            foreach (ref readonly var f in freezes.AsSpan())
                if (f.BanCollisionDamage) return true;
            return false;
        }

        /// <summary>An instant bullet tries every creature on its line back to the shooting point, whatever each contact gives.</summary>
        void HitAlongLine(Entity bullet, ref BulletProperties props, in LocalTransform transform, in BulletConfig row, ref RandomSeeds random,
            DynamicBuffer<BulletHitCreature> hits, int key)
        {
            var contacts = BulletHelper.SweepBack(transform, props, row.Scale * 0.5f, lookups.Physics, hits);
            foreach (var c in contacts)
                BulletHelper.TryBulletHit(bullet, c.Entity, c.Position, c.SurfaceNormal, ref props, transform, row, ref random, hits, lookups, ecb, key);
            contacts.Clear();
        }

        /// <summary>A slow bullet tries the creatures it overlaps where it is, until one spends it.</summary>
        void HitAround(Entity bullet, ref BulletProperties props, in LocalTransform transform, in BulletConfig row, ref RandomSeeds random,
            DynamicBuffer<BulletHitCreature> hits, int key)
        {
            var contacts = _overlap ??= new List<DistanceHit>(32);
            contacts.Clear();
            lookups.Physics.OverlapSphere(transform.Position, row.Scale * 0.5f, contacts, BulletHelper.GetCollisionFilter(props));
            foreach (var c in contacts)
                if (BulletHelper.TryBulletHit(bullet, c.Entity, c.Position, c.SurfaceNormal, ref props, transform, row, ref random, hits, lookups, ecb, key))
                    break;
            contacts.Clear();
        }
    }
}
