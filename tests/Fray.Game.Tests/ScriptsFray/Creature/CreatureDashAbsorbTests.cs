/*
 * Follows a dash from its request to its end, and a pull towards a point until it stops or is
 * refused. Dash and Absorb write the data and switch the component on, and the next step lets the
 * systems act on it. A dash saves the body's inverse mass, makes the body heavy, bans movement and
 * starts an effect; its end must undo these, also when the creature dies on the way. Both kinds of
 * motion are judged by the monster's position after whole frames.
 */
using System.Numerics;
using Fray.Creature;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray.Game.Tests.ScriptsFray.Creature;

// Dashes and pulls of a monster at the origin with a body of mass 2 (inverse mass 0.5) that nothing else moves.
public sealed class CreatureDashAbsorbTests
{
    const float Frame = 1 / 60f;
    readonly CreatureSystemFixture _f = new(typeof(CreatureDashEnterSystem), typeof(CreatureDashUpdateSystem), typeof(CreatureDisableMoveSystem),
        typeof(CreatureAbsorbSystem), typeof(PhysicsSystem));
    readonly Entity _monster;

    public CreatureDashAbsorbTests() => _monster = _f.Creature(Vector3.Zero);

    World W => _f.World;

    Vector3 Position => W.Get<LocalTransform>(_monster).Position;

    /// <summary>
    /// Overwrites a component the monster already has, then enables it, so the values are in place
    /// when the enter system sees the request.
    /// </summary>
    void Dash(Vector3 to, float speed, int effectId = 0)
    {
        W.Set(_monster, new EnterDashTag { Pos = to, Speed = speed, EffectId = effectId });
        W.SetEnabled<EnterDashTag>(_monster, true);
    }

