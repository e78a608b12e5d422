// Decides once a frame what each character aims at: the player's manual aim after a short delay, the sweep of a
// strafing gun in the wall modes, or an enemy chosen by its gun's rule with the nearest enemy within 30 as the
// fallback. One main-thread loop in query order, writing directly, so a character sees the targets chosen before
// it in the same frame (NoSame relies on that). Runs in the initialisation phase, so this frame's guns shoot at what it
// chose; stops while paused.
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray.Player;

/// <summary>
/// Each update gathers a Context of look-ups and frame values, then passes the characters one at a
/// time to Update, which tries the cases in a fixed order: dead, manual aim, sweep, gun busy, hold,
/// new choice. The first case that applies ends the character's turn, so moving one changes which
/// rule wins. The results are left in StatusTarget, StatusAttacking and StatusForward. The
/// candidate list is shared: ChooseTarget and Strafe fill it and the selection helpers read it, so
/// a helper works on whatever the last overlap query left there.
/// </summary>
[UpdateInGroup(typeof(InitializationSystemGroup))]
public sealed class CharacterTargetSystem() : BattleSystem(BattleNeeds.Battle | BattleNeeds.LocalPlayer | BattleNeeds.Physics)
{
    /// <summary>
    /// The timer must pass this value, not just reach it: with frames of 0.04 s it reads 0.04,
    /// 0.08, 0.12, so the aim takes over on the third frame.
    /// </summary>
    public const float ManualAimDelay = 0.1f;
    public const float ManualAimDistance = 3f;
    public const float RangeWithoutGun = 10f;
    public const float FallbackRadius = 30f;
    public const float HoldTime = 1f;
    /// <summary>
    /// Both strafe factors multiply the gun's range. With a range of 10, enemies within 15 can
    /// start a lock and those within 30 keep the sweep moving.
    /// </summary>
    public const float StrafeNearFactor = 1.5f;
    public const float StrafeFarFactor = 3f;

    EntityQuery _characters = null!;
    readonly List<Entity> _visit = [];
    readonly List<Entity> _candidates = [];
    /// <summary>
    /// What the squad mates aim at; NearestUntaken refills it for each character that uses the
    /// NoSame rule.
    /// </summary>
    readonly List<Entity> _taken = [];

    protected override void CreateQueries()
    {
        _characters = World.Query().With<LocalTransform>().With<CreatureProperties>().With<StatusTarget>().With<StatusAttacking>()
            .With<StatusForward>().With<CharacterProperties>();
        RequireForUpdate(_characters);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        var collision = frame.Collision;
        // Built once per update because the look-ups serve the whole loop. A player without a
        // transform counts as standing at the origin, which matters just for the sweep centre in
        // Strafe.
        var ctx = new Context(World, frame, collision, World.TryGet<LocalTransform>(frame.LocalPlayer, out var p) ? p.Position : Vector3.Zero);
        _visit.Clear();
        _characters.GetEntities(_visit);
        foreach (var character in _visit) Update(character, ctx);
        // The lists are fields so their storage is reused between frames; emptying them here
        // leaves no entity from this frame behind.
        _visit.Clear();
        _candidates.Clear();
        _taken.Clear();
    }

    /// <summary>Everything one update reads, gathered once.</summary>
    readonly struct Context(World world, in BattleFrame frame, CollisionWorld collision, Vector3 playerPos)
    {
        public readonly float Dt = frame.DeltaTime;
        public readonly GlobalAspect Mission = frame.Mission;
        public readonly CacheProperties? Cache = frame.Cache.Cache;
        public readonly Entity Player = frame.LocalPlayer;
        public readonly Vector3 PlayerPos = playerPos;
        public readonly EPlayMode PlayMode = frame.Mission.PlayMode;
        public readonly CollisionWorld Collision = collision;
        public readonly AttrLookups Attr = AttrLookups.From(world, frame.Cache.Cache);
        public readonly ComponentLookup<CreatureTag> Tags = world.GetComponentLookup<CreatureTag>(true);
        public readonly ComponentLookup<StatusDead> Dead = world.GetComponentLookup<StatusDead>(true);
        public readonly ComponentLookup<DisableAutoTargetTag> NoAutoTarget = world.GetComponentLookup<DisableAutoTargetTag>(true);
        public readonly ComponentLookup<LocalTransform> Transforms = world.GetComponentLookup<LocalTransform>(true);
        public readonly ComponentLookup<CreatureProperties> Creatures = world.GetComponentLookup<CreatureProperties>(true);
        public readonly ComponentLookup<CharacterProperties> Characters = world.GetComponentLookup<CharacterProperties>(true);
        public readonly ComponentLookup<StatusTarget> Targets = world.GetComponentLookup<StatusTarget>(true);
        public readonly ComponentLookup<GunProperties> Guns = world.GetComponentLookup<GunProperties>(true);
        public readonly ComponentLookup<GunReloadData> Reloads = world.GetComponentLookup<GunReloadData>(true);
        public readonly ComponentLookup<GunEndWait> EndWaits = world.GetComponentLookup<GunEndWait>(true);
        public readonly ComponentLookup<GunShootData> Shoots = world.GetComponentLookup<GunShootData>(true);
        public readonly BufferLookup<CharactersBuffer> Squads = world.GetBufferLookup<CharactersBuffer>(true);

        /// <summary>
        /// The flag can be present but switched off, so both checks are needed. An entity without
        /// the component counts as living here, unlike the player in CharacterInitialSystem.
        /// </summary>
        public bool IsDead(Entity e) => Dead.Has(e) && Dead.IsEnabled(e);
    }

