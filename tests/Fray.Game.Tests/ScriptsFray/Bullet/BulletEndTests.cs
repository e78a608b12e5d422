/*
 * Checks the ways a bullet's life can end by running the game's systems on a small world and
 * reading what they leave behind. The constructor gives the fixture two bullet rows, one with an
 * explosion and one without. A test then spawns bullets and creatures, sets properties or ending
 * tags by hand, steps the world and looks at tags, damage and request buffers. BulletBombTag leads
 * to the explosion, which sets BulletDestroyTag, and that tag leads to a queued removal. A few
 * tests call the static helpers directly instead.
 */
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Bullet;

// How bullets end: the explosion after its rest, its falloff, the split pieces, the master check and the removal.
public sealed class BulletEndTests : IDisposable
{
    /// <summary>
    /// Row ids that come back as expected values: the explosion event carries Bomb as its first
    /// number, and side copies are expected to keep Splitter as their row.
    /// </summary>
    const int Bomb = 1, Splitter = 2;
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so cases do not share this
    /// world.
    /// </summary>
    readonly BulletSystemFixture _f = new();

    /// <summary>
    /// Splitter sets no explosion fields, so its radius stays at 0, while Bomb's radius of 4 and
    /// factor of 0.5 are the numbers behind the damage and effect expectations below.
    /// </summary>
    public BulletEndTests() => _f.Rows =
    [
        new BulletConfig
        {
            Id = Bomb, ClassId = 10, Scale = 1, Velocity = 10, BombRadius = 4, BombDamageFactor = 0.5f, BombEffectId = 505,
            BombSound = CacheHelper.CreateRandomArray([8]), BombShakeRadius = 1, BombShakeTime = 0.3f, BanHit = true,
        },
        new BulletConfig { Id = Splitter, ClassId = 10, Scale = 1, Velocity = 10, BanHit = true },
    ];

    public void Dispose() => _f.Dispose();

    // Ended by its flight distance in frame 3: it explodes in frame 5 and is queued for removal in frame 7.
    [Fact]
    public void ABulletEndedInFrameNExplodesInNPlus2AndGoesInNPlus4()
    {
        // At speed 10 a step of 0.25 s covers 2.5, so two steps use up the distance of 5 set below
        // and the ending tag is seen after the third.
        var bullet = _f.Bullet(Bomb, Vector3.Zero, Vector3.UnitZ, speed: 10);
        _f.Props(bullet).ForceDistance = 5;
        int bombed = 0, exploded = 0, removed = 0;
        for (var frame = 1; frame <= 7; frame++)
        {
            _f.Step(0.25f);
            // The == 0 guards keep the first frame in which a sign shows; without them a tag that
            // stays on for several frames would report its last one.
            if (bombed == 0 && _f.On<BulletBombTag>(bullet)) bombed = frame;
            if (exploded == 0 && _f.Requests<EffectCreateBuffer>().Length > 0) exploded = frame;
            if (removed == 0 && _f.Requests<EntityDestroyBuffer>().Length > 0) removed = frame;
        }
        Assert.Equal((3, 5, 7), (bombed, exploded, removed));
        Assert.Equal(bullet, _f.Requests<EntityDestroyBuffer>().Single().Value);
        // Once the removal is queued the tag is off again, so it no longer marks the bullet as
        // waiting to be removed.
        Assert.False(_f.On<BulletDestroyTag>(bullet));
    }

    /// <summary>
    /// Up to a distance of 0.5 the factor is 1. Beyond that the values follow f + (1 - f) * d / r:
    /// for d = 1 that is 0.5 + 0.5 * 1 / 4 = 0.625, for d = 4 it is 1, and d = 8 gives 1.5, so
    /// nothing is cut off at the radius.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 4f, 1f)]
    [InlineData(0.5f, 0.3f, 4f, 1f)]
    [InlineData(0.5f, 0.5f, 4f, 1f)]
    [InlineData(0.5f, 1f, 4f, 0.625f)]
    [InlineData(0.5f, 4f, 4f, 1f)]
    [InlineData(0.5f, 8f, 4f, 1.5f)]
    [InlineData(1f, 2f, 4f, 1f)]   // a factor of 1 or more: no falloff
    public void TheExplosionFallsOffWithTheDistanceFromTheNearestTarget(float f, float d, float r, float k) =>
        Assert.Equal(k, BulletBombSystem.Falloff(f, d, r), 5);

