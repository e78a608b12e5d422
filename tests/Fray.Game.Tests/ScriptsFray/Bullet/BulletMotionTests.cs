/*
 * Each test builds a bullet with BulletSystemFixture, edits its components in place through the
 * refs that Props and Transform return, runs frames with Step, and compares the resulting state
 * with numbers worked out by hand. xUnit makes a new instance, and so a new world, for each test
 * case. Step builds the configuration cache from Rows on its first call and keeps it, so rows must
 * be set before any stepping. The impulse theory is the exception: it calls a static helper and
 * needs no world state.
 */
using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray.Game.Tests.ScriptsFray.Bullet;

// The movers, one frame at a time: straight flight with its ends, orbit, homing, growth, the physics launch, pause.
public sealed class BulletMotionTests : IDisposable
{
    const int Straight = 1;
    readonly BulletSystemFixture _f = new();

    /// <summary>
    /// The fixture's Bullet takes its speed from the speed argument, not from this row's Velocity.
    /// A test that leaves the argument out gets V1 = 0, so steering, orbit or growth can be checked
    /// without forward flight mixed in.
    /// </summary>
    public BulletMotionTests() => _f.Rows = [new BulletConfig { Id = Straight, ClassId = 10, Scale = 1, Velocity = 10, BanHit = true }];

    public void Dispose() => _f.Dispose();

    // Speed 10 at 0.25 s a frame: 2.5 a frame; the frame that passes 5 still moves, the next one ends it.
    [Fact]
    public void AFlightDistanceEndsTheBulletInTheFrameItStartsPastIt()
    {
        var bullet = _f.Bullet(Straight, Vector3.Zero, Vector3.UnitZ, speed: 10);
        _f.Props(bullet).ForceDistance = 5;
        var bombedIn = 0;
        // Frames count from 1 because 0 in bombedIn means "not yet". The loop stops at the first
        // frame that shows the tag, so the checks below see the state of that very frame.
        for (var frame = 1; frame <= 4 && bombedIn == 0; frame++)
        {
            _f.Step(0.25f);
            if (_f.On<BulletBombTag>(bullet)) bombedIn = frame;
        }
        Assert.Equal(3, bombedIn);
        // Frames 1 and 2 add 2.5 each. Frame 3 starts with the distance used up, sets the tag and
        // adds nothing, so both the distance and the position stay at 5.
        Assert.Equal(5f, _f.Props(bullet).CurDist, 4);
        Assert.Equal(new Vector3(0, 0, 5), _f.Transform(bullet).Position);
    }

    [Fact]
    public void ABulletWithoutALifetimeNeverEndsByTime()
    {
        // contTime stays 0, which means no time limit, yet RunningTime still counts: five frames
        // of 1 s give 5.
        var bullet = _f.Bullet(Straight, Vector3.Zero, Vector3.UnitZ, speed: 1);
        _f.Step(1f, 5);
        Assert.False(_f.On<BulletBombTag>(bullet));
        Assert.Equal(5f, _f.Props(bullet).RunningTime, 4);
    }

    // At its lifetime's end a straight bullet with a bounce left turns to an enemy in reach and flies on; without
    // one it explodes. It does not move in that frame.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AtLifetimeEndABulletBouncesOnceOrExplodes(bool enemyInReach)
    {
        // The near enemy shares the bullet's Z of 1, so the turn toward it is exactly +X. The far
        // one, 40 away, is beyond reach.
        _f.Monster(enemyInReach ? new Vector3(5, 0, 1) : new Vector3(40, 0, 1));
        var bullet = _f.Bullet(Straight, Vector3.Zero, Vector3.UnitZ, speed: 10, contTime: 1);
        // RunningTime starts equal to the lifetime of 1, so the very next step meets the end.
        // HitDist is 2 so that a reset to 0 can be told from a value left alone.
        ref var p = ref _f.Props(bullet);
        (p.RunningTime, p.MaxBounceCount, p.HitDist) = (1, 1, 2);
        _f.Transform(bullet).Position = new Vector3(0, 0, 1);
        _f.Step();
        var after = _f.Props(bullet);
        Assert.Equal(new Vector3(0, 0, 1), _f.Transform(bullet).Position);
        Assert.Equal(!enemyInReach, _f.On<BulletBombTag>(bullet));
        // The clock restarts in both cases, while HitDist is cleared only by the bounce.
        Assert.Equal(0f, after.RunningTime);
        if (enemyInReach) Assert.Equal((Vector3.UnitX, 0f), (after.D1, after.HitDist));
        else Assert.Equal(2f, after.HitDist);
    }