    /// <summary>What the character's gun says about targeting; the defaults are those of a character without a gun.</summary>
    struct GunFacts
    {
        public float Range;
        public EGunTarget Rule;
        public int Param1;
        public int Param2;
        public bool Reloading;
        public bool EndWait;
        public bool Charging;
        public ElementType Element;
    }

    /// <summary>
    /// Attacking follows the target: the paths that lose a target switch it off and the paths that
    /// take one switch it on. The early returns for a busy gun and a held target leave it as it
    /// was.
    /// </summary>
    void Update(Entity character, in Context ctx)
    {
        ref var target = ref World.GetRef<StatusTarget>(character);
        ref var attacking = ref World.GetRef<StatusAttacking>(character);
        ref var forward = ref World.GetRef<StatusForward>(character);
        ref var hero = ref World.GetRef<CharacterProperties>(character);
        var pos = World.Get<LocalTransform>(character).Position;

        if (ctx.IsDead(character))
        {
            Lose(ref target, ref attacking);
            return;
        }
        // An invalid aim position falls through to automatic targeting, which also restarts the
        // manual delay below.
        if (ctx.Mission.ManualAiming && MathHelper.IsValid(ctx.Mission.AimingPos))
        {
            AimByHand(ref target, ref attacking, ref forward, ref hero, pos, ctx.Mission.AimingPos, ctx.Dt);
            return;
        }
        // Resetting the timer makes the next manual aim wait the full delay again, and clearing
        // ImmTurn ends the instant turning that AimByHand switched on.
        hero.AimingTimer = 0;
        forward.ImmTurn = false;

        var gun = ReadGun(character, ctx);
        // Each character's own hero decides whether it may sweep.
        if (gun.Rule == EGunTarget.Strafing && !hero.Props.DisableStrafe && ctx.PlayMode is EPlayMode.Tower or EPlayMode.TowerSquad)
        {
            Strafe(character, pos, gun, hero.Props.StrafeSpeed, ref target, ref attacking, ref forward, ctx);
            return;
        }
        // Outside Move mode, a gun that is charging or in its end wait freezes the target, its
        // timer and the facing, so the aim does not jump to another enemy in the middle of a shot.
        // This stands before Hold, so the hold time does not run down meanwhile.
        if ((gun.EndWait || gun.Charging) && ctx.PlayMode != EPlayMode.Move) return;
        if (Hold(ref target, ref forward, pos, gun, ctx)) return;

        var chosen = ChooseTarget(character, pos, World.Get<CreatureProperties>(character).Team, gun, ctx);
        if (ctx.Transforms.TryGet(chosen, out var t))
        {
            forward.FaceForward = MathHelper.CalcForward(t.Position, pos);
            // Pos is the enemy's position at the moment of choice; Hold later refreshes the facing
            // and the timer but not Pos. IntFlag is carried over because rebuilding the struct
            // would otherwise reset the sweep direction to 0.
            target = new StatusTarget { Value = true, Target = chosen, Pos = t.Position, Timer = HoldTime, IntFlag = target.IntFlag };
            attacking.Value = true;
        }
        else Lose(ref target, ref attacking);
    }

    /// <summary>
    /// Target, Pos and IntFlag keep their old values, so readers must check Value before they rely
    /// on them. The zero timer lets the next update choose afresh instead of holding.
    /// </summary>
    static void Lose(ref StatusTarget target, ref StatusAttacking attacking)
    {
        target.Value = false;
        target.Timer = 0;
        attacking.Value = false;
    }