    /// <summary>
    /// The doubled radius is held between 1 and 10: 7 would give 14 and is cut to 10, and 0 is
    /// lifted to 1 so that the effect keeps a size.
    /// </summary>
    [Theory]
    [InlineData(3f, 6f)]
    [InlineData(7f, 10f)]
    [InlineData(0f, 1f)]
    public void TheEffectIsTwiceTheRadiusUpToTen(float r, float scale) => Assert.Equal(scale, BulletBombSystem.EffectScale(r));

    // Targets 2, 2.3 and 3 from the explosion, on one line: the nearest and the one 0.3 from it take it fully,
    // the one 1 from it 0.625; a creature hit just before is spared, a dead one too.
    [Fact]
    public void AnExplosionHitsEveryoneInReachWithTheRequestedAttack()
    {
        var nearest = _f.Monster(new Vector3(2, 0, 0));
        var close = _f.Monster(new Vector3(2.3f, 0, 0));
        var far = _f.Monster(new Vector3(3, 0, 0));
        // The spared and the dead creature stand 2 away, as near as the first target and well
        // inside the radius of 4, so distance cannot be why they take nothing.
        var spared = _f.Monster(new Vector3(0, 0, 2));
        var dead = _f.Monster(new Vector3(0, 0, -2));
        _f.World.SetEnabled<StatusDead>(dead, true);
        var bullet = _f.Bullet(Bomb, Vector3.Zero, Vector3.UnitZ);
        // Lowered from the 100 the bullet was fired with, so that the check on Atk after the
        // explosion can tell a restored value from an untouched one.
        _f.Props(bullet).Atk = 10;
        _f.World.GetBuffer<BulletHitCreature>(bullet).Add(new BulletHitCreature { Value = spared, Timer = 5 });
        // Setting the tag by hand skips the flight; the three steps then cover the rest before the
        // explosion and stop before the removal is due.
        _f.World.SetEnabled<BulletBombTag>(bullet, true);
        _f.Step(0.1f, 3);

        Assert.Equal(1f, _f.Damages(nearest).Single().DamageFactor, 4);
        Assert.Equal(1f, _f.Damages(close).Single().DamageFactor, 4);
        Assert.Equal(0.625f, _f.Damages(far).Single().DamageFactor, 4);
        Assert.True(_f.Damages(far).Single().FromExplosion);
        Assert.Empty(_f.Damages(spared));
        Assert.Empty(_f.Damages(dead));
        Assert.Equal(100f, _f.Props(bullet).Atk);
        // The scale is twice the radius of 4. The sound id below is certain although it comes from
        // a random array, because that array holds only 8.
        Assert.Equal(new EffectCreateBuffer { ResourceId = 505, Scale = 8 }, _f.Requests<EffectCreateBuffer>().Single());
        Assert.Equal(new PlaySoundBuffer { From = ESoundFrom.BulletBomb, SoundId = 8 }, _f.Requests<PlaySoundBuffer>().Single());
        Assert.Equal(new PlayCameraShakeBuffer { Radius = 1, Time = 0.3f }, _f.Requests<PlayCameraShakeBuffer>().Single());
        var e = _f.Events(_f.Hero).Single(x => x.Type == ESkillTrigger.OnBulletExplosion);
        // The shooter's event names the bullet by its row id 1 and its class id 10.
        Assert.Equal((1, 10), (e.IntValue1, e.IntValue2));
        Assert.True(_f.On<BulletDestroyTag>(bullet));
    }

    [Fact]
    public void ARadiusOfZeroStillShowsTheExplosionButHurtsNobody()
    {
        // At 0.2 away the monster would be inside even a small radius, so the empty damage list
        // comes from the radius of 0.
        var monster = _f.Monster(new Vector3(0.2f, 0, 0));
        var bullet = _f.Bullet(Bomb, Vector3.Zero, Vector3.UnitZ);
        _f.Props(bullet).BombRadius = 0;
        _f.World.SetEnabled<BulletBombTag>(bullet, true);
        _f.Step(0.1f, 3);
        Assert.Empty(_f.Damages(monster));
        Assert.Equal(1f, _f.Requests<EffectCreateBuffer>().Single().Scale);
        Assert.Single(_f.Requests<PlaySoundBuffer>());
    }