    // One orbit step: the angle advances by dt x VTurn x 19.7392...; the circle puts angle 0 on +Z, the ellipse on +X.
    [Theory]
    [InlineData(2f, 2.005f, false, 0.3947842f)]
    [InlineData(2f, 2.02f, false, 0.3947842f)]
    [InlineData(2f, 2f, true, -0.3947842f)]
    public void AnOrbitingBulletStepsAroundItsCentre(float rx, float ry, bool reverse, float angle)
    {
        // Direction and speed are zero, so the orbit alone decides the position. Radii 2 and 2.005
        // differ by less than 0.01 and count as a circle; 2 and 2.02 make an ellipse.
        var centre = new Vector3(10, 0, 10);
        var bullet = _f.Bullet(Straight, centre, Vector3.Zero);
        ref var p = ref _f.Props(bullet);
        (p.AroundPos, p.AroundRadiusX, p.AroundRadiusY, p.VTurn, p.ReverseAroundDirection) = (centre, rx, ry, 1, reverse);
        _f.Step(0.02f);
        var after = _f.Props(bullet);
        Assert.Equal(angle, after.AroundAngle, 5);
        // AroundAngle is in degrees. For the circle, 0.3948 degrees is about 0.00689 radians,
        // which puts the bullet near (10.0138, 0, 11.99995).
        var a = angle * MathHelper.Deg2Rad;
        var expected = MathF.Abs(rx - ry) < 0.01f
            ? centre + new Vector3(MathF.Sin(a) * rx, 0, MathF.Cos(a) * rx)
            : centre + new Vector3(MathF.Cos(a) * rx, 0, MathF.Sin(a) * ry);
        Assert.True(Vector3.Distance(expected, _f.Transform(bullet).Position) < 1e-4f, _f.Transform(bullet).Position.ToString());
        Assert.Equal(0.02f, after.AroundTimer, 5);
    }

