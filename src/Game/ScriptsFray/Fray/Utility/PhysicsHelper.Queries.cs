// Targets and ground points from the collision world. Overlaps run in per-entity jobs every frame: the scratch
// hit list is per thread and reused, distances are compared squared, and the list forms append to the caller's list.
using System.Numerics;
using System.Runtime.CompilerServices;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray;

public static partial class PhysicsHelper
{
    const float GroundCastHeight = 30f;
    const float GroundCastDistance = 100f;
    const float HighObstacle = 5.0f;
    const float ObstacleStep = 1.5f;
    const int MaxObstacleSteps = 9;

    [ThreadStatic] static List<DistanceHit>? _scratch;

    static List<DistanceHit> Scratch()
    {
        var list = _scratch ??= new List<DistanceHit>(64);
        list.Clear();
        return list;
    }

    [ThreadStatic] static List<RaycastHit>? _rayScratch;

    /// <summary>
    /// The closest body the ray from pos to pos + direction x castDist enters. A body the ray starts on or in counts
    /// only while the ray heads in through the surface nearest its start: a bullet at a character's feet skims the
    /// ground's top face and flies on, while one that moved past a wall's face this frame still stops there.
    /// </summary>
    public static bool RayCast(CollisionWorld world, uint layer, Vector3 pos, Vector3 direction, float castDist, out RaycastHit hit)
    {
        var end = pos + direction * castDist;
        var filter = PhysicsLayers.GetFilter(layer);
        if (!world.CastRay(pos, end, filter, out hit)) return false;
        if (Enters(hit, direction)) return true;
        // The closest contact is one the ray only starts at; look past it (rare: only rays begun on a surface get here).
        var all = _rayScratch ??= new List<RaycastHit>(8);
        all.Clear();
        world.CastRay(pos, end, filter, all);
        var found = false;
        foreach (var h in all)
        {
            if (!Enters(h, direction)) continue;
            hit = h;
            found = true;
            break;
        }
        all.Clear();
        if (!found) hit = default;
        return found;
    }

    /// <summary>Every body the ray enters (as <see cref="RayCast"/> counts them), appended nearest first.</summary>
    public static bool RayCastAll(CollisionWorld world, uint layer, Vector3 pos, Vector3 direction, float castDist, List<RaycastHit> allHits)
    {
        var first = allHits.Count;
        if (!world.CastRay(pos, pos + direction * castDist, PhysicsLayers.GetFilter(layer), allHits)) return false;
        var kept = first;
        for (var i = first; i < allHits.Count; i++)
            if (Enters(allHits[i], direction)) allHits[kept++] = allHits[i];
        allHits.RemoveRange(kept, allHits.Count - kept);
        return kept > first;
    }

    // A contact at the very start is the surface point nearest the start, with that surface's outward normal.
    static bool Enters(in RaycastHit hit, Vector3 direction) => hit.Fraction > 0f || Vector3.Dot(direction, hit.SurfaceNormal) < 0f;

    /// <summary>The valid target whose body is nearest to pos (strictly nearer wins, so ties keep the first reported).</summary>
    public static bool GetNearestEnemy(Entity attacker, CollisionWorld world, Vector3 pos, float radius,
        in ComponentLookup<CreatureTag> creatureTags, in ComponentLookup<StatusDead> dead, in ComponentLookup<DisableAutoTargetTag> disableAutoTarget,
        ETeamId teamId, out Entity result, EHitRule hitRule = EHitRule.Enemy)
    {
        // The collision world keeps the nearest itself and asks the target test only of a body that would win: the
        // same choice as testing every hit in query order, without the hit list.
        var accept = new EnemyAccept(attacker, creatureTags, dead, disableAutoTarget, teamId, hitRule);
        result = world.NearestInSphere(pos, radius, EnemyFilter(teamId, hitRule), ref accept, out var hit) ? hit.Entity : Entity.Null;
        return !result.IsNull;
    }

