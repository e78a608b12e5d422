/*
 * Checks what FactoryHelper.CreateBullet makes of a request and a bullet row. The constructor
 * fills the fixture's tables and world, and a test then varies a few fields of Request and Row.
 * Create is the common path: it swaps in the row, builds the cache view from the current tables,
 * records the creation in a command buffer, plays it back and returns the newest bullet, while
 * Props returns just its BulletProperties. Tables that a test changes must therefore be set before
 * Create is called. Because the mission generator starts from a known seed, Advanced can reproduce
 * its state after a given number of draws.
 */
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;
using Fray.Game.Tests.ScriptsFray.Combat;

namespace Fray.Game.Tests.ScriptsFray.Bullet;

// Bullet row 7 (class 70, resource 300 of scale 2, speed 6, 3 s) shot by the local player standing at the origin,
// or by its character (a hero). The mission generator starts at 12345.
public sealed class BulletFactoryTests
{
    readonly CombatFixture _f = new();
    readonly Entity _hero;
    readonly Entity _physicsTemplate;
    /// <summary>
    /// Empty unless a test fills it. It is held here and not in the fixture, and reaches the
    /// factory through View.
    /// </summary>
    BulletChaosConfig[] _chaos = [];

    /// <summary>
    /// The numbers are picked to be told apart in results: speed 6 for 3 s gives a flight of 18,
    /// and scale 1 with the resource's 2 gives 2. DamageCount, BounceCount and the split fields
    /// stay at 0, so a test has to ask for them.
    /// </summary>
    static readonly BulletConfig Row = new()
    {
        Id = 7, ClassId = 70, ResourceId = 300, Scale = 1, Velocity = 6, Acceleration = 1, ContTime = 3, DamageInterval = 0.5f,
        HitSameTeam = EHitRule.EnemyAndTeam, AttachBuffId = 44, HitDist = 0.5f,
    };

    public BulletFactoryTests()
    {
        var w = _f.World;
        _f.ResourceRows = [new ResourceConfig { Id = 300, Scale = 2 }];
        _f.BulletRows = [Row];
        _f.AttrRows =
        [
            Attr(EAttr.BounceCount), Attr(EAttr.PenetrateCount), Attr(EAttr.HitDist), Attr(EAttr.BounceDamage), Attr(EAttr.PenetrateDamage),
            Attr(EAttr.ElementInterval),
        ];
        // Id 1 is an element buff, id 2 is not, and no row has id 9; the hit interval cases rely
        // on all three situations.
        _f.BuffRows =
        [
            new BuffConfig { Id = 1, BuffType = BuffType.Fire, Duration = 3 },
            new BuffConfig { Id = 2, BuffType = BuffType.MoveSpeed, Duration = 3 },
        ];
        // The player and the hero both get a transform, which the bare entity of the "shooter
        // gone" case lacks.
        w.Add(_f.Player, LocalTransform.Identity);
        _hero = _f.Creature(ECreatureType.Character, _f.Player, 1);
        w.Add(_hero, LocalTransform.Identity);
        w.Add(_hero, new FightAttributes());
        // Each of these hero bonuses is 1, so it shows as one more copy or bounce, or as a doubled
        // force. They count only when a request names the hero as its parent; the default request
        // names the player.
        w.Add(_hero, new CharacterProperties { Props = new HeroProps { HorizSplit = 1, BounceCount = 1, PeneCount = 1, ShootForceFactor = 1 } });
        _physicsTemplate = w.CreateEntity();
        w.Add(_physicsTemplate, new TemplateTag());
        w.Add(_physicsTemplate, new PhysicsVelocity());
        // The factory finds the body to copy through this reference, so it has to be set before a
        // physics bullet is created.
        w.GetRef<ResourceEntityTemplate>(_f.Global.Entity).PhysicsBullet = _physicsTemplate;
    }

    /// <summary>
    /// The default range of -1000 to 1000 is wide enough to leave the bonuses in these tests alone;
    /// the bounce test passes a smaller upper bound to make the clamp show.
    /// </summary>
    static AttrConfig Attr(EAttr id, float max = 1000) => new() { Id = id, Min = -1000, Max = max };

