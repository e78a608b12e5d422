/*
 * Checks how AttrHelper reads, changes and sums the attributes of players, of creatures below them
 * and of creatures without attributes. A test fills the CombatFixture first: the player's fields
 * through _f.Attr, config rows through AttrRows and ComboRows, then buffs and child creatures. It
 * then takes Lookups, the view of the world that AttrHelper works on, and passes it to the call.
 * AddAttr is given lookups made with readOnly false because it writes; the Calc and Get methods
 * work with the default ones. Many expected values are exact floats, so the order of the
 * arithmetic is under test too.
 */
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Combat;

public sealed class AttrHelperTests
{
    /// <summary>
    /// A new fixture for each test case, so rows, buffs and attribute values set by one case don't
    /// reach the next.
    /// </summary>
    readonly CombatFixture _f = new();

    /// <summary>
    /// The interval is 10 / (1 + recovery)^0.75, rounded to two decimals. Zero, negative and NaN
    /// recovery skip the formula, which would give 10 for zero, and return 1000.
    /// </summary>
    [Theory]
    [InlineData(0f, 1000f)]
    [InlineData(-3f, 1000f)]
    [InlineData(float.NaN, 1000f)]
    [InlineData(1f, 5.95f)]     // 10 / 2^0.75 = 5.946
    [InlineData(3f, 3.54f)]     // 10 / 4^0.75 = 3.5355
    [InlineData(15f, 1.25f)]    // 10 / 8 = 1.25 exactly: no tie at two decimals, stays 1.25
    public void HpRecoveryInterval(float recovery, float expected) =>
        Assert.Equal(expected, AttrHelper.GetHpRecoveryInterval(recovery));

    /// <summary>
    /// The values follow armor / (armor + 15): 15 / 30 is 0.5 and 45 / 60 is 0.75, so the share
    /// grows ever more slowly and stays below 1.
    /// </summary>
    [Theory]
    [InlineData(15, 0.5f)]
    [InlineData(0, 0f)]
    [InlineData(45, 0.75f)]
    public void ArmorPercent(int armor, float expected) => Assert.Equal(expected, AttrHelper.GetArmorPercent(armor), 5);

    /// <summary>
    /// AddAttr returns the multiplier it used, and GetAttr shows what was stored. Truncation goes
    /// toward zero: -1.5 bounces become -1, where rounding down would give -2. Dodge isn't
    /// truncated and keeps its 0.25.
    /// </summary>
    [Theory]
    [InlineData(EAttr.ClipCount, 2.9f, 2f, 1f)]
    [InlineData(EAttr.BounceCount, -1.5f, -1f, 1f)]
    [InlineData(EAttr.SplitCount, 1.99f, 1f, 1f)]
    [InlineData(EAttr.HpRecovery, 3f, 4f, 1.5f)]     // 3 x 1.5 = 4.5, truncated
    [InlineData(EAttr.Armor, 2f, 3f, 1.5f)]          // ArmorModify 0.5
    [InlineData(EAttr.Dodge, 0.25f, 0.25f, 1f)]
    public void AddAttrAppliesModifiersAndTruncation(EAttr attr, float amount, float expected, float multiplier)
    {
        // Both modifiers are set in every case, so the cases that expect a multiplier of 1 also
        // show that a modifier touches its own attribute only.
        _f.Attr.HpRecoveryModify = 0.5f;
        _f.Attr.ArmorModify = 0.5f;
        var l = _f.Lookups(readOnly: false);
        Assert.Equal(multiplier, AttrHelper.AddAttr(_f.Player, attr, amount, l));
        Assert.Equal(expected, AttrHelper.GetAttr(_f.Player, attr, l));
    }