    /// <summary>
    /// An odd count puts the first value on the centre and then goes out in pairs by whole steps,
    /// minus side first. An even count has no centre and begins at half a step: 4 values with step
    /// 10 give pairs at 5 and 15. A single value is 0 whatever the step.
    /// </summary>
    [Theory]
    [InlineData(3, 15f, new[] { 0f, -15f, 15f })]
    [InlineData(4, 10f, new[] { -5f, 5f, -15f, 15f })]
    [InlineData(3, 0.5f, new[] { 0f, -0.5f, 0.5f })]
    [InlineData(4, 0.5f, new[] { -0.25f, 0.25f, -0.75f, 0.75f })]   // the copies at -0.75, -0.25, +0.25, +0.75, inner pair first
    [InlineData(1, 7f, new[] { 0f })]
    public void FansAndSideCopiesSpreadFromTheCentreOut(int n, float step, float[] values) =>
        Assert.Equal(values, Enumerable.Range(0, n).Select(i => BulletHelper.FanStep(i, n, step)));

    // A fan of 3 at 90 degrees around +Z, each with 2 side copies 1 apart: 6 pieces at the parent's position.
    [Theory]
    [InlineData(3, 1, true, 3)]
    [InlineData(3, 2, false, 6)]
    [InlineData(1, 3, false, 3)]   // side copies only
    public void ASplittingBulletEndsInItsPieces(int fan, int side, bool nextCanSplit, int pieces)
    {
        var bullet = _f.Bullet(Splitter, new Vector3(0, 0, 5), Vector3.UnitZ);
        // The pieces number SplitCount times HorizCount, as in 3 x 2 = 6. The range and behaviour
        // stored here, with the parent's shooter and its attack of 100, are what the requests must
        // pass on.
        _f.World.Add(bullet, new BulletSplit
        {
            SplitCount = fan, SplitAngle = 90, SplitTime = 0.05f, SplitBulletId = 7, NextCanSplit = nextCanSplit, HorizCount = side, HorizDist = 1,
            GunShootRange = 12, GunBehaviourId = 3,
        });
        _f.Step();
        var requests = _f.Requests<BulletCreateBuffer>();
        Assert.Equal(pieces, requests.Length);
        // A split ends the parent through the destroy tag alone, so no explosion comes with it.
        Assert.True(_f.On<BulletDestroyTag>(bullet));
        Assert.False(_f.On<BulletBombTag>(bullet));
        Assert.All(requests, r => Assert.Equal((EBulletFrom.Default, _f.Hero, 12f, 3, 100f), (r.From, r.ParentCreature, r.ShootRange, r.BehaviourId, r.Atk)));
        // With one copy per direction the fan alone shows: the angles 0, -90 and 90 turn +Z into
        // +Z, -X and +X, in that order.
        if (side < 2)
        {
            // Fan pieces use the split row and split again only when the row allows.
            Assert.Equal(new[] { Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitX }, requests.Select(r => Round(r.Direction)));
            Assert.All(requests, r => Assert.Equal((7, !nextCanSplit, new Vector3(0, 0, 5)), (r.BulletId, r.DisableSplit, r.ShootPos)));
            return;
        }
        // Side copies keep the parent's row, never split, and sit across the direction: first the middle (odd count).
        Assert.All(requests, r => Assert.Equal((1 + Splitter - 1, true), (r.BulletId, r.DisableSplit)));
        // With a fan of 1 the direction stays +Z, so the offsets 0, -1 and 1 fall on the X axis
        // around the parent's position.
        if (fan == 1) Assert.Equal(new[] { new Vector3(0, 0, 5), new Vector3(-1, 0, 5), new Vector3(1, 0, 5) }, requests.Select(r => Round(r.ShootPos)));
    }

