/*
 * Checks how shoot orders queued on a monster turn into bullet requests, with the shooting system
 * alone running in the fixture's world. Order appends an entry to the monster's ShootBulletBuffer
 * and switches that buffer on; _f.Step then runs the system, and the tests read the requests
 * through Bullets. Nothing here turns those requests into bullets, so they pile up on the mission
 * entity until a test clears them. A finished order leaves the buffer, and the end of the last one
 * switches the buffer off.
 */
using System.Numerics;
using Fray.Creature;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Creature;

// Volleys of a monster at (2, 0, 0) with scale 1.5 whose centre is 1 above its feet, in frames of 0.125 s.
public sealed class CreatureShootBulletSystemTests
{
    readonly CreatureSystemFixture _f = new(typeof(CreatureShootBulletSystem));
    readonly Entity _monster;

    public CreatureShootBulletSystemTests()
    {
        _monster = _f.Creature(new Vector3(2, 0, 0));
        // The fixture leaves CenterLocal at zero, so the height is set here: 1 x scale 1.5 x one
        // half gives the 0.75 expected when there is no muzzle.
        W.GetRef<CreatureProperties>(_monster).CenterLocal = new Vector3(0, 1, 0);
    }

    World W => _f.World;

    DynamicBuffer<BulletCreateBuffer> Bullets => _f.Global.BulletCreateBuffer;

    /// <summary>
    /// May be called again before a step: entries are appended, so two calls leave two independent
    /// orders on the same monster.
    /// </summary>
    void Order(float maxContTime = 1, float interval = 0.5f, int count = 1, int muzzleEffect = 0, int bulletId = 5)
    {
        W.GetBuffer<ShootBulletBuffer>(_monster).Add(new ShootBulletBuffer
        {
            BulletId = bulletId, Atk = 3, Team = ETeamId.Monster, Direction = Vector3.UnitZ, MaxContTime = maxContTime, ShootInterval = interval,
            IntervalShootCount = count, MuzzleEffectId = muzzleEffect,
        });
        W.SetEnabled<ShootBulletBuffer>(_monster, true);
    }

    /// <summary>
    /// The interval of 0.5 s is four frames of 0.125 s, hence shots on updates 1 and 5; a third
    /// would be due on update 9, but eight frames already make up the full second.
    /// </summary>
    [Fact]
    public void AVolleyOfOneSecondEveryHalfSecondFiresOnTheFirstAndFifthUpdateAndEndsAtTheEighth()
    {
        Order();
        var fired = new List<int>();
        for (var update = 1; update <= 8; update++)
        {
            _f.Step(0.125f);
            if (Bullets.Length > 0) fired.Add(update);
            // Without the clear, the shot of update 1 would be counted again on the updates after
            // it.
            Bullets.Clear();
            Assert.Equal(update < 8, W.GetBuffer<ShootBulletBuffer>(_monster).Length == 1);
        }
        Assert.Equal([1, 5], fired);
        Assert.False(W.IsEnabled<ShootBulletBuffer>(_monster));
    }

    /// <summary>
    /// A duration of 0 still fires one round, and the order is gone after that same update.
    /// </summary>
    [Fact]
    public void WithoutMuzzlesTheBulletLeavesFromHalfTheScaledCentre()
    {
        Order(maxContTime: 0);
        _f.Step(0.125f);
        var bullet = Assert.Single(Bullets.AsSpan().ToArray());
        Assert.Equal(new BulletCreateBuffer
        {
            From = EBulletFrom.Default, BulletId = 5, Atk = 3, Team = ETeamId.Monster, ShootPos = new Vector3(2, 0.75f, 0), Direction = Vector3.UnitZ,
            ParentCreature = _monster,
        }, bullet);
        Assert.Empty(W.GetBuffer<ShootBulletBuffer>(_monster).AsSpan().ToArray());
    }

    /// <summary>
    /// Muzzle positions are world positions: they come back unchanged although the monster stands
    /// at x = 2 with scale 1.5. A count of 2 goes round both muzzles twice, giving four bullets and
    /// four flashes.
    /// </summary>
    [Fact]
    public void TwoMuzzlesFireFromEachWithAFlashApiece()
    {
        ref var c = ref W.GetRef<CreatureProperties>(_monster);
        c.MuzzlePos = new Vector3(1, 1, 1);
        c.MuzzlePos2 = new Vector3(3, 1, 1);
        Order(count: 2, muzzleEffect: 40);
        _f.Step(0.125f);
        Assert.Equal([new Vector3(1, 1, 1), new Vector3(3, 1, 1), new Vector3(1, 1, 1), new Vector3(3, 1, 1)],
            Bullets.AsSpan().ToArray().Select(b => b.ShootPos));
        var flashes = _f.Global.EffectCreateBuffer.AsSpan().ToArray();
        Assert.Equal(4, flashes.Length);
        Assert.All(flashes, e => Assert.Equal((40, 0.5f, 0f), (e.ResourceId, e.DelayDestroy, e.Scale)));
    }

    /// <summary>
    /// The order with count 0 lasts a single frame, so its removal must leave the longer one in
    /// place and the buffer switched on.
    /// </summary>
    [Fact]
    public void TwoOrdersRunApartAndAFaultyCountIsLoggedOnceThenFiresOne()
    {
        using var log = Log.Capture();
        Order(maxContTime: 0.125f, count: 0, bulletId: 1);
        Order(maxContTime: 1, interval: 0.125f, bulletId: 2);
        _f.Step(0.125f);
        // Walked from the last order to the first.
        Assert.Equal([2, 1], Bullets.AsSpan().ToArray().Select(b => b.BulletId));
        Assert.Equal(1, log.Count(LogLevel.Error));
        Assert.True(log.Contains(LogLevel.Error, "creature shoot bullet error, intervalShootCount <= 0?"));
        var left = Assert.Single(W.GetBuffer<ShootBulletBuffer>(_monster).AsSpan().ToArray());
        Assert.Equal(2, left.BulletId);
        Assert.True(W.IsEnabled<ShootBulletBuffer>(_monster));
    }

    /// <summary>
    /// Both the shot and the clock are held: after three paused frames the order is still queued
    /// with its timer at 0.
    /// </summary>
    [Fact]
    public void DuringAPauseTheVolleyWaits()
    {
        Order();
        _f.Paused = true;
        _f.Step(0.125f, 3);
        Assert.Equal(0, Bullets.Length);
        Assert.Equal(0, W.GetBuffer<ShootBulletBuffer>(_monster)[0].ContTimer);
    }
}