    [Fact]
    public void MaxHpChangeMovesCurHpByTheAttributeRule()
    {
        // With a MaxHpFactor of 1 the effective maximum is MaxHp x (1 + HpFactor): 150 at first,
        // 225 after +50 and 165 after -40. CurHp moves by the difference between the new and the
        // old maximum, not by the amount added.
        _f.Attr.MaxHp = 100;
        _f.Attr.HpFactor = 0.5f;
        _f.World.GetRef<CreatureProperties>(_f.Player).CurHp = 80;
        AttrHelper.AddAttr(_f.Player, EAttr.MaxHp, 50, _f.Lookups(false));
        Assert.Equal(155f, _f.World.GetRef<CreatureProperties>(_f.Player).CurHp); // 80 + 225 - 150
        AttrHelper.AddAttr(_f.Player, EAttr.MaxHp, -40, _f.Lookups(false));
        Assert.Equal(95f, _f.World.GetRef<CreatureProperties>(_f.Player).CurHp);   // 155 + 165 - 225
    }

    // ((MaxHp + v) x MaxHpFactor) x (1 + HpFactor), left to right: 51.430008; grouping the two factors first gives 51.429993.
    [Fact]
    public void MaxHpChangeMultipliesInTheRulesOrder()
    {
        _f.Attr.MaxHp = 100;
        _f.Attr.MaxHpFactor = 1.1f;
        _f.Attr.HpFactor = 0.3f;
        _f.World.GetRef<CreatureProperties>(_f.Player).CurHp = 50;
        AttrHelper.AddAttr(_f.Player, EAttr.MaxHp, 1, _f.Lookups(false));
        // Compared without a tolerance on purpose of the rule above: the maximum goes from 143 to
        // about 144.43, and another grouping of the factors changes the last digits of the result.
        Assert.Equal(51.430008f, _f.World.GetRef<CreatureProperties>(_f.Player).CurHp);
    }

    [Fact]
    public void MaxHpFactorStopsAtATenthAndCapsCurHpAtTheTruncatedMaximum()
    {
        _f.Attr.MaxHp = 105;
        _f.World.GetRef<CreatureProperties>(_f.Player).CurHp = 100;
        // 1 - 5 would leave a factor of -4; it is held at 0.1, which makes the maximum 10.5.
        // Without that floor the maximum would turn negative.
        AttrHelper.AddAttr(_f.Player, EAttr.MaxHpFactor, -5, _f.Lookups(false));
        Assert.Equal(0.1f, _f.Attr.MaxHpFactor);
        Assert.Equal(5f, _f.World.GetRef<CreatureProperties>(_f.Player).CurHp); // min(100 + (10 - 105), 10): 10.5 truncated
    }

    [Fact]
    public void UnknownKindsLogAndChangeNothing()
    {
        using var log = Log.Capture();
        var l = _f.Lookups(false);
        // Kinds that can't be handled give neutral answers, 0 for a read and 1 for the multiplier
        // of a change, so a caller can go on calculating with them. The read logs the kind by
        // name, the change by number.
        Assert.Equal(0f, AttrHelper.GetAttr(_f.Player, EAttr.HpFactor, l));
        Assert.Equal(1f, AttrHelper.AddAttr(_f.Player, EAttr.ArmorPercent, 5, l));
        Assert.True(log.Contains(LogLevel.Error, "GetAttr attr error, type:HpFactor"));
        Assert.True(log.Contains(LogLevel.Error, "1 add attr error, type:1003"));
        // This creature carries no attributes and has no parent to take them from, so the same
        // neutral answers come back.
        var noAttributes = _f.Creature(ECreatureType.Small, Entity.Null, 1);
        Assert.Equal(1f, AttrHelper.AddAttr(noAttributes, EAttr.Armor, 5, l));
        Assert.Equal(0f, AttrHelper.GetAttr(noAttributes, EAttr.Armor, l));
    }

