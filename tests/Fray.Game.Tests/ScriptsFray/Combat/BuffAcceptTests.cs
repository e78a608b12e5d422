/*
 * Pins how a buff request on a monster is refused, turned into a refresh or accepted, and which
 * duration and components an accepted buff ends up with. The constructor builds one monster as
 * master, one character under the player as attacker, and four buff rows that the cases pick by
 * id. The guard and limit tests go through Accept, which asks BuffHelper.AcceptBuff at time 12.5
 * and plays back the recorded commands. The later tests call the duration rule, AddBuff and
 * CreateBuff directly and read the resulting entities. Test instances are not shared between
 * cases, so each starts from a fresh world.
 */
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Combat;

// Whether a requested buff is created, refreshed or refused.
public sealed class BuffAcceptTests
{
    readonly CombatFixture _f = new();
    readonly Entity _monster;
    readonly Entity _attacker;

    public BuffAcceptTests()
    {
        _monster = _f.Creature(ECreatureType.Small, Entity.Null, 1);
        _attacker = _f.Creature(ECreatureType.Character, _f.Player, 7);
        // Rows must be in place before Cache() or CacheView is read, because those hand over the
        // array held at that moment. The Fire row has to stay first, since DurationRule takes
        // BuffRows[0] and matches its BuffTime buffs to type Fire and id 1.
        _f.BuffRows =
        [
            new BuffConfig { Id = 1, BuffType = BuffType.Fire, Duration = 3, EffectId = 40, BaseAtk = 0.5f, InfluenceSummon = EInfluenceSummon.All },
            new BuffConfig { Id = 2, BuffType = BuffType.Freeze, Duration = 3 },
            new BuffConfig { Id = 3, BuffType = BuffType.Poison, CountLimit = 1, SourceLimit = true },
            new BuffConfig { Id = 4, BuffType = BuffType.MoveSpeed, SourceLimit = true },
        ];
    }

    /// <summary>
    /// Sends a request from source (Skill, fromId) and returns only the verdict. The default fromId
    /// of 1 equals the source the limit tests give their existing buff, so a plain call counts as
    /// the same source.
    /// </summary>
    bool Accept(int buffId, int fromId = 1)
    {
        var request = new CreateBuffData { Master = _monster, BuffId = buffId, Attacker = _attacker, From = EBuffFrom.Skill, FromId = fromId };
        var ecb = new EntityCommandBuffer(_f.World);
        var accepted = BuffHelper.AcceptBuff(_f.Cache(), request, 12.5f, _f.Buffs, _f.World.GetComponentLookup<DisableBuffTag>(true),
            _f.World.GetComponentLookup<BuffTimeProperty>(true), ecb, out _);
        // Played back even after a refusal, so that anything recorded during the check is in the
        // world before a test reads it.
        ecb.Playback();
        return accepted;
    }

    /// <summary>
    /// Public because Immunities, a public method, takes it as a parameter.
    /// </summary>
    public enum Guard { None, ImmuneFire, ImmuneAllElements, ImmuneFireAttackerIgnores, ImmuneBuffKind, ImmuneBuffOtherId, Disabled }

    [Theory]
    [InlineData(Guard.None, 1, true)]
    [InlineData(Guard.ImmuneFire, 1, false)]
    [InlineData(Guard.ImmuneAllElements, 1, false)]
    [InlineData(Guard.ImmuneAllElements, 2, true)]            // Freeze is no element
    [InlineData(Guard.ImmuneAllElements, 3, false)]           // Poison is element 4
    [InlineData(Guard.ImmuneFire, 3, true)]
    [InlineData(Guard.ImmuneFireAttackerIgnores, 1, true)]
    [InlineData(Guard.ImmuneBuffKind, 1, false)]
    [InlineData(Guard.ImmuneBuffOtherId, 1, true)]
    [InlineData(Guard.Disabled, 1, false)]
    [InlineData(Guard.None, 99, false)]                       // no row
    public void Immunities(Guard guard, int buffId, bool accepted)
    {
        // None has no case, so the monster then carries no guard and the row alone decides.
        switch (guard)
        {
            case Guard.ImmuneFire: _f.Buff(_monster, BuffType.ImmuneElement, new BuffCommonData { CheckInt1 = 1 }); break;
            // Default data leaves CheckInt1 at 0, which matches every element: Fire and Poison are
            // refused while Freeze passes. With CheckInt1 = 1 only Fire is refused and Poison
            // passes.
            case Guard.ImmuneAllElements: _f.Buff(_monster, BuffType.ImmuneElement); break;
            case Guard.ImmuneFireAttackerIgnores:
                _f.Buff(_monster, BuffType.ImmuneElement, new BuffCommonData { CheckInt1 = 1 });
                // Felt by the attacking character through the player, like any All buff.
                _f.Buff(_f.Player, BuffType.IgnoreImmuneElement, influence: EInfluenceSummon.All);
                break;
            // For ImmuneBuff, CheckInt1 is compared with the buff type instead of an element.
            case Guard.ImmuneBuffKind: _f.Buff(_monster, BuffType.ImmuneBuff, new BuffCommonData { CheckInt1 = (int)BuffType.Fire }); break;
            // CheckInt2 narrows the immunity to one buff id: 5 is not the requested 1, so the Fire
            // buff is accepted.
            case Guard.ImmuneBuffOtherId: _f.Buff(_monster, BuffType.ImmuneBuff, new BuffCommonData { CheckInt1 = (int)BuffType.Fire, CheckInt2 = 5 }); break;
            // The fixture already added the tag in a disabled state, so switching it on is enough.
            case Guard.Disabled: _f.World.SetEnabled<DisableBuffTag>(_monster, true); break;
        }
        Assert.Equal(accepted, Accept(buffId));
    }

