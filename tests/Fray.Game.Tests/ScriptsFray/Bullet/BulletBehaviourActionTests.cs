/*
 * Checks what BulletBehaviourActionSystem does for the behaviour actions a bullet can carry.
 * Bullet installs the given row as the only behaviour and creates a bullet that owns it; Run
 * queues entries on that bullet and updates the system once; RunOnce joins the two and returns the
 * bullet's properties. Results are read from the bullet, its target, the hero's buffers or the
 * requests on the mission entity. Creatures and special bullet state must be in place before Run,
 * because it refreshes the world data just before the update.
 */
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Bullet;

// The actions, each queued by hand and carried out by one update of the action system alone, so no mover changes
// the bullet afterwards. The bullet sits at the origin flying +Z at speed 10 with a lifetime of 1 s; the hero shoots.
public sealed class BulletBehaviourActionTests : IDisposable
{
    const int Row = 1;
    const int Behaviour = 1;
    readonly BulletSystemFixture _f = new();

    public BulletBehaviourActionTests()
    {
        // Row 2 gives the tests a second kind of bullet, to be shot, exploded or bound beside the
        // one under test.
        _f.Rows = [new BulletConfig { Id = Row, ClassId = 10, Scale = 1, Velocity = 10, BanHit = true }, new BulletConfig { Id = 2, ClassId = 20, Scale = 1 }];
        var w = _f.World;
        w.Add(_f.F.Player, new LocalPlayerTag { Id = 1 });
        // The player stands behind the bullet on -Z, so aiming at it has to turn the flight right
        // round.
        w.Add(_f.F.Player, new LocalToWorld { Value = Matrix4x4.CreateTranslation(0, 0, -5) });
    }

    public void Dispose() => _f.Dispose();

    static BulletBehaviourConfig Do(EBulletBehaviourAction action, double p1 = 0, double p2 = 0, double p3 = 0, double p4 = 0, double p5 = 0) =>
        new() { Id = Behaviour, Action = action, Param1 = p1, Param2 = p2, Param3 = p3, Param4 = p4, Param5 = p5 };

    /// <summary>
    /// The row replaces the whole behaviour table before the bullet receives its behaviours, so an
    /// entry with any other id finds no row.
    /// </summary>
    Entity Bullet(BulletBehaviourConfig row)
    {
        _f.F.BehaviourRows = [row];
        var b = _f.Bullet(Row, Vector3.Zero, Vector3.UnitZ, speed: 10, contTime: 1);
        _f.WithBehaviours(b);
        return b;
    }

    /// <summary>
    /// The defaults describe an action fired without a hit: no entity and a zero normal.
    /// </summary>
    static BulletActionBuffer Entry(Entity hit = default, Vector3 normal = default, int id = Behaviour) =>
        new() { BehaviourId = id, HitEntity = hit, HitNormal = normal };

    void Run(Entity bullet, params BulletActionBuffer[] entries)
    {
        var queue = _f.World.GetBuffer<BulletActionBuffer>(bullet);
        foreach (var e in entries) queue.Add(e);
        // The queue can be switched off apart from its contents, so filling it is not enough; it
        // must be switched on too. The system switches it off again once the queue is handled.
        _f.World.SetEnabled<BulletActionBuffer>(bullet, true);
        _f.EnsureCache();
        _f.Refresh();
        _f.World.GetSystem<BulletBehaviourActionSystem>()!.Update(new FrameTime(0.1f, 0.1f, 0, 0, 1, 1));
    }

    BulletProperties RunOnce(BulletBehaviourConfig row, Action<Entity>? setup = null)
    {
        var b = Bullet(row);
        // Setup runs between creation and the update, so it can override the flight values that
        // Bullet has set.
        setup?.Invoke(b);
        Run(b, Entry());
        return _f.Props(b);
    }

    /// <summary>
    /// Gives the hero its factors. Tests that skip this call get the plain values of the row.
    /// </summary>
    void Hero(HeroProps props) => _f.World.Add(_f.Hero, new CharacterProperties { Props = props });

    // ---- the bullet's own flight ------------------------------------------------------------------------------------