    [Fact]
    public void AnOrbitingBulletsStraightTermCarriesItsCentre()
    {
        // VTurn is left at 0, so the angle stays 0 and the circle's point stays one radius along
        // +Z. The flight adds 10 x 0.1 = 1 along X to the centre's offset: 0.001 + 1 on Z and 1 on
        // X.
        var bullet = _f.Bullet(Straight, Vector3.Zero, Vector3.UnitX, speed: 10);
        ref var p = ref _f.Props(bullet);
        (p.AroundPos, p.AroundRadiusX, p.AroundRadiusY) = (new Vector3(0, 0, 0.001f), 1, 1);
        _f.Step(0.1f);
        Assert.Equal(new Vector3(1, 0, 0), _f.Props(bullet).AroundCenterOffset);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 1.001f), _f.Transform(bullet).Position) < 1e-4f);
    }

    // Homing toward a target due +X: a slow frame points straight at it, a fast one turns VTurn x dt of the way.
    [Theory]
    [InlineData(0.1f, 1f, 1f, 0f)]
    [InlineData(0.016f, 5f, 0.08f, 0.92f)]
    public void AHomingBulletTurnsTowardItsTarget(float dt, float vTurn, float x, float z)
    {
        var target = _f.Monster(new Vector3(100, 0, 0));
        var bullet = _f.Bullet(Straight, Vector3.Zero, Vector3.UnitZ);
        ref var p = ref _f.Props(bullet);
        (p.HeadingToTarget, p.VTurn) = (target, vTurn);
        _f.Step(dt);
        // The fast case is a plain blend from +Z to +X by 5 x 0.016 = 0.08, giving (0.08, 0,
        // 0.92). It is not normalised afterwards; its length is about 0.923.
        var d1 = _f.Props(bullet).D1;
        Assert.Equal(x, d1.X, 4);
        Assert.Equal(z, d1.Z, 4);
    }

    [Fact]
    public void ADeadHomingTargetStopsTheSteering()
    {
        var target = _f.Monster(new Vector3(100, 0, 0));
        // The fixture adds StatusDead switched off, so enabling it is enough. With a living target
        // a 0.1 s frame would point D1 straight at +X, so an unchanged +Z shows that steering was
        // skipped.
        _f.World.SetEnabled<StatusDead>(target, true);
        var bullet = _f.Bullet(Straight, Vector3.Zero, Vector3.UnitZ);
        ref var p = ref _f.Props(bullet);
        (p.HeadingToTarget, p.VTurn) = (target, 5);
        _f.Step(0.1f);
        Assert.Equal(Vector3.UnitZ, _f.Props(bullet).D1);
    }

    [Fact]
    public void ABoundBulletRidesOnItsCarriersCentre()
    {
        var carrier = _f.Monster(new Vector3(3, 0, 4));
        _f.World.GetRef<CreatureProperties>(carrier).CenterLocal = new Vector3(0, 2, 0);
        var bullet = _f.Bullet(Straight, Vector3.Zero, Vector3.UnitZ, speed: 10);
        ref var p = ref _f.Props(bullet);
        (p.TransformParent, p.HasParent) = (carrier, true);
        _f.Step();
        // The carrier's position replaces the bullet's own flight: at speed 10 a free bullet would
        // have moved 1 along Z. The height is 1 for a CenterLocal height of 2.
        Assert.Equal(new Vector3(3, 1, 4), _f.Transform(bullet).Position);
    }

    // The launch impulse of a physics bullet, lifted to a height of 0.2 before it is normalised.
    [Theory]
    [InlineData(1f, 0f, 0f, 10f, 9.8058f, 1.9612f, 0f)]
    [InlineData(0f, 5f, 1f, 10f, 0f, 1.9612f, 9.8058f)]   // the direction's own height is replaced
    [InlineData(0f, 0f, 0f, 10f, 0f, 10f, 0f)]
    public void APhysicsBulletIsLaunchedByOneImpulse(float dx, float dy, float dz, float force, float ix, float iy, float iz)
    {
        // Direction (1, 0, 0) becomes (1, 0.2, 0), of length 1.0198, and scaled to force 10 gives
        // (9.8058, 1.9612, 0). A zero direction still has the 0.2 lift, so it normalises to
        // straight up.
        var j = BulletPhysicsInitSystem.Impulse(new BulletPhysicsInit { Direction = new Vector3(dx, dy, dz), Force = force });
        Assert.Equal(ix, j.X, 3);
        Assert.Equal(iy, j.Y, 3);
        Assert.Equal(iz, j.Z, 3);
    }

    [Fact]
    public void TheLaunchGoesIntoTheBodysVelocityOnce()
    {
        _f.Rows = [.. _f.Rows, new BulletConfig { Id = 2, Scale = 1, MoveMode = EBulletMoveMode.Physics }];
        var bullet = _f.Bullet(2, Vector3.Zero, Vector3.UnitX);
        _f.World.Add(bullet, new PhysicsVelocity());
        // With mass 2 the impulse of 9.8058 along X becomes a velocity of 4.9029.
        _f.World.Add(bullet, PhysicsMass.CreateSphere(2, 0.3f));
        _f.World.Add(bullet, new BulletPhysicsInit { Direction = Vector3.UnitX, Force = 10 });
        // The world is updated directly here, without Step, so the cache has to be made by hand,
        // after the new row is in Rows.
        _f.EnsureCache();
        _f.World.Update(0.01f);   // below one fixed step: no physics step touches the velocity
        // Removing the component is what keeps the launch from being applied again in a later
        // frame.
        Assert.False(_f.World.Has<BulletPhysicsInit>(bullet));
        Assert.Equal(4.9029f, _f.World.Get<PhysicsVelocity>(bullet).Linear.X, 3);
        Assert.Equal(Vector3.Normalize(new Vector3(4.9029f, 0.9806f, 0)).X, _f.Props(bullet).RunningDirection.X, 3);
    }

    // Speed 1, at most 0.5, 0.2 s frames: 0.2, 0.4, 0.6, then it switches off; radius and scale grew by 0.6.
    [Fact]
    public void AGrowingBulletStopsOneStepPastItsMaximum()
    {
        var bullet = _f.Bullet(Straight, Vector3.Zero, Vector3.UnitZ);
        _f.World.Set(bullet, new BulletAddScale { Speed = 1, Max = 0.5f });
        _f.World.SetEnabled<BulletAddScale>(bullet, true);
        _f.Props(bullet).BombRadius = 1;
        var steps = new List<float>();
        // Three frames grow and the fourth shows that nothing more is added. At 0.4 the maximum of
        // 0.5 is not reached yet, so a full step follows and the overshoot to 0.6 is not clamped.
        for (var i = 0; i < 4; i++)
        {
            _f.Step(0.2f);
            steps.Add(_f.World.Get<BulletAddScale>(bullet).Curr);
        }
        Assert.Equal(new[] { 0.2f, 0.4f, 0.6f, 0.6f }, steps.Select(v => MathF.Round(v, 4)));
        Assert.False(_f.On<BulletAddScale>(bullet));
        Assert.Equal(1.6f, _f.Props(bullet).BombRadius, 4);
        Assert.Equal(1.6f, _f.Transform(bullet).Scale, 4);
    }

    [Fact]
    public void NothingMovesTimesOrGrowsWhilePaused()
    {
        var flying = _f.Bullet(Straight, Vector3.Zero, Vector3.UnitZ, speed: 10, contTime: 1);
        var growing = _f.Bullet(Straight, Vector3.Zero, Vector3.UnitZ);
        _f.World.Set(growing, new BulletAddScale { Speed = 1, Max = 5 });
        _f.World.SetEnabled<BulletAddScale>(growing, true);
        var ending = _f.Bullet(Straight, Vector3.Zero, Vector3.UnitZ);
        _f.World.SetEnabled<BulletBombTag>(ending, true);
        _f.World.GetBuffer<BulletHitCreature>(flying).Add(new BulletHitCreature { Value = _f.Hero, Timer = 1 });
        _f.Data.InPause = true;
        // The world still updates; the systems hold back because of the InPause flag. Unpaused,
        // these three frames would put the flying bullet at Z = 3 with RunningTime 0.3, and the
        // growing one at 0.3.
        _f.Step(0.1f, 3);
        Assert.Equal(Vector3.Zero, _f.Transform(flying).Position);
        Assert.Equal(0f, _f.Props(flying).RunningTime);
        Assert.Equal(0f, _f.World.Get<BulletAddScale>(growing).Curr);
        Assert.Equal(0, _f.World.Get<BulletBombTag>(ending).Frame);
        Assert.Equal(1f, _f.World.GetBuffer<BulletHitCreature>(flying)[0].Timer);
    }
}