    /// <summary>
    /// Rounding removes the small errors left by turning a vector, and adding 0f turns a rounded -0
    /// into +0, so both signs of zero come out as the same value.
    /// </summary>
    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4) + 0f, MathF.Round(v.Y, 4) + 0f, MathF.Round(v.Z, 4) + 0f);

    // The master check: a shooter gone removes, a carrier gone removes (or explodes the bullets that explode with it).
    [Theory]
    [InlineData(false, false, false, false, false)]
    [InlineData(true, false, false, false, true)]    // shooter gone
    [InlineData(false, true, false, false, true)]    // carrier gone
    [InlineData(false, false, true, false, false)]   // carrier dead: kept until it goes
    [InlineData(false, false, true, true, false)]    // carrier dead, explodes with it
    public void ABulletWhoseOwnerWentEnds(bool shooterGone, bool carrierGone, bool carrierDead, bool bombWithParent, bool removed)
    {
        var carrier = _f.Monster(new Vector3(5, 0, 0));
        var bullet = _f.Bullet(Splitter, Vector3.Zero, Vector3.UnitZ);
        ref var p = ref _f.Props(bullet);
        (p.HasParent, p.TransformParent, p.BombWhenParentDead) = (true, carrier, bombWithParent);
        // Losing LocalToWorld is enough for the shooter to count as gone; the hero entity itself
        // stays in the world.
        if (shooterGone) _f.World.Remove<LocalToWorld>(_f.Hero);
        if (carrierGone) _f.World.Destroy(carrier);
        if (carrierDead) _f.World.SetEnabled<StatusDead>(carrier, true);
        _f.Step();
        Assert.Equal(removed, _f.On<BulletDestroyTag>(bullet));
        // A carrier that is only dead leaves both tags off unless BombWhenParentDead is set; then
        // the bullet gets the bomb tag and not the destroy tag.
        Assert.Equal(bombWithParent, _f.On<BulletBombTag>(bullet));
    }

    [Fact]
    public void RemovalUnbindsTheBulletFromItsCarrierEvenWhilePaused()
    {
        var carrier = _f.Monster(new Vector3(5, 0, 0));
        var bullet = _f.Bullet(Splitter, Vector3.Zero, Vector3.UnitZ);
        var other = _f.Bullet(Splitter, Vector3.Zero, Vector3.UnitZ);
        _f.Props(bullet).TransformParent = carrier;
        var bound = _f.World.GetBuffer<BindingBullet>(carrier);
        bound.Add(new BindingBullet { Value = bullet });
        bound.Add(new BindingBullet { Value = other });
        // The bullet is listed twice, once as a collision bullet, to show that removal clears both
        // entries and leaves the other bullet's entry alone.
        bound.Add(new BindingBullet { Value = bullet, IsCollisionBullet = true });
        _f.World.SetEnabled<BulletDestroyTag>(bullet, true);
        _f.Data.InPause = true;
        _f.Step(0.1f, 2);
        // The pause does not hold the removal back, but the rest before it still applies: after
        // two steps the list is untouched, and the third step both unbinds the bullet and queues
        // it.
        Assert.Equal(3, _f.World.GetBuffer<BindingBullet>(carrier).Length);
        _f.Step();
        Assert.Equal(new[] { other }, _f.World.GetBuffer<BindingBullet>(carrier).AsSpan().ToArray().Select(b => b.Value));
        Assert.Equal(bullet, _f.Requests<EntityDestroyBuffer>().Single().Value);
    }

    [Fact]
    public void ClearingACreaturesBulletsEndsEachTheWayItEnds()
    {
        var carrier = _f.Monster(new Vector3(5, 0, 0));
        var withIt = _f.Bullet(Splitter, Vector3.Zero, Vector3.UnitZ);
        var plain = _f.Bullet(Splitter, Vector3.Zero, Vector3.UnitZ);
        _f.Props(withIt).BombWhenParentDead = true;
        var bound = _f.World.GetBuffer<BindingBullet>(carrier);
        bound.Add(new BindingBullet { Value = withIt });
        bound.Add(new BindingBullet { Value = plain });
        bound.Add(new BindingBullet { Value = _f.Hero });   // not a bullet: skipped
        var ecb = new EntityCommandBuffer(_f.World);
        // The call records its tag changes in the command buffer, so the bullets change at
        // Playback and not before.
        BulletHelper.ClearAllBindingBullet(carrier, _f.World.GetBufferLookup<BindingBullet>(true), _f.World.GetComponentLookup<BulletProperties>(true),
            ecb.AsParallelWriter(), 0);
        ecb.Playback();
        Assert.Equal((true, false), (_f.On<BulletBombTag>(withIt), _f.On<BulletDestroyTag>(withIt)));
        Assert.Equal((false, true), (_f.On<BulletBombTag>(plain), _f.On<BulletDestroyTag>(plain)));
        // Clearing only tags the bullets and leaves the list as it is; an entry goes later, when
        // its bullet is removed.
        Assert.Equal(3, _f.World.GetBuffer<BindingBullet>(carrier).Length);
    }
}
