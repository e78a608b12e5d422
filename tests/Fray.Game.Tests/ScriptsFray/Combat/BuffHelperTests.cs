/*
 * Pins the buff queries that combat numbers rest on: factor arithmetic, the filters a buff
 * carries, the walk from a creature up through its summon parents, queued removals and random
 * draws. Each case hangs buffs on the fixture's player or on creatures below it, then asks
 * BuffHelper through the look-ups of the same world. A creature's own buffs are read first; a
 * parent's buffs count only if their influence and influence id let them through. Several cases
 * compare exact floats or the random state, because the order of additions and the number of draws
 * are part of the rule.
 */
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Combat;

public sealed class BuffHelperTests
{
    readonly CombatFixture _f = new();

    /// <summary>
    /// The result is value x (1 + factor) with a floor of 0: 10 x (1 + 0.5) = 15, while 10 x (1 -
    /// 1.5) = -5 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(10f, -1.5f, 0f)]
    [InlineData(10f, -1f, 0f)]
    [InlineData(10f, 0f, 10f)]
    [InlineData(10f, 0.5f, 15f)]
    public void CalcFactorNeverGoesNegative(float value, float factor, float expected) =>
        Assert.Equal(expected, BuffHelper.CalcFactor(value, factor));

    /// <summary>
    /// The base of 0.9 is multiplied by the summed factor and kept within 0.1 to 0.99: 0.9 x 0.5 =
    /// 0.45 passes unchanged. Without any IceFactor buff the base itself is returned.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.9f)]
    [InlineData(2f, 0.99f)]    // 1.8 capped
    [InlineData(0.05f, 0.1f)]  // 0.045 raised
    [InlineData(0.5f, 0.45f)]
    public void IceFactor(float iceFactorSum, float expected)
    {
        // A sum of 0 adds no buff at all, so that row covers the missing buff and not a buff worth
        // 0.
        if (iceFactorSum != 0) _f.Buff(_f.Player, BuffType.IceFactor, new BuffCommonData { AddFactor = iceFactorSum });
        Assert.Equal(expected, BuffHelper.GetIceFactor(_f.Player, _f.Buffs), 5);
    }

    // Who feels a buff of the player: (influence, influence id) -> (player, character of table 7, summon of table 8).
    [Theory]
    [InlineData(EInfluenceSummon.OnlySelf, 0, true, false, false)]
    [InlineData(EInfluenceSummon.All, 0, true, true, true)]
    [InlineData(EInfluenceSummon.OnlySummons, 0, false, true, true)]
    [InlineData(EInfluenceSummon.OnlySummons, 7, false, true, false)]
    [InlineData(EInfluenceSummon.All, 8, true, false, true)]
    public void ChainQueriesFollowInfluence(EInfluenceSummon influence, int influenceId, bool player, bool character, bool summon)
    {
        // The table ids 7 and 8 are what the influence id is matched against; an influence id of 0
        // lets both through. The id narrows the summons only: with All and 8 the player still
        // feels its own buff, and just the character drops out.
        var c = _f.Creature(ECreatureType.Character, _f.Player, 7);
        var s = _f.Creature(ECreatureType.Summon, _f.Player, 8);
        _f.Buff(_f.Player, BuffType.MoveSpeed, new BuffCommonData { AddFactor = 0.5f }, influence, influenceId);
        var l = _f.Buffs;
        Assert.Equal((player, character, summon),
            (BuffHelper.GetHasBuff(_f.Player, l, BuffType.MoveSpeed), BuffHelper.GetHasBuff(c, l, BuffType.MoveSpeed), BuffHelper.GetHasBuff(s, l, BuffType.MoveSpeed)));
        // The sum has to follow the same influence rule as the yes/no query, or a creature could
        // gain a factor from a buff it does not have.
        Assert.Equal(character ? 0.5f : 0f, BuffHelper.GetBuffAddFactor(c, l, BuffType.MoveSpeed));
    }

    // Hit resolution skips every buff query of a creature whose chain holds no buff: a buff anywhere up the chain, even
    // one that does not act on the creature, must keep the queries asked.
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void AChainWithoutBuffsIsToldApart(bool ownBuff, bool parentBuff, bool expected)
    {
        var summon = _f.Creature(ECreatureType.Summon, _f.Player, 8);
        if (ownBuff) _f.Buff(summon, BuffType.Dodge, new BuffCommonData { AddFactor = 0.1f });
        // The default influence is OnlySelf, so this buff never acts on the summon, and still the
        // chain must not be reported as empty.
        if (parentBuff) _f.Buff(_f.Player, BuffType.Dodge, new BuffCommonData { AddFactor = 0.1f });
        Assert.Equal(expected, BuffHelper.ChainHasNoBuffs(summon, _f.Buffs));
        // Skipping is only valid if the skipped queries would have changed nothing, hence the
        // check that they give false and 0.
        if (expected)
            Assert.Equal((false, 0f), (BuffHelper.GetHasBuff(summon, _f.Buffs, BuffType.Dodge), BuffHelper.GetBuffAddFactor(summon, _f.Buffs, BuffType.Dodge)));
    }