    /// <summary>
    /// Built anew at each read from the tables as they are at that moment, so a view taken before a
    /// table is replaced would still hold the old one.
    /// </summary>
    CacheAspect View => new(Entity.Null, new CacheProperties
    {
        ResourceConfig = _f.ResourceRows, AttrConfig = _f.AttrRows, BulletConfig = _f.BulletRows, BulletChaosConfig = _chaos,
        BulletBehaviourConfig = _f.BehaviourRows, BuffConfig = _f.BuffRows,
    });

    /// <summary>
    /// Each read gives a fresh request, so a test may change its fields freely. The direction has
    /// length 2 to show that the factory normalises it, and ShootRange stays 0, so the row's 3 s
    /// apply unless a test sets a range.
    /// </summary>
    BulletCreateBuffer Request => new()
    {
        From = EBulletFrom.Gun, BulletId = 7, Atk = 10, Team = ETeamId.Player, ShootPos = new Vector3(1, 0, 1), Direction = new Vector3(0, 0, 2),
        ParentCreature = _f.Player,
    };

    Entity Create(BulletCreateBuffer request, BulletConfig? row = null)
    {
        // The given row replaces the whole bullet table and stays there, so a later Create without
        // a row uses it again. This must come before View is read below.
        if (row is { } r) _f.BulletRows = [r];
        var ecb = new EntityCommandBuffer(_f.World);
        var view = View;
        FactoryHelper.CreateBullet(view, _f.Global, request, ecb, BulletFactoryLookups.From(_f.World, view.Cache));
        // The factory only records commands; the bullet exists in the world, and can be looked up,
        // after the playback.
        ecb.Playback();
        return _f.Newest<BulletProperties>();
    }

    BulletProperties Props(BulletCreateBuffer request, BulletConfig? row = null) => _f.World.Get<BulletProperties>(Create(request, row));

    /// <summary>
    /// Gives the state the mission generator must have after this many draws, starting from the
    /// same seed as the fixture. Comparing whole states catches an extra draw as well as a missing
    /// one.
    /// </summary>
    static RandomSeeds Advanced(int draws)
    {
        var r = new RandomSeeds(12345);
        for (var i = 0; i < draws; i++) r.NextState();
        return r;
    }

    // ---- draws and failures ---------------------------------------------------------------------------------------

    [Theory]
    [InlineData("plain", 1, null)]
    [InlineData("unknown row", 0, "Create Bullet Error, 找不到配置, BulletId:8")]
    [InlineData("shooter gone", 0, null)]
    [InlineData("no resource", 0, null)]
    [InlineData("chaos", 2, null)]
    [InlineData("chaos, empty table", 1, "Create Bullet Error, empty chaos table, BulletId:7")]
    public void EachBulletTakesOneDrawAChaosBulletTwoAndAFailureNone(string kind, int draws, string? error)
    {
        var request = Request;
        var row = Row;
        // "plain" changes nothing. A missing shooter or resource fails without a log entry, while
        // an unknown row logs an error. An empty chaos table logs one too, yet the bullet is still
        // made and takes a single draw.
        switch (kind)
        {
            case "unknown row": request.BulletId = 8; break;
            case "shooter gone": request.ParentCreature = _f.World.CreateEntity(); break;
            case "no resource": row.ResourceId = 301; break;
            case "chaos": row.Element = ElementType.Chaos; _chaos = ChaosRows; break;
            case "chaos, empty table": row.Element = ElementType.Chaos; break;
        }
        using var log = Log.Capture();
        var bullet = Create(request, row);
        // A failed creation must leave the generator untouched, so that it does not shift the
        // random results of the bullets that follow.
        Assert.Equal(Advanced(draws), _f.Global.Random);
        Assert.Equal(draws == 0, bullet.IsNull);
        if (error is null) Assert.DoesNotContain(log.Entries, l => l.Level == LogLevel.Error);
        else Assert.Equal(error, Assert.Single(log.Entries).Message);
        if (bullet.IsNull) return;
        // The bullet's own generator is seeded by the first draw.
        var seed = new RandomSeeds(12345);
        Assert.Equal(seed.CreateChild(), _f.World.Get<RandomSeeds>(bullet));
    }