    [Fact]
    public void HpPercentWithAZeroMaximumIsZeroAndWithoutACreatureIsOne()
    {
        using var log = Log.Capture();
        // 5 / 0 would be infinity, so a zero maximum is answered with 0. An entity without
        // CreatureProperties is a different case: it counts as full health and logs an error.
        var monster = _f.Creature(ECreatureType.Small, Entity.Null, 1, curHp: 5, fullHp: 0);
        Assert.Equal(0f, AttrHelper.GetHpPercent(monster, _f.Lookups()));
        Assert.Equal(1f, AttrHelper.GetHpPercent(_f.World.CreateEntity(), _f.Lookups()));
        Assert.True(log.Contains(LogLevel.Error, "get hp percent error, no creature in entity"));
    }

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 2f)]
    [InlineData(5, 5f)]
    [InlineData(6, 0f)]   // only 2 to 5 slots carry a bonus
    public void ComboBonusByMatchingSlots(int slots, float expected)
    {
        // Each bonus equals its slot count, so the result shows which column was read: five
        // matching slots must give Attr5.
        _f.ComboRows = [new CharacterComboConfig { Id = EAttr.Armor, Attr2 = 2, Attr3 = 3, Attr4 = 4, Attr5 = 5 }];
        _f.Combo(Enumerable.Repeat(EAttr.Armor, slots).ToArray());
        Assert.Equal(expected, AttrHelper.CalcComboAttr(EAttr.Armor, _f.Player, _f.Lookups()));
    }

    // The row is looked up for any count above one, so six slots without a row still report it.
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(6, true)]
    public void AMissingComboRowIsReportedForEveryCountAboveOne(int slots, bool reported)
    {
        using var log = Log.Capture();
        // No combo row is set, so the result is 0 for every count and only the log shows whether
        // the look-up took place.
        _f.Combo(Enumerable.Repeat(EAttr.Armor, slots).ToArray());
        Assert.Equal(0f, AttrHelper.CalcComboAttr(EAttr.Armor, _f.Player, _f.Lookups()));
        Assert.Equal(reported, log.Contains(LogLevel.Error, "CharacterComboConfig error, id:Armor"));
    }

    [Fact]
    public void ACharacterSumsThePlayersArmourWithoutTheComboButClamped()
    {
        _f.AttrRows = [new AttrConfig { Id = EAttr.Armor, Min = 0, Max = 12 }];
        _f.ComboRows = [new CharacterComboConfig { Id = EAttr.Armor, Attr2 = 3 }];
        // Two matching slots bring the bonus of 3. The player gets 10 + 3 = 13, cut to 12 by the
        // row's Max; the character takes the 10 from its parent and leaves the bonus out.
        _f.Combo(EAttr.Armor, EAttr.Armor);
        _f.Attr.Armor = 10;
        var character = _f.Creature(ECreatureType.Character, _f.Player, 7);
        var l = _f.Lookups();
        Assert.Equal(10f, AttrHelper.CalcArmor(character, l));
        Assert.Equal(12f, AttrHelper.CalcArmor(_f.Player, l)); // 13 clamped
    }

    [Fact]
    public void MaximumHpOfThePlayerUsesFullHpComboAndClamp()
    {
        _f.AttrRows = [new AttrConfig { Id = EAttr.MaxHp, Min = 1, Max = 1000 }];
        _f.Attr.MaxHp = 100;
        _f.Attr.MaxHpFactor = 2;
        // For the player FullHp acts as a factor: 100 x 2 x 1.5 = 300. With MaxHp at 1000 the
        // product is 3000 and the row's Max cuts it to 1000.
        _f.World.GetRef<CreatureProperties>(_f.Player).FullHp = 1.5f;
        Assert.Equal(300f, AttrHelper.CalcMaxHp(_f.Player, _f.Lookups()));
        _f.Attr.MaxHp = 1000;
        Assert.Equal(1000f, AttrHelper.CalcMaxHp(_f.Player, _f.Lookups()));
        // A creature without attributes uses its own FullHp directly as its maximum.
        var monster = _f.Creature(ECreatureType.Boss, Entity.Null, 3, fullHp: 40);
        Assert.Equal(40f, AttrHelper.CalcMaxHp(monster, _f.Lookups()));
    }

    /// <summary>
    /// The limit is the row's Max plus the buff, 0.7 + 0.1 = 0.8, or 0.6 when there is no row. A
    /// buff of 5 would give 5.7, but 0.9 is the ceiling, so a dodge chance can't become certain.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0.6f)]   // no Dodge row
    [InlineData(true, 0.1f, 0.8f)]
    [InlineData(true, 5f, 0.9f)]    // never above 0.9
    public void MaxDodge(bool row, float buff, float expected)
    {
        using var log = Log.Capture();
        if (row) _f.AttrRows = [new AttrConfig { Id = EAttr.Dodge, Min = 0, Max = 0.7f }];
        if (buff != 0) _f.Buff(_f.Player, BuffType.AddMaxDodge, new BuffCommonData { AddFactor = buff });
        Assert.Equal(expected, AttrHelper.GetMaxDodge(_f.Player, _f.Lookups()), 5);
    }

    // Hit resolution skips the buff sums of a target whose chain holds no buff: the answers must keep their bits,
    // a negative zero included, for the player, a summon below it and a creature without attributes.
    [Theory]
    [InlineData(0.25f, 0.7f)]
    [InlineData(-0f, -0f)]
    [InlineData(0.1f, float.NaN)]
    public void DodgeTermsOfABuffFreeChainKeepTheirBits(float dodge, float rowMax)
    {
        using var log = Log.Capture();
        _f.AttrRows = [new AttrConfig { Id = EAttr.Dodge, Min = 0, Max = rowMax }];
        _f.Attr.Dodge = dodge;
        _f.World.GetRef<CreatureProperties>(_f.Player).CurHp = 1;
        var summon = _f.Creature(ECreatureType.Character, _f.Player, 7, curHp: 3, fullHp: 5);
        var monster = _f.Creature(ECreatureType.Small, Entity.Null, 9, curHp: 2, fullHp: 4);
        var l = _f.Lookups();
        foreach (var e in new[] { _f.Player, summon, monster })
        {
            // The shortcut flag passed as true below is valid only for a chain without buffs, so
            // that condition is asserted before the two results are compared.
            Assert.True(BuffHelper.ChainHasNoBuffs(e, l.Buffs));
            // Bits are compared because -0f == 0f is true: a shortcut that lost the sign of a
            // negative zero would pass an ordinary comparison.
            Assert.Equal(BitConverter.SingleToInt32Bits(AttrHelper.CalcDodge(e, l)), BitConverter.SingleToInt32Bits(AttrHelper.CalcDodge(e, l, true)));
            Assert.Equal(BitConverter.SingleToInt32Bits(AttrHelper.GetMaxDodge(e, l)),
                BitConverter.SingleToInt32Bits(AttrHelper.GetMaxDodge(e, l, true)));
        }
    }

    // Hit resolution hands over the target's record it already holds; the chain walk must still reach the parent.
    [Fact]
    public void ArmorAndMaxHpFromTheRecordInHandMatchTheLookedUpOnes()
    {
        _f.AttrRows = [new AttrConfig { Id = EAttr.Armor, Min = 0, Max = 50 }, new AttrConfig { Id = EAttr.MaxHp, Min = 1, Max = 1e6f }];
        _f.Attr.Armor = 7.5f;
        _f.Attr.MaxHpFactor = 1.1f;
        _f.World.GetRef<CreatureProperties>(_f.Player).FullHp = 130;
        var summon = _f.Creature(ECreatureType.Summon, _f.Player, 7, curHp: 3, fullHp: 5);
        // The turret's parent is the summon, whose parent is the player, so its armour is found
        // only by walking up two levels.
        var turret = _f.Creature(ECreatureType.Turret, summon, 8, curHp: 3, fullHp: 6);
        var monster = _f.Creature(ECreatureType.Small, Entity.Null, 9, curHp: 2, fullHp: 4);
        var l = _f.Lookups();
        foreach (var e in new[] { _f.Player, summon, turret, monster })
        {
            ref readonly var self = ref _f.World.GetRef<CreatureProperties>(e);
            Assert.Equal(AttrHelper.CalcArmor(e, l), AttrHelper.CalcArmor(e, self, l));
            Assert.Equal(AttrHelper.CalcMaxHp(e, l), AttrHelper.CalcMaxHp(e, self, l));
        }
        // The loop only proves that both overloads agree; this pins the value itself, so the two
        // can't be wrong together by stopping before the player.
        Assert.Equal(7.5f, AttrHelper.CalcArmor(turret, _f.World.GetRef<CreatureProperties>(turret), l));
    }

    [Fact]
    public void AForcedRangeOnThePlayerForcesEveryCharacter()
    {
        _f.Attr.AtkRange = 3;
        var character = _f.Creature(ECreatureType.Character, _f.Player, 7);
        // The out value stays 0 when no buff forces the range, so 3 is the plain attribute
        // inherited from the player.
        Assert.Equal(3f, AttrHelper.CalcAtkRange(character, _f.Lookups(), out var forced));
        Assert.Equal(0f, forced);
        // The buff sits on the player and reaches the character through EInfluenceSummon.All. Its
        // 20 replaces the range instead of adding to it, which would give 23.
        _f.Buff(_f.Player, BuffType.ForceAttr_AtkRange, new BuffCommonData { TempData = 20 }, EInfluenceSummon.All);
        Assert.Equal(20f, AttrHelper.CalcAtkRange(character, _f.Lookups(), out forced));
        Assert.Equal(20f, forced);
    }

    [Fact]
    public void SquadDamageCountsRepeatsKindsAndDuplicates()
    {
        // Four entries: character 1 appears twice, type 10 is held by two different characters and
        // type 12 by one, and two entries have rarity 4.
        var list = _f.World.GetBuffer<CharactersBuffer>(_f.Player);
        list.Add(new CharactersBuffer { CharacterId = 1, Type = 10, Rarity = 1 });
        list.Add(new CharactersBuffer { CharacterId = 1, Type = 10, Rarity = 4 });
        list.Add(new CharactersBuffer { CharacterId = 2, Type = 10, Rarity = 4 });
        list.Add(new CharactersBuffer { CharacterId = 3, Type = 12, Rarity = 2 });
        _f.World.GetRef<CreatureProperties>(_f.Player).CurHp = 1;
        _f.Attr.Damage = 0.5f;
        // The factors differ by powers of ten, so each term shows up in its own digit of the sum
        // 1211.5 and a wrong count can be traced to its buff. Rarity counts entries, so the
        // duplicate of character 1 counts there as well: 2 x 100.
        _f.Buff(_f.Player, BuffType.AddDamageBySameTypeCharacter, new BuffCommonData { AddFactor = 1 });    // u = 2 -> x1
        _f.Buff(_f.Player, BuffType.AddDamageByDiffTypeCharacter, new BuffCommonData { AddFactor = 10 });   // t = 2 -> x1
        _f.Buff(_f.Player, BuffType.AddDamageByCharacterRarity4, new BuffCommonData { AddFactor = 100 });  // a4 = 2
        _f.Buff(_f.Player, BuffType.AddDamageBySameChr, new BuffCommonData { AddFactor = 1000 });          // k = 1
        Assert.Equal(0.5f + 1 + 10 + 200 + 1000, AttrHelper.CalcDamage(_f.Player, _f.Lookups()), 3);
    }

    // Each squad term goes into the running bonus on its own: (-0.2 + 0.15) + 0.05 is 3.7e-9 in single precision,
    // where adding the terms' sum (0.2) at once would give exactly 0.
    [Fact]
    public void SquadDamageTermsAddOneByOne()
    {
        // The same character twice gives one duplicate, and one of the two entries has rarity 1,
        // so each buff below applies exactly once.
        var list = _f.World.GetBuffer<CharactersBuffer>(_f.Player);
        list.Add(new CharactersBuffer { CharacterId = 1, Type = 10, Rarity = 1 });
        list.Add(new CharactersBuffer { CharacterId = 1, Type = 10, Rarity = 2 });
        _f.World.GetRef<CreatureProperties>(_f.Player).CurHp = 1;
        _f.Attr.Damage = -0.2f;
        _f.Buff(_f.Player, BuffType.AddDamageBySameChr, new BuffCommonData { AddFactor = 0.15f });          // k = 1
        _f.Buff(_f.Player, BuffType.AddDamageByCharacterRarity1, new BuffCommonData { AddFactor = 0.05f });  // a1 = 1
        Assert.Equal(-0.2f + 0.15f + 0.05f, AttrHelper.CalcDamage(_f.Player, _f.Lookups()));
        // This holds the tiny remainder in place: if the terms were summed first, the result would
        // be 0.
        Assert.NotEqual(0f, AttrHelper.CalcDamage(_f.Player, _f.Lookups()));
    }

    [Fact]
    public void EffectiveAttributesAllocateNothing()
    {
        _f.AttrRows = [new AttrConfig { Id = EAttr.AtkSpeed, Min = -1, Max = 5 }, new AttrConfig { Id = EAttr.MaxHp, Min = 1, Max = 1e6f }];
        _f.Buff(_f.Player, BuffType.AddAttrDamage, new BuffCommonData { AddValue = 1 });
        // Lookups, buff and character are made before the counter is read, so only the
        // calculations are measured.
        var l = _f.Lookups();
        var character = _f.Creature(ECreatureType.Character, _f.Player, 7);
        // Warm first: the first calls are compiled and may allocate.
        AttrHelper.CalcDamage(character, l);
        AttrHelper.CalcAtkSpeed(character, l);
        AttrHelper.CalcDodge(character, l);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) AttrHelper.CalcDamage(character, l);
        // Each figure subtracts the ones before it, so the tuple at the end shows which of the
        // three calculations allocated.
        var a1 = GC.GetAllocatedBytesForCurrentThread() - before;
        for (var i = 0; i < 100; i++) AttrHelper.CalcAtkSpeed(character, l);
        var a2 = GC.GetAllocatedBytesForCurrentThread() - before - a1;
        for (var i = 0; i < 100; i++) AttrHelper.CalcDodge(character, l);
        var a3 = GC.GetAllocatedBytesForCurrentThread() - before - a1 - a2;
        Assert.Equal((0L, 0L, 0L), (a1, a2, a3));
    }

    // Amounts that reach the attributes from scripts and skills: a change whose result is not finite or leaves the
    // attribute bound is refused whole with a warning, so no field, HP or product of them stops being a number.
    public static TheoryData<EAttr, float[], int> HostileAmounts => new()
    {
        { EAttr.MaxHp, [-3.4e38f], 1 },
        { EAttr.MaxHp, [3.4e38f, 3.4e38f], 2 },
        { EAttr.Damage, [3.4e38f, 3.4e38f, -3.4e38f], 3 },
        { EAttr.DamageFactor, [float.MaxValue, float.MinValue], 2 },
        { EAttr.MaxHpFactor, [2e6f], 1 },
        { EAttr.HpRecovery, [3e9f], 1 },
        { EAttr.BounceCount, [3e9f, -3e9f], 2 },
        { EAttr.ClipCount, [1e7f], 1 },
        { EAttr.Armor, [float.NaN, float.PositiveInfinity], 2 },
        { EAttr.Armor, [999_999f, 2f], 1 },
        { EAttr.Armor, [5f, -5f], 0 },
    };

    /// <summary>
    /// The last argument is the number of amounts that must be refused. The test is on the
    /// resulting value, not on the amount alone: armour takes 999,999, and the small 2 after it is
    /// refused because the sum passes the bound.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileAmounts))]
    public void ChangesThatWouldLeaveTheBoundAreRefusedAndEveryFieldStaysFinite(EAttr attr, float[] amounts, int refused)
    {
        _f.Attr.MaxHp = 100;
        _f.World.GetRef<CreatureProperties>(_f.Player).CurHp = 100;
        using var log = Log.Capture();
        var l = _f.Lookups(readOnly: false);
        foreach (var amount in amounts) AttrHelper.AddAttr(_f.Player, attr, amount, l);

        // The space after the attribute name keeps MaxHp from also matching warnings about
        // MaxHpFactor.
        Assert.Equal(refused, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("AddAttr " + attr + " ", StringComparison.Ordinal)));
        var a = _f.Attr;
        // Reflection covers every public field, so damage to an attribute other than the changed
        // one is found too, and a field added later is included; it must be convertible to double.
        foreach (var field in typeof(FightAttributes).GetFields())
        {
            var value = Convert.ToDouble(field.GetValue(a), System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(double.IsFinite(value) && Math.Abs(value) <= AttrHelper.MaxAttrValue, field.Name + " = " + value);
        }
        var hp = _f.World.Get<CreatureProperties>(_f.Player).CurHp;
        Assert.True(float.IsFinite(hp), "CurHp = " + hp);
        // Only when every amount was refused must HP be exactly what it was; otherwise an accepted
        // change may have moved it, and being finite is enough.
        if (refused == amounts.Length) Assert.Equal(100f, hp);
    }
}