    // The parent's result is one number added to the own result: -0.2 + (0.15 + 0.05) is exactly 0 in single precision,
    // while a running total (-0.2 + 0.15) + 0.05 is not, and a dodge chance above 0 would take a draw.
    [Fact]
    public void AChainSumAddsTheParentsResultToTheOwnResult()
    {
        var summon = _f.Creature(ECreatureType.Summon, _f.Player, 8);
        // Factor and value carry the same numbers, so both sums go through the same rounding.
        _f.Buff(summon, BuffType.Dodge, new BuffCommonData { AddFactor = -0.2f, AddValue = -0.2f });
        _f.Buff(_f.Player, BuffType.Dodge, new BuffCommonData { AddFactor = 0.15f, AddValue = 0.15f }, EInfluenceSummon.All);
        _f.Buff(_f.Player, BuffType.Dodge, new BuffCommonData { AddFactor = 0.05f, AddValue = 0.05f }, EInfluenceSummon.All);
        var l = _f.Buffs;
        // Compared without a tolerance: a rounding remainder is exactly what this test has to
        // catch.
        Assert.Equal(0f, BuffHelper.GetBuffAddFactor(summon, l, BuffType.Dodge));
        Assert.Equal(0f, BuffHelper.GetBuffAddValue(summon, l, BuffType.Dodge));
        Assert.Equal(0f, BuffHelper.GetBulletDamage(summon, l, BuffType.Dodge, 1, 1, 1, 0, true));
    }

    /// <summary>
    /// While walking up, the influence id is compared with the creature directly below the buff's
    /// owner. The Crit buff for id 7 therefore reaches the grandchild of table 9 through the middle
    /// creature, and the Dodge buff for id 9 does not reach it.
    /// </summary>
    [Fact]
    public void AGrandchildMeetsTheGrandparentWithTheMiddleCreaturesTableId()
    {
        var middle = _f.Creature(ECreatureType.Summon, _f.Player, 7);
        var grandchild = _f.Creature(ECreatureType.Summon, middle, 9);
        _f.Buff(_f.Player, BuffType.Crit, new BuffCommonData { AddFactor = 1 }, EInfluenceSummon.OnlySummons, 7);
        _f.Buff(_f.Player, BuffType.Dodge, new BuffCommonData { AddFactor = 1 }, EInfluenceSummon.OnlySummons, 9);
        Assert.True(BuffHelper.GetHasBuff(grandchild, _f.Buffs, BuffType.Crit));
        Assert.False(BuffHelper.GetHasBuff(grandchild, _f.Buffs, BuffType.Dodge));
    }

    [Fact]
    public void OwnAndChainSumsAddButTempDataIsTheOwnLastOnly()
    {
        var c = _f.Creature(ECreatureType.Character, _f.Player, 7);
        _f.Buff(_f.Player, BuffType.BulletSplit, new BuffCommonData { AddFactor = 1, AddValue = 2, TempData = 30 }, EInfluenceSummon.All);
        var onPlayerOnly = BuffHelper.GetBuffFactorAndValue(c, _f.Buffs, BuffType.BulletSplit);
        // The player's factor and value arrive through All, but its TempData of 30 does not.
        Assert.Equal((1f, 2f, 0f), (onPlayerOnly.AddFactor, onPlayerOnly.AddValue, onPlayerOnly.TempData));
        _f.Buff(c, BuffType.BulletSplit, new BuffCommonData { AddFactor = 0.5f, TempData = 10 });
        _f.Buff(c, BuffType.BulletSplit, new BuffCommonData { AddFactor = 0.25f, TempData = 20 });
        var both = BuffHelper.GetBuffFactorAndValue(c, _f.Buffs, BuffType.BulletSplit);
        // Factors add up over own and parent buffs, 0.5 + 0.25 + 1 = 1.75, and the value 2 comes
        // from the player alone. TempData is taken from the last own buff, so it is 20 and neither
        // 30 nor a sum.
        Assert.Equal((1.75f, 2f, 20f), (both.AddFactor, both.AddValue, both.TempData));
    }