    [Fact]
    public void CountLimitRefusesBeforeTheSourceRefresh()
    {
        // This buff has the same id and source as the request, and row 3 sets both CountLimit and
        // SourceLimit. Either rule could therefore answer; StartTime staying at the fixture's 1
        // shows that the count limit is asked first and ends the check.
        var first = _f.Buff(_monster, BuffType.Poison, buffId: 3, from: EBuffFrom.Skill, fromId: 1);
        Assert.False(Accept(3));
        Assert.Equal(1f, _f.World.GetRef<BuffTimeProperty>(first).StartTime); // not refreshed
    }

    [Fact]
    public void SourceLimitRefreshesTheSameSourceAndStacksAnother()
    {
        // Row 4 has no CountLimit, so only the source decides. The same source is answered with
        // false although its timer is renewed: StartTime moves from 1 to 12.5 and ContTime keeps
        // the fixture's 9. Source 2 finds no match and is accepted as a second buff.
        var first = _f.Buff(_monster, BuffType.MoveSpeed, buffId: 4, from: EBuffFrom.Skill, fromId: 1);
        Assert.False(Accept(4, fromId: 1));
        var time = _f.World.GetRef<BuffTimeProperty>(first);
        Assert.Equal((12.5f, 9f), (time.StartTime, time.ContTime));
        Assert.True(Accept(4, fromId: 2));
    }

    /// <summary>
    /// The base is the request if given, otherwise the row's 3, multiplied by 1 plus the matching
    /// BuffTime factors: 5 x (1 + 0.5) = 7.5, and 5 x (1 - 2) = -5 is raised to 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 3f)]       // the row's duration
    [InlineData(5f, 0f, 5f)]       // the request's
    [InlineData(5f, 0.5f, 7.5f)]
    [InlineData(5f, -2f, 0f)]      // never negative: lasts until removed
    public void DurationRule(float requested, float buffTimeFactor, float expected)
    {
        if (buffTimeFactor != 0)
            _f.Buff(_monster, BuffType.BuffTime, new BuffCommonData { AddFactor = buffTimeFactor, CheckInt1 = (int)BuffType.Fire, CheckInt2 = 1 });
        // If the id check were ignored, this factor would stretch a requested 5 to 55, so a wrong
        // match can't go unnoticed.
        _f.Buff(_monster, BuffType.BuffTime, new BuffCommonData { AddFactor = 10, CheckInt2 = 2 }); // another id: ignored
        var d = BuffHelper.CalcBuffDuration(_monster, requested, _f.BuffRows[0], _f.Buffs);
        Assert.Equal(expected, d);
        // A duration of 0 makes GetBuffTime return false, yet the out value is still filled with
        // the 0.05 margin added: 7.5 gives 7.55 and 0 gives 0.05.
        Assert.Equal(expected > 0, BuffHelper.GetBuffTime(d, 4, out var time));
        Assert.Equal(expected + 0.05f, time.ContTime);
    }

