/*
 * Follows a knock-back from request to end, together with its cooldown and the separate impulse.
 * Request fills and enables RepelStartTag; in the next step the start system consumes it and
 * either drops it or enables StatusRepel, and the push takes its first step in that same frame.
 * The push then sets the body's velocity until its time is up, holds briefly and switches itself
 * off. A request during the cooldown is dropped, not kept for later. An impulse through
 * AddForceTag goes its own way, changing the velocity once.
 */
using System.Numerics;
using Fray.Creature;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;
using Fray.Game.Tests.ScriptsFray.Combat;

namespace Fray.Game.Tests.ScriptsFray.Creature;

// Knock-back requests, the push, its cooldown and impulses on a monster at (1, 0, 2) whose body nothing moves, so
// every push frame heads for the same remaining way. Frames of 0.1 s.
public sealed class CreatureRepelTests
{
    readonly CreatureSystemFixture _f = new(typeof(CreatureRepelStartSystem), typeof(CreatureRepelSystem), typeof(CreatureRepelCdSystem),
        typeof(CreatureAddForceSystem));
    readonly Entity _monster;

    public CreatureRepelTests() => _monster = _f.Creature(new Vector3(1, 0, 2));

    World W => _f.World;

    /// <summary>
    /// A copy of the component's state at the time of the call, so a test reads it again after
    /// stepping.
    /// </summary>
    StatusRepel Repel => W.Get<StatusRepel>(_monster);

    /// <summary>
    /// Writes the data and switches the tag on; the start system switches it off again, so each new
    /// push needs another call.
    /// </summary>
    void Request(Entity e, Vector3 forward, float force)
    {
        W.Set(e, new RepelStartTag { Forward = forward, Force = force });
        W.SetEnabled<RepelStartTag>(e, true);
    }

    [Fact]
    public void ForceSevenPushesSevenUnitsOverOnePointFourSecondsThenHoldsAndEnds()
    {
        // Starts switched off, so that the hit reaction is seen both as an entry and as the buffer
        // being enabled.
        W.AddBuffer<MonsterAnimatorEvent>(_monster, false);
        Request(_monster, new Vector3(1, 0, 0), 7);
        _f.Step();
        Assert.False(_f.IsOn<RepelStartTag>(_monster));
        Assert.True(_f.IsOn<StatusRepel>(_monster));
        var r = Repel;
        // The distance equals the force and the time is force / 5, so 7 gives 1.4 s. The target is
        // the position plus direction times distance: 1 + 7 = 8 on x. The timer already stands at
        // one frame because the push ran in the step that accepted the request.
        Assert.Equal((7f, 1.4f, 0.1f, new Vector3(8, 0, 2), 0.1f), (r.Distance, r.ContTime, r.StopTime, r.TargetPos, r.Timer));
        Assert.Equal(Vector3.Zero, W.Get<PhysicsVelocity>(_monster).Linear);   // the first step only fixes the end point
        Assert.Equal([new MonsterAnimatorEvent { Event = EMonsterAnimator.Hit }], W.GetBuffer<MonsterAnimatorEvent>(_monster).AsSpan().ToArray());
        Assert.True(_f.IsOn<MonsterAnimatorEvent>(_monster));

        // The spin is put in to show that a push frame also clears the angular velocity, which the
        // comparison below expects to be zero.
        W.Set(_monster, new PhysicsVelocity { Angular = new Vector3(0, 3, 0) });
        _f.Step();
        // The remaining 7 units at the push's scale of 5 per second.
        Assert.Equal(new PhysicsVelocity { Linear = new Vector3(35, 0, 0) }, W.Get<PhysicsVelocity>(_monster));

        // Two steps have already run. The range leaves room for an extra frame or so, since adding
        // 0.1 as a float may fall just short of 1.4.
        var frames = 2;
        while (!Repel.IsEnd) { _f.Step(); frames++; }
        Assert.InRange(frames * 0.1f, 1.4f, 1.6f);
        Assert.Equal(new Vector3(35, 0, 0), W.Get<PhysicsVelocity>(_monster).Linear);   // not reset at the end
        _f.Step();
        Assert.True(_f.IsOn<StatusRepel>(_monster));                 // holding 0.1 s
        _f.Step();
        Assert.False(_f.IsOn<StatusRepel>(_monster));
    }