    // The own-only reading gives the TempData of the whole query, whatever checks the own buffs carry and whatever the
    // parent holds: (CheckInt1, CheckInt2, CheckBool1, CheckFloatMax, influence) of the character's last buff.
    [Theory]
    [InlineData(0, 0, false, 0f, EInfluenceSummon.OnlySelf)]
    [InlineData(3, 0, false, 0f, EInfluenceSummon.OnlySelf)]
    [InlineData(0, 4, false, 0f, EInfluenceSummon.All)]
    [InlineData(0, 0, true, 0f, EInfluenceSummon.OnlySelf)]
    [InlineData(0, 0, false, 0.5f, EInfluenceSummon.OnlySelf)]
    [InlineData(0, 0, false, -0.5f, EInfluenceSummon.OnlySelf)]
    [InlineData(0, 0, false, 0f, EInfluenceSummon.OnlySummons)]
    public void TheOwnTempDataIsTheWholeQuerysTempData(int checkInt1, int checkInt2, bool checkBool, float checkFloatMax, EInfluenceSummon influence)
    {
        var c = _f.Creature(ECreatureType.Character, _f.Player, 7);
        _f.Buff(_f.Player, BuffType.ForceAttr_AtkRange, new BuffCommonData { TempData = 40 }, EInfluenceSummon.All);
        // An earlier own buff without checks gives a filtering reader something to fall back to:
        // if one of the two methods skipped the last buff, it would return 10 and the other 20.
        _f.Buff(c, BuffType.ForceAttr_AtkRange, new BuffCommonData { TempData = 10 });
        _f.Buff(c, BuffType.ForceAttr_AtkRange, new BuffCommonData
        {
            TempData = 20, CheckInt1 = checkInt1, CheckInt2 = checkInt2, CheckBool1 = checkBool, CheckFloatMax = checkFloatMax,
        }, influence);
        // The player is asked as well, to cover a creature with no parent above it. Only the
        // agreement of the two readings is asserted, not a number.
        foreach (var e in new[] { c, _f.Player })
            Assert.Equal(BuffHelper.GetBuffFactorAndValue(e, _f.Buffs, BuffType.ForceAttr_AtkRange).TempData,
                BuffHelper.GetOwnBuffTempData(e, _f.Buffs, BuffType.ForceAttr_AtkRange));
    }

    // (CheckInt1, CheckInt2, CheckBool1, CheckFloatMax) against the asked (int1, int2, bool, float).
    [Theory]
    [InlineData(0, 0, false, 0f, 5, 6, false, 99f, true)]
    [InlineData(5, 0, false, 0f, 5, 6, false, 0f, true)]
    [InlineData(5, 0, false, 0f, 4, 6, false, 0f, false)]
    [InlineData(0, 6, false, 0f, 5, 7, false, 0f, false)]
    [InlineData(0, 0, true, 0f, 0, 0, false, 0f, false)]
    [InlineData(0, 0, true, 0f, 0, 0, true, 0f, true)]
    [InlineData(0, 0, false, 0.5f, 0, 0, false, 0.5f, true)]
    [InlineData(0, 0, false, 0.5f, 0, 0, false, 0.51f, false)]
    public void AddFactorFilters(int c1, int c2, bool cb, float cmax, int t1, int t2, bool tb, float tf, bool passes)
    {
        // A check left at 0 or false lets anything pass, so a CheckFloatMax of 0 accepts 99. A set
        // int must be equal, a set bool needs true, and a set maximum includes its own value: 0.5
        // passes and 0.51 fails.
        _f.Buff(_f.Player, BuffType.HurtFactor, new BuffCommonData { AddFactor = 1, CheckInt1 = c1, CheckInt2 = c2, CheckBool1 = cb, CheckFloatMax = cmax });
        Assert.Equal(passes ? 1f : 0f, BuffHelper.GetBuffAddFactor(_f.Player, _f.Buffs, BuffType.HurtFactor, t1, t2, tb, tf));
    }