    /// <summary>Turns at once toward the aim point; only after the delay does the aim replace the target.</summary>
    static void AimByHand(ref StatusTarget target, ref StatusAttacking attacking, ref StatusForward forward, ref CharacterProperties hero,
        Vector3 pos, Vector3 aimingPos, float dt)
    {
        // Until the delay has passed, the previous target and attack state stay in force while the
        // character already faces the aim point.
        hero.AimingTimer += dt;
        forward.FaceForward = MathHelper.CalcForward(aimingPos, pos);
        forward.ImmTurn = true;
        if (!(hero.AimingTimer > ManualAimDelay)) return;
        target.Value = true;
        // With no entity behind the aim, Hold fails as soon as manual aiming ends, so a new enemy
        // is chosen at once in spite of the timer set below.
        target.Target = Entity.Null;
        // The stored point lies 3 units from the character in the aim direction, however far away
        // the aim point is.
        target.Pos = pos + forward.FaceForward * ManualAimDistance;
        target.Timer = HoldTime;
        attacking.Value = true;
    }

    GunFacts ReadGun(Entity character, in Context ctx)
    {
        // These defaults also cover a gun whose entity has no GunProperties. A gun without a
        // cached row gets its real range but keeps the Near rule and zero parameters.
        var facts = new GunFacts { Range = RangeWithoutGun, Rule = EGunTarget.Near, Element = ElementType.None };
        if (!World.TryGet<CreatureGun>(character, out var link) || !ctx.Guns.TryGet(link.Value, out var gun)) return facts;
        var entity = link.Value;
        facts.Range = GunHelper.GetShootRange(false, gun, ctx.Attr, ctx.Characters);
        if (CacheHelper.GetGunConfig(gun.Id, ctx.Cache, out var row))
        {
            facts.Rule = row.TargetMethod;
            facts.Param1 = row.TargetParam1;
            facts.Param2 = row.TargetParam2;
        }
        facts.Reloading = ctx.Reloads.TryGet(entity, out var reload) && reload.InReload;
        facts.EndWait = ctx.EndWaits.Has(entity) && ctx.EndWaits.IsEnabled(entity);
        facts.Charging = ctx.Shoots.TryGet(entity, out var shoot) && shoot.InCharge;
        // The element comes from the gun entity rather than its cached row, and the NoGunElement
        // rule turns it into a buff type.
        facts.Element = gun.ChaosElement;
        return facts;
    }

    /// <summary>
    /// Keeps a living target while its timer runs, or past it for the random rules while the gun reloads (so a reload
    /// does not reshuffle them); the character keeps facing it.
    /// </summary>
    static bool Hold(ref StatusTarget target, ref StatusForward forward, Vector3 pos, in GunFacts gun, in Context ctx)
    {
        // A target that has died or lost its transform is dropped at once, whatever time is left.
        if (!ctx.Transforms.TryGet(target.Target, out var t) || ctx.IsDead(target.Target)) return false;
        // The frame that uses up the timer still holds. From 1 s with frames of 0.25 s, four
        // updates hold and the fifth chooses again.
        if (target.Timer > 0) target.Timer -= ctx.Dt;
        else if (!(gun.Rule is EGunTarget.Random or EGunTarget.NoBuff && gun.Reloading)) return false;
        forward.FaceForward = MathHelper.CalcForward(t.Position, pos);
        return true;
    }

    /// <summary>
    /// Applies the gun's rule within the gun's range, then falls back to the nearest enemy within
    /// 30. Near has no case of its own and takes the fallback directly, so its reach is 30 and not
    /// the gun's range. Strafing outside the wall modes, and NoGunElement with an element that has
    /// no buff, end there too.
    /// </summary>
    Entity ChooseTarget(Entity character, Vector3 pos, ETeamId team, in GunFacts gun, in Context ctx)
    {
        _candidates.Clear();
        PhysicsHelper.OverlapEnemies(character, ctx.Collision, pos, gun.Range, ctx.Tags, ctx.Dead, ctx.NoAutoTarget, team, EHitRule.Enemy, _candidates);
        var chosen = gun.Rule switch
        {
            EGunTarget.Random => Draw(_candidates, ctx),
            EGunTarget.NoBuff => DrawWithout((BuffType)gun.Param1, ctx),
            EGunTarget.MinHp => ByHp(lowest: true, ctx),
            EGunTarget.Far => Farthest(pos, ctx),
            EGunTarget.NoGunElement => ElementBuff(gun.Element) is { } buff ? DrawWithout(buff, ctx) : Entity.Null,
            EGunTarget.MaxHp => ByHp(lowest: false, ctx),
            EGunTarget.Boss => FirstBoss(ctx),
            EGunTarget.NoSame => NearestUntaken(character, pos, ctx),
            _ => Entity.Null,
        };
        // Entity.Null has no transform, so this one check catches both a rule that found nothing
        // and a choice without a position.
        if (ctx.Transforms.Has(chosen)) return chosen;
        _candidates.Clear();
        PhysicsHelper.OverlapEnemies(character, ctx.Collision, pos, FallbackRadius, ctx.Tags, ctx.Dead, ctx.NoAutoTarget, team, EHitRule.Enemy,
            _candidates);
        return Nearest(_candidates, pos, null, ctx);
    }