    public static TheoryData<string, BulletBehaviourConfig, Action<BulletProperties>> OwnFlight => new()
    {
        { "set velocity", Do(EBulletBehaviourAction.SetVelocity, 3, 2), p => Assert.Equal((3f, 2f), (p.V1, p.A1)) },
        { "radius growth", Do(EBulletBehaviourAction.AroundRadiusSpeed, 0.5), p => Assert.Equal(0.5f, p.AroundRadiusAddSpeed) },
        { "element factor", Do(EBulletBehaviourAction.bh_AddElementFactor, 0.25), p => Assert.Equal(0.25f, p.BuffAtkFactor) },
        { "reverse", Do(EBulletBehaviourAction.ReverseDirection), p => Assert.Equal(-Vector3.UnitZ, p.D1) },
        { "offset absolute", Do(EBulletBehaviourAction.VelocityOffset, 90, 4, 1, 1), p => AssertNear(Vector3.UnitX, p.D2, (4f, 1f), (p.V2, p.A2)) },
        { "offset turned", Do(EBulletBehaviourAction.VelocityOffset, -90, 4, 0, 0), p => AssertNear(-Vector3.UnitX, p.D2, (4f, 0f), (p.V2, p.A2)) },
        { "add distance", Do(EBulletBehaviourAction.bh_AddDist, 5), p => Assert.Equal((1.5f, -5f), (p.ContTime, p.CurDist)) },
        { "add time", Do(EBulletBehaviourAction.bh_AddContTime, 2), p => Assert.Equal(3f, p.ContTime) },
        { "set time", Do(EBulletBehaviourAction.bh_SetContTime, 2), p => Assert.Equal((2f, 0f), (p.ContTime, p.RunningTime)) },
        { "nothing", Do(EBulletBehaviourAction.None, 5), p => Assert.Equal((10f, 1f, Vector3.UnitZ), (p.V1, p.ContTime, p.D1)) },
    };

