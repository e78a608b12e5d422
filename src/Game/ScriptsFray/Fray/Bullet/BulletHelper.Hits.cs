// The contact rules of a flying bullet: whether a touched creature counts, what follows (fly on, bounce, explode),
// the sweep that keeps fast bullets from jumping over creatures, and the push direction of a hit. Called from the
// parallel bullet jobs, one bullet per call: the bullet's own state is written directly, all else is recorded.
using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray;

public static partial class BulletHelper
{
    /// <summary>Rows this fast or faster are swept along their path instead of overlapped where they are.</summary>
    public const float SweepVelocity = 30f;

    // Per-thread scratch of the jobs; each list has one user at a time (the sweep's contacts stay alive while
    // the bounce search fills its own lists).
    [ThreadStatic] static List<ColliderCastHit>? _castHits;
    [ThreadStatic] static List<Entity>? _candidates;
    [ThreadStatic] static List<Vector3>? _candidatePositions;
    [ThreadStatic] static List<DistanceHit>? _startOverlaps;

    static List<T> Scratch<T>(ref List<T>? list)
    {
        list ??= new List<T>(32);
        list.Clear();
        return list;
    }

    /// <summary>
    /// One contact of the bullet with a creature. True when the bullet is spent (its bomb tag is switched on) and the
    /// caller must try no further contacts; false when the contact did not count or the bullet flies on.
    /// </summary>
    public static bool TryBulletHit(Entity bullet, Entity creature, Vector3 contactPoint, Vector3 contactNormal, ref BulletProperties props,
        in LocalTransform transform, in BulletConfig row, ref RandomSeeds random, DynamicBuffer<BulletHitCreature> hitCreatures,
        in BulletLookups lookups, EntityCommandBuffer.ParallelWriter ecb, int sortKey)
    {
        if (!CountsAsHit(creature, props, hitCreatures, lookups)) return false;
        var forward = GetBulletHitForward(props.MasterCreature, creature, lookups.WorldTransforms, props);
        HitCreature(bullet, ref props, contactPoint, forward, 1, creature, false, hitCreatures, ecb, sortKey, lookups.Hits);
        props.CurrDamageCount++;

        var buffs = lookups.Buffs;
        var master = props.MasterCreature;
        var mayPierce = BuffHelper.GetHasBuff(master, buffs, BuffType.IgnoreImmuneBulletPene) || !BuffHelper.GetHasBuff(creature, buffs, BuffType.ImmuneBulletPene);
        if (mayPierce && (props.MaxDamageCount <= 0 || props.CurrDamageCount < props.MaxDamageCount)) return false;

        if (!BuffHelper.GetHasBuff(master, buffs, BuffType.IgnoreImmuneBulletBounce) && BuffHelper.GetHasBuff(creature, buffs, BuffType.ImmuneBulletBounce))
        {
            ecb.SetEnabled<BulletBombTag>(sortKey, bullet, true);
            return true;
        }
        var position = transform.Position;
        if (!TryBounce(lookups.Physics, creature, ref random, lookups.WorldTransforms, lookups.CreatureTags, lookups.Dead, position, ref props,
                out var newForward))
        {
            ecb.SetEnabled<BulletBombTag>(sortKey, bullet, true);
            return true;
        }
        var bounced = new SkillTriggerData(ESkillTrigger.OnBulletBounce) { Pos = position, Forward = newForward, IntValue1 = row.Id, IntValue2 = row.ClassId };
        SkillHelper.DoSkillTrigger(master, lookups.Hits.SkillEntities, lookups.Hits.SkillTag, bounced, ecb, sortKey);
        return false;
    }

    /// <summary>A living, hittable creature the bullet's rule allows and that it has not hit within its re-hit time.</summary>
    static bool CountsAsHit(Entity creature, in BulletProperties props, DynamicBuffer<BulletHitCreature> hitCreatures, in BulletLookups lookups)
    {
        // The bullet's own list first: a swept bullet meets mostly creatures it has already hit, and the list
        // costs no look-up in the world.
        if (IsListed(hitCreatures, creature)) return false;
        if (!lookups.Creatures.TryGet(creature, out var c)) return false;
        if (lookups.IsDead(creature) || lookups.DisableBulletHit.IsEnabled(creature)) return false;
        if (props.HitSameTeam == EHitRule.OnlyLocalPlayer && c.Type != ECreatureType.LocalPlayer) return false;
        return DamageHelper.CheckHitRule(props.HitSameTeam, props.MasterCreature, props.Team, creature, c.Team);
    }

    public static bool IsListed(DynamicBuffer<BulletHitCreature> hitCreatures, Entity creature)
    {
        foreach (ref readonly var h in hitCreatures.AsSpan())
            if (h.Value == creature) return true;
        return false;
    }

    /// <summary>
    /// Sweeps a bullet of a fast row from where it is back to where it was shot or last bounced and tries each
    /// creature met, stopping at the first contact that spends it. True whenever the row is fast enough, hit or not.
    /// </summary>
    public static bool TrySphereCast(Entity bullet, in BulletConfig row, in LocalTransform transform, ref BulletProperties props,
        ref RandomSeeds random, DynamicBuffer<BulletHitCreature> hitCreatures, in BulletLookups lookups, EntityCommandBuffer.ParallelWriter ecb,
        int sortKey)
    {
        if (row.Velocity < SweepVelocity) return false;
        var contacts = SweepBack(transform, props, transform.Scale * 0.5f, lookups.Physics, hitCreatures);
        foreach (var hit in contacts)
            if (TryBulletHit(bullet, hit.Entity, hit.Position, hit.SurfaceNormal, ref props, transform, row, ref random, hitCreatures, lookups, ecb, sortKey))
                break;
        contacts.Clear();
        return true;
    }