    /// <summary>
    /// As the form above, over <paramref name="enemies"/>: bodies taken from the collision world since its last step by
    /// the filter of <paramref name="teamId"/> under rule Enemy, and <paramref name="screened"/> when <see cref="ScreenEnemies"/> kept only the valid
    /// targets; the same choice, for many searches in a row.
    /// </summary>
    [SkipLocalsInit]
    public static bool GetNearestEnemy(Entity attacker, BodySubset enemies, bool screened, Vector3 pos, float radius,
        in ComponentLookup<CreatureTag> creatureTags, in ComponentLookup<StatusDead> dead, in ComponentLookup<DisableAutoTargetTag> disableAutoTarget,
        ETeamId teamId, out Entity result)
    {
        if (!screened) return NearestValidEnemy(attacker, enemies, pos, radius, creatureTags, dead, disableAutoTarget, teamId, out result);
        var everyone = new AnyBody();
        var found = enemies.NearestInSphere(pos, radius, ref everyone, out var hit);
        result = found ? hit.Entity : Entity.Null;
        return found;
    }

    // Apart from the screened search, the common one, which then has no target test (and its look-ups) to set up.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static bool NearestValidEnemy(Entity attacker, BodySubset enemies, Vector3 pos, float radius, in ComponentLookup<CreatureTag> creatureTags,
        in ComponentLookup<StatusDead> dead, in ComponentLookup<DisableAutoTargetTag> disableAutoTarget, ETeamId teamId, out Entity result)
    {
        var accept = new EnemyAccept(attacker, creatureTags, dead, disableAutoTarget, teamId, EHitRule.Enemy);
        var found = enemies.NearestInSphere(pos, radius, ref accept, out var hit);
        result = found ? hit.Entity : Entity.Null;
        return found;
    }

    /// <summary>
    /// Keeps of <paramref name="enemies"/> (taken with the filter of <paramref name="teamId"/> under rule Enemy) only the
    /// valid targets, the target test asked once per body rather than in every search (under rule Enemy it does not
    /// depend on who searches): the searches must then come before any creature dies, changes team or switches its
    /// automatic targeting, and pass screened.
    /// </summary>
    public static void ScreenEnemies(BodySubset enemies, ETeamId teamId, in ComponentLookup<CreatureTag> creatureTags, in ComponentLookup<StatusDead> dead,
        in ComponentLookup<DisableAutoTargetTag> disableAutoTarget)
    {
        var accept = new EnemyAccept(Entity.Null, creatureTags, dead, disableAutoTarget, teamId, EHitRule.Enemy);
        enemies.Keep(ref accept);
    }

    /// <summary>Whether screening the enemies once pays for <paramref name="searches"/> searches among <paramref name="bodies"/> bodies.</summary>
    public static bool ScreenPays(int searches, int bodies) => searches * 8 >= bodies;

    /// <summary>Takes every body: for searches among bodies already screened.</summary>
    public readonly struct AnyBody : IBodyAccept
    {
        public bool Accepts(Entity entity) => true;
    }

    /// <summary>The filter of a target search for <paramref name="teamId"/> under <paramref name="hitRule"/>.</summary>
    public static CollisionFilter EnemyFilter(ETeamId teamId, EHitRule hitRule) => PhysicsLayers.GetFilter(GetLayer(teamId, hitRule));

    readonly struct EnemyAccept(Entity attacker, ComponentLookup<CreatureTag> creatureTags, ComponentLookup<StatusDead> dead,
        ComponentLookup<DisableAutoTargetTag> disableAutoTarget, ETeamId teamId, EHitRule hitRule) : IBodyAccept
    {
        public bool Accepts(Entity entity) => IsValidTarget(attacker, entity, creatureTags, dead, teamId, hitRule)
            && !disableAutoTarget.IsEnabled(entity);
    }

    /// <summary>Every valid target in the sphere but those switched out of automatic targeting, in query order.</summary>
    public static void OverlapEnemies(Entity attacker, CollisionWorld world, Vector3 pos, float radius,
        in ComponentLookup<CreatureTag> creatureTags, in ComponentLookup<StatusDead> dead, in ComponentLookup<DisableAutoTargetTag> disableTarget,
        ETeamId teamId, EHitRule hitRule, List<Entity> results)
    {
        var hits = Scratch();
        world.OverlapSphere(pos, radius, hits, PhysicsLayers.GetFilter(GetLayer(teamId, hitRule)));
        foreach (var hit in hits)
        {
            if (!IsValidTarget(attacker, hit.Entity, creatureTags, dead, teamId, hitRule)) continue;
            if (disableTarget.Has(hit.Entity) && disableTarget.IsEnabled(hit.Entity)) continue;
            results.Add(hit.Entity);
        }
        hits.Clear();
    }

    /// <summary>Every valid target in the sphere, auto-target-disabled ones included; a body of several colliders may appear more than once.</summary>
    public static void OverlapEnemies(Entity attacker, CollisionWorld world, Vector3 pos, float radius,
        in ComponentLookup<CreatureTag> creatureTags, in ComponentLookup<StatusDead> dead, ETeamId teamId, EHitRule hitRule, List<Entity> results)
    {
        var hits = Scratch();
        world.OverlapSphere(pos, radius, hits, PhysicsLayers.GetFilter(GetLayer(teamId, hitRule)));
        foreach (var hit in hits)
            if (IsValidTarget(attacker, hit.Entity, creatureTags, dead, teamId, hitRule)) results.Add(hit.Entity);
        hits.Clear();
    }

    /// <summary>Living creatures of the team in the sphere, the querying creature included.</summary>
    public static void OverlapTeamMembers(CollisionWorld world, Vector3 pos, float radius,
        in ComponentLookup<CreatureTag> creatureTags, in ComponentLookup<StatusDead> dead, ETeamId teamId, List<Entity> results)
    {
        var hits = Scratch();
        world.OverlapSphere(pos, radius, hits, PhysicsLayers.GetFilter(PhysicsLayers.Creature));
        foreach (var hit in hits)
        {
            if (!creatureTags.TryGet(hit.Entity, out var tag) || tag.TeamId != teamId) continue;
            if (dead.Has(hit.Entity) && dead.IsEnabled(hit.Entity)) continue;
            results.Add(hit.Entity);
        }
        hits.Clear();
    }

    /// <summary>The ground or obstacle point below sourcePos, else sourcePos.</summary>
    public static Vector3 GetGroundPos(Vector3 sourcePos, CollisionWorld world) =>
        CastDown(world, sourcePos, 1.0f, PhysicsLayers.DontMove, out var point) ? point : sourcePos;

    /// <summary>The ground point below sourcePos, obstacles ignored, else sourcePos.</summary>
    public static Vector3 GetGroundPos2(Vector3 sourcePos, CollisionWorld world) =>
        CastDown(world, sourcePos, 1.0f, PhysicsLayers.Ground, out var point) ? point : sourcePos;

    /// <summary>
    /// A ground point near sourcePos that is not on top of a high obstacle: while the point found lies above 5,
    /// step 1.5 toward the player's birth point and cast again (at most 10 steps; the 11th hit is taken as it is).
    /// </summary>
    public static Vector3 GetGroundPosAvoidObstacle(Vector3 sourcePos, CollisionWorld world, Vector3 playerBornPos)
    {
        var source = sourcePos;
        for (var step = 0; ; step++)
        {
            if (!CastDown(world, source, 0.5f, PhysicsLayers.DontMove, out var hit)) return source;
            if (step > MaxObstacleSteps || !(hit.Y > HighObstacle)) return hit;
            source += MathHelper.CalcForward(playerBornPos, hit) * ObstacleStep;
        }
    }

    static bool CastDown(CollisionWorld world, Vector3 from, float radius, uint layer, out Vector3 point)
    {
        var found = world.SphereCast(new Vector3(from.X, from.Y + GroundCastHeight, from.Z), radius, new Vector3(0, -1, 0), GroundCastDistance,
            PhysicsLayers.GetFilter(layer), out var hit);
        point = hit.Position;
        return found;
    }

    static bool IsValidTarget(Entity attacker, Entity hit, in ComponentLookup<CreatureTag> creatureTags, in ComponentLookup<StatusDead> dead,
        ETeamId teamId, EHitRule hitRule)
    {
        if (!creatureTags.TryGet(hit, out var tag)) return false;
        // IsEnabled is false for a creature without the component: one look-up, not two.
        if (dead.IsEnabled(hit)) return false;
        return DamageHelper.CheckHitRule(hitRule, attacker, teamId, hit, tag.TeamId);
    }
}