    /// <summary>The buff type of a gun element; elements without one (none, chaos, the damage kinds) give null.</summary>
    public static BuffType? ElementBuff(ElementType element) => element switch
    {
        ElementType.Fire => BuffType.Fire,
        ElementType.Ice => BuffType.Ice,
        ElementType.Lighting => BuffType.Lighting,
        ElementType.Poison => BuffType.Poison,
        _ => null,
    };

    /// <summary>One draw from the mission generator, only when there is something to draw from.</summary>
    static Entity Draw(List<Entity> list, in Context ctx) => list.Count == 0 ? Entity.Null : list[ctx.Mission.Random.NextInt(list.Count)];

    Entity DrawWithout(BuffType buff, in Context ctx)
    {
        // Filtered in place: the candidate list is not read again before the fallback refills it.
        var kept = 0;
        // Kept entries move to the front and the tail is cut: for A, B, C with the buff on B, the
        // list becomes A, C and the draw is between two.
        for (var i = 0; i < _candidates.Count; i++)
            if (!BuffHelper.CheckHasBuffType(buff, _candidates[i], ctx.Attr.Buffs.BuffEntities, ctx.Attr.Buffs.BuffTag))
                _candidates[kept++] = _candidates[i];
        _candidates.RemoveRange(kept, _candidates.Count - kept);
        return Draw(_candidates, ctx);
    }

    Entity ByHp(bool lowest, in Context ctx)
    {
        var best = Entity.Null;
        var bestHp = 0f;
        foreach (var e in _candidates)
        {
            if (!ctx.Creatures.TryGet(e, out var c)) continue;
            // The first readable candidate is taken whatever its HP, so the starting 0 is not
            // compared. Strict comparisons let the earlier of two equals stay: 50, 30, 30 gives
            // the first 30 for MinHp.
            if (best.IsNull || (lowest ? c.CurHp < bestHp : c.CurHp > bestHp))
            {
                best = e;
                bestHp = c.CurHp;
            }
        }
        return best;
    }

    Entity Farthest(Vector3 pos, in Context ctx)
    {
        var best = Entity.Null;
        // Starting below zero lets an enemy at the character's exact position, at distance 0,
        // still be chosen.
        var bestSq = -1f;
        foreach (var e in _candidates)
        {
            if (!ctx.Transforms.TryGet(e, out var t)) continue;
            var sq = Vector3.DistanceSquared(t.Position, pos);
            if (sq > bestSq)
            {
                best = e;
                bestSq = sq;
            }
        }
        return best;
    }

    Entity FirstBoss(in Context ctx)
    {
        foreach (var e in _candidates)
            if (ctx.Creatures.TryGet(e, out var c) && c.Type == ECreatureType.Boss) return e;
        return Entity.Null;
    }

    Entity NearestUntaken(Entity character, Vector3 pos, in Context ctx)
    {
        _taken.Clear();
        if (ctx.Squads.TryGet(ctx.Player, out var squad))
            for (var i = 0; i < squad.Length; i++)
            {
                var other = squad[i].Value;
                // Mates visited earlier in the loop show this frame's choice, later ones still the
                // previous frame's. If every candidate is taken, the result is null and the
                // fallback may pick a shared enemy after all.
                if (other != character && ctx.Targets.TryGet(other, out var t)) _taken.Add(t.Target);
            }
        return Nearest(_candidates, pos, _taken, ctx);
    }

    /// <summary>The nearest entry by squared distance between positions; the first of equal distances stays.</summary>
    static Entity Nearest(List<Entity> list, Vector3 pos, List<Entity>? skip, in Context ctx)
    {
        var best = Entity.Null;
        var bestSq = float.MaxValue;
        foreach (var e in list)
        {
            if (skip is not null && skip.Contains(e)) continue;
            if (!ctx.Transforms.TryGet(e, out var t)) continue;
            var sq = Vector3.DistanceSquared(t.Position, pos);
            if (sq < bestSq)
            {
                best = e;
                bestSq = sq;
            }
        }
        return best;
    }