    [Fact]
    public void ASixUnitDashAtSpeedTwelveLastsHalfASecondHeavyAndImmobile()
    {
        // The height of 4 is ignored: the flat distance is 6, so the dash takes 6 / 12 = 0.5 s
        // straight along z.
        Dash(new Vector3(0, 4, 6), 12, effectId: 9);
        _f.Step(Frame);
        var dash = W.Get<StatusDash>(_monster);
        // The last value is the body's inverse mass from before the dash, kept so that it can be
        // given back at the end.
        Assert.Equal((0.5f, 12f, Vector3.UnitZ, 0.5f), (dash.TotalTime, dash.Speed, dash.Forward, dash.InverseMass));
        Assert.Equal(0.5f, W.Get<DisableMoveTag>(_monster).ContTime);
        Assert.True(_f.IsOn<DisableMoveTag>(_monster));
        // An inverse mass of 0.0001 is a mass of 10000, which makes the body hard to push during
        // the dash.
        Assert.Equal(0.0001f, W.Get<PhysicsMass>(_monster).InverseMass);
        var effect = Assert.Single(_f.Global.EffectCreateBuffer.AsSpan().ToArray());
        Assert.Equal((9, _monster, EEffectFrom.Dash, true, 1f), (effect.ResourceId, effect.Parent, effect.From, effect.Loop, effect.Scale));

        // Starts at 1 for the step already made. Half a second is about 30 frames, so the cap of
        // 100 just keeps a dash that fails to end from hanging the test.
        var frames = 1;
        while (_f.IsOn<StatusDash>(_monster) && frames < 100) { _f.Step(Frame); frames++; }
        var end = W.Get<StatusDash>(_monster);
        // It ends in the frame its time reaches 0.5, having gone 6 units or one step more.
        Assert.True(end.CurTime >= 0.5f && end.CurTime - Frame < 0.5f);
        // One step covers 12 / 60 = 0.2 units. Adding up 1/60 is not exact in a float, so the end
        // may come one step late, at 6.2.
        Assert.InRange(Position.Z, 6f - 1e-4f, 6f + 12 * Frame + 1e-4f);
        Assert.Equal(0, Position.Y);
        Assert.Equal(0.5f, W.Get<PhysicsMass>(_monster).InverseMass);
        Assert.Equal([new DestroyEffectByFrom { Parent = _monster, From = EEffectFrom.Dash }], _f.Global.EffectDestroyBuffer.AsSpan().ToArray());
        // The movement ban may outlast the dash by a frame, so it is checked after one more step.
        _f.Step(Frame);
        Assert.False(_f.IsOn<DisableMoveTag>(_monster));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ADashWithoutAPositiveFiniteSpeedIsConsumedAndDoesNothing(float speed)
    {
        // NaN fails a test for greater than zero, but infinity passes it, so the speed must be
        // checked for being finite too. A rejected dash must still use up its request and leave
        // mass, movement and effects untouched.
        Dash(new Vector3(0, 0, 6), speed, effectId: 9);
        _f.Step(Frame);
        Assert.False(_f.IsOn<EnterDashTag>(_monster));
        Assert.False(_f.IsOn<StatusDash>(_monster));
        Assert.False(_f.IsOn<DisableMoveTag>(_monster));
        Assert.Equal(0.5f, W.Get<PhysicsMass>(_monster).InverseMass);
        Assert.Empty(_f.Global.EffectCreateBuffer.AsSpan().ToArray());
        Assert.Equal(Vector3.Zero, Position);
    }

    [Fact]
    public void ADashToItsOwnPositionEndsAtItsFirstUpdate()
    {
        // The target is straight above, so the flat distance and the duration are 0. The position
        // must stay a real zero, although there is no direction to normalize.
        Dash(new Vector3(0, 3, 0), 12);
        _f.Step(Frame);
        Assert.False(_f.IsOn<StatusDash>(_monster));
        Assert.Equal(Vector3.Zero, Position);
        Assert.Single(_f.Global.EffectDestroyBuffer.AsSpan().ToArray());
    }

    [Fact]
    public void ACreatureThatDiesWhileDashingGetsItsMassBackAtTheNextUpdate()
    {
        Dash(new Vector3(0, 0, 6), 12);
        _f.Step(Frame);
        W.SetEnabled<StatusDead>(_monster, true);
        // Read after the first dash frame, so an equal position later means the dead creature was
        // not moved again.
        var before = Position;
        _f.Step(Frame);
        Assert.False(_f.IsOn<StatusDash>(_monster));
        Assert.Equal(before, Position);
        Assert.Equal(0.5f, W.Get<PhysicsMass>(_monster).InverseMass);
    }

    void Absorb(float delay = 0)
    {
        W.Set(_monster, new StatusAbsorb { Target = new Vector3(10, 0, 0), Speed = 2, DestroyDelay = delay });
        W.SetEnabled<StatusAbsorb>(_monster, true);
    }

    [Fact]
    public void AnAbsorbWithADelayPullsInTheFrameItsTimerPassesAndStopsAfter()
    {
        // The timer stands at 2 after two steps, which does not yet pass the delay. The half
        // second after that brings it to 2.5 and ends the pull, but still moves the monster: 2.5 *
        // 2 = 5 units.
        Absorb(delay: 2);
        _f.Step(1, 2);
        Assert.True(_f.IsOn<StatusAbsorb>(_monster));
        _f.Step(0.5f);
        Assert.False(_f.IsOn<StatusAbsorb>(_monster));
        Assert.Equal(new Vector3(5, 0, 0), Position);
        _f.Step(0.5f);
        Assert.Equal(new Vector3(5, 0, 0), Position);
    }

    public enum Release { Unpullable, Invincible, Dead }

    [Theory]
    [InlineData(Release.Unpullable)]
    [InlineData(Release.Invincible)]
    [InlineData(Release.Dead)]
    public void AnUnpullableInvincibleOrDeadCreatureIsReleasedAtOnce(Release why)
    {
        switch (why)
        {
            case Release.Unpullable: W.SetEnabled<DisableAbsorbTag>(_monster, true); break;
            case Release.Invincible: _f.Combat.Buff(_monster, BuffType.Invincible); break;
            case Release.Dead: W.SetEnabled<StatusDead>(_monster, true); break;
        }
        Absorb();
        // An unhindered pull would cover 0.5 * 2 = 1 unit in this step, so a position of zero
        // shows the release comes before any movement.
        _f.Step(0.5f);
        Assert.False(_f.IsOn<StatusAbsorb>(_monster));
        Assert.Equal(Vector3.Zero, Position);
    }
}
