/*
 * Pins when a gun's shoot status rises and falls, apart from firing. Fixture switches off the fire
 * and reload systems, so the start and stop tags stay as the status left them; a test sets target
 * and attack state, steps, and clears a tag itself before it looks for a new edge.
 */
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Gun;

// The status alone: the fire job, which consumes the edges, is switched off. The gun's range is 10.
public sealed class GunStatusSystemTests
{
    static GunFixture Fixture()
    {
        var f = new GunFixture();
        f.World.GetSystem<GunShootSystem>()!.Enabled = false;
        f.World.GetSystem<GunReloadSystem>()!.Enabled = false;
        return f;
    }

    /// <summary>
    /// The target's radius is 0.5 x its scale and is taken off the distance: 10.6 - 0.5 = 10.1 is
    /// out of range, while 11 - 1 = 10 is in. Without the entity there is no radius, so 10.4 stays
    /// 10.4.
    /// </summary>
    [Theory]
    [InlineData(9.9f, 1f, true, true, true, true)]
    [InlineData(10.5f, 1f, true, true, true, true)]    // measured to the rim: 10.0 is in range
    [InlineData(10.6f, 1f, true, true, true, false)]
    [InlineData(11f, 2f, true, true, true, true)]      // a bigger target comes closer
    [InlineData(10.4f, 1f, false, true, true, false)]  // the target entity is gone: to the aimed point itself
    [InlineData(5f, 1f, true, false, true, false)]     // no target set
    [InlineData(5f, 1f, true, true, false, false)]     // not attacking
    public void TheMasterShootsAtATargetWithinTheGunsRange(float distance, float scale, bool targetExists, bool hasTarget, bool attacking, bool inShoot)
    {
        using var f = Fixture();
        f.World.GetRef<LocalTransform>(f.Monster).Scale = scale;
        if (!targetExists) f.World.Destroy(f.Monster);
        f.Target = new StatusTarget { Value = hasTarget, Target = f.Monster, Pos = new Vector3(0, 0, distance) };
        f.Attacking.Value = attacking;
        f.Step();
        Assert.Equal(inShoot, f.Shoot.InShoot);
        Assert.Equal(inShoot, f.IsOn<StartShootTag>(f.Gun));
        Assert.False(f.IsOn<StopShootTag>(f.Gun));
    }

    [Fact]
    public void TheFallIsStampedWithTheBattleClockAndRaisedOnce()
    {
        using var f = Fixture();
        f.Step();
        // Nothing else consumes the tag here, so it is cleared by hand.
        f.World.SetEnabled<StartShootTag>(f.Gun, false);
        f.Global.Time = 7;
        f.Attacking.Value = false;
        f.Step();
        Assert.Equal((false, 7f), (f.Shoot.InShoot, f.Shoot.StopShootTimestamp));
        Assert.True(f.IsOn<StopShootTag>(f.Gun));
        f.World.SetEnabled<StopShootTag>(f.Gun, false);
        // Still not shooting, but no longer a change: neither the tag nor the timestamp may be
        // written again.
        f.Step();
        Assert.False(f.IsOn<StopShootTag>(f.Gun));
        Assert.Equal(7f, f.Shoot.StopShootTimestamp);
    }

    [Fact]
    public void WhileTheGunWaitsOrTheMasterLacksItsStatusNothingChanges()
    {
        using var f = Fixture();
        // The long wait outlasts the step, so the status is held although the hero attacks a
        // target in range.
        f.World.SetEnabled<GunEndWait>(f.Gun, true);
        f.World.GetRef<GunEndWait>(f.Gun).WaitTime = 100;
        f.Step();
        Assert.False(f.Shoot.InShoot);
        f.World.SetEnabled<GunEndWait>(f.Gun, false);
        f.World.Remove<StatusAttacking>(f.Hero);
        f.Step();
        Assert.False(f.Shoot.InShoot);
    }
}