    static BulletChaosConfig[] ChaosRows =>
    [
        new BulletChaosConfig { Id = ElementType.Fire, AttachBuffId = 101 },
        new BulletChaosConfig { Id = ElementType.Ice, AttachBuffId = 102 },
        new BulletChaosConfig { Id = ElementType.Lighting, AttachBuffId = 103 },
    ];

    [Fact]
    public void AChaosBulletTakesTheElementAndBuffOfTheDrawnRowAndAnEmptyTableKeepsTheRows()
    {
        _chaos = ChaosRows;
        var chaosRow = Row with { Element = ElementType.Chaos };
        var p = Props(Request, chaosRow);
        // The first draw seeds the bullet's own generator, so the chaos row is picked by the
        // second.
        var r = Advanced(1);
        // Multiplying a 32-bit draw by 3 and keeping the part above 32 bits maps it to 0, 1 or 2
        // without a modulo: a draw of 2^31 gives 1.5, cut to 1.
        var picked = ChaosRows[(int)(((ulong)r.NextState() * 3) >> 32)];
        Assert.Equal((picked.Id, picked.AttachBuffId, true), (p.Element, p.AttachBuffId, p.IsChaos));

        _chaos = [];
        // The empty table logs an error, which is captured here and checked in the test above.
        using var log = Log.Capture();
        p = Props(Request, chaosRow);
        // With nothing to pick from, the element stays Chaos and the buff stays the row's 44, but
        // the bullet still counts as a chaos bullet.
        Assert.Equal((ElementType.Chaos, 44, true), (p.Element, p.AttachBuffId, p.IsChaos));
        var plain = Props(Request, Row with { Element = ElementType.Ice });
        Assert.Equal((ElementType.Ice, 44, false), (plain.Element, plain.AttachBuffId, plain.IsChaos));
    }

    // ---- lifetime, pierce, bounce ---------------------------------------------------------------------------------

    [Theory]
    [InlineData(EBulletFrom.Gun, 12f, 6f, false, 0f, 2f)]                 // range over speed
    [InlineData(EBulletFrom.Gun, 12f, 0f, false, 0f, 3f)]                 // no speed: the row's time
    [InlineData(EBulletFrom.Gun, 0f, 6f, false, 0f, 3f)]                  // no range: the row's time
    [InlineData(EBulletFrom.Gun, 12f, 6f, false, 0.5f, 3f)]               // lifetime buff x 1.5
    [InlineData(EBulletFrom.Gun, 12f, 6f, false, -2f, 0f)]                // never below 0
    [InlineData(EBulletFrom.Gun, 12f, 6f, true, 0.5f, 1f)]                // a living forced target: 1 s
    [InlineData(EBulletFrom.Buff, 12f, 6f, true, 0.5f, 0f)]               // carried bullets have no flight time
    [InlineData(EBulletFrom.CreatureCollision, 12f, 6f, false, 0f, 0f)]
    public void Lifetime(EBulletFrom from, float range, float speed, bool forceHitAlive, float buffFactor, float expected)
    {
        // The base time is 12 / 6 = 2 s, and a buff multiplies it by 1 + AddFactor: 0.5 gives 3 s,
        // while -2 gives -2 s, raised to 0. The buff sits on the shooter, and its CheckInt1 holds
        // the row id 7.
        if (buffFactor != 0) _f.Buff(_f.Player, BuffType.BulletContTime, new BuffCommonData { AddFactor = buffFactor, CheckInt1 = 7 });
        var target = _f.World.CreateEntity();
        // The transform is what makes the target count as living; without it the forced target is
        // ignored. With it the time is exactly 1 s, since the buff of 0.5 does not stretch it to
        // 1.5.
        if (forceHitAlive) _f.World.Add(target, LocalTransform.Identity);
        var request = Request with { From = from, ShootRange = range, ForceHitCreature = target };
        var p = Props(request, Row with { Velocity = speed });
        Assert.Equal(expected, p.ContTime, 5);
    }

