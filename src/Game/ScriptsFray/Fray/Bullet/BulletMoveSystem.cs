// Moves the bullets that fly by their own rule: two straight velocity terms, an orbit around a point or a creature,
// homing, riding on a carrier, and the end by distance or lifetime (with a last bounce or an explosion). After the
// master check and the behaviour actions, before the split and the hit test, so both see where the bullet is now.
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(BulletSystemGroup)), UpdateAfter(typeof(BulletBehaviourActionSystem))]
public sealed class BulletMoveSystem() : BattleSystem(BattleNeeds.Battle)
{
    /// <summary>Above this frame time homing stops blending and points straight at its target.</summary>
    public const float HomingSnapFrame = 0.066f;

    EntityQuery<RandomSeeds, LocalTransform, BulletProperties> _bullets = null!;

    protected override void CreateQueries()
    {
        _bullets = World.Query<RandomSeeds, LocalTransform, BulletProperties>().WithPresent<BulletHitCreature>()
            .Without<BulletBombTag>().Without<BulletDestroyTag>();
        RequireForUpdate(_bullets);
    }

    // A bullet's move (its sweep against the map included) costs tens of times a plain row: batches of the default 512
    // left 5,000 bullets in ten or eleven, the last of them run alone while the other threads waited.
    const int BulletsPerBatch = 128;

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        var lookups = BulletLookups.From(World, frame.Cache.Cache, frame.Mission.Entity);
        _bullets.RunParallel(new BulletMoveJob(frame.DeltaTime, lookups, World.GetBufferLookup<BulletHitCreature>(),
            World.GetBufferLookup<BulletTriggerBuffer>(true), Commands.AsParallelWriter()), BulletsPerBatch, inlineUpTo: EntityQuery.DefaultMinBatch);
    }

    public readonly struct BulletMoveJob(float dt, BulletLookups lookups, BufferLookup<BulletHitCreature> hitLists,
        BufferLookup<BulletTriggerBuffer> triggers, EntityCommandBuffer.ParallelWriter ecb) : IJobEntity<RandomSeeds, LocalTransform, BulletProperties>
    {
        public void Execute(in EntityContext context, ref RandomSeeds random, ref LocalTransform transform, ref BulletProperties props)
        {
            if (!CacheHelper.GetBulletConfig(props.BulletId, lookups.Cache, out var row) || row.MoveMode != EBulletMoveMode.Default) return;
            var bullet = context.Entity;
            var key = context.IndexInQuery;
            if (props.ForceDistance > 0 && props.CurDist >= props.ForceDistance)
            {
                ecb.SetEnabled<BulletBombTag>(key, bullet, true);
                return;
            }
            var orbiting = OrbitCentre(props, out var centre);
            if (props.ContTime > 0 && props.RunningTime >= props.ContTime)
            {
                EndOfLife(bullet, key, orbiting, row, ref random, ref transform, ref props);
                return;
            }
            props.RunningTime += dt;
            if (lookups.WorldTransforms.TryGet(props.TransformParent, out var parent))
            {
                transform.Position = parent.Position + CentreOffset(props.TransformParent, parent);
                return;
            }
            var step = CalcV1(ref props, dt) + CalcV2(ref props, dt);
            var target = orbiting ? Orbit(ref props, centre, step) : transform.Position + step;
            DoMove(bullet, ref props, ref transform, row, target, key);
            Home(ref props, transform.Position);
        }

        /// <summary>The orbit centre: a fixed point when given, else the centre point of a living-shaped creature.</summary>
        bool OrbitCentre(in BulletProperties props, out Vector3 centre)
        {
            centre = default;
            if (MathHelper.IsValid(props.AroundPos))
            {
                centre = props.AroundPos + props.AroundCenterOffset;
                return true;
            }
            if (!lookups.WorldTransforms.TryGet(props.AroundEntity, out var around) || !lookups.Creatures.Has(props.AroundEntity)) return false;
            centre = around.Position + props.AroundCenterOffset + CentreOffset(props.AroundEntity, around);
            return true;
        }

        /// <summary>A creature's centre point above its feet, scaled by its height scale; nothing for other entities.</summary>
        Vector3 CentreOffset(Entity e, in LocalToWorld world) =>
            lookups.Creatures.TryGet(e, out var c) ? c.CenterLocal * (ScaleY(world) * 0.5f) : Vector3.Zero;

        static float ScaleY(in LocalToWorld world) => new Vector3(world.Value.M21, world.Value.M22, world.Value.M23).Length();

        /// <summary>A straight bullet tries one last bounce, an orbiting one explodes; either way one last sweep along its path.</summary>
        void EndOfLife(Entity bullet, int key, bool orbiting, in BulletConfig row, ref RandomSeeds random, ref LocalTransform transform,
            ref BulletProperties props)
        {
            if (!orbiting && BulletHelper.TryBounce(lookups.Physics, Entity.Null, ref random, lookups.WorldTransforms, lookups.CreatureTags, lookups.Dead,
                    transform.Position, ref props, out _))
                props.HitDist = 0;
            else
                ecb.SetEnabled<BulletBombTag>(key, bullet, true);
            BulletHelper.TrySphereCast(bullet, row, transform, ref props, ref random, hitLists[bullet], lookups, ecb, key);
        }

        public static Vector3 CalcV1(ref BulletProperties props, float dt) => Term(props.D1, ref props.V1, props.A1, dt);

        public static Vector3 CalcV2(ref BulletProperties props, float dt) => Term(props.D2, ref props.V2, props.A2, dt);

        static Vector3 Term(Vector3 direction, ref float speed, float acceleration, float dt)
        {
            if (MathHelper.IsZero(direction) || !(MathF.Abs(speed) > 0 || MathF.Abs(acceleration) > 0)) return Vector3.Zero;
            var d = MathHelper.NormalizeSafe(direction) * speed * dt;
            speed += acceleration * dt;
            return d;
        }

        /// <summary>
        /// One orbit step: the angle advances by the turn speed (the factor is the battle's own, kept as it is), the
        /// radii grow, and the straight terms carry the centre rather than the bullet.
        /// </summary>
        Vector3 Orbit(ref BulletProperties props, Vector3 centre, Vector3 step)
        {
            var turn = props.VTurn * 0.017453292f;
            turn *= 3.1415927f;
            turn *= 360f;
            var w = (dt * turn) % 360f;
            props.AroundAngle += props.ReverseAroundDirection ? -w : w;
            props.VTurn += props.ATurn * dt;
            props.AroundRadiusX += props.AroundRadiusAddSpeed * dt;
            props.AroundRadiusY += props.AroundRadiusAddSpeed * dt;
            var onOrbit = MathF.Abs(props.AroundRadiusX - props.AroundRadiusY) < 0.01f
                ? MathHelper.GetCirclePos(props.AroundAngle, props.AroundRadiusX)
                : MathHelper.GetEllipsePosition(props.AroundAngle, props.AroundRadiusX, props.AroundRadiusY);
            props.AroundTimer += dt;
            props.AroundCenterOffset += step;
            return centre + onOrbit + step;
        }

        public void DoMove(Entity bullet, ref BulletProperties props, ref LocalTransform transform, in BulletConfig row, Vector3 target, int key)
        {
            props.RunningDirection = MathHelper.NormalizeSafe(target - transform.Position);
            var length = (transform.Position - target).Length();
            transform.Position = target;
            props.CurDist += length;
            // Only a list that its behaviours read takes events: a switched-off one would only grow with the flight.
            if (triggers.IsEnabled(bullet))
                ecb.AppendToBuffer(key, bullet, new BulletTriggerBuffer { Type = EBulletBehaviourTrigger.OnFlyDist, FlyDist = length });
            if (!row.BanTurn) transform.Rotation = MathHelper.forward2RotationSafe(props.RunningDirection);
        }

        /// <summary>Turns D1 toward a living target by VTurn per second, not renormalised; a slow frame points it straight.</summary>
        void Home(ref BulletProperties props, Vector3 position)
        {
            var target = props.HeadingToTarget;
            if (!lookups.WorldTransforms.TryGet(target, out var t) || lookups.IsDead(target)) return;
            var h = MathHelper.NormalizeSafe(t.Position + props.HeadingOffset - position);
            props.D1 = dt > HomingSnapFrame ? h : props.D1 + (h - props.D1) * (props.VTurn * dt);
        }
    }
}