    /// <summary>
    /// Sweeping fire of a wall gun: locks on once, then swings between the bounds around the angle that points away from
    /// the wall through the character, at the hero's sweep speed. The sweep angle is kept in Timer, its direction in IntFlag.
    /// </summary>
    void Strafe(Entity character, Vector3 pos, in GunFacts gun, float strafeSpeed, ref StatusTarget target, ref StatusAttacking attacking,
        ref StatusForward forward, in Context ctx)
    {
        // Measures how far the character lies off the line straight down from a point one gun
        // range above the player. On that line the centre is 0, which is straight up; the sign
        // then depends on the side of X = 0.
        var c = MathHelper.Angle(MathHelper.NormalizeSafe(pos - (ctx.PlayerPos + gun.Range * MathHelper.Up)), MathHelper.Down);
        var centre = pos.X > 0 ? -c : c;
        // Param1 is the half width of the sweep and Param2 its base speed: a centre of -20 with
        // Param1 30 sweeps from -50 to 10.
        var sweep = new Sweep(centre - gun.Param1, centre + gun.Param1, BuffHelper.CalcFactor(gun.Param2, strafeSpeed), gun.Range, ctx.Dt);
        var team = World.Get<CreatureProperties>(character).Team;

        _candidates.Clear();
        PhysicsHelper.OverlapEnemies(character, ctx.Collision, pos, gun.Range * StrafeNearFactor, ctx.Tags, ctx.Dead, ctx.NoAutoTarget, team,
            EHitRule.Enemy, _candidates);
        if (_candidates.Count > 0)
        {
            // A new lock uses up this frame and the swing starts in the next one. While the gun
            // reloads the angle stands still.
            if (!target.Value) LockFirst(pos, ref target, ref attacking, ref forward, ctx);
            else if (!gun.Reloading) sweep.Step(pos, ref target, ref forward);
            return;
        }
        // The list is known to be empty here, so it needs no clearing before the wider search.
        PhysicsHelper.OverlapEnemies(character, ctx.Collision, pos, gun.Range * StrafeFarFactor, ctx.Tags, ctx.Dead, ctx.NoAutoTarget, team,
            EHitRule.Enemy, _candidates);
        if (_candidates.Count == 0)
        {
            Lose(ref target, ref attacking);
            return;
        }
        // With an IntFlag of 0 the step below would add nothing and the sweep would stand still,
        // so a direction is locked first.
        if (target.IntFlag == 0) LockFirst(pos, ref target, ref attacking, ref forward, ctx);
        if (!gun.Reloading) sweep.Step(pos, ref target, ref forward);
    }

    /// <summary>
    /// Takes the first candidate with a transform in query order, not the nearest. Its signed angle
    /// from Up becomes the sweep's starting angle and the sign its direction: 20 starts at 20 and
    /// moves upward, -20 moves downward. Target is not written, since the sweep aims at a position.
    /// </summary>
    void LockFirst(Vector3 pos, ref StatusTarget target, ref StatusAttacking attacking, ref StatusForward forward, in Context ctx)
    {
        foreach (var e in _candidates)
        {
            if (!ctx.Transforms.TryGet(e, out var t)) continue;
            var d = MathHelper.CalcForward(t.Position, pos);
            var a = MathHelper.AngleSigned(MathHelper.Up, d, Vector3.UnitY);
            target.Value = true;
            target.Pos = t.Position;
            target.IntFlag = a > 0 ? 1 : -1;
            target.Timer = a;
            attacking.Value = true;
            forward.FaceForward = d;
            return;
        }
    }

    readonly struct Sweep(float lower, float upper, float speed, float range, float dt)
    {
        public void Step(Vector3 pos, ref StatusTarget target, ref StatusForward forward)
        {
            // The angle is not clamped, so it can overshoot a bound by up to one step. With an
            // upper bound of 30 and steps of 6, 28 becomes 34 and turns the direction, and the
            // next step returns to 28. A lock outside the bounds is walked back in the same way.
            target.Timer += speed * (dt * target.IntFlag);
            if (target.Timer >= upper) target.IntFlag = -1;
            else if (target.Timer <= lower) target.IntFlag = 1;
            forward.FaceForward = MathHelper.RotateForward(MathHelper.Up, target.Timer);
            // The aim point sits half the gun's range ahead, for example 5 units for a range of
            // 10, and moves with the sweep instead of following an enemy.
            target.Pos = pos + forward.FaceForward * range * 0.5f;
        }
    }
}