    /// <summary>
    /// Each value breaks one condition of a request that would otherwise be accepted, so a failing
    /// case points at the check concerned.
    /// </summary>
    public enum Refusal { Dead, NoForce, NegativeForce, NoDirection, Cooldown, FreezeBansRepel }

    [Theory]
    [InlineData(Refusal.Dead)]
    [InlineData(Refusal.NoForce)]
    [InlineData(Refusal.NegativeForce)]
    [InlineData(Refusal.NoDirection)]
    [InlineData(Refusal.Cooldown)]
    [InlineData(Refusal.FreezeBansRepel)]
    public void ARequestThatCannotApplyIsConsumedAndDropped(Refusal why)
    {
        var forward = why == Refusal.NoDirection ? Vector3.Zero : new Vector3(0, 0, 1);
        var force = why switch { Refusal.NoForce => 0f, Refusal.NegativeForce => -3f, _ => 4f };
        if (why == Refusal.Dead) W.SetEnabled<StatusDead>(_monster, true);
        if (why == Refusal.Cooldown)
        {
            W.Set(_monster, new StatusRepelCd { TimerCd = 5 });
            W.SetEnabled<StatusRepelCd>(_monster, true);
        }
        var freeze = W.GetBuffer<StatusFreeze>(_monster);
        // A freeze without the ban comes first, so the banning entry is the second one and is
        // found only if the search goes past the first.
        freeze.Add(new StatusFreeze { Uid = 1 });
        if (why == Refusal.FreezeBansRepel) freeze.Add(new StatusFreeze { Uid = 2, BanRepel = true });
        Request(_monster, forward, force);
        _f.Step();
        Assert.False(_f.IsOn<RepelStartTag>(_monster));
        Assert.False(_f.IsOn<StatusRepel>(_monster));
    }

    [Fact]
    public void AFreezeWithoutTheBanDoesNotStopAKnockBack()
    {
        // The entry bans something else, which shows that BanRepel is what counts and not being
        // frozen as such.
        W.GetBuffer<StatusFreeze>(_monster).Add(new StatusFreeze { Uid = 1, BanCollisionDamage = true });
        Request(_monster, new Vector3(0, 0, 1), 4);
        _f.Step();
        Assert.True(_f.IsOn<StatusRepel>(_monster));
    }

    [Fact]
    public void ASecondRequestRestartsThePushFromWhereTheCreatureIsNow()
    {
        Request(_monster, new Vector3(1, 0, 0), 7);
        _f.Step(frames: 3);
        // No physics moves the body in this fixture, so the test places it by hand. The new push
        // must start from x = 3: force 2 along z gives the target (3, 0, 4) and 2 / 5 = 0.4 s,
        // with the timer starting over.
        W.GetRef<LocalTransform>(_monster).Position = new Vector3(3, 0, 2);
        Request(_monster, new Vector3(0, 0, 1), 2);
        _f.Step();
        var r = Repel;
        Assert.Equal((2f, 0.4f, new Vector3(3, 0, 4), 0.1f, false), (r.Distance, r.ContTime, r.TargetPos, r.Timer, r.IsEnd));
    }

    [Fact]
    public void ACooldownOfTwoSecondsIgnoresEveryRequestForTwoSeconds()
    {
        var monster = _f.Creature(repelCd: 2);
        var accepted = new List<int>();
        // Fifty frames are 5 s, enough for three accepted requests at most 22 frames apart. With
        // force 1 a push lasts 0.2 s plus the hold, so it is over long before the cooldown ends.
        for (var frame = 0; frame < 50; frame++)
        {
            Request(monster, new Vector3(1, 0, 0), 1);
            _f.Step();
            // An accepted request restarts the push: its first step leaves the timer at one frame.
            if (W.IsEnabled<StatusRepel>(monster) && W.Get<StatusRepel>(monster).Timer == 0.1f && !W.Get<StatusRepel>(monster).IsEnd)
                accepted.Add(frame);
        }
        Assert.Equal(0, accepted[0]);
        Assert.True(accepted.Count >= 2);
        // 2 s of cooldown, plus the frame in which it is switched off (float steps may add one more).
        Assert.InRange(accepted[1] - accepted[0], 21, 22);
        Assert.Equal(accepted[1] - accepted[0], accepted[2] - accepted[1]);
    }

