/*
 * Checks how freeze enters and exits change a monster's stack of StatusFreeze entries, which are
 * told apart by Uid. Enter and Exit write an event by hand, while the last two tests let a freeze
 * buff raise it through the buff update, which runs in the same step. An event is used up by
 * switching its tag off, also when it changes nothing, but stays on during a pause. The monster
 * counts as frozen while the stack has an entry.
 */
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Creature;

// One monster; freeze events raised by hand or by freeze buffs through the buff update.
public sealed class CreatureFreezeSystemTests
{
    readonly CreatureSystemFixture _f = new(typeof(BuffUpdateSystem), typeof(Fray.Creature.CreatureFreezeSystem), typeof(FactoryDestroyEntitySystem));
    readonly Entity _monster;

    public CreatureFreezeSystemTests()
    {
        // The freeze made by this buff is expected to carry BanRepel true, unlike the default of
        // Enter.
        _f.BuffRows = [new BuffConfig { Id = 2, BuffType = BuffType.Freeze, Param2 = 1 }];
        _monster = _f.Creature();
    }

    World W => _f.World;

    StatusFreeze[] Stack => W.GetBuffer<StatusFreeze>(_monster).AsSpan().ToArray();

    /// <summary>
    /// The monster holds one enter event at a time, so a second call before a step would overwrite
    /// the first.
    /// </summary>
    void Enter(uint uid, bool banRepel = false)
    {
        W.Set(_monster, new EnterFreezeTag { Uid = uid, BanRepel = banRepel });
        W.SetEnabled<EnterFreezeTag>(_monster, true);
    }

    void Exit(uint uid)
    {
        W.Set(_monster, new ExitFreezeTag { Uid = uid });
        W.SetEnabled<ExitFreezeTag>(_monster, true);
    }

    [Fact]
    public void AnEnterStacksItsFreezeAndCancelsARunningKnockBack()
    {
        // Switched on before the enter, so that finding it off afterwards shows the freeze ended
        // the knock-back.
        W.SetEnabled<StatusRepel>(_monster, true);
        Enter(5, banRepel: true);
        _f.Step();
        Assert.Equal([new StatusFreeze { Uid = 5, BanRepel = true }], Stack);
        Assert.False(_f.IsOn<EnterFreezeTag>(_monster));
        Assert.False(_f.IsOn<StatusRepel>(_monster));
    }

    [Fact]
    public void TheCreatureStaysFrozenUntilEveryFreezeHasExitedAndAnExitTakesAllEntriesOfItsUid()
    {
        // Uid 5 stands on both sides of 6, so the exit must go through the whole list and not stop
        // at its first match.
        W.GetBuffer<StatusFreeze>(_monster).AddRange([new StatusFreeze { Uid = 5 }, new StatusFreeze { Uid = 6 }, new StatusFreeze { Uid = 5 }]);
        Exit(5);
        _f.Step();
        Assert.Equal([new StatusFreeze { Uid = 6 }], Stack);
        Assert.False(_f.IsOn<ExitFreezeTag>(_monster));
        Exit(7);                                                     // no such freeze: consumed, nothing changes
        _f.Step();
        Assert.Equal([new StatusFreeze { Uid = 6 }], Stack);
        Exit(6);
        _f.Step();
        Assert.Empty(Stack);
    }

    [Fact]
    public void AnEnterOnADeadCreatureIsConsumedAndDropped()
    {
        // The event must still be switched off, or it would stay pending on the dead creature.
        W.SetEnabled<StatusDead>(_monster, true);
        Enter(5);
        _f.Step();
        Assert.Empty(Stack);
        Assert.False(_f.IsOn<EnterFreezeTag>(_monster));
    }

    [Fact]
    public void EventsWaitWhileThePauseHolds()
    {
        // Raised before the pause begins; the paused step must neither apply it nor switch it off,
        // so that the first step after the pause can stack it.
        Enter(5);
        _f.Paused = true;
        _f.Step();
        Assert.Empty(Stack);
        Assert.True(_f.IsOn<EnterFreezeTag>(_monster));
        _f.Paused = false;
        _f.Step();
        Assert.Single(Stack);
    }

    // The buff's Remove is applied before its Add, so the exit is raised before the enter; both reach the freeze
    // system in one update. The creature must not stay frozen after its freeze buff is gone.
    [Fact]
    public void AFreezeBuffAddedAndRemovedInOneUpdateLeavesNoFreeze()
    {
        // No step runs between making the buff and queueing its removal, so one update handles
        // both.
        var buff = _f.Buff(_monster, 2);
        _f.Queue(buff, EBuffUpdate.Remove);
        _f.Step();
        Assert.False(W.Exists(buff));
        Assert.Empty(Stack);
        // Neither event may stay on, since a leftover enter would freeze the monster in the next
        // step.
        Assert.False(_f.IsOn<EnterFreezeTag>(_monster) || _f.IsOn<ExitFreezeTag>(_monster));
    }

    [Fact]
    public void AFreezeBuffFreezesFromItsAddToItsRemove()
    {
        var buff = _f.Buff(_monster, 2);
        // Read while the buff still exists; the freeze must carry this Uid, as the exit finds its
        // entry by it.
        var uid = W.Get<BuffProperties>(buff).Uid;
        _f.Step();
        Assert.Equal([new StatusFreeze { Uid = uid, BanRepel = true }], Stack);
        _f.Queue(buff, EBuffUpdate.Remove);
        _f.Step();
        Assert.Empty(Stack);
    }
}
