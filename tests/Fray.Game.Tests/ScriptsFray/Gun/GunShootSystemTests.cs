/*
 * Pins how a gun fires: when a shot comes, what it requests and what it does to the clip, the
 * charge, the reload and the end wait. A test builds a GunFixture from a gun row, changes the
 * hero, target or gun state through it, steps frames and reads the results back. Requests stay in
 * the global buffers from one step to the next, so a test that looks at a later shot clears them
 * or compares counts. The default row fires twice a second from a clip of 10 and a default step is
 * 0.125 s, which gives most of the expected numbers.
 */
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Gun;

// Frame times are binary fractions, so the countdown lands on its thresholds exactly.
public sealed class GunShootSystemTests
{
    static string Frames(List<int> frames) => string.Join(",", frames);

    /// <summary>Runs frames with the hero turned away from its wanted facing (+x) before each; which frames shot and which snapped.</summary>
    static (string Shots, string Snaps) Run(GunFixture f, float dt, int frames)
    {
        // The wanted facing is set once, while the rotation is put back before every frame, so a
        // frame counts as a snap only when that very frame turned the hero.
        f.World.GetRef<StatusForward>(f.Hero).FaceForward = Vector3.UnitX;
        var facing = MathHelper.forward2RotationSafe(Vector3.UnitX);
        var shots = new List<int>();
        var snaps = new List<int>();
        for (var i = 1; i <= frames; i++)
        {
            // Without this reset the first snap would stay in the transform and all later frames
            // would be listed as snaps too.
            f.World.GetRef<LocalTransform>(f.Hero).Rotation = Quaternion.Identity;
            // Bullet requests pile up over the run, so a shot shows as growth of the buffer, not
            // as a buffer that isn't empty.
            var before = f.Bullets.Length;
            f.Step(dt);
            if (f.Bullets.Length > before) shots.Add(i);
            if (f.World.Get<LocalTransform>(f.Hero).Rotation == facing) snaps.Add(i);
        }
        return (Frames(shots), Frames(snaps));
    }

    /// <summary>
    /// Traced for rate 2: frame 1 fires and sets 0.5, frames 2 to 5 count 0.375, 0.25, 0.125 and 0,
    /// frame 5 snaps and frame 6 fires, so the frame that ends the countdown does not shoot itself.
    /// In the last row the interval is 0.05 and the countdown runs 0.034, 0.019, 0.003, -0.013:
    /// frames 3 to 5 are under 0.025 and snap, and frame 6 fires and starts again from 0.05.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.125f, 12, "1,6,11", "5,10")]          // I = 0.5: snapped once the countdown is at 0.1 or less
    [InlineData(20f, 0.125f, 6, "1,3,5", "2,4,6")]          // I = 0.05: every frame that ends the countdown snaps
    [InlineData(20f, 0.015625f, 7, "1,6", "3,4,5")]         // P = 0.025, not 0.1: 0.034 left does not snap yet
    public void ShotsAreSpacedByTheFireRateAndTheMasterTurnsJustBefore(float fireRate, float dt, int frames, string shots, string snaps)
    {
        using var f = new GunFixture(GunFixture.DefaultRow with { FireRate = fireRate, ClipCount = 100 });
        Assert.Equal((shots, snaps), Run(f, dt, frames));
    }

    /// <summary>
    /// The rate is the row's fire rate times one plus the attack speed, so 2 with -3 gives -4. Such
    /// a rate must neither fire nor write the countdown, since an interval computed from it would
    /// be infinite or negative.
    /// </summary>
    [Theory]
    [InlineData(2f, -1f)]   // attack speed -1: rate 0
    [InlineData(2f, -3f)]
    [InlineData(0f, 0f)]    // no fire rate in the row
    public void ARateNotAboveZeroHoldsTheShotAndLeavesTheCountdownForWhenItRecovers(float fireRate, float atkSpeed)
    {
        using var f = new GunFixture(GunFixture.DefaultRow with { FireRate = fireRate });
        f.C.Attr.AtkSpeed = atkSpeed;
        f.Step(frames: 8);
        Assert.Empty(f.Bullets);
        Assert.Equal(0f, f.Shoot.NextShootTime);
        Assert.Equal(10, f.Clip.CurrClip);
        // A row rate of 0 stays 0 under any attack speed, so there is no recovery to test.
        if (fireRate <= 0) return;
        f.C.Attr.AtkSpeed = 0;
        // The countdown was still 0, so the first frame with a usable rate fires at once and sets
        // the normal interval of 1 / 2.
        f.Step();
        Assert.Single(f.Bullets);
        Assert.Equal(0.5f, f.Shoot.NextShootTime);
    }

