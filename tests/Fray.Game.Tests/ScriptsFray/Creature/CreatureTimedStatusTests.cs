/*
 * Runs the two ban systems and the taunt system on one monster and checks in which frame a status
 * switches itself off. Ban and Taunt write a fresh component and enable it, _f.Step advances its
 * timer, and Banned or IsOn reads the enabled flag back. The component itself stays on the
 * monster, so a status that has ended is a disabled one, not a missing one.
 */
using Fray.Creature;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Creature;

// The damage ban, the movement ban and the taunt running out on one monster, in frames of 0.25 s (exact in binary,
// so the boundary frames are the ones the rule names).
public sealed class CreatureTimedStatusTests
{
    readonly CreatureSystemFixture _f = new(typeof(CreatureDisableHurtSystem), typeof(CreatureDisableMoveSystem), typeof(CreatureForceTargetSystem));
    readonly Entity _monster;

    public CreatureTimedStatusTests() => _monster = _f.Creature();

    World W => _f.World;

    /// <summary>
    /// Set replaces the whole component, so the timer starts from 0 again; the enabled flag is
    /// separate and has to be raised as well.
    /// </summary>
    void Ban(bool hurt, float contTime)
    {
        if (hurt) W.Set(_monster, new DisableHurtTag { ContTime = contTime });
        else W.Set(_monster, new DisableMoveTag { ContTime = contTime });
        if (hurt) W.SetEnabled<DisableHurtTag>(_monster, true);
        else W.SetEnabled<DisableMoveTag>(_monster, true);
    }

    bool Banned(bool hurt) => hurt ? _f.IsOn<DisableHurtTag>(_monster) : _f.IsOn<DisableMoveTag>(_monster);

    /// <summary>
    /// With a time of 1, four frames bring the timer to 1.0 and the ban holds; the fifth brings it
    /// to 1.25 and ends it. A step such as 0.1 would blur that boundary by rounding.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABanLastsWhileItsTimerIsAtMostItsTimeAndEndsInTheFirstFrameAfter(bool hurt)
    {
        Ban(hurt, 1f);
        _f.Step(0.25f, frames: 4);                  // timer exactly 1.0
        Assert.True(Banned(hurt));
        _f.Step(0.25f);
        Assert.False(Banned(hurt));
    }

    /// <summary>
    /// Zero and negative times both mean no limit; 20 frames are 5 s, far past the times used
    /// elsewhere here.
    /// </summary>
    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 0f)]
    [InlineData(true, -1f)]
    public void ABanWithoutATimeNeverRunsOut(bool hurt, float contTime)
    {
        Ban(hurt, contTime);
        _f.Step(0.25f, frames: 20);
        Assert.True(Banned(hurt));
    }

    /// <summary>
    /// The 2.5 s spent paused must not count. Afterwards three frames are needed, since two give
    /// exactly 0.5, which still holds.
    /// </summary>
    [Fact]
    public void NothingRunsOutWhileThePauseHolds()
    {
        Ban(true, 0.5f);
        Ban(false, 0.5f);
        Taunt(0.5f);
        _f.Paused = true;
        _f.Step(0.25f, frames: 10);
        Assert.True(Banned(true) && Banned(false) && _f.IsOn<StatusForceTarget>(_monster));
        Assert.Equal(0f, W.Get<DisableHurtTag>(_monster).Timer);
        _f.Paused = false;
        _f.Step(0.25f, frames: 3);
        Assert.False(Banned(true) || Banned(false) || _f.IsOn<StatusForceTarget>(_monster));
    }

    void Taunt(float destroyDelay)
    {
        W.Set(_monster, new StatusForceTarget { Target = new System.Numerics.Vector3(3, 0, 3), DestroyDelay = destroyDelay });
        W.SetEnabled<StatusForceTarget>(_monster, true);
    }

    public enum TauntEnd { None, Dead, Invincible, InvincibleOfOthers }

    /// <summary>
    /// The rows for death and invincibility use a delay of 0, which alone would keep the taunt
    /// forever, so its end can come only from the condition under test.
    /// </summary>
    [Theory]
    [InlineData(TauntEnd.None, 0f, 1, true)]          // no time: stays
    [InlineData(TauntEnd.None, 0.5f, 2, true)]        // timer exactly 0.5
    [InlineData(TauntEnd.None, 0.5f, 3, false)]
    [InlineData(TauntEnd.Dead, 0f, 1, false)]
    [InlineData(TauntEnd.Invincible, 0f, 1, false)]   // in the same frame the buff is there
    [InlineData(TauntEnd.InvincibleOfOthers, 0f, 1, true)]
    public void ATauntEndsOnDeathOnInvincibilityOrWhenItsTimeIsUp(TauntEnd end, float destroyDelay, int frames, bool taunted)
    {
        Taunt(destroyDelay);
        if (end == TauntEnd.Dead) W.SetEnabled<StatusDead>(_monster, true);
        if (end == TauntEnd.Invincible) _f.Combat.Buff(_monster, BuffType.Invincible);
        // The buff goes to a second creature, which shows that the system looks at whose buff it
        // is and not merely whether one exists.
        if (end == TauntEnd.InvincibleOfOthers) _f.Combat.Buff(_f.Creature(), BuffType.Invincible);
        _f.Step(0.25f, frames);
        Assert.Equal(taunted, _f.IsOn<StatusForceTarget>(_monster));
    }
}
