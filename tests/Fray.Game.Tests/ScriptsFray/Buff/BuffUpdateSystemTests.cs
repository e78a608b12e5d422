/*
 * Drives the life of a buff through its update list: an Add fills its numbers or raises events, a
 * Remove undoes them and destroys the entity. The constructor installs four buff rows and gives
 * the attacker one skill that can receive triggers. Tests create buffs through the fixture, whose
 * factory already queues the Add, then call Step to run a frame and read the buff, the skill's
 * triggers or the request buffers on the mission entity. Expiry depends on the clock the test
 * sets, so Global.Time must be changed before the Step that should see it.
 */
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Game.Tests.ScriptsFray.Creature;

namespace Fray.Game.Tests.ScriptsFray.Buff;

// A monster at (1, 0, 2) (scale 1.5) and a character that attacks it, with buffs made by the buff factory; the buff
// group and the end-of-frame destruction run, the battle clock is set by hand.
public sealed class BuffUpdateSystemTests
{
    const int Slow = 1, Freeze = 2, Poison = 3, Bleed = 4;

    readonly CreatureSystemFixture _f = new(typeof(BuffRemoveSystem), typeof(BuffUpdateSystem), typeof(FactoryDestroyEntitySystem));
    readonly Entity _monster;
    readonly Entity _attacker;
    readonly Entity _attackerSkill;

    public BuffUpdateSystemTests()
    {
        // Slow and Freeze have a duration; Poison and Bleed have none, which makes them permanent.
        // Poison is the only row with a bullet, and Slow the only one with effects.
        _f.BuffRows =
        [
            new BuffConfig { Id = Slow, BuffType = BuffType.MoveSpeed, Duration = 2, EffectId = 40, RemoveEffectId = 41, Param1 = -0.5, Param2 = 3 },
            new BuffConfig { Id = Freeze, BuffType = BuffType.Freeze, Duration = 1, Param1 = 1, Param2 = 0 },
            new BuffConfig { Id = Poison, BuffType = BuffType.Poison, BulletId = 70, BaseAtk = 0.5f, Param1 = 0.25 },
            new BuffConfig { Id = Bleed, BuffType = BuffType.HurtFactor, Param1 = 0.1, Param2 = 5 },
        ];
        _monster = _f.Creature(new Vector3(1, 0, 2));
        _attacker = _f.Creature(type: ECreatureType.Character);
        var w = _f.World;
        _attackerSkill = w.CreateEntity();
        w.Add(_attackerSkill, new SkillTag { Id = 9 });
        w.AddBuffer<SkillTriggerData>(_attackerSkill);
        // The attacker's skill list is the route by which an added buff reports to the skill, so
        // the trigger assertions depend on this link.
        w.GetBuffer<SkillEntities>(_attacker).Add(new SkillEntities { Value = _attackerSkill });
    }

    World W => _f.World;

    bool Exists(Entity e) => W.Exists(e);

    /// <summary>
    /// Copies a request buffer of the mission entity, where effects, look removals and bullets are
    /// asked for; nothing here consumes the requests, so they pile up across frames.
    /// </summary>
    T[] Mission<T>() where T : unmanaged, IBufferElement => W.GetBuffer<T>(_f.Global.Entity).AsSpan().ToArray();

    [Fact]
    public void AnAddFillsTheNumbersTellsTheAttackersSkillsAndEmptiesTheList()
    {
        // The factory has queued the Add, so one Step is enough: Param1 = -0.5 ends up in
        // AddFactor and Param2 = 3 in AddValue.
        var buff = _f.Buff(_monster, Slow, _attacker);
        _f.Step();
        Assert.True(_f.IsOn<BuffCommonData>(buff));
        Assert.Equal(new BuffCommonData { AddFactor = -0.5f, AddValue = 3 }, W.Get<BuffCommonData>(buff));
        var e = Assert.Single(W.GetBuffer<SkillTriggerData>(_attackerSkill).AsSpan().ToArray());
        Assert.Equal((ESkillTrigger.AddBuffToEnemy, _monster, (int)BuffType.MoveSpeed), (e.Type, e.Entity, e.IntValue1));
        Assert.Empty(W.GetBuffer<BuffUpdateBuffer>(buff).AsSpan().ToArray());
        // Handling the list also switches it off, besides emptying it.
        Assert.False(_f.IsOn<BuffUpdateBuffer>(buff));
    }