    /// <summary>
    /// Here the countdown is already running when the rate drops: the shot sets 0.5, and eight
    /// frames of 0.125 take off up to 1.0, enough to end it without a second shot.
    /// </summary>
    [Fact]
    public void ARateThatFallsToZeroAfterAShotCountsDownAndFiresOnRecovery()
    {
        using var f = new GunFixture();
        f.Step();
        f.C.Attr.AtkSpeed = -1;
        f.Step(frames: 8);
        Assert.Single(f.Bullets);
        // The finite check catches an interval divided by a zero rate, which would hold the gun
        // forever after recovery.
        Assert.True(float.IsFinite(f.Shoot.NextShootTime) && f.Shoot.NextShootTime <= 0);
        f.C.Attr.AtkSpeed = 1;   // twice the rate
        f.Step();
        Assert.Equal(2, f.Bullets.Length);
        // Rate 2 x (1 + 1) = 4 shots a second, so the new interval is 0.25.
        Assert.Equal(0.25f, f.Shoot.NextShootTime);
    }

    /// <summary>
    /// Covers the whole content of one bullet request, with the chaos row looked up by the gun's
    /// element; a missing row must leave the gun row's bullet and flash in place.
    /// </summary>
    [Theory]
    [InlineData(0, 7)]                      // a plain gun keeps element 0, which names no chaos row
    [InlineData((int)ElementType.Fire, 11)] // the chaos row's bullet and flash replace the row's
    [InlineData((int)ElementType.Ice, 7)]   // no row for the element
    public void AShotRequestsOneBulletFromTheMuzzleAtTheTarget(int element, int bulletId)
    {
        BulletChaosConfig[] chaos = [new() { Id = ElementType.Fire, RifleBulletId = 11, RifleMuzzle = 601 }];
        using var f = new GunFixture(GunFixture.DefaultRow with { MuzzleResId = 501 }, chaos: chaos,
            hero: new HeroProps { Crit = 0.2f, CritDamage = 0.5f });
        // This first shot only gets the gun going. The countdown is then zeroed and the buffers
        // are emptied, so that the next step fires again and leaves only the shot with the chosen
        // element.
        f.Step();
        f.Props.ChaosElement = (ElementType)element;
        f.Shoot.NextShootTime = 0;
        f.Global.BulletCreateBuffer.Clear();
        f.Global.EffectCreateBuffer.Clear();
        f.Step();

        var b = Assert.Single(f.Bullets);
        var muzzle = GunFixture.MuzzleOffset;
        Assert.Equal((EBulletFrom.Gun, 1, bulletId, ETeamId.Player, f.Hero), (b.From, b.FromId, b.BulletId, b.Team, b.ParentCreature));
        // Hero attack 1 x (rarity attack 2 + bullet attack 0); the hero's crit adds to the row's.
        Assert.Equal((2f, 0.3f, 2f, 10f, 31), (b.Atk, b.Crit, b.CritDamage, b.ShootRange, b.BehaviourId));
        Assert.Equal(muzzle, b.ShootPos);
        Assert.Equal(MathHelper.CalcForward(f.World.Get<LocalToWorld>(f.Monster).Position, muzzle), b.Direction);
        // The fields checked above are blanked and the rest must equal the default, so a field
        // that the shot newly fills fails here until it gets a check of its own.
        Assert.Equal(default, b with
        {
            From = 0,
            FromId = 0,
            BulletId = 0,
            Atk = 0,
            Team = 0,
            Crit = 0,
            CritDamage = 0,
            ShootPos = default,
            Direction = default,
            ParentCreature = default,
            ShootRange = 0,
            BehaviourId = 0
        });
        var flash = Assert.Single(f.Effects);
        Assert.Equal((element == (int)ElementType.Fire ? 601 : 501, 0.2f, 1f, false), (flash.ResourceId, flash.DelayDestroy, flash.Scale, flash.Loop));
        Assert.Equal(f.World.Get<GunMuzzleEntity>(f.Gun).Value, flash.Parent);
        Assert.True(f.IsOn<HybridEventShoot>(f.Hero));
        // Two shots at one bullet each have left the clip of 10 at 8.
        Assert.Equal(new HybridEventClip { CurClip = 8, MaxClip = 10 }, f.World.Get<HybridEventClip>(f.Hero));
    }