    /// <summary>
    /// The count is the row's value plus buff plus attribute, 3 + 2 + 1 = 6, and never drops below
    /// 1 for a row that pierces: 3 - 5 = -2 becomes 1. A row with 0 stays at 0 even with bonuses of
    /// 10.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 0, false, false, 3)]      // no bonuses
    [InlineData(3, 0, -2, false, false, 1)]     // bonuses down to 1: one hit
    [InlineData(3, -5, 0, false, false, 1)]     // ... or below
    [InlineData(0, 5, 5, false, false, 0)]      // a row that does not pierce stays so
    [InlineData(3, 2, 1, false, false, 6)]      // buff + attribute
    [InlineData(3, 2, 1, true, false, 4)]       // buffs banned: the attribute still counts
    [InlineData(3, 2, 1, false, true, 3)]       // the row forbids piercing bonuses
    public void PierceCount(int rowCount, int buffValue, int attr, bool banBuff, bool disablePene, int expected)
    {
        _f.Buff(_f.Player, BuffType.BulletDamageCount, new BuffCommonData { AddValue = buffValue, CheckInt1 = 7 });
        _f.Attr.PenetrateCount = attr;
        var p = Props(Request with { BanBuff = banBuff }, Row with { DamageCount = rowCount, DisablePene = disablePene });
        Assert.Equal(expected, p.MaxDamageCount);
    }

    /// <summary>
    /// The bound applies to the total and not to the bonuses alone: these add up to 3, which is
    /// under the bound of 4, yet the result is cut from 5 to 4. Disabling drops the three bonuses
    /// and keeps the row's 2.
    /// </summary>
    [Theory]
    [InlineData(2, 1000f, false, false, 5)]    // row 2 + buff 1 + attribute 1 + hero 1
    [InlineData(2, 4f, false, false, 4)]       // clamped by the attribute's bound
    [InlineData(2, 1000f, true, false, 2)]     // the request disables bouncing
    [InlineData(2, 1000f, false, true, 2)]     // ... or the row does
    public void BounceCount(int rowCount, float max, bool requestDisables, bool rowDisables, int expected)
    {
        // The old BounceCount row is filtered out first, so the table holds one row for that id,
        // with the bound under test.
        _f.AttrRows = [.. _f.AttrRows.Where(a => a.Id != EAttr.BounceCount), Attr(EAttr.BounceCount, max)];
        _f.Buff(_hero, BuffType.BulletBounce, new BuffCommonData { AddValue = 1, CheckInt1 = 7 });
        _f.World.GetRef<FightAttributes>(_hero).BounceCount = 1;
        var p = Props(Request with { ParentCreature = _hero, DisableBounce = requestDisables },
            Row with { BounceCount = rowCount, DisableBounce = rowDisables });
        Assert.Equal(expected, p.MaxBounceCount);
    }

    // ---- hit interval, first-hit delay, buff binding ----------------------------------------------------------------

    [Theory]
    [InlineData(EBulletFrom.Buff, 1, 0.02f, 0f, EBulletMoveMode.Default, 0.05f, 0.01f)]    // element buff: at least 0.05
    [InlineData(EBulletFrom.Buff, 1, 0.5f, -0.5f, EBulletMoveMode.Default, 0.25f, 0.05f)]  // element interval attribute
    [InlineData(EBulletFrom.Buff, 2, 0.5f, -0.5f, EBulletMoveMode.Default, 0.5f, 0.1f)]    // not an element buff
    [InlineData(EBulletFrom.Buff, 9, 0.5f, -0.5f, EBulletMoveMode.Default, 0.5f, 0.1f)]    // buff row missing: unscaled
    [InlineData(EBulletFrom.Gun, 1, 0.5f, -0.5f, EBulletMoveMode.Immediate, 0.5f, 0.2f)]
    [InlineData(EBulletFrom.Gun, 1, 0.5f, -0.5f, EBulletMoveMode.Default, 0.5f, 0f)]
    public void HitIntervalAndFirstHitDelay(EBulletFrom from, int buffId, float interval, float elementInterval, EBulletMoveMode mode,
        float expectedInterval, float expectedDelay)
    {
        // For an element buff the interval is multiplied by 1 + the attribute, 0.5 * 0.5 = 0.25,
        // and raised to at least 0.05. The first hit of a buff bullet waits a fifth of the
        // resulting interval, 0.25 / 5 = 0.05. The gun rows expect 0.2 for an immediate bullet and
        // no wait for a default one.
        _f.Attr.ElementInterval = elementInterval;
        var p = Props(Request with { From = from, FromId = buffId }, Row with { DamageInterval = interval, MoveMode = mode });
        Assert.Equal((expectedInterval, expectedDelay), (p.DamageInterval, p.DelayHitTimer), new FloatPair());
    }

