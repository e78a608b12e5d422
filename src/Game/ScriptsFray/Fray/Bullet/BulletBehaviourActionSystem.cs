// Carries out the behaviour actions the triggers queued this frame: the bullet's own flight, orbit, homing, scale
// and life change at once; buffs, statuses, shots and new bullets for other entities go through the command buffer.
// Right after the trigger system and before the movers, so the changes show in this frame's motion and hits.
using System.Globalization;
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using static Fray.TableParam;

namespace Fray;

/// <summary>What the behaviour actions read of other entities besides the bullet look-ups.</summary>
public readonly struct BulletActionLookups(
    ComponentLookup<DisableAutoTargetTag> disableAutoTarget,
    BufferLookup<BindingBullet> bindings,
    ComponentLookup<BulletTag> bulletTags,
    BufferLookup<SummonEntities> summons,
    ComponentLookup<MonsterProperties> monsters,
    BufferLookup<ShootBulletBuffer> shootLists,
    ComponentLookup<StatusForceTarget> forceTargets,
    ComponentLookup<StatusAbsorb> absorbs)
{
    public readonly ComponentLookup<DisableAutoTargetTag> DisableAutoTarget = disableAutoTarget;
    public readonly BufferLookup<BindingBullet> Bindings = bindings;
    public readonly ComponentLookup<BulletTag> BulletTags = bulletTags;
    public readonly BufferLookup<SummonEntities> Summons = summons;
    public readonly ComponentLookup<MonsterProperties> Monsters = monsters;
    /// <summary>
    /// Read only to test whether a master has a shot list at all; the shots themselves are appended
    /// through the command buffer.
    /// </summary>
    public readonly BufferLookup<ShootBulletBuffer> ShootLists = shootLists;
    public readonly ComponentLookup<StatusForceTarget> ForceTargets = forceTargets;
    public readonly ComponentLookup<StatusAbsorb> Absorbs = absorbs;

    /// <summary>
    /// All of these are requested with true, the read-only flag, since the job changes such
    /// components on other entities only by recorded commands. The action queue is requested
    /// separately without it, because the job removes entries in place.
    /// </summary>
    public static BulletActionLookups From(World world) => new(
        world.GetComponentLookup<DisableAutoTargetTag>(true),
        world.GetBufferLookup<BindingBullet>(true),
        world.GetComponentLookup<BulletTag>(true),
        world.GetBufferLookup<SummonEntities>(true),
        world.GetComponentLookup<MonsterProperties>(true),
        world.GetBufferLookup<ShootBulletBuffer>(true),
        world.GetComponentLookup<StatusForceTarget>(true),
        world.GetComponentLookup<StatusAbsorb>(true));
}

[UpdateInGroup(typeof(BulletSystemGroup)), UpdateAfter(typeof(BulletBehaviourTriggerSystem))]
public sealed class BulletBehaviourActionSystem() : BattleSystem(BattleNeeds.Factory)
{
    public const string ShootBulletError = "BulletBehaviour Action ShootBullet Error, bulletId <= 0";
    public const string ScreenBounceError = "ScreenBounce HitNormal 无数据, id:{0}";

    EntityQuery<RandomSeeds, BulletProperties, BulletTriggerData, LocalTransform> _bullets = null!;

    protected override void CreateQueries()
    {
        // The trigger system enables the action buffer when it queues something, and the job
        // disables it once drained, so bullets with nothing queued do not match here. The trigger
        // query has to use WithPresent instead, as it must also see the disabled ones.
        _bullets = World.Query<RandomSeeds, BulletProperties, BulletTriggerData, LocalTransform>().With<BulletActionBuffer>();
        RequireForUpdate(_bullets);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        // The trigger system stops on the same flag, so no entries pile up during a pause and
        // those already queued wait.
        if (frame.Paused) return;
        var lookups = BulletLookups.From(World, frame.Cache.Cache, frame.Mission.Entity);
        _bullets.RunParallel(new BehaviourActionJob(frame.LocalPlayer, lookups, BulletActionLookups.From(World), World.GetBufferLookup<BulletActionBuffer>(),
            Commands.AsParallelWriter()));
    }

    /// <summary>
    /// One scratch list per worker thread, so parallel bullets never share it. It has no
    /// initialiser because a thread-static one would run on a single thread only; Enemies() creates
    /// it on demand. Two searches on one thread get the same list, so finish with one result before
    /// starting the next.
    /// </summary>
    [ThreadStatic] static List<Entity>? _enemies;