    /// <summary>
    /// Compares the generator's state as well as the direction, so an extra or missing draw fails
    /// even when the bullet looks right.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 0)]    // no scatter: no draw
    [InlineData(20f, true, 0)]    // the hero bans scatter: no draw
    [InlineData(20f, false, 1)]
    public void ScatterDrawsOnceFromTheGunsGenerator(float angle, bool disableScattering, int draws)
    {
        using var f = new GunFixture(GunFixture.DefaultRow with { ScatteringAngle = angle }, hero: new HeroProps { DisableScattering = disableScattering });
        // Aim straight ahead: no target entity to turn to.
        f.Target.Target = Entity.Null;
        var random = f.World.Get<RandomSeeds>(f.Gun);
        var expected = random;
        var direction = Vector3.UnitZ;
        // Replays the draw by hand: a scatter of 20 gives an angle between -10 and 10 degrees
        // around the aim. The bounds and their order must match the shot's own call.
        for (var i = 0; i < draws; i++) direction = MathHelper.RotateForward(direction, expected.NextFloat(-angle / 2, angle / 2));
        f.Step();
        Assert.Equal(expected, f.World.Get<RandomSeeds>(f.Gun));
        var b = Assert.Single(f.Bullets);
        Assert.Equal(direction, b.Direction);
        // The lower bound proves that the bullet really was turned; half the scatter angle is the
        // furthest it may go.
        if (draws > 0) Assert.InRange(MathHelper.Angle(Vector3.UnitZ, b.Direction), 0.001f, angle / 2);
    }

    /// <summary>
    /// A shot needs at least its cost in the clip, and a reload starts when what is left cannot pay
    /// for the next one: 6 - 3 = 3 still pays, 3 - 3 = 0 does not.
    /// </summary>
    [Theory]
    [InlineData(2, 3, false, true)]   // cannot pay: no shot, no charge, the reload takes over
    [InlineData(3, 3, true, true)]    // the shot empties the clip and the reload starts in the same frame
    [InlineData(6, 3, true, false)]
    [InlineData(0, 0, true, false)]   // a gun that costs nothing never needs a reload
    public void TheBulletCostDecidesBetweenShotAndReload(int clip, int cost, bool shot, bool reload)
    {
        using var f = new GunFixture(GunFixture.DefaultRow with { BulletCost = cost, ClipCount = clip });
        f.Step();
        Assert.Equal(shot ? 1 : 0, f.Bullets.Length);
        Assert.False(f.Shoot.InCharge);
        Assert.Equal(reload, f.Reload.InReload);
        // Starting a reload raises the stop edge, so that whatever follows the shooting ends with
        // it.
        Assert.Equal(reload, f.IsOn<StopShootTag>(f.Gun));
        Assert.Equal(shot ? clip - cost : clip, f.Clip.CurrClip);
    }

    /// <summary>
    /// The charge lasts the row's time x (1 + hero factor), and the frame that starts it counts:
    /// 0.25 s is two frames of 0.125, doubled it is four, and with factor -1 it is 0 and the gun
    /// fires in frame 1.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0f, 0, 2)]
    [InlineData(0.25f, 1f, 0, 4)]     // the hero's charge factor doubles it
    [InlineData(0.25f, -1f, 0, 1)]    // a factor of -1 removes the charge
    [InlineData(0.375f, 0f, 2, 3)]    // the master stops attacking mid-charge: the charge still fires
    public void AChargedGunFiresAfterItsChargeTime(float chargeTime, float heroFactor, int stopAtFrame, int shotFrame)
    {
        using var f = new GunFixture(GunFixture.DefaultRow with { ChargeTime = chargeTime, ChargeEffectId = 513, ChargeSound = Ids(9) },
            hero: new HeroProps { GunChargeTime = heroFactor });
        var shots = new List<int>();
        for (var i = 1; i <= 5 && shots.Count == 0; i++)
        {
            if (i == stopAtFrame) f.Attacking.Value = false;
            f.Step();
            if (f.Bullets.Length > 0) shots.Add(i);
        }
        Assert.Equal([shotFrame], shots);
        Assert.False(f.Shoot.InCharge);
        Assert.Equal(0f, f.Shoot.ChargeTimer);
        // A gun that fires in frame 1 had no charge, so it must not request the charge sound or
        // the looping effect, nor the effect's removal. A real charge gives one of each.
        var charges = shotFrame == 1 ? 0 : 1;
        Assert.Equal(charges, f.Sounds.Count(s => s is { From: ESoundFrom.GunCharge, SoundId: 9 }));
        Assert.Equal(charges, f.Effects.Count(e => e is { From: EEffectFrom.GunCharge, ResourceId: 513, Loop: true }));
        Assert.Equal(charges, f.EffectRemovals.Count(e => e.From == EEffectFrom.GunCharge));
    }