    /// <summary>
    /// Compares both numbers with a tolerance of 1e-5, because the scaled intervals are float
    /// products that need not match the literals exactly.
    /// </summary>
    sealed class FloatPair : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-5f && MathF.Abs(a.Item2 - b.Item2) < 1e-5f;
        /// <summary>
        /// Pairs that compare equal must share a hash, and with a tolerance only a constant can
        /// promise that.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }

    [Fact]
    public void ABuffBulletIsBoundToItsBuffAndItsCarrier()
    {
        var w = _f.World;
        var monster = _f.Creature(ECreatureType.Small, Entity.Null, 1);
        w.Add(monster, LocalTransform.Identity);
        w.AddBuffer<BindingBullet>(monster);
        var buff = _f.Buff(monster, BuffType.Fire, buffId: 1);
        // The component is added switched off, so the checks below show that the factory both
        // fills it in and turns it on.
        w.Add(buff, new BuffBindBullet(), false);
        var bullet = Create(Request with { From = EBulletFrom.Buff, FromId = 1, BuffEntity = buff, TransformParent = monster });
        Assert.True(w.IsEnabled<BuffBindBullet>(buff));
        Assert.Equal(bullet, w.Get<BuffBindBullet>(buff).Value);
        Assert.Equal(new BindingBullet { Value = bullet, IsCollisionBullet = false }, Assert.Single(w.GetBuffer<BindingBullet>(monster).AsSpan().ToArray()));
        var p = w.Get<BulletProperties>(bullet);
        Assert.True(p.HasParent);
        Assert.Equal(monster, p.TransformParent);

        // A collision bullet goes into the same list, behind the first one, and is told apart only
        // by its flag.
        var touch = Create(Request with { From = EBulletFrom.CreatureCollision, TransformParent = monster });
        Assert.True(w.GetBuffer<BindingBullet>(monster)[1].IsCollisionBullet);
        Assert.Equal(touch, w.GetBuffer<BindingBullet>(monster)[1].Value);
        // Not a creature: no carrier.
        Assert.False(Props(Request with { TransformParent = w.CreateEntity() }).HasParent);
    }

    // ---- split ----------------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(1, 1, 0f, 0, false, false, 0, 0, 0f, 0)]     // nothing to split
    [InlineData(1, 1, 0.5f, 0, true, false, 1, 2, 0f, 7)]    // the hero's side copy alone: spacing 0
    [InlineData(1, 3, 0.5f, 0, false, false, 1, 3, 0.5f, 7)]
    [InlineData(3, 1, 0.5f, 9, false, false, 3, 1, 0f, 9)]   // pieces of another row may split again
    [InlineData(3, 3, 0.5f, 0, false, true, 0, 0, 0f, 0)]    // the request forbids splitting
    public void SplitPlan(int splitCount, int horizCount, float horizDist, int splitBulletId, bool hero, bool disable,
        int n, int h, float dist, int piecesRow)
    {
        // The hero brings one extra side copy, 1 + 1 = 2. The row's spacing of 0.5 counts only if
        // its own HorizCount is above 1, so the hero's copy gets 0. With SplitBulletId 0 the
        // pieces use the bullet's own row 7 and may not split again.
        var request = Request with { ParentCreature = hero ? _hero : _f.Player, DisableSplit = disable, ShootRange = 9, BehaviourId = 0 };
        var bullet = Create(request, Row with { SplitCount = splitCount, HorizCount = horizCount, HorizDist = horizDist, SplitBulletId = splitBulletId });
        var w = _f.World;
        Assert.Equal(n > 0, w.Has<BulletSplit>(bullet));
        // An n of 0 in the case data means that the bullet must have no BulletSplit at all, so
        // there is nothing more to compare.
        if (n == 0) return;
        var s = w.Get<BulletSplit>(bullet);
        Assert.Equal((n, h, dist, piecesRow, splitBulletId > 0, 9f), (s.SplitCount, s.HorizCount, s.HorizDist, s.SplitBulletId, s.NextCanSplit, s.GunShootRange));
    }