    [Fact]
    public void ARemoveSwitchesTheNumbersOffPlaysTheRemovalEffectEndsTheLookAndDestroysTheBuff()
    {
        var buff = _f.Buff(_monster, Slow, _attacker);
        _f.Step();
        _f.Queue(buff, EBuffUpdate.Remove);
        // Drops whatever the add requested, so that the single effect found below can only come
        // from the removal.
        W.GetBuffer<EffectCreateBuffer>(_f.Global.Entity).Clear();
        _f.Step();
        Assert.False(Exists(buff));
        // The removal effect stands free at the monster's place and scale, with no parent, and
        // plays once.
        var effect = Assert.Single(Mission<EffectCreateBuffer>());
        Assert.Equal((41, new Vector3(1, 0, 2), 1.5f, Entity.Null, false), (effect.ResourceId, effect.Pos, effect.Scale, effect.Parent, effect.Loop));
        // The look is named by master, source and buff id, not by buff entity, so two Slow buffs
        // on one monster share it.
        var look = Assert.Single(Mission<DestroyEffectByFrom>());
        Assert.Equal(new DestroyEffectByFrom { Parent = _monster, From = EEffectFrom.Buff, FromId = Slow }, look);
    }

    [Fact]
    public void TwoBuffsExpiringInOneFrameAreRemovedInConsecutiveFramesAndTheLookGoesWithTheSecond()
    {
        _f.Global.Time = 10;
        var first = _f.Buff(_monster, Slow);
        var second = _f.Buff(_monster, Slow, fromId: 2);
        _f.Step();
        // Both started at 10 and end after 12.05, so this frame finds both expired but removes
        // just one, as they have the same master.
        _f.Global.Time = 12.1f;                      // past 2 + 0.05 s for both
        _f.Step();
        Assert.Equal(1, new[] { first, second }.Count(Exists));
        Assert.Empty(Mission<DestroyEffectByFrom>());
        // Which of the two goes first is left open; the test follows whichever remains.
        var left = Exists(first) ? first : second;
        // Zeroing the time keeps the waiting buff from being queued again in the next frame, hence
        // the single Remove entry.
        Assert.Equal(0f, W.Get<BuffTimeProperty>(left).ContTime);   // queued once, waiting for its frame
        Assert.Equal([new BuffUpdateBuffer(EBuffUpdate.Remove)], W.GetBuffer<BuffUpdateBuffer>(left).AsSpan().ToArray());

        _f.Step();
        Assert.False(Exists(left));
        Assert.Single(Mission<DestroyEffectByFrom>());
    }

    [Theory]
    [InlineData(12f, false)]       // exactly at its time: not yet
    [InlineData(12.01f, true)]
    public void ExpiryIsStrictlyAfterTheTime(float now, bool expired)
    {
        var buff = _f.Buff(_monster, Slow);
        _f.Step();
        // Written by hand without the 0.05 s margin, so the limit is exactly 10 + 2 = 12. An
        // expired buff is queued, removed and destroyed within one Step.
        W.Set(buff, new BuffTimeProperty { StartTime = 10, ContTime = 2 });
        _f.Global.Time = now;
        _f.Step();
        Assert.Equal(expired, !Exists(buff));
    }

    [Fact]
    public void APermanentBuffNeverExpires()
    {
        var buff = _f.Buff(_monster, Poison);
        // With no duration in its row, the buff has its time component switched off, and no clock
        // value can end it.
        Assert.False(_f.IsOn<BuffTimeProperty>(buff));
        _f.Global.Time = 1e6f;
        _f.Step(frames: 2);
        Assert.True(Exists(buff));
    }