    [Fact]
    public void ACooldownStandsStillWhileTheCreatureIsDead()
    {
        W.Set(_monster, new StatusRepelCd { TimerCd = 0.5f });
        W.SetEnabled<StatusRepelCd>(_monster, true);
        W.SetEnabled<StatusDead>(_monster, true);
        // Ten frames make 1 s, twice the remaining cooldown, so a running timer would have
        // finished.
        _f.Step(frames: 10);
        Assert.Equal(0.5f, W.Get<StatusRepelCd>(_monster).TimerCd);
        Assert.True(_f.IsOn<StatusRepelCd>(_monster));
    }

    [Fact]
    public void DeathStopsThePushAtOnceAndLeavesTheLastVelocity()
    {
        Request(_monster, new Vector3(1, 0, 0), 7);
        // Two steps are needed because the first sets no velocity; only from the second is there a
        // 35 to be left behind.
        _f.Step(frames: 2);
        W.SetEnabled<StatusDead>(_monster, true);
        _f.Step();
        Assert.False(_f.IsOn<StatusRepel>(_monster));
        Assert.Equal(new Vector3(35, 0, 0), W.Get<PhysicsVelocity>(_monster).Linear);
    }

    [Fact]
    public void APushFromAboveGoesAlongTheGroundAndLeavesAFallingBodysVerticalSpeed()
    {
        Request(_monster, new Vector3(0.6f, -0.8f, 0), 7);
        _f.Step();
        // The vertical part is dropped and the rest is not stretched back to length 1, so the push
        // covers 0.6 * 7 = 4.2 units instead of 7.
        Assert.Equal(new Vector3(1 + 0.6f * 7, 0, 2), Repel.TargetPos);
        // The crowd lets this one fall to the ground below it; the push does not stop or speed the fall.
        W.Set(_monster, new PhysicsVelocity { Linear = new Vector3(0, -4, 0) });
        _f.Step();
        var v = W.Get<PhysicsVelocity>(_monster).Linear;
        Assert.Equal(0.6f * 7 * 5, v.X, 1e-4f);
        Assert.Equal((-4f, 0f), (v.Y, v.Z));
    }

    [Fact]
    public void ACreatureWithoutABodyStillRunsItsPushOut()
    {
        // With neither velocity nor mass there is nothing to push, but the timer, the end mark and
        // the switch-off must still run their course.
        W.Remove<PhysicsVelocity>(_monster);
        W.Remove<PhysicsMass>(_monster);
        Request(_monster, new Vector3(1, 0, 0), 1);     // 0.2 s, then 0.1 s held
        _f.Step(frames: 4);
        Assert.True(Repel.IsEnd);
        _f.Step();
        Assert.False(_f.IsOn<StatusRepel>(_monster));
    }

    [Fact]
    public void NothingMovesWhileThePauseHolds()
    {
        Request(_monster, new Vector3(1, 0, 0), 7);
        _f.Paused = true;
        _f.Step(frames: 3);
        // The request is not used up during the pause; it stays enabled and has not started a
        // push.
        Assert.True(_f.IsOn<RepelStartTag>(_monster));
        Assert.False(_f.IsOn<StatusRepel>(_monster));
    }

    /// <summary>
    /// In the last row the arm from the centre of mass to the origin is (0, -1, 0). Its cross
    /// product with the force (4, 0, 0) is 4 about z, and the inverse inertia of 1 leaves it at 4.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, 0f, 2f, 0f)]        // mass 2: half the impulse, no turn about the centre
    [InlineData(0f, 0f, 0f, 0f, 0f)]        // infinite mass: the linear velocity stays
    [InlineData(2f, 0f, 1f, 2f, 4f)]        // centre of mass 1 above the origin: the kick at the origin turns it
    public void AnImpulseKicksTheVelocityOnce(float mass, float comX, float comY, float linearX, float angularZ)
    {
        W.Set(_monster, new PhysicsMass
        {
            InverseMass = mass > 0 ? 1 / mass : 0, InverseInertia = new Vector3(1), CenterOfMass = new Vector3(comX, comY, 0),
        });
        W.Set(_monster, new AddForceTag { Force = new Vector3(4, 0, 0) });
        W.SetEnabled<AddForceTag>(_monster, true);
        W.SetEnabled<StatusDead>(_monster, true);             // the dead are pushed too
        // The second step is there to show that the kick is not repeated, which would double both
        // values.
        _f.Step(frames: 2);
        Assert.False(_f.IsOn<AddForceTag>(_monster));
        var v = W.Get<PhysicsVelocity>(_monster);
        Assert.Equal((linearX, angularZ), (v.Linear.X, v.Angular.Z));
    }
}