    [Fact]
    public void SelfHpLessGrowsByFullStepsAndSkipsAZeroStep()
    {
        // Opened before the query, since the error is logged while the zero step is being skipped.
        using var log = Log.Capture();
        _f.Buff(_f.Player, BuffType.AddDamageBySelfHpLess, new BuffCommonData { AddFactor = 0.1f, CheckFloatMax = 0.8f, TempData = 0.2f });
        // TempData is the step size, and here it is 0. The buff must be left out without spoiling
        // the sum of the other one; its factor of 5 would show at once.
        _f.Buff(_f.Player, BuffType.AddDamageBySelfHpLess, new BuffCommonData { AddFactor = 5, CheckFloatMax = 0.8f });
        // The gap to the threshold is 0.8 - 0.15 = 0.65, which holds three full steps of 0.2, so 3
        // x 0.1 = 0.3. At 0.9 the health is above the threshold and nothing is added.
        Assert.Equal(0.3f, BuffHelper.GetBuffAddDamageBySelfHpLess(0.15f, _f.Player, _f.Buffs), 5); // 3.25 steps
        Assert.Equal(0f, BuffHelper.GetBuffAddDamageBySelfHpLess(0.9f, _f.Player, _f.Buffs));
        Assert.True(log.Contains(LogLevel.Error, "GetBuffFactorByTempPercent error， TempData 不能为0"));
    }

    [Fact]
    public void RemovalsQueueOnTheOwnListOnly()
    {
        var world = _f.World;
        var c = _f.Creature(ECreatureType.Character, _f.Player, 7);
        // It shares type and source with buff a but sits on the player, so it shows that a removal
        // does not climb the chain.
        var parentBuff = _f.Buff(_f.Player, BuffType.Fire, influence: EInfluenceSummon.All, from: EBuffFrom.Skill, fromId: 3);
        var a = _f.Buff(c, BuffType.Fire, buffId: 1, from: EBuffFrom.Skill, fromId: 3);
        var b = _f.Buff(c, BuffType.Ice, buffId: 2, from: EBuffFrom.Skill, fromId: 4);
        // The fixture does not give buffs an update buffer. It is added disabled so that the test
        // can see the removal switch it on.
        foreach (var e in new[] { parentBuff, a, b }) world.AddBuffer<BuffUpdateBuffer>(e, false);

        var ecb = new EntityCommandBuffer(world);
        BuffHelper.RemoveBuffByFrom(c, EBuffFrom.Skill, 3, _f.Buffs.BuffEntities, _f.Buffs.BuffTag, ecb);
        BuffHelper.RemoveBuffByFrom(c, EBuffFrom.Skill, 0, _f.Buffs.BuffEntities, _f.Buffs.BuffTag, ecb);  // id 0 removes nothing
        ecb.Playback();
        // A removal only appends a Remove entry to the buff. Just a matches both Skill and 3; b
        // comes from 4.
        Assert.Equal((1, 0, 0), (world.GetBuffer<BuffUpdateBuffer>(a).Length, world.GetBuffer<BuffUpdateBuffer>(b).Length, world.GetBuffer<BuffUpdateBuffer>(parentBuff).Length));
        Assert.Equal(EBuffUpdate.Remove, world.GetBuffer<BuffUpdateBuffer>(a)[0].Value);
        Assert.True(world.GetBufferLookup<BuffUpdateBuffer>(true).IsEnabled(a));

        ecb = new EntityCommandBuffer(world);
        BuffHelper.RemoveAllBuff(c, _f.Buffs.BuffEntities, _f.Buffs.BuffTag, ecb);
        ecb.Playback();
        // The buff is still in the creature's list after the first request, so a receives a second
        // entry: entries are not merged.
        Assert.Equal((2, 1, 0), (world.GetBuffer<BuffUpdateBuffer>(a).Length, world.GetBuffer<BuffUpdateBuffer>(b).Length, world.GetBuffer<BuffUpdateBuffer>(parentBuff).Length));
    }

    [Fact]
    public void ProbabilityDrawsOncePerOwnBuffThenAsksTheChainWithTheSameState()
    {
        var c = _f.Creature(ECreatureType.Character, _f.Player, 7);
        _f.Buff(c, BuffType.DodgeReturnDamage, new BuffCommonData { TempData = 0 });          // never beats a draw
        _f.Buff(c, BuffType.DodgeReturnDamage, new BuffCommonData { TempData = 0 });
        _f.Buff(_f.Player, BuffType.DodgeReturnDamage, new BuffCommonData { TempData = 1 }, EInfluenceSummon.All, attachInt: 5);
        var random = new RandomSeeds(99);
        // The state is passed by ref so that the draws of the own list and of the chain continue
        // one sequence.
        Assert.True(BuffHelper.CheckBuffProb(c, _f.Buffs, ref random, BuffType.DodgeReturnDamage));
        var expected = new RandomSeeds(99);
        // Two own buffs that fail plus the player's one that succeeds make three draws. An equal
        // state afterwards proves that none was skipped, repeated or taken from a copy.
        for (var i = 0; i < 3; i++) expected.NextState();
        Assert.Equal(expected, random);
    }
}