    [Fact]
    public void NothingExpiresWhileThePauseHoldsButQueuedRemovalsStillApply()
    {
        _f.Global.Time = 10;
        var timed = _f.Buff(_monster, Slow);
        var removed = _f.Buff(_attacker, Bleed);
        _f.Step();
        _f.Paused = true;
        // Slow would have ended after 12.05, so at 20 it is long overdue and only the pause keeps
        // it alive.
        _f.Global.Time = 20;
        _f.Queue(removed, EBuffUpdate.Remove);
        _f.Step(frames: 3);
        Assert.True(Exists(timed));
        Assert.False(Exists(removed));

        _f.Paused = false;
        // The overdue buff goes in the first frame after the pause.
        _f.Step();
        Assert.False(Exists(timed));
    }

    [Fact]
    public void ARemoveQueuedAfterTheAddIsAppliedFirstAndTheBuffIsStillDestroyed()
    {
        var buff = _f.Buff(_monster, Bleed, _attacker);
        // The list now holds the Add and then the Remove, and one Step deals with both: the buff
        // is gone, yet the skill still received the Add's trigger.
        _f.Queue(buff, EBuffUpdate.Remove);
        _f.Step();
        Assert.False(Exists(buff));
        Assert.Single(W.GetBuffer<SkillTriggerData>(_attackerSkill).AsSpan().ToArray());
    }

    [Fact]
    public void OnlyOneBuffOfAMasterIsRemovedPerFrame()
    {
        var buffs = new[] { _f.Buff(_monster, Bleed), _f.Buff(_monster, Poison), _f.Buff(_attacker, Bleed) };
        _f.Step();
        foreach (var b in buffs) _f.Queue(b, EBuffUpdate.Remove);
        _f.Step();
        // The limit counts per master: three removals on two masters take two frames.
        Assert.Equal(1, buffs[..2].Count(Exists));   // one of the monster's two waits
        Assert.False(Exists(buffs[2]));              // another master's goes in the same frame
        _f.Step();
        Assert.Equal(0, buffs.Count(Exists));
    }

    [Fact]
    public void AFreezeRaisesItsEnterOnAddAndItsExitOnRemove()
    {
        var buff = _f.Buff(_monster, Freeze);
        // Read now because the entity is gone after the removal, while the exit tag must carry the
        // same uid as the enter tag.
        var uid = W.Get<BuffProperties>(buff).Uid;
        _f.Step();
        Assert.True(_f.IsOn<EnterFreezeTag>(_monster));
        // Param1 = 1 sets BanCollisionDamage and Param2 = 0 leaves BanRepel off.
        Assert.Equal(new EnterFreezeTag { Uid = uid, BanCollisionDamage = true, BanRepel = false }, W.Get<EnterFreezeTag>(_monster));
        Assert.False(_f.IsOn<BuffCommonData>(buff));   // a freeze keeps no numbers
        _f.Queue(buff, EBuffUpdate.Remove);
        _f.Step();
        Assert.True(_f.IsOn<ExitFreezeTag>(_monster));
        Assert.Equal(uid, W.Get<ExitFreezeTag>(_monster).Uid);
    }

    [Fact]
    public void ADamageBuffRequestsItsBulletOnceAndTheRemovalEndsIt()
    {
        var buff = _f.Buff(_monster, Poison, _attacker);
        _f.Step();
        // The request carries the buff entity, so that the bullet can be bound to its buff, and
        // rides on the monster while the attacker counts as its owner.
        var shot = Assert.Single(Mission<BulletCreateBuffer>());
        Assert.Equal((EBulletFrom.Buff, Poison, 70, buff, _monster, _attacker, 5f),
            (shot.From, shot.FromId, shot.BulletId, shot.BuffEntity, shot.TransformParent, shot.ParentCreature, shot.Atk));

        // The bullet factory binds the bullet; a second Add finds it bound.
        var bullet = W.CreateEntity();
        // A hand-made bullet plays the factory's part, with its destroy tag present but off, so
        // that the removal has something to switch on.
        W.Add(bullet, new BulletProperties());
        W.Add(bullet, new BulletDestroyTag(), false);
        W.Set(buff, new BuffBindBullet { Value = bullet });
        W.SetEnabled<BuffBindBullet>(buff, true);
        using (var log = Log.Capture())
        {
            _f.Queue(buff, EBuffUpdate.Add);
            _f.Step();
            Assert.Contains(log.Entries, l => l.Message == $"重复bind bullet buff, bulletId:70 buff:{buff.Index}");
        }
        // Still one request: the second Add logged the duplicate instead of asking for another
        // bullet.
        Assert.Single(Mission<BulletCreateBuffer>());

        _f.Queue(buff, EBuffUpdate.Remove);
        _f.Step();
        // The removal only marks the bullet for destruction; it does not destroy the entity
        // itself.
        Assert.True(_f.IsOn<BulletDestroyTag>(bullet));
    }