    /// <summary>
    /// The wait starts counting in the frame after the shot, and the frame that ends it runs the
    /// gun again: 0.375 s covers frames 2 to 4, 0.25 s frames 2 and 3, and 0.3 s needs a third
    /// frame because two give only 0.25.
    /// </summary>
    [Theory]
    [InlineData(0.375f, 4)]
    [InlineData(0.25f, 3)]
    [InlineData(0.3f, 4)]
    public void AfterAShotTheEndWaitFreezesTheGun(float endWait, int resumeFrame)
    {
        using var f = new GunFixture(GunFixture.DefaultRow with { EndWait = endWait });
        f.Step();
        Assert.True(f.IsOn<GunEndWait>(f.Gun));
        // With the attack over, the shoot status would drop in the next frame if the wait did not
        // hold it, which makes the freeze visible.
        f.Attacking.Value = false;
        for (var frame = 2; frame < resumeFrame; frame++)
        {
            f.Step();
            // Neither the countdown nor the status moves.
            Assert.Equal((0.5f, true), (f.Shoot.NextShootTime, f.Shoot.InShoot));
        }
        f.Step();
        Assert.False(f.IsOn<GunEndWait>(f.Gun));
        Assert.Equal((0.375f, false), (f.Shoot.NextShootTime, f.Shoot.InShoot));
    }

    [Fact]
    public void AShotCutsAReloadShortAndKeepsTheClip()
    {
        using var f = new GunFixture();
        f.Step();
        f.Clip.CurrClip = 5;
        // Puts the gun in the middle of a reload by hand, with bullets left, and the zeroed
        // countdown lets the next step shoot.
        f.Reload = new GunReloadData { InReload = true, InReloadTime = 1, StartedReloadAni = true };
        f.Shoot.NextShootTime = 0;
        f.Step();
        Assert.False(f.Reload.InReload);
        Assert.Equal(4, f.Clip.CurrClip);
        // The event carries 5 while the clip ends at 4: the reload is closed before the shot pays
        // its bullet.
        Assert.Equal(new HybridEventReloadEnd { CurClip = 5, MaxClip = 10 }, f.World.Get<HybridEventReloadEnd>(f.Hero));
        Assert.True(f.IsOn<HybridEventReloadEnd>(f.Hero));
    }

    /// <summary>
    /// Six frames hold two shots, in frames 1 and 6. The buff skips the payment but not the clip
    /// event, which still reports 10 of 10.
    /// </summary>
    [Fact]
    public void InfiniteBulletsLeaveTheClipAndStillReportIt()
    {
        using var f = new GunFixture();
        f.C.Buff(f.Hero, BuffType.InfinityBullet);
        f.Step(frames: 6);
        Assert.Equal(2, f.Bullets.Length);
        Assert.Equal(10, f.Clip.CurrClip);
        Assert.Equal(new HybridEventClip { CurClip = 10, MaxClip = 10 }, f.World.Get<HybridEventClip>(f.Hero));
    }

    /// <summary>
    /// The row asks for a shake and an end wait, so their absence below shows that the shot was
    /// dropped before them. The countdown is still set, so the error comes once per interval and
    /// not once per frame.
    /// </summary>
    [Fact]
    public void WithoutAMuzzlePointTheShotIsLoggedAndDropped()
    {
        using var log = Log.Capture();
        using var f = new GunFixture(GunFixture.DefaultRow with { EndWait = 0.5f, ShootShakeRadius = 1, ShootShakeTime = 1 });
        f.World.Remove<GunSlotPos>(f.Gun);
        f.Step();
        Assert.Single(log.Entries, e => e is { Level: LogLevel.Error, Message: "shootBullet error, no gun muzzleSlot" });
        // The shot event and the countdown are set; no bullet, no clip change, no shake, no wait.
        Assert.True(f.IsOn<HybridEventShoot>(f.Hero));
        Assert.Equal(0.5f, f.Shoot.NextShootTime);
        Assert.Empty(f.Bullets);
        Assert.Empty(f.Global.PlayCameraShakeBuffer.AsSpan().ToArray());
        Assert.Equal(10, f.Clip.CurrClip);
        Assert.False(f.IsOn<GunEndWait>(f.Gun));
    }