    [Fact]
    public void AnAcceptedRequestRecordsTheBuffWithItsTimerAndOneLookPerId()
    {
        var w = _f.World;
        w.Add(_monster, LocalTransform.FromPositionRotationScale(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, 2));
        var global = _f.Global;
        global.Time = 7;
        var request = new CreateBuffData { Master = _monster, BuffId = 1, Attacker = _attacker, From = EBuffFrom.Bullet, FromId = 9, AtkFactor = 2 };
        // An emptied list is switched off by pruning; the creator switches it on again.
        w.SetEnabled<BuffEntities>(_monster, false);
        // Each pass plays back before the next, so the second request meets the first buff already
        // in the list. Row 1 has no limits, so both are recorded, but the second must not ask for
        // another look.
        for (var i = 0; i < 2; i++)
        {
            var ecb = new EntityCommandBuffer(w);
            Assert.True(BuffHelper.AddBuff(_f.CacheView, global, request, _f.Buffs, w.GetComponentLookup<DisableBuffTag>(true),
                w.GetComponentLookup<BuffTimeProperty>(true), w.GetComponentLookup<LocalTransform>(true), ecb));
            ecb.Playback();
        }
        var buffs = w.GetBuffer<BuffEntities>(_monster).AsSpan().ToArray();
        Assert.Equal(2, buffs.Length);
        Assert.True(w.GetBufferLookup<BuffEntities>(true).IsEnabled(_monster));
        var buff = buffs[0].Value;
        Assert.Equal(_monster, w.Get<MasterCreature>(buff).Value);
        Assert.Equal(new BuffTag { BuffId = 1, BuffType = BuffType.Fire, From = EBuffFrom.Bullet, FromId = 9, InfluenceSummon = EInfluenceSummon.All },
            w.Get<BuffTag>(buff));
        var props = w.Get<BuffProperties>(buff);
        Assert.Equal((0.5f, _attacker, 2f), (props.Atk, props.Attacker, props.AtkFactor));
        // Two buffs of the same row and source still need different Uids.
        Assert.NotEqual(props.Uid, w.Get<BuffProperties>(buffs[1].Value).Uid);
        Assert.True(w.GetComponentLookup<BuffTimeProperty>(true).IsEnabled(buff));
        // StartTime is the global time, ContTime the row's 3 plus the 0.05 margin.
        Assert.Equal(new BuffTimeProperty { StartTime = 7, ContTime = 3.05f }, w.Get<BuffTimeProperty>(buff));
        Assert.False(w.GetComponentLookup<BuffCommonData>(true).IsEnabled(buff));
        Assert.Equal(EBuffUpdate.Add, Assert.Single(w.GetBuffer<BuffUpdateBuffer>(buff).AsSpan().ToArray()).Value);
        // Single holds the per-id rule: two accepted buffs, one effect request. Its resource is
        // the row's EffectId, its scale the monster's 2, and its FromId the buff id.
        var look = Assert.Single(global.EffectCreateBuffer.AsSpan().ToArray());
        Assert.Equal((40, _monster, 2f, true, EEffectFrom.Buff, 1), (look.ResourceId, look.Parent, look.Scale, look.Loop, look.From, look.FromId));
    }

    // The timer the creator gives a buff of row duration 3: a timed buff cut to nothing expires at the next check.
    [Theory]
    [InlineData(0f, 0f, true, 3.05f)]
    [InlineData(0f, -0.5f, true, 1.55f)]
    [InlineData(0f, -1f, true, 0f)]
    [InlineData(0f, -3f, true, 0f)]
    [InlineData(-1f, 0f, false, 0f)]       // a request of -1 still means no limit
    public void TheCreatedTimer(float requested, float buffTimeFactor, bool timed, float contTime)
    {
        var w = _f.World;
        w.Add(_monster, LocalTransform.FromPosition(System.Numerics.Vector3.Zero));
        // The margin is added only to what is left: 3 x (1 - 0.5) + 0.05 = 1.55, whereas a factor
        // of -1 or lower gives exactly 0 with the timer still enabled.
        if (buffTimeFactor != 0)
            _f.Buff(_monster, BuffType.BuffTime, new BuffCommonData { AddFactor = buffTimeFactor, CheckInt1 = (int)BuffType.Fire, CheckInt2 = 1 });
        var global = _f.Global;
        global.Time = 7;
        var ecb = new EntityCommandBuffer(w);
        var request = new CreateBuffData { Master = _monster, BuffId = 1, ContTime = requested, From = EBuffFrom.Skill, FromId = 1 };
        // Called without the acceptance check, so only the creator's own timer rule is measured.
        Assert.True(FactoryHelper.CreateBuff(_monster, request, _f.CacheView, global, w.GetComponentLookup<LocalTransform>(true), _f.Buffs, ecb));
        ecb.Playback();
        // Buffs added by the fixture carry no BuffProperties, so the BuffTime buff above can't be
        // picked up here.
        var buff = _f.Newest<BuffProperties>();
        Assert.Equal(timed, w.GetComponentLookup<BuffTimeProperty>(true).IsEnabled(buff));
        // For an unlimited buff the timer's content is not checked, so contTime has no effect in
        // that row.
        if (timed) Assert.Equal(new BuffTimeProperty { StartTime = 7, ContTime = contTime }, w.Get<BuffTimeProperty>(buff));
    }
}