    [Fact]
    public void ABuffWithoutItsRowLogsEachFrameAndKeepsItsEntries()
    {
        var buff = _f.Buff(_monster, Bleed);
        // No row has id 99, so the Add cannot be applied. It stays queued and is tried again next
        // frame, which gives two errors for two frames but still one entry.
        W.Set(buff, W.Get<BuffProperties>(buff) with { BuffId = 99 });
        using var log = Log.Capture();
        _f.Step(frames: 2);
        Assert.Equal(2, log.Entries.Count(l => l.Level == LogLevel.Error && l.Message == "找不到buffConfig, buffId:99"));
        Assert.Single(W.GetBuffer<BuffUpdateBuffer>(buff).AsSpan().ToArray());
        Assert.True(Exists(buff));
    }

    [Fact]
    public void ABuffOfAMasterThatIsNoCreatureKeepsItsEntries()
    {
        var buff = _f.Buff(_monster, Bleed);
        // Without CreatureProperties the master does not count as a creature, and the Add waits in
        // the list.
        W.Remove<CreatureProperties>(_monster);
        _f.Step(frames: 2);
        Assert.True(Exists(buff));
        Assert.Single(W.GetBuffer<BuffUpdateBuffer>(buff).AsSpan().ToArray());
    }

    // A dying monster queues the removal of all its buffs and is destroyed at the end of the same frame, before the
    // buff update could apply more than one removal a frame: its buffs must not outlive it.
    [Fact]
    public void AMonsterDestroyedWithFiveBuffsLeavesNoBuffBehind()
    {
        var buffs = new[]
        {
            _f.Buff(_monster, Slow), _f.Buff(_monster, Slow, fromId: 2), _f.Buff(_monster, Poison, _attacker),
            _f.Buff(_monster, Bleed), _f.Buff(_monster, Freeze),
        };
        var kept = _f.Buff(_attacker, Bleed);
        _f.Step();
        var bullet = W.CreateEntity();
        W.Add(bullet, new BulletProperties());
        W.Add(bullet, new BulletDestroyTag(), false);
        W.Set(buffs[2], new BuffBindBullet { Value = bullet });
        W.SetEnabled<BuffBindBullet>(buffs[2], true);

        // The removals and the monster's destruction are recorded together and played back before
        // the Step, so both are pending when the frame starts.
        var ecb = new EntityCommandBuffer(W);
        BuffHelper.RemoveAllBuff(_monster, W.GetBufferLookup<BuffEntities>(true), W.GetComponentLookup<BuffTag>(true), ecb);
        ecb.AppendToBuffer(_f.Global.Entity, new EntityDestroyBuffer { Value = _monster });
        ecb.Playback();
        _f.Step();
        Assert.False(Exists(_monster));
        // Of the five queued removals one is applied, and then the monster is destroyed: 5 - 1 = 4
        // remain, to be cleaned up next frame because their master no longer exists.
        Assert.Equal(4, buffs.Count(Exists));        // one went normally; its master is gone before the rest
        _f.Step();
        Assert.Equal(0, buffs.Count(Exists));
        // The cleanup must still end a bullet bound to a buff, whichever way the Poison buff went.
        Assert.True(_f.IsOn<BulletDestroyTag>(bullet));
        // The attacker is alive, so its buff must survive the cleanup.
        Assert.True(Exists(kept));
        Assert.Equal(1, _f.Count<BuffProperties>());
    }
}