    /// <summary>
    /// The loop is started on the rising edge and ended on the falling one. LoopSoundId keeps the
    /// started sound in between, so the stop request names the same id.
    /// </summary>
    [Fact]
    public void TheLoopingMuzzleEffectAndSoundFollowTheShootEdges()
    {
        var row = GunFixture.DefaultRow with { MuzzleLoop = true, MuzzleResId = 501, MuzzleScaleWithRange = 5, LoopFireSound = true, ShootSound = Ids(3) };
        using var f = new GunFixture(row);
        f.Step();
        var anchor = f.World.Get<GunMuzzleEntity>(f.Gun).Value;
        // Stretched to the range of 10 over 5; only the loop, no flash per shot, no one-shot sound.
        var loop = Assert.Single(f.Effects);
        Assert.Equal((501, 2f, anchor, EEffectFrom.Gun, 1, true, f.Gun), (loop.ResourceId, loop.Scale, loop.Parent, loop.From, loop.FromId, loop.Loop, loop.GunEntity));
        Assert.Equal([new PlaySoundBuffer { From = ESoundFrom.Shoot, SoundId = 3, IsLoop = true }], f.Sounds);
        Assert.Equal(3, f.Shoot.LoopSoundId);
        Assert.Single(f.Bullets);

        f.Attacking.Value = false;
        f.Step();
        // The removal has to name the parent, source and id that the loop was requested with.
        Assert.Equal([new DestroyEffectByFrom { Parent = anchor, From = EEffectFrom.Gun, FromId = 1 }], f.EffectRemovals);
        Assert.Equal(new PlaySoundBuffer { From = ESoundFrom.Shoot, SoundId = 3, IsStop = true }, f.Sounds[^1]);
        Assert.Equal(0, f.Shoot.LoopSoundId);
        // The fire job has used up the stop edge and switched the tag off, so it is not handled
        // again in the next frame.
        Assert.False(f.IsOn<StopShootTag>(f.Gun));
    }

    /// <summary>
    /// A pause holds back the fire step only: the muzzle entity is still made and the status still
    /// rises, so the first frame after the pause fires at once.
    /// </summary>
    [Fact]
    public void WhilePausedTheGunNeitherFiresNorCountsButIsSetUpAndWatched()
    {
        using var f = new GunFixture();
        f.Global.InPause = true;
        f.Step(frames: 3);
        Assert.Empty(f.Bullets);
        Assert.True(f.World.Has<GunMuzzleEntity>(f.Gun));
        Assert.True(f.Shoot.InShoot);
        f.Global.InPause = false;
        f.Step();
        Assert.Single(f.Bullets);
    }

    /// <summary>Three heroes with scattering guns for 20 frames: every request in order.</summary>
    static BulletCreateBuffer[] Battle(uint seed)
    {
        var row = GunFixture.DefaultRow with { ScatteringAngle = 30, FireRate = 5, ShootSound = Ids(1, 2, 3) };
        using var f = new GunFixture(row, seed: seed);
        // Two more heroes beside the fixture's own, at x = 1.5 and x = 3, each with a gun of the
        // same row.
        for (var i = 1; i <= 2; i++) f.AddGun(f.AddHero(new Vector3(i * 1.5f, 0, 0)), row);
        f.Step(frames: 20);
        return f.Bullets;
    }

    [Fact]
    public void OneSeedGivesTheSameBulletRequestsTwice()
    {
        var first = Battle(777);
        // At rate 5 the interval of 0.2 takes two frames to count down, so a gun fires in frames
        // 1, 4, 7 and on to 19: seven shots, 21 for three guns.
        Assert.True(first.Length > 20);
        Assert.Equal(first, Battle(777));
        // Only the directions are compared, since the scatter is what another seed has to change.
        Assert.NotEqual(first.Select(b => b.Direction), Battle(778).Select(b => b.Direction));
    }

    static IntRandomArr Ids(params int[] ids) => CacheHelper.CreateRandomArray(ids);
}