    /// <summary>
    /// Turning by an angle leaves rounding errors in the direction, so that is compared by
    /// distance, while the speeds are copied from the row and must match exactly.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, (float, float) speeds, (float, float) actualSpeeds)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"{actual} is not {expected}");
        Assert.Equal(speeds, actualSpeeds);
    }

    [Theory]
    [MemberData(nameof(OwnFlight))]
    public void AnActionChangesTheBulletsOwnFlight(string what, BulletBehaviourConfig row, Action<BulletProperties> check)
    {
        Assert.NotEmpty(what);
        // Half the lifetime has already run, so "set time" can show that it restarts from 0. For
        // "add distance", 5 units at speed 10 add 0.5 s, giving 1.5, and the distance flown drops
        // from 0 to -5.
        var p = RunOnce(row, b => _f.Props(b).RunningTime = 0.5f);
        check(p);
    }

    // A hero stretches added lifetime by its behaviour-time and taunt factors and adds its own to a set lifetime.
    [Theory]
    [InlineData(EBulletBehaviourAction.bh_AddContTime, 2, 1 + 2 * 1.5f * 0.5f)]
    [InlineData(EBulletBehaviourAction.bh_SetContTime, 2, 2 + 0.25f)]
    public void AHeroStretchesTheLifetimeActions(EBulletBehaviourAction action, double seconds, float contTime)
    {
        // The factors act as 1 + 0.5 = 1.5 and 1 - 0.5 = 0.5, so adding 2 s gives 1 + 1.5 = 2.5.
        // Setting 2 s ignores both and adds the flat 0.25, giving 2.25.
        Hero(new HeroProps { bh_ContTimeFactor = 0.5f, TauntTimeFactor = -0.5f, BulletContTime = 0.25f });
        Assert.Equal(contTime, RunOnce(Do(action, seconds)).ContTime);
    }

    [Fact]
    public void AddDistanceNeedsAForwardSpeed()
    {
        // The added time is distance divided by speed, which has no answer at speed 0, so lifetime
        // and distance both stay as they were.
        var p = RunOnce(Do(EBulletBehaviourAction.bh_AddDist, 5), b => _f.Props(b).V1 = 0);
        Assert.Equal((1f, 0f), (p.ContTime, p.CurDist));
    }

    // Counts raised past what was used give a spent bullet another life; a count still used up leaves it to explode.
    [Theory]
    [InlineData(EBulletBehaviourAction.bh_AddDamageCount, 1, true)]
    [InlineData(EBulletBehaviourAction.bh_AddDamageCount, 0, false)]
    [InlineData(EBulletBehaviourAction.bh_AddBounceCount, 1, true)]
    [InlineData(EBulletBehaviourAction.bh_AddBounceCount, 0, false)]
    public void RaisingACountCancelsAPendingExplosion(EBulletBehaviourAction action, double count, bool cancelled)
    {
        var b = Bullet(Do(action, count));
        // Both counts start fully used. Raising one of them is enough to call off the explosion,
        // even though the other is still used up.
        ref var p = ref _f.Props(b);
        (p.CurrDamageCount, p.MaxDamageCount, p.CurrBounceCount, p.MaxBounceCount) = (3, 3, 1, 1);
        _f.World.SetEnabled<BulletBombTag>(b, true);
        // A frame counter already under way shows that cancelling also resets it to 0, not just
        // switches the tag off.
        _f.World.GetRef<BulletBombTag>(b).Frame = 2;
        Run(b, Entry());
        Assert.Equal(!cancelled, _f.On<BulletBombTag>(b));
        Assert.Equal(cancelled ? 0 : 2, _f.World.Get<BulletBombTag>(b).Frame);
        var after = _f.Props(b);
        // The action raises the maximum and leaves the used count alone: 3 becomes 4 for damage or
        // 1 becomes 2 for bounces. With 0 added, used and maximum stay equal and the bullet
        // remains spent.
        Assert.Equal(action == EBulletBehaviourAction.bh_AddDamageCount ? 3 + (int)count : 1 + (int)count,
            action == EBulletBehaviourAction.bh_AddDamageCount ? after.MaxDamageCount : after.MaxBounceCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AddBounceCountCanBounceAtOnce(bool enemyInReach)
    {
        _f.Monster(enemyInReach ? new Vector3(5, 0, 0) : new Vector3(50, 0, 0));
        // The second parameter asks for a bounce at once. With the enemy at 5 the bullet turns
        // towards it and its hit distance restarts; at 50 it flies on unchanged.
        var b = Bullet(Do(EBulletBehaviourAction.bh_AddBounceCount, 1, 1));
        _f.Props(b).HitDist = 2;
        Run(b, Entry());
        var p = _f.Props(b);
        // The bounce is counted in both cases, with or without an enemy to turn to.
        Assert.Equal(1, p.CurrBounceCount);
        Assert.Equal(enemyInReach ? (Vector3.UnitX, 0f) : (Vector3.UnitZ, 2f), (p.D1, p.HitDist));
    }

    // ---- orbit -------------------------------------------------------------------------------------------------------

    [Fact]
    public void SetClockWiseStartsAnOrbitAroundWhereTheBulletIs()
    {
        // The parameters are, in order, the direction switch, turn speed, turn acceleration,
        // radius and radius growth.
        var p = RunOnce(Do(EBulletBehaviourAction.SetClockWise, 1, 2, 0.5, 3, 0.1), b =>
        {
            _f.Transform(b).Position = new Vector3(1, 0, 2);
            _f.Props(b).D1 = Vector3.UnitX;
            _f.Props(b).AroundCenterOffset = Vector3.One;
        });
        var at = new Vector3(1, 0, 2);
        // The angle is taken from the flight direction, where +Z is 0 and +X is 90 degrees.
        // Forward speed stops, and the bullet's own position becomes both the centre and the new
        // shooting point.
        Assert.Equal((0f, 0f, 90f, at, at), (p.V1, p.A1, p.AroundAngle, p.AroundPos, p.ShootPos));
        // One radius serves both axes, and an old centre offset is cleared so that it cannot shift
        // the new orbit.
        Assert.Equal((2f, 0.5f, 3f, 3f, true, 0.1f, Vector3.Zero),
            (p.VTurn, p.ATurn, p.AroundRadiusX, p.AroundRadiusY, p.ReverseAroundDirection, p.AroundRadiusAddSpeed, p.AroundCenterOffset));
    }

    [Fact]
    public void AroundStartPosOrbitsTheShootingPointThroughTheBullet()
    {
        var p = RunOnce(Do(EBulletBehaviourAction.AroundStartPos, 0, 2, 0.5), b =>
        {
            _f.Transform(b).Position = new Vector3(4, 0, 1);
            _f.Props(b).ShootPos = new Vector3(1, 0, 1);
        });
        // The bullet is (3, 0, 0) away from its shooting point, which gives radius 3 and angle 90,
        // so the orbit starts where the bullet already is. Unlike SetClockWise, this keeps the
        // forward speed of 10.
        Assert.Equal((90f, new Vector3(1, 0, 1), 3f, 3f, 2f, 0.5f, false, 10f),
            (p.AroundAngle, p.AroundPos, p.AroundRadiusX, p.AroundRadiusY, p.VTurn, p.ATurn, p.ReverseAroundDirection, p.V1));
    }

    // ---- aim and homing ------------------------------------------------------------------------------------------------

    // An enemy up at (4, 1, 0): the aim drops the height without restoring the length; a homing bullet keeps its
    // direction. Every found target ends an orbit; radius 2 finds nothing and changes nothing.
    [Theory]
    [InlineData(EBulletBehaviourAction.AimPlayer, 0, 0, -1, "")]
    [InlineData(EBulletBehaviourAction.AimNearEnemy, 10, 0.97014254f, 0, "")]
    [InlineData(EBulletBehaviourAction.AimRandomEnemy, 10, 0.97014254f, 0, "")]
    [InlineData(EBulletBehaviourAction.AimNearEnemy, 2, 0, 1, "")]
    [InlineData(EBulletBehaviourAction.HeadingToNearEnemy, 10, 0, 1, "enemy")]
    [InlineData(EBulletBehaviourAction.HeadingToNearEnemy, 2, 0, 1, "")]
    [InlineData(EBulletBehaviourAction.HeadingToPlayer, 3, 0, 1, "player")]
    public void AimingAndHomingActionsFindTheirTarget(EBulletBehaviourAction action, double p1, float dx, float dz, string heading)
    {
        // The direction (4, 1, 0) has length √17, so its X part is 4 / 4.1231 = 0.9701; dropping
        // the height leaves a vector slightly shorter than 1.
        var enemy = _f.Monster(new Vector3(4, 1, 0));
        // Nearer than the other monster and inside both radii, but closed to automatic targeting.
        // Picking it would give an X of 1, or a hit at radius 2 where none is expected.
        var hidden = _f.Monster(new Vector3(1, 0, 0));
        _f.World.Add(hidden, new DisableAutoTargetTag());
        // A non-zero orbit centre shows whether the action ended the orbit.
        var p = RunOnce(Do(action, p1, 3), b => _f.Props(b).AroundPos = new Vector3(1, 0, 1));
        Assert.True(Vector3.Distance(new Vector3(dx, 0, dz), p.D1) < 1e-5f, p.D1.ToString());
        var expectedTarget = heading switch { "enemy" => enemy, "player" => _f.F.Player, _ => Entity.Null };
        Assert.Equal(expectedTarget, p.HeadingToTarget);
        // The turn speed is the second parameter for a near enemy; for the player both parameters
        // are 3, so one check fits both.
        if (heading != "") Assert.Equal((3f, 0f), (p.VTurn, p.ATurn));
        // An unchanged +Z direction alone does not mean that nothing was found, since homing
        // leaves the direction alone; the heading tells those rows apart.
        var found = dz != 1 || heading != "";
        Assert.Equal(found ? Vector3.Zero : new Vector3(1, 0, 1), p.AroundPos);
    }

    // Summons of monster 50 among others, on the hero or (fourth parameter 1) on the hero's owner; the offset lies
    // within the third parameter of the summon.
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void HeadingToSummonPicksASummonOfTheNamedMonster(double ofOwner, bool onHero)
    {
        var owner = onHero ? _f.Hero : _f.F.Player;
        // Hero and player both own a list, but only the expected one is filled, so looking in the
        // wrong list finds no target.
        _f.World.AddBuffer<SummonEntities>(_f.Hero);
        _f.World.AddBuffer<SummonEntities>(_f.F.Player);
        var other = _f.Monster(new Vector3(-3, 0, 0));
        var wanted = _f.Monster(new Vector3(3, 0, 0));
        _f.World.Add(other, new MonsterProperties { Id = 51 });
        _f.World.Add(wanted, new MonsterProperties { Id = 50 });
        var summons = _f.World.GetBuffer<SummonEntities>(owner);
        // The wrong monster comes first, so taking the first entry without checking its id would
        // fail.
        summons.Add(new SummonEntities { Value = other });
        summons.Add(new SummonEntities { Value = wanted });
        var p = RunOnce(Do(EBulletBehaviourAction.HeadingToSummon, 50, 4, 2, ofOwner));
        Assert.Equal((wanted, 4f, 0f), (p.HeadingToTarget, p.VTurn, p.ATurn));
        // The test fixes only the offset's limit, not its exact value.
        Assert.InRange(p.HeadingOffset.Length(), 0, 2);
    }

    // ---- scale and explosion ---------------------------------------------------------------------------------------------

    [Fact]
    public void AddScaleGrowsUpToItsCap()
    {
        var b = Bullet(Do(EBulletBehaviourAction.AddScale, 0.5, 1.2));
        _f.Props(b).SourceScale = 2;
        var factors = new List<float>();
        for (var i = 0; i < 3; i++)
        {
            Run(b, Entry());
            factors.Add(_f.World.Get<BulletTriggerData>(b).ScaleFactor);
        }
        // Each run adds 0.5, and the third would reach 1.5 but stops at 1.2.
        Assert.Equal([0.5f, 1.0f, 1.2f], factors);
        // The scale is worked out from the source scale, 2 * (1 + 1.2) = 4.4, and not multiplied
        // onto the current one, which would compound from run to run.
        Assert.Equal(2 * 2.2f, _f.Transform(b).Scale, 5);
    }

    [Fact]
    public void AddScaleTimerStartsTheGrowth()
    {
        var b = Bullet(Do(EBulletBehaviourAction.AddScaleTimer, 1.5, 0.5));
        // Leftover progress from an earlier growth, which the action must set back to 0.
        _f.World.Set(b, new BulletAddScale { Curr = 0.3f });
        Run(b, Entry());
        Assert.True(_f.On<BulletAddScale>(b));
        var grow = _f.World.Get<BulletAddScale>(b);
        Assert.Equal((0f, 1.5f, 0.5f), (grow.Curr, grow.Speed, grow.Max));
    }

    [Fact]
    public void SelfExplosionSwitchesTheBombTagOn()
    {
        var b = Bullet(Do(EBulletBehaviourAction.SelfExplosion));
        Run(b, Entry());
        Assert.True(_f.On<BulletBombTag>(b));
    }

    [Fact]
    public void ExplosionRequestsABulletThatExplodesWhereThisOneIs()
    {
        var b = Bullet(Do(EBulletBehaviourAction.bh_Explosion, 2));
        // Position and crit values differ from the defaults, so the request can only have copied
        // them from this bullet.
        _f.Transform(b).Position = new Vector3(1, 0, 2);
        (_f.Props(b).Crit, _f.Props(b).CritDamage) = (0.5f, 2);
        Run(b, Entry());
        var r = Assert.Single(_f.Requests<BulletCreateBuffer>());
        Assert.Equal((EBulletFrom.Default, 2, 100f, ETeamId.Player, 0.5f, 2f), (r.From, r.BulletId, r.Atk, r.Team, r.Crit, r.CritDamage));
        // The new bullet has no direction and no behaviour of its own, explodes immediately and
        // may not split; the hero remains its owner.
        Assert.Equal((new Vector3(1, 0, 2), Vector3.Zero, _f.Hero, true, true, 0), (r.ShootPos, r.Direction, r.ParentCreature, r.ImmediatelyBomb,
            r.DisableSplit, r.BehaviourId));
    }

    // ---- the master's shots --------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(3, 0, 0f, 3)]
    [InlineData(3, 0.2, 0.6f, 1)]
    [InlineData(0, 0, 0f, 1)]
    public void ShootBulletQueuesATimedShotOnTheMaster(double count, double interval, float maxContTime, int perShot)
    {
        // Added switched off, so the later check proves that the action switches the hero's queue
        // on.
        _f.World.AddBuffer<ShootBulletBuffer>(_f.Hero, false);
        var b = Bullet(Do(EBulletBehaviourAction.bh_ShootBullet, 2, count, interval));
        // The bullet's base direction is still +Z, so a shot along +X shows that the current
        // running direction is used.
        _f.Props(b).RunningDirection = Vector3.UnitX;
        Run(b, Entry());
        Assert.True(_f.On<ShootBulletBuffer>(_f.Hero));
        var shot = Assert.Single(_f.World.GetBuffer<ShootBulletBuffer>(_f.Hero).AsSpan().ToArray());
        Assert.Equal((2, 100f, ETeamId.Player, Vector3.UnitX), (shot.BulletId, shot.Atk, shot.Team, shot.Direction));
        // Without an interval the 3 bullets leave together. With 0.2 s they leave one at a time
        // over 3 * 0.2 = 0.6 s. A count of 0 still shoots one.
        Assert.Equal((maxContTime, (float)interval, perShot), (shot.MaxContTime, shot.ShootInterval, shot.IntervalShootCount),
            new FloatTupleComparer());
    }

    /// <summary>
    /// Allows for rounding in products such as 3 * 0.2. The hash uses the count alone, so tuples
    /// that are nearly equal still share a hash.
    /// </summary>
    sealed class FloatTupleComparer : IEqualityComparer<(float, float, int)>
    {
        public bool Equals((float, float, int) a, (float, float, int) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 1e-5f && MathF.Abs(a.Item2 - b.Item2) < 1e-5f && a.Item3 == b.Item3;
        public int GetHashCode((float, float, int) obj) => obj.Item3;
    }

    [Fact]
    public void ShootBulletWithoutABulletIdLogsAndQueuesAnyway()
    {
        using var log = Log.Capture();
        _f.World.AddBuffer<ShootBulletBuffer>(_f.Hero, false);
        var b = Bullet(Do(EBulletBehaviourAction.bh_ShootBullet, 0, 1));
        Run(b, Entry());
        Assert.True(log.Contains(LogLevel.Error, BulletBehaviourActionSystem.ShootBulletError));
        // The missing id is reported but does not stop the shot from being queued.
        Assert.Single(_f.World.GetBuffer<ShootBulletBuffer>(_f.Hero).AsSpan().ToArray());
    }

    // ---- buffs and binding ------------------------------------------------------------------------------------------------

    // Target: the enemy the action was fired at, or (second parameter 1) the bullet's carrier; nothing for a non-creature.
    [Theory]
    [InlineData(0, "hit")]
    [InlineData(1, "carrier")]
    [InlineData(0, "none")]
    public void AddBuffGoesToTheHitEnemyOrTheCarrier(double target, string expected)
    {
        var hit = _f.Monster(new Vector3(3, 0, 0));
        var carrier = _f.Monster(new Vector3(-3, 0, 0));
        var b = Bullet(Do(EBulletBehaviourAction.bh_AddBuff, 7, target));
        _f.Props(b).TransformParent = carrier;
        // The mission entity exists but is no creature, which makes it the case with no valid
        // target. In the carrier case the hit enemy is passed as well, so the second parameter has
        // to win over it.
        Run(b, Entry(hit: expected == "none" ? _f.Mission : hit));
        var requests = _f.Requests<CreateBuffData>();
        if (expected == "none")
        {
            Assert.Empty(requests);
            return;
        }
        var r = Assert.Single(requests);
        // The buff names the hero as attacker, not the bullet, and records the bullet's row as its
        // source.
        Assert.Equal((expected == "hit" ? hit : carrier, 7, _f.Hero, 0f, EBuffFrom.Bullet, Row, 1f),
            (r.Master, r.BuffId, r.Attacker, r.ContTime, r.From, r.FromId, r.AtkFactor));
    }

    // The buff stays while another bullet of the named row is bound to the target.
    [Theory]
    [InlineData(0, false, true)]
    [InlineData(2, false, true)]
    [InlineData(2, true, false)]
    [InlineData(1, true, true)]
    public void RemoveBuffSparesATargetStillHoldingAnotherBulletOfTheRow(double guardRow, bool otherBound, bool removed)
    {
        var enemy = _f.Monster(new Vector3(3, 0, 0));
        var buff = _f.F.Buff(enemy, BuffType.Ice, buffId: 7);
        // The list starts switched off, so finding it on later means that a removal was queued.
        _f.World.AddBuffer<BuffUpdateBuffer>(buff, false);
        var b = Bullet(Do(EBulletBehaviourAction.bh_RemoveBuff, 7, 0, guardRow));
        var bound = _f.World.GetBuffer<BindingBullet>(enemy);
        // This bullet is bound too but does not count as another one: with guard row 1, its own
        // row, the buff is still removed. Guard row 0 means no guard, and row 2 spares the buff
        // only when the second bullet is bound.
        bound.Add(new BindingBullet { Value = b });
        if (otherBound)
        {
            var other = _f.Bullet(2, Vector3.Zero, Vector3.UnitZ);
            _f.World.GetBuffer<BindingBullet>(enemy).Add(new BindingBullet { Value = other });
        }
        Run(b, Entry(hit: enemy));
        Assert.Equal(removed, _f.On<BuffUpdateBuffer>(buff));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void BindToHitEnemyRidesOnTheEnemy(double bombWithIt, bool bombs)
    {
        var enemy = _f.Monster(new Vector3(3, 0, 0));
        var b = Bullet(Do(EBulletBehaviourAction.bh_BindToHitEnemy, 7, bombWithIt));
        Run(b, Entry(hit: enemy));
        var p = _f.Props(b);
        // The bullet stops flying on its own and takes the enemy as its parent. The second
        // parameter decides whether it explodes when that parent dies.
        Assert.Equal((0f, 0f, true, enemy, bombs), (p.V1, p.A1, p.HasParent, p.TransformParent, p.BombWhenParentDead));
        // The link is kept on both sides: the enemy also lists the bullet, which is what the guard
        // of the buff removal reads.
        Assert.Equal(new BindingBullet { Value = b }, Assert.Single(_f.World.GetBuffer<BindingBullet>(enemy).AsSpan().ToArray()));
        Assert.Equal(enemy, Assert.Single(_f.Requests<CreateBuffData>()).Master);
    }

    [Fact]
    public void BindToHitEnemyWithoutAnEnemyDoesNothing()
    {
        // RunOnce queues an entry without a hit entity, so there is nothing to ride on and neither
        // the flight nor the buffs may change.
        var p = RunOnce(Do(EBulletBehaviourAction.bh_BindToHitEnemy, 7));
        Assert.Equal((10f, false, Entity.Null), (p.V1, p.HasParent, p.TransformParent));
        Assert.Empty(_f.Requests<CreateBuffData>());
    }

    // ---- statuses on enemies around ---------------------------------------------------------------------------------------

    // Enemies in the radius, those switched out of automatic targeting too; a hero's taunt factor lengthens a taunt.
    [Theory]
    [InlineData(EBulletBehaviourAction.bh_Taunt, false, 2f)]
    [InlineData(EBulletBehaviourAction.bh_Taunt, true, 3f)]
    [InlineData(EBulletBehaviourAction.AbsorbEnemy, true, 2f)]
    public void TauntAndAbsorbHoldTheEnemiesAround(EBulletBehaviourAction action, bool hero, float seconds)
    {
        // The factor turns a 2 s taunt into 2 * 1.5 = 3 s. The absorb row sets it as well and
        // still expects 2 s, so the factor belongs to taunts only.
        if (hero) Hero(new HeroProps { TauntTimeFactor = 0.5f });
        var near = _f.Monster(new Vector3(2, 0, 0));
        var hidden = _f.Monster(new Vector3(-2, 0, 0));
        var far = _f.Monster(new Vector3(9, 0, 0));
        _f.World.Add(hidden, new DisableAutoTargetTag());
        foreach (var e in new[] { near, hidden, far })
        {
            // The statuses are present but off; the action switches them on and fills them in.
            _f.World.Add(e, new StatusForceTarget(), false);
            _f.World.Add(e, new StatusAbsorb(), false);
        }
        // Both start with the radius, but a taunt takes its seconds second, while an absorb takes
        // its pull speed second and its seconds third.
        var b = Bullet(action == EBulletBehaviourAction.bh_Taunt ? Do(action, 4, 2) : Do(action, 4, 6, 2));
        // Measured from here, the two near monsters are about 2.24 away, inside the radius of 4,
        // and the far one about 9.06. The same point is the target that the statuses hold them to.
        _f.Transform(b).Position = new Vector3(0, 0, 1);
        Run(b, Entry());
        var at = new Vector3(0, 0, 1);
        foreach (var e in new[] { near, hidden })
        {
            if (action == EBulletBehaviourAction.bh_Taunt)
            {
                Assert.True(_f.On<StatusForceTarget>(e));
                var t = _f.World.Get<StatusForceTarget>(e);
                Assert.Equal((at, 0f, seconds), (t.Target, t.Timer, t.DestroyDelay));
            }
            else
            {
                Assert.True(_f.On<StatusAbsorb>(e));
                var a = _f.World.Get<StatusAbsorb>(e);
                Assert.Equal((at, 6f, 0f, seconds), (a.Target, a.Speed, a.Timer, a.DestroyDelay));
            }
        }
        Assert.False(_f.On<StatusForceTarget>(far) || _f.On<StatusAbsorb>(far));
    }

    // ---- screen bounce ---------------------------------------------------------------------------------------------------

    // A wall ahead along +Z (normal -Z): the bullet turns back; one flying backwards (negative speed) is flipped too.
    [Theory]
    [InlineData(10, 1, -1)]
    [InlineData(-10, -1, 1)]
    public void ScreenBounceMirrorsTheFlightOnTheWall(float speed, float d1z, float expectedD1z)
    {
        var b = Bullet(Do(EBulletBehaviourAction.ScreenBounce));
        // With speed -10 and direction -Z the bullet really moves along +Z, into the same wall, so
        // in both rows the stored direction must flip.
        ref var props = ref _f.Props(b);
        (props.V1, props.D1, props.RunningDirection, props.D2, props.AroundPos) = (speed, new Vector3(0, 0, d1z), Vector3.UnitZ,
            new Vector3(1, 0, 1), Vector3.One);
        _f.Transform(b).Position = new Vector3(0, 0, 3);
        Run(b, Entry(normal: -Vector3.UnitZ));
        var p = _f.Props(b);
        Assert.Equal(new Vector3(0, 0, expectedD1z), p.D1);
        Assert.Equal(p.D1, p.RunningDirection);
        // The second direction is mirrored as well: only its Z part changes sign on this wall, so
        // (1, 0, 1) becomes (1, 0, -1). Flight starts anew from the bounce point, and any orbit
        // ends.
        Assert.Equal((1, new Vector3(0, 0, 3), new Vector3(1, 0, -1), Vector3.Zero), (p.CurrBounceCount, p.ShootPos, p.D2, p.AroundPos));
        // The bounce is reported to the hero's skills, already with the new direction.
        var e = Assert.Single(_f.Events(_f.Hero));
        Assert.Equal((ESkillTrigger.OnBulletBounce, new Vector3(0, 0, 3), p.D1, Row, 10), (e.Type, e.Pos, e.Forward, e.IntValue1, e.IntValue2));
    }

    [Fact]
    public void ScreenBounceWithoutANormalLogsAndChangesNothing()
    {
        using var log = Log.Capture();
        // Row and entry share the id 9902, so the row is found and the missing normal is the only
        // reason for the error.
        var b = Bullet(Do(EBulletBehaviourAction.ScreenBounce) with { Id = 9902 });
        Run(b, Entry(id: 9902));
        Assert.True(log.Contains(LogLevel.Error, "ScreenBounce HitNormal 无数据, id:9902"));
        Assert.Equal((0, Vector3.UnitZ), (_f.Props(b).CurrBounceCount, _f.Props(b).D1));
        Assert.Empty(_f.Events(_f.Hero));
    }

    // ---- the queue ---------------------------------------------------------------------------------------------------------

    [Fact]
    public void AMissingBehaviourRowIsSkippedAndTheQueueEmptied()
    {
        using var log = Log.Capture();
        var b = Bullet(Do(EBulletBehaviourAction.SetVelocity, 3));
        // The first entry has a row and the second has none: the first must take effect, and the
        // second must not hold up the emptying of the queue.
        Run(b, Entry(), Entry(id: 9903));
        Assert.True(log.Contains(LogLevel.Error, "GetBulletBehaviourConfig error, id:9903"));
        Assert.Equal(3f, _f.Props(b).V1);
        Assert.False(_f.On<BulletActionBuffer>(b));
        Assert.Empty(_f.World.GetBuffer<BulletActionBuffer>(b).AsSpan().ToArray());
    }

    [Fact]
    public void ABulletWithoutItsRowKeepsItsQueue()
    {
        var b = Bullet(Do(EBulletBehaviourAction.SetVelocity, 3));
        // Changed after creation, so the bullet exists but its row cannot be found. Unlike a
        // missing behaviour row, this leaves the whole queue in place and switched on.
        _f.Props(b).BulletId = 9904;
        Run(b, Entry());
        Assert.Equal(10f, _f.Props(b).V1);
        Assert.True(_f.On<BulletActionBuffer>(b));
        Assert.Single(_f.World.GetBuffer<BulletActionBuffer>(b).AsSpan().ToArray());
    }
}