    // ---- direction, motion, orbit ---------------------------------------------------------------------------------

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 1f, 1f)]        // no direction: straight nowhere, the end point is the muzzle
    [InlineData(0f, 0f, 2f, 0f, 1f, 19f)]       // 6 x 3 s along +Z
    [InlineData(0f, 0f, 2f, 4f, 1f, 5f)]        // a forced distance
    public void DirectionAndInstantEndPoint(float dx, float dy, float dz, float forceDistance, float endX, float endZ)
    {
        // The end point is the muzzle (1, 0, 1) plus direction times distance: 6 x 3 = 18 along +Z
        // ends at z = 19, and a forced distance of 4 at z = 5. The row's acceleration of 1 plays
        // no part in it.
        var request = Request with { Direction = new Vector3(dx, dy, dz), ForceDistance = forceDistance };
        var bullet = Create(request, Row with { MoveMode = EBulletMoveMode.Immediate });
        var w = _f.World;
        var p = w.Get<BulletProperties>(bullet);
        var d = dz > 0 ? Vector3.UnitZ : Vector3.Zero;
        Assert.Equal((d, d, 6f, 1f, 0f), (p.D1, p.RunningDirection, p.V1, p.A1, p.VTurn));
        Assert.Equal(new Vector3(endX, 0, endZ), w.Get<BulletImmediateInit>(bullet).EndPos);
        Assert.False(w.Has<BulletPhysicsInit>(bullet));
        // The scale is the row's 1 times the resource's 2; the request leaves ScaleFactor unset,
        // and that does not shrink the bullet to 0.
        var t = w.Get<LocalTransform>(bullet);
        Assert.Equal((request.ShootPos, 2f), (t.Position, t.Scale));
        // Looking along +Z is the identity turn; no direction keeps the identity.
        Assert.Equal(0f, Vector3.Distance(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, t.Rotation)), 5);
    }

    [Fact]
    public void ATurnedBulletLooksAlongItsDirectionUnlessTheRowBansTurning()
    {
        var left = Request with { Direction = new Vector3(-3, 0, 0) };
        var t = _f.World.Get<LocalTransform>(Create(left));
        // Turning +Z by the bullet's rotation must give -X, its direction, so the X part is -1.
        Assert.Equal(-1f, Vector3.Transform(Vector3.UnitZ, t.Rotation).X, 5);
        t = _f.World.Get<LocalTransform>(Create(left, Row with { BanTurn = true }));
        Assert.Equal(Quaternion.Identity, t.Rotation);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0f)]
    [InlineData(false, 2f)]
    public void AnOrbitingBulletCarriesItsSpeedInTheTurnTerms(bool aroundEntity, float aroundX)
    {
        // An entity without a transform is no centre, and with AroundPos at zero too the bullet
        // flies straight, as in the first case. Either a living centre or a position other than
        // zero makes it orbit.
        var centre = _f.World.CreateEntity();
        if (aroundEntity) _f.World.Add(centre, LocalTransform.Identity);
        var orbiting = aroundEntity || aroundX != 0;
        var p = Props(Request with { AroundEntity = centre, AroundPos = new Vector3(aroundX, 0, 0), AroundRadiusX = 3, AroundDefaultAngle = 90, SpeedFactor = 2 });
        // Speed 6 x the request's factor 2; the acceleration is not scaled by it.
        Assert.Equal(orbiting ? (0f, 0f, 12f, 1f) : (12f, 1f, 0f, 0f), (p.V1, p.A1, p.VTurn, p.ATurn));
        // Radius and angle are copied from the request even when the bullet does not orbit.
        Assert.Equal((3f, 90f), (p.AroundRadiusX, p.AroundAngle));
    }

    [Fact]
    public void APhysicsBulletIsACopyOfTheBodyTemplateWithItsLaunchImpulse()
    {
        var w = _f.World;
        var row = Row with { MoveMode = EBulletMoveMode.Physics, ShootForce = 5 };
        var bullet = Create(Request, row);
        // In these tests only the body template has a PhysicsVelocity, so finding one on the
        // bullet proves the copy.
        Assert.True(w.Has<PhysicsVelocity>(bullet));
        Assert.Equal(new BulletPhysicsInit { Direction = Vector3.UnitZ, Force = 5 }, w.Get<BulletPhysicsInit>(bullet));
        // A hero's shoot-force factor 1 doubles it.
        bullet = Create(Request with { ParentCreature = _hero }, row);
        Assert.Equal(10f, w.Get<BulletPhysicsInit>(bullet).Force);
        Assert.False(w.Has<PhysicsVelocity>(Create(Request, Row)));
    }

    // ---- the rest of the bullet -----------------------------------------------------------------------------------

    [Fact]
    public void ABulletStartsWithItsRequestAndRowValues()
    {
        var w = _f.World;
        var target = w.CreateEntity();
        w.Add(target, LocalTransform.Identity);
        // The mission clock is set before the creation because the bullet stores it as its
        // CreateTime.
        _f.World.GetRef<MissionData>(_f.Global.Entity).Time = 4;
        var request = Request with { Crit = 0.2f, CritDamage = 1.5f, ForceHitCreature = target, ImmediatelyBomb = true, ScaleFactor = 3 };
        var bullet = Create(request, Row with { BounceDmg = 0.5f, PeneDmg = 0.8f });
        var p = w.Get<BulletProperties>(bullet);
        Assert.Equal((EBulletFrom.Gun, 7, 4f, 10f, 10f, ETeamId.Player), (p.From, p.BulletId, p.CreateTime, p.Atk, p.SourceAtk, p.Team));
        Assert.Equal((0.2f, 1.5f, target, _f.Player, EHitRule.EnemyAndTeam), (p.Crit, p.CritDamage, p.ForceHitCreature, p.MasterCreature, p.HitSameTeam));
        // SourceScale is row 1 x resource 2 x request 3 = 6, and the time is 1 s because the
        // forced target is alive.
        Assert.Equal((0.5f, 0.8f, 0.5f, 6f, 1f), (p.BounceDamage, p.PeneDamage, p.HitDist, p.SourceScale, p.ContTime));
        // A living forced target: no explosion around it.
        Assert.Equal(0f, p.BombRadius);
        Assert.Equal(new BulletTag { Id = 7 }, w.Get<BulletTag>(bullet));
        // ImmediatelyBomb turns the bomb tag on at creation, even though the living target has
        // taken the radius down to 0.
        Assert.True(w.IsEnabled<BulletBombTag>(bullet));
        Assert.False(w.IsEnabled<BulletDestroyTag>(bullet) || w.IsEnabled<BulletAddScale>(bullet));
        Assert.Equal(0, w.GetBuffer<BulletHitCreature>(bullet).Length);
        Assert.Equal(6f, w.Get<LocalTransform>(bullet).Scale);
        var view = w.Get<HybridLinkTag>(bullet);
        Assert.Equal((EHybridType.Bullet, 300, request.ShootPos), (view.Type, view.ResId, view.InitPos));
        // A HoloChrId replaces both the view type and the resource id 300. DisableHitForce on the
        // same bullet takes its HitDist from the row's 0.5 to 0, which is checked last.
        view = w.Get<HybridLinkTag>(Create(Request with { HoloChrId = 12, DisableHitForce = true }));
        Assert.Equal((EHybridType.HoloCharacter, 12), (view.Type, view.ResId));
        Assert.Equal(0f, w.Get<BulletProperties>(_f.Newest<BulletProperties>()).HitDist);
    }

    /// <summary>
    /// Only a request radius above 0 counts; 0 and negative values both fall back to the row. The
    /// fallback of 0.1 applies when neither gives a radius and the bullet explodes at once.
    /// </summary>
    [Theory]
    [InlineData(3f, 1f, false, 3f)]      // the request's radius before the row's
    [InlineData(0f, 1f, false, 1f)]
    [InlineData(-1f, 1f, false, 1f)]
    [InlineData(0f, 0f, true, 0.1f)]     // an immediate bomb without a radius still gets a small one
    [InlineData(0f, 0f, false, 0f)]
    public void ExplosionRadius(float requestRadius, float rowRadius, bool immediately, float expected)
    {
        var p = Props(Request with { BombRadius = requestRadius, ImmediatelyBomb = immediately }, Row with { BombRadius = rowRadius });
        Assert.Equal(expected, p.BombRadius);
    }

    // Bonuses raise only the bounce and pierce factors a row has; a row without one keeps 0 whatever the hero brings.
    [Theory]
    [InlineData(0.5f, 0.8f, 0.6f, 1.0f)]
    [InlineData(0f, 0.8f, 0f, 1.0f)]
    [InlineData(0.5f, 0f, 0.6f, 0f)]
    public void BounceAndPierceDamageWithAHeroesBonus(float rowBounce, float rowPene, float bounce, float pene)
    {
        // The bonus is added to the factor: 0.5 + 0.1 = 0.6 and 0.8 + 0.2 = 1. The changed
        // component is written back with Set before the bullet is created.
        var w = _f.World;
        var hero = w.Get<CharacterProperties>(_hero);
        hero.Props.BounceDmg = 0.1f;
        hero.Props.PeneDamage = 0.2f;
        w.Set(_hero, hero);
        var p = Props(Request with { ParentCreature = _hero }, Row with { BounceDmg = rowBounce, PeneDmg = rowPene });
        Assert.Equal(bounce, p.BounceDamage, 5);
        Assert.Equal(pene, p.PeneDamage, 5);
    }

    /// <summary>
    /// An id of 0 means no behaviour, on the row as in the request. The trigger and behaviour lists
    /// are switched on together, while the action list starts switched off in all four cases.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, new int[0])]
    [InlineData(3, 0, true, new[] { 3 })]
    [InlineData(3, 5, true, new[] { 3, 5 })]    // the row's behaviour first, then the request's
    [InlineData(0, 5, true, new[] { 5 })]
    public void BehaviourListsAreOnExactlyWhenTheBulletHasBehaviours(int rowBehaviour, int requestBehaviour, bool on, int[] ids)
    {
        _f.BehaviourRows = [new BulletBehaviourConfig { Id = 3 }, new BulletBehaviourConfig { Id = 5 }];
        var w = _f.World;
        var bullet = Create(Request with { BehaviourId = requestBehaviour }, Row with { Behaviour = rowBehaviour });
        Assert.Equal((on, on, false), (w.IsEnabled<BulletTriggerBuffer>(bullet), w.IsEnabled<BulletBehaviourBuffer>(bullet), w.IsEnabled<BulletActionBuffer>(bullet)));
        Assert.Equal(ids, w.GetBuffer<BulletBehaviourBuffer>(bullet).AsSpan().ToArray().Select(b => b.Id));
    }

    [Fact]
    public void TheShootersSkillsHearOfTheBullet()
    {
        var w = _f.World;
        // The skill needs its own trigger buffer and a place in the shooter's SkillEntities list
        // to receive the event.
        var skill = w.CreateEntity();
        w.Add(skill, new SkillTag { Id = 60 });
        w.AddBuffer<SkillTriggerData>(skill);
        w.AddBuffer<SkillEntities>(_f.Player).Add(new SkillEntities { Value = skill });
        Create(Request with { SkillEntity = skill });
        var e = Assert.Single(w.GetBuffer<SkillTriggerData>(skill).AsSpan().ToArray());
        // The event carries the bullet's row id 7 and class id 70, and as a float the id 60 of the
        // skill named in the request.
        Assert.Equal((ESkillTrigger.OnBulletCreate, 7, 70, 60f), (e.Type, e.IntValue1, e.IntValue2, e.FloatValue1));
    }
}