    /// <summary>
    /// The four ref components belong to the bullet being run and are changed directly, so a later
    /// action in the same queue sees what an earlier one did. Everything recorded through ecb is
    /// not visible to the rest of the queue.
    /// </summary>
    public readonly struct BehaviourActionJob(Entity localPlayer, BulletLookups lookups, BulletActionLookups more,
        BufferLookup<BulletActionBuffer> actionLists, EntityCommandBuffer.ParallelWriter ecb)
        : IJobEntity<RandomSeeds, BulletProperties, BulletTriggerData, LocalTransform>
    {
        public void Execute(in EntityContext context, ref RandomSeeds random, ref BulletProperties props, ref BulletTriggerData scale,
            ref LocalTransform transform)
        {
            // Without its own row the bullet keeps its queue for a later frame.
            if (!CacheHelper.GetBulletConfig(props.BulletId, lookups.Cache, out var bulletRow)) return;
            var bullet = context.Entity;
            // The index in the query is the sort key for all commands of this bullet, which keeps
            // playback order independent of how the threads were scheduled.
            var key = context.IndexInQuery;
            var queue = actionLists[bullet];
            // Running from the end restores the order of the behaviour list. The trigger system
            // also walks its list backwards: behaviours 0, 1, 2 firing together are queued as 2,
            // 1, 0 and run here as 0, 1, 2, so when two set the same field the higher index wins.
            for (var i = queue.Length - 1; i >= 0; i--)
            {
                var entry = queue[i];
                // The entry was copied out first and is removed before its row is looked up, so an
                // id without a row is dropped instead of being tried again each frame.
                queue.RemoveAt(i);
                if (!CacheHelper.GetBulletBehaviourConfig(entry.BehaviourId, lookups.Cache, out var row)) continue;
                var act = new Act(bullet, key, entry, row, bulletRow);
                Run(act, ref random, ref props, ref scale, ref transform);
            }
            // Reached only when the bullet's row was found. On the early return the buffer stays
            // enabled, which is what brings the bullet back to this query.
            ecb.SetEnabled<BulletActionBuffer>(key, bullet, false);
        }

        /// <summary>One queued action with what it was fired with.</summary>
        readonly struct Act(Entity bullet, int key, in BulletActionBuffer entry, in BulletBehaviourConfig row, in BulletConfig bulletRow)
        {
            public readonly Entity Bullet = bullet;
            public readonly int Key = key;
            public readonly BulletActionBuffer Entry = entry;
            public readonly BulletBehaviourConfig Row = row;
            public readonly BulletConfig BulletRow = bulletRow;
            /// <summary>
            /// These go through TableParam on each read and store nothing. The meaning of a column
            /// depends on the action: Param1 is a count for bh_AddDamageCount, a speed for
            /// SetVelocity and a search radius for AimNearEnemy.
            /// </summary>
            public float P1 => F(Row.Param1);
            public float P2 => F(Row.Param2);
            public float P3 => F(Row.Param3);
            public float P4 => F(Row.Param4);
            public float P5 => F(Row.Param5);
            public int I1 => I(Row.Param1);
            public int I2 => I(Row.Param2);
            public int I3 => I(Row.Param3);
            public int I4 => I(Row.Param4);
        }

        void Run(in Act a, ref RandomSeeds random, ref BulletProperties props, ref BulletTriggerData scale, ref LocalTransform transform)
        {
            // No action writes transform.Position, so this copy holds for the whole action.
            var p = transform.Position;
            // An action without a case does nothing, yet its entry has already been consumed.
            switch (a.Row.Action)
            {
                case EBulletBehaviourAction.bh_AddDamageCount:
                    props.MaxDamageCount += a.I1;
                    // With 3 of 3 hits used, adding 2 gives 3 < 5 and the explosion is called off;
                    // adding 0 leaves 3 < 3 false and a pending explosion stands.
                    if (props.CurrDamageCount < props.MaxDamageCount) CancelExplosion(a);
                    break;
                case EBulletBehaviourAction.bh_AddBounceCount:
                    props.MaxBounceCount += a.I1;
                    // If the raised limit is still used up, a pending explosion stands and no
                    // bounce is tried.
                    if (props.CurrBounceCount >= props.MaxBounceCount) break;
                    CancelExplosion(a);
                    // A second parameter of 1 asks for a bounce right now instead of at the next
                    // hit. HitDist restarts only if TryBounce succeeds; otherwise the bullet just
                    // keeps the extra count.
                    if (a.I2 == 1 && BulletHelper.TryBounce(lookups.Physics, Entity.Null, ref random, lookups.WorldTransforms, lookups.CreatureTags,
                            lookups.Dead, p, ref props, out _))
                        props.HitDist = 0;
                    break;
                case EBulletBehaviourAction.bh_AddContTime:
                    props.ContTime += HeroTime(props.MasterCreature, a.P1, withContTimeFactor: true);
                    break;
                case EBulletBehaviourAction.bh_SetContTime:
                    // Replaces the lifetime instead of extending it, and adds the hero's flat
                    // bonus where bh_AddContTime applies factors. Since RunningTime restarts too,
                    // 2 seconds with a bonus of 0.5 means 2.5 seconds from now, whatever has
                    // already elapsed.
                    props.ContTime = a.P1 + (lookups.Characters.TryGet(props.MasterCreature, out var hero) ? hero.Props.BulletContTime : 0);
                    props.RunningTime = 0;
                    break;
                case EBulletBehaviourAction.bh_AddElementFactor:
                    props.BuffAtkFactor += a.P1;
                    break;
                case EBulletBehaviourAction.bh_AddDist:
                    // Distance is turned into time at the current speed: 6 more units at speed 3
                    // add 2 seconds and take 6 off CurDist. Acceleration is not counted. A
                    // standing or backward-flying bullet is left alone, which also keeps the
                    // division away from zero.
                    if (props.V1 > 0)
                    {
                        props.ContTime += a.P1 / props.V1;
                        props.CurDist -= a.P1;
                    }
                    break;
                case EBulletBehaviourAction.bh_Explosion:
                    // The blast is a separate bullet requested on the mission entity, with this
                    // one's attack values, and it goes off immediately. The bullet itself flies
                    // on, unlike with SelfExplosion.
                    ecb.AppendToBuffer(a.Key, lookups.Mission, new BulletCreateBuffer
                    {
                        From = EBulletFrom.Default, BulletId = a.I1, Atk = props.Atk, Team = props.Team, Crit = props.Crit, CritDamage = props.CritDamage,
                        ShootPos = p, ParentCreature = props.MasterCreature, ImmediatelyBomb = true, DisableSplit = true,
                    });
                    break;
                case EBulletBehaviourAction.bh_ShootBullet:
                    ShootBullet(a, props);
                    break;
                case EBulletBehaviourAction.bh_AddBuff:
                    AddBuff(a, props, Target(a, props));
                    break;
                case EBulletBehaviourAction.bh_RemoveBuff:
                    RemoveBuff(a, props, Target(a, props));
                    break;
                case EBulletBehaviourAction.bh_BindToHitEnemy:
                    BindToHitEnemy(a, ref props);
                    break;
                case EBulletBehaviourAction.bh_Taunt:
                    Taunt(a, props, p);
                    break;
                case EBulletBehaviourAction.SetVelocity:
                    // Only the size of the motion changes; the direction D1 stays.
                    props.V1 = a.P1;
                    props.A1 = a.P2;
                    break;
                case EBulletBehaviourAction.AroundRadiusSpeed:
                    props.AroundRadiusAddSpeed = a.P1;
                    break;
                case EBulletBehaviourAction.SetClockWise:
                    // The orbit starts around where the bullet is, at the angle it flies.
                    props.V1 = 0;
                    props.A1 = 0;
                    props.AroundAngle = MathHelper.Forward2Angle(props.D1);
                    props.AroundPos = p;
                    props.VTurn = a.P2;
                    props.ATurn = a.P3;
                    // Equal radii on both axes make the orbit a circle.
                    props.AroundRadiusX = props.AroundRadiusY = a.P4;
                    props.ShootPos = p;
                    props.ReverseAroundDirection = a.I1 == 1;
                    props.AroundRadiusAddSpeed = a.P5;
                    props.AroundCenterOffset = Vector3.Zero;
                    break;
                case EBulletBehaviourAction.AroundStartPos:
                    // The orbit runs around the shooting point through where the bullet is; its straight terms move the centre.
                    props.AroundAngle = MathHelper.Forward2Angle(MathHelper.NormalizeSafe(p - props.ShootPos));
                    props.AroundPos = props.ShootPos;
                    props.VTurn = a.P2;
                    props.ATurn = a.P3;
                    props.AroundRadiusX = props.AroundRadiusY = Vector3.Distance(props.ShootPos, p);
                    props.ReverseAroundDirection = a.I1 == 1;
                    break;
                case EBulletBehaviourAction.AimPlayer:
                    // Without a transform for the player nothing changes, not even the orbit.
                    // Unlike AimAt, the height difference stays in the direction, and a bullet
                    // exactly on the player keeps its old D1.
                    if (!lookups.WorldTransforms.TryGet(localPlayer, out var player)) break;
                    ClearOrbit(ref props);
                    var toPlayer = MathHelper.NormalizeSafe(player.Position - p);
                    if (!MathHelper.IsZero(toPlayer)) props.D1 = toPlayer;
                    break;
                case EBulletBehaviourAction.AimNearEnemy:
                    if (NearestEnemy(props, p, a.P1, out var near)) AimAt(ref props, p, near);
                    break;
                case EBulletBehaviourAction.AimRandomEnemy:
                    if (RandomEnemy(ref random, props, p, a.P1, out var picked)) AimAt(ref props, p, picked);
                    break;
                case EBulletBehaviourAction.SelfExplosion:
                    ecb.SetEnabled<BulletBombTag>(a.Key, a.Bullet, true);
                    break;
                case EBulletBehaviourAction.HeadingToNearEnemy:
                    // The first parameter is the search radius and the second the turn rate.
                    // HeadingToPlayer needs no search, so there the first one is the turn rate.
                    if (NearestEnemy(props, p, a.P1, out var nearest) && lookups.WorldTransforms.Has(nearest)) HeadTo(ref props, nearest, a.P2);
                    break;
                case EBulletBehaviourAction.HeadingToPlayer:
                    if (lookups.WorldTransforms.Has(localPlayer)) HeadTo(ref props, localPlayer, a.P1);
                    break;
                case EBulletBehaviourAction.HeadingToSummon:
                    HeadingToSummon(a, ref random, ref props);
                    break;
                case EBulletBehaviourAction.AddScale:
                    var s = scale.ScaleFactor + a.P1;
                    // The cap applies only when it is positive: 0.3 plus 0.5 with a cap of 0.6
                    // gives 0.6, with a cap of 0 it gives 0.8. A factor already above the cap is
                    // pulled down to it.
                    if (a.P2 > 0 && s > a.P2) s = a.P2;
                    scale.ScaleFactor = s;
                    // Computed from SourceScale and the whole factor, not from the current scale,
                    // so repeated growth does not compound.
                    transform.Scale = BuffHelper.CalcFactor(props.SourceScale, s);
                    break;
                case EBulletBehaviourAction.AddScaleTimer:
                    // Curr starts at 0 again, so firing this while an earlier growth is running
                    // replaces that growth.
                    ecb.Set(a.Key, a.Bullet, new BulletAddScale { Curr = 0, Speed = a.P1, Max = a.P2 });
                    ecb.SetEnabled<BulletAddScale>(a.Key, a.Bullet, true);
                    break;
                case EBulletBehaviourAction.ScreenBounce:
                    ScreenBounce(a, ref props, p);
                    break;
                case EBulletBehaviourAction.VelocityOffset:
                    // A fourth parameter of 1 makes the angle absolute; otherwise it is turned
                    // from the current D1. The result is a second velocity next to the main one,
                    // which stays untouched.
                    props.D2 = a.I4 == 1 ? MathHelper.Angle2Forward(a.P1) : MathHelper.RotateForward(props.D1, a.P1);
                    props.V2 = a.P2;
                    props.A2 = a.P3;
                    break;
                case EBulletBehaviourAction.ReverseDirection:
                    props.D1 = -props.D1;
                    break;
                case EBulletBehaviourAction.AbsorbEnemy:
                    Absorb(a, props, p);
                    break;
            }
        }

        /// <summary>A bullet that just ran out of hits or bounces and got more back does not explode.</summary>
        void CancelExplosion(in Act a)
        {
            // Recorded without checking whether the tag is on; either way it ends up disabled with
            // its frame count at 0.
            ecb.Set(a.Key, a.Bullet, new BulletBombTag { Frame = 0 });
            ecb.SetEnabled<BulletBombTag>(a.Key, a.Bullet, false);
        }

        /// <summary>A hero stretches the time by its taunt factor, and a lifetime also by its behaviour-time factor.</summary>
        float HeroTime(Entity master, float seconds, bool withContTimeFactor)
        {
            // A master that is gone or is no hero leaves the time unscaled.
            if (!lookups.Characters.TryGet(master, out var hero)) return seconds;
            if (withContTimeFactor) seconds = BuffHelper.CalcFactor(seconds, hero.Props.bh_ContTimeFactor);
            return BuffHelper.CalcFactor(seconds, hero.Props.TauntTimeFactor);
        }

        /// <summary>The master fires the bullets: all at once without an interval, else one per interval over count intervals.</summary>
        void ShootBullet(in Act a, in BulletProperties props)
        {
            if (a.I1 <= 0) Log.Error(ShootBulletError);
            var master = props.MasterCreature;
            // A master that cannot fire timed shots (gone, or not a creature) gets nothing.
            if (!more.ShootLists.Has(master)) return;
            var count = a.I2 < 1 ? 1 : a.I2;
            var interval = a.P3;
            // An interval of 0.2 with count 3 gives 0.6 seconds at one bullet per interval; an
            // interval of 0 gives 0 seconds, so all 3 go into a single volley.
            var maxContTime = interval * count;
            ecb.AppendToBuffer(a.Key, master, new ShootBulletBuffer
            {
                BulletId = a.I1, Atk = props.Atk, Team = props.Team, Crit = props.Crit, CritDamage = props.CritDamage, Direction = props.RunningDirection,
                MaxContTime = maxContTime, ShootInterval = interval, IntervalShootCount = maxContTime <= 0 ? count : 1,
            });
            // The appended entry alone is not enough, as the list can be disabled while it is
            // empty.
            ecb.SetEnabled<ShootBulletBuffer>(a.Key, master, true);
        }

        /// <summary>The enemy the action was fired at, or the bullet's carrier when the second parameter is 1.</summary>
        static Entity Target(in Act a, in BulletProperties props) => a.I2 == 1 ? props.TransformParent : a.Entry.HitEntity;

        void AddBuff(in Act a, in BulletProperties props, Entity target)
        {
            // HitEntity is filled only by the OnHitEnemy trigger. After other triggers it is the
            // default entity and this check ends the action, so those rows need a second parameter
            // of 1 to reach the carrier.
            if (!lookups.Creatures.Has(target)) return;
            BuffHelper.AppendCreateBuffData(lookups.Mission, a.I1, target, props.MasterCreature, 0, EBuffFrom.Bullet, props.BulletId, ecb, a.Key, 1);
        }

        /// <summary>The buff stays while another bullet of the named row is still bound to the target.</summary>
        void RemoveBuff(in Act a, in BulletProperties props, Entity target)
        {
            // A third parameter of 0 skips this test and the buff is removed regardless of other
            // bullets.
            if (a.I3 > 0 && more.Bindings.TryGet(target, out var bound))
            {
                // The bullet ignores itself because it may still be listed. With two bullets of
                // the named row on one target, the first to run this finds the other and returns;
                // once only the last is left, the buff goes.
                foreach (ref readonly var b in bound.AsSpan())
                    if (b.Value != a.Bullet && more.BulletTags.TryGet(b.Value, out var tag) && tag.Id == a.I3) return;
            }
            if (a.I1 > 0 && lookups.Creatures.Has(target))
                BuffHelper.RemoveBuffById(a.I1, target, lookups.Buffs.BuffEntities, lookups.Buffs.BuffTag, ecb, a.Key);
        }

        /// <summary>The bullet stops and rides on the enemy it hit, listed on it like any carried bullet.</summary>
        void BindToHitEnemy(in Act a, ref BulletProperties props)
        {
            var enemy = a.Entry.HitEntity;
            if (!lookups.Creatures.Has(enemy)) return;
            // Speed and acceleration both go to zero, or the bullet would drift away from its
            // carrier. TransformParent is set at once, so later actions that target the carrier
            // already reach this enemy.
            props.V1 = 0;
            props.A1 = 0;
            props.HasParent = true;
            props.TransformParent = enemy;
            props.BombWhenParentDead = a.I2 == 1;
            // An enemy without a binding list still carries the bullet; it is just not listed
            // there.
            if (more.Bindings.Has(enemy)) ecb.AppendToBuffer(a.Key, enemy, new BindingBullet { Value = a.Bullet, IsCollisionBullet = false });
            // The enemy is passed directly instead of through Target(), because here the second
            // parameter decides about exploding with the carrier.
            if (a.I1 > 0) AddBuff(a, props, enemy);
        }

        void Taunt(in Act a, in BulletProperties props, Vector3 p)
        {
            // Only the taunt factor stretches this time; the behaviour-time factor is for bullet
            // lifetimes.
            var time = HeroTime(props.MasterCreature, a.P2, withContTimeFactor: false);
            var enemies = Enemies();
            PhysicsHelper.OverlapEnemies(props.MasterCreature, lookups.Physics, p, a.P1, lookups.CreatureTags, lookups.Dead, props.Team, props.HitSameTeam,
                enemies);
            foreach (var e in enemies)
            {
                if (!more.ForceTargets.Has(e)) continue;
                // The target is the bullet's position at this moment, a fixed point that does not
                // follow it. Timer starts at 0, so a repeated taunt runs its full time again.
                ecb.Set(a.Key, e, new StatusForceTarget { Target = p, Timer = 0, DestroyDelay = time });
                ecb.SetEnabled<StatusForceTarget>(a.Key, e, true);
            }
            enemies.Clear();
        }

        void Absorb(in Act a, in BulletProperties props, Vector3 p)
        {
            var enemies = Enemies();
            // The rule is fixed to EHitRule.Enemy, whereas Taunt follows the bullet's own
            // HitSameTeam.
            PhysicsHelper.OverlapEnemies(props.MasterCreature, lookups.Physics, p, a.P1, lookups.CreatureTags, lookups.Dead, props.Team, EHitRule.Enemy,
                enemies);
            foreach (var e in enemies)
            {
                if (!more.Absorbs.Has(e)) continue;
                // The duration is taken straight from the row; no hero factor stretches it as it
                // does for a taunt.
                ecb.Set(a.Key, e, new StatusAbsorb { Target = p, Speed = a.P2, Timer = 0, DestroyDelay = a.P3 });
                ecb.SetEnabled<StatusAbsorb>(a.Key, e, true);
            }
            enemies.Clear();
        }

        static List<Entity> Enemies()
        {
            var list = _enemies ??= new List<Entity>(32);
            // Cleared on handing out as well as after use, so a search never starts with entities
            // left from an earlier one.
            list.Clear();
            return list;
        }

        /// <summary>
        /// Aiming searches hand over the DisableAutoTarget look-up, which the area effects Taunt
        /// and Absorb do not.
        /// </summary>
        bool NearestEnemy(in BulletProperties props, Vector3 p, float radius, out Entity enemy) =>
            PhysicsHelper.GetNearestEnemy(props.MasterCreature, lookups.Physics, p, radius, lookups.CreatureTags, lookups.Dead, more.DisableAutoTarget,
                props.Team, out enemy, props.HitSameTeam);

        bool RandomEnemy(ref RandomSeeds random, in BulletProperties props, Vector3 p, float radius, out Entity enemy)
        {
            var enemies = Enemies();
            PhysicsHelper.OverlapEnemies(props.MasterCreature, lookups.Physics, p, radius, lookups.CreatureTags, lookups.Dead, more.DisableAutoTarget,
                props.Team, props.HitSameTeam, enemies);
            // The upper bound is exclusive, so the index stays in the list. An empty result draws
            // no random number and reports false through the null entity.
            enemy = enemies.Count > 0 ? enemies[random.NextInt(enemies.Count)] : Entity.Null;
            enemies.Clear();
            return !enemy.IsNull;
        }

        /// <summary>Straight at the enemy on the ground plane (the height dropped, the length not restored).</summary>
        void AimAt(ref BulletProperties props, Vector3 p, Entity enemy)
        {
            // An enemy without a transform leaves both the orbit and the direction as they were.
            if (!lookups.WorldTransforms.TryGet(enemy, out var target)) return;
            ClearOrbit(ref props);
            var d = MathHelper.NormalizeSafe(target.Position - p);
            // From (0, 3, 0) to (4, 0, 0) the unit vector is (0.8, -0.6, 0), so D1 becomes (0.8,
            // 0, 0) with length 0.8. A target straight above or below leaves nothing, and the old
            // D1 is kept.
            d.Y = 0;
            if (!MathHelper.IsZero(d)) props.D1 = d;
        }

        static void HeadTo(ref BulletProperties props, Entity target, float turnRate)
        {
            props.HeadingToTarget = target;
            props.VTurn = turnRate;
            // Without turning acceleration left over from an orbit, the turn rate stays at the
            // given value.
            props.ATurn = 0;
            ClearOrbit(ref props);
        }

        /// <summary>Homes on one of the master's (or its owner's) summons of the named monster, with a random offset around it.</summary>
        void HeadingToSummon(in Act a, ref RandomSeeds random, ref BulletProperties props)
        {
            var owner = props.MasterCreature;
            // A fourth parameter of 1 is for masters that are summons themselves: the search then
            // goes through the summons of their parent.
            if (a.I4 == 1 && lookups.Creatures.TryGet(owner, out var master)) owner = master.SummonParent;
            if (!more.Summons.TryGet(owner, out var summons)) return;
            // Counted first and picked by rank, so the choice needs no list.
            var count = 0;
            foreach (ref readonly var s in summons.AsSpan())
                if (IsSummonOf(s.Value, a.I1)) count++;
            if (count == 0) return;
            // With three matches and rank 1, the first match lowers the rank to 0 and the second
            // is chosen. Both loops must use the same test, or the rank could run past the last
            // match.
            var rank = random.NextInt(count);
            var chosen = Entity.Null;
            foreach (ref readonly var s in summons.AsSpan())
            {
                if (!IsSummonOf(s.Value, a.I1)) continue;
                if (rank-- == 0)
                {
                    chosen = s.Value;
                    break;
                }
            }
            if (!lookups.WorldTransforms.Has(chosen)) return;
            // The offset is also part of the HeadingTargetOver test, so arrival is measured at the
            // shifted point and not at the summon itself.
            props.HeadingOffset = MathHelper.RandomRangePos(ref random, Vector3.Zero, -a.I3, a.I3);
            HeadTo(ref props, chosen, a.P2);
        }

        bool IsSummonOf(Entity e, int monsterId) => more.Monsters.TryGet(e, out var m) && m.Id == monsterId;

        /// <summary>
        /// Mirrors the flight on the wall it met. A bullet flying backwards (negative speed) has its direction flipped
        /// too, so it keeps moving away from the wall. Counts as a bounce for the shooter's skills.
        /// </summary>
        void ScreenBounce(in Act a, ref BulletProperties props, Vector3 p)
        {
            // Only the OnHitObstacle trigger supplies a normal. A row that pairs this action with
            // another trigger arrives with zero, is logged by its id and changes nothing.
            var normal = a.Entry.HitNormal;
            if (MathHelper.IsZero(normal))
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, ScreenBounceError, a.Row.Id));
                return;
            }
            ClearOrbit(ref props);
            // With V1 = -4 and a mirrored direction of (1, 0, 0), D1 becomes (-1, 0, 0); speed
            // times direction then points along +x, away from the wall.
            var sign = props.V1 < 0 ? -1f : 1f;
            var r = MathHelper.ReflectSafe(props.RunningDirection, normal);
            props.CurrBounceCount++;
            props.D1 = props.RunningDirection = sign * r;
            // The bounce point becomes the new shooting point, so a later AroundStartPos circles
            // it.
            props.ShootPos = p;
            // The second velocity is mirrored as well, or it would keep pushing the bullet into
            // the wall.
            props.D2 = MathHelper.ReflectSafe(props.D2, normal);
            var bounced = new SkillTriggerData(ESkillTrigger.OnBulletBounce)
            {
                Pos = p, Forward = props.D1, IntValue1 = a.BulletRow.Id, IntValue2 = a.BulletRow.ClassId,
            };
            SkillHelper.DoSkillTrigger(props.MasterCreature, lookups.Hits.SkillEntities, lookups.Hits.SkillTag, bounced, ecb, a.Key);
        }

        /// <summary>
        /// Both orbit centres, the fixed point and the entity, are dropped together, so neither can
        /// hold the bullet once a new course is set.
        /// </summary>
        static void ClearOrbit(ref BulletProperties props)
        {
            props.AroundPos = Vector3.Zero;
            props.AroundEntity = Entity.Null;
        }

    }
}