    /// <summary>
    /// Every creature contact of a sphere swept from the bullet (at the shooting height) horizontally back to its
    /// shooting point, one bullet scale beyond it, nearest first, less the creatures on the bullet's re-hit list (no
    /// contact with them counts, and a long sweep meets mostly those). The list is the thread's scratch.
    /// </summary>
    public static List<ColliderCastHit> SweepBack(in LocalTransform transform, in BulletProperties props, float radius, CollisionWorld physics,
        DynamicBuffer<BulletHitCreature> hitCreatures)
    {
        var hits = Scratch(ref _castHits);
        var p = transform.Position;
        var origin = new Vector3(p.X, props.ShootPos.Y, p.Z);
        var back = new Vector3(props.ShootPos.X - origin.X, 0, props.ShootPos.Z - origin.Z);
        var direction = MathHelper.NormalizeSafe(back);
        var length = back.Length() + transform.Scale;
        var filter = GetCollisionFilter(props);
        if (direction != Vector3.Zero)
        {
            physics.SphereCastAll(origin, radius, direction, length, hits, filter, new Listed(hitCreatures));
            return hits;
        }
        // A bullet still at its shooting point has no way back to sweep; the collision world finds nothing for a
        // cast without a direction, so such a sweep is the sphere where it stands (an instant bullet that does not
        // travel, a buff's bullet on its carrier), not no contact at all.
        var overlaps = Scratch(ref _startOverlaps);
        physics.OverlapSphere(origin, radius, overlaps, filter);
        foreach (var o in overlaps)
            if (!IsListed(hitCreatures, o.Entity))
                hits.Add(new ColliderCastHit { Entity = o.Entity, Position = o.Position, SurfaceNormal = o.SurfaceNormal });
        overlaps.Clear();
        return hits;
    }

    /// <summary>The creatures a bullet may not hit again yet, as a sweep leaves them out.</summary>
    readonly struct Listed(DynamicBuffer<BulletHitCreature> hitCreatures) : IBodySkip
    {
        public bool Skips(Entity entity) => IsListed(hitCreatures, entity);

        public int ListedCount => hitCreatures.Length;

        public Entity ListedAt(int i) => hitCreatures[i].Value;
    }

    /// <summary>What the bullet's creature queries look at: the other team's layer, or both under any rule above Enemy.</summary>
    public static CollisionFilter GetCollisionFilter(in BulletProperties props) =>
        PhysicsLayers.GetFilter(PhysicsHelper.GetLayer(props.Team, props.HitSameTeam));

    /// <summary>From the shooter to the creature when both stand somewhere apart, else along the bullet's flight.</summary>
    public static Vector3 GetBulletHitForward(Entity attacker, Entity creature, ComponentLookup<LocalToWorld> worldTransforms, in BulletProperties props)
    {
        if (worldTransforms.TryGet(attacker, out var a) && worldTransforms.TryGet(creature, out var c))
        {
            var v = MathHelper.NormalizeSafe(c.Position - a.Position);
            if (v != Vector3.Zero) return v;
        }
        return MathHelper.NormalizeSafe(props.RunningDirection);
    }

    /// <summary>
    /// Turns the bullet toward a random other enemy within a lifetime's flight. Each attempt uses one bounce and
    /// restarts the flight clock and distance, found or not; a found target restarts the flight from here, straight.
    /// </summary>
    public static bool TryBounce(CollisionWorld physics, Entity exclude, ref RandomSeeds random, ComponentLookup<LocalToWorld> worldTransforms,
        ComponentLookup<CreatureTag> creatureTags, ComponentLookup<StatusDead> dead, Vector3 position, ref BulletProperties props, out Vector3 newForward)
    {
        newForward = Vector3.Zero;
        if (props.MaxBounceCount <= 0 || props.CurrBounceCount >= props.MaxBounceCount) return false;
        props.CurrBounceCount++;
        props.RunningTime = 0;
        props.CurDist = 0;

        var reach = props.ContTime * props.V1;
        var candidates = Scratch(ref _candidates);
        var positions = Scratch(ref _candidatePositions);
        PhysicsHelper.OverlapEnemies(props.MasterCreature, physics, position, reach, creatureTags, dead, props.Team, props.HitSameTeam, candidates);
        foreach (var c in candidates)
            if (c != exclude && worldTransforms.TryGet(c, out var w)) positions.Add(w.Position);
        candidates.Clear();
        if (positions.Count == 0) return false;
        var target = positions[random.NextInt(positions.Count)];
        positions.Clear();

        newForward = MathHelper.NormalizeSafe(new Vector3(target.X - position.X, 0, target.Z - position.Z));
        props.D1 = newForward;
        props.V2 = 0;
        props.D2 = Vector3.Zero;
        props.A2 = 0;
        props.VTurn = 0;
        props.ATurn = 0;
        props.AroundEntity = Entity.Null;
        props.AroundPos = Vector3.Zero;
        props.RunningDirection = newForward;
        props.ShootPos = position;
        props.RunningTime = 0;
        return true;
    }

    /// <summary>Mirrors the flight on a surface and hands the bullet to a new team, flying on from where it is.</summary>
    public static void ReflectBullet(ref BulletProperties props, Vector3 normal, ETeamId team, in LocalTransform transform)
    {
        var r = props.RunningDirection;
        var reflected = r - 2 * Vector3.Dot(normal, r) * normal;
        props.D1 = reflected;
        props.RunningDirection = reflected;
        props.ShootPos = transform.Position;
        props.RunningTime = 0;
        props.Team = team;
    }
}
