/*
 * Pins what a queued hit does to a creature: HP, shields, dodge, crit, knock-back, death, and the
 * events, numbers, sounds and damage records that go with them. A test makes bullets and targets
 * in a HitFixture, queues hits with Hit, runs a Step and reads the buffers and tags back. Expected
 * random draws are checked through the generator's state, with seeds searched for the wanted roll,
 * so both the number and the order of draws are part of the contract. CreatureHitAllocationTests
 * runs the same system directly and measures its memory use.
 */
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Hits;

// A hero of the player's squad shoots a monster of 100 HP; row Silent has no sounds, so it draws nothing itself.
public sealed class CreatureHitSystemTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the fixture and both
    /// creatures are never shared between tests.
    /// </summary>
    readonly HitFixture _h = new();
    readonly Entity _hero, _monster;

    public CreatureHitSystemTests()
    {
        // The hero hangs under the player entity, which is how crit events and damage records
        // reach the player.
        _hero = _h.Creature(ECreatureType.Character, ETeamId.Player, 50, _h.Player);
        _h.World.Add(_hero, new CharacterProperties { Id = 3, SlotId = 1 });
        _monster = _h.Creature(ECreatureType.Small, ETeamId.Monster, 100, pos: new Vector3(4, 0, 2));
    }

    World W => _h.World;

    void SetHp(Entity e, float hp) => W.GetRef<CreatureProperties>(e).CurHp = hp;

    /// <summary>
    /// The creatures start without an attribute record, so this adds one; a creature that already
    /// has it needs its record changed instead.
    /// </summary>
    void Dodge(Entity e, float dodge) => W.Add(e, new FightAttributes { Dodge = dodge });

    /// <summary>
    /// Hits are taken from the end of the buffer. With 10 HP the 6 leaves 4, the 7 kills, and the 1
    /// queued first is dropped without a number or a damage record.
    /// </summary>
    [Fact]
    public void EntriesGoLastFirstAndAKillDropsTheOlderOnes()
    {
        SetHp(_monster, 10);
        _h.Data.LastHitTimer = 5;
        var older = _h.Bullet(_hero, 1, HitFixture.Silent);
        var killer = _h.Bullet(_hero, 7, HitFixture.Silent);
        var first = _h.Bullet(_hero, 6, HitFixture.Silent);
        foreach (var b in new[] { older, killer, first }) _h.Hit(_monster, b);
        _h.Step();

        Assert.Equal([6f, 7f], _h.Numbers(_monster).Select(n => n.Value));
        // 4 - 7 is held at 0 and not left negative.
        Assert.Equal(0, _h.Hp(_monster));
        // The event carries the HP share before and after the hit: 10 of 100 to 4 of 100, then
        // down to 0.
        Assert.Equal([(0.1f, 0.04f), (0.04f, 0f)], _h.Events(_monster, ESkillTrigger.OnHpChanged).Select(e => (e.FloatValue1, e.FloatValue2)));
        Assert.Equal([(6f, first), (7f, killer)], _h.Dps.Select(d => (d.Damage, d.Bullet)));
        Assert.True(_h.On<EnterDieTag>(_monster));
        Assert.Single(_h.Events(_hero, ESkillTrigger.KillEnemy));
        Assert.Equal(0, W.GetBuffer<DamageBuffer>(_monster).Length);
        // The buffer is emptied and also switched off, so the creature is not visited again until
        // a new hit switches it on.
        Assert.False(_h.On<DamageBuffer>(_monster));
        Assert.Equal(0, _h.Data.LastHitTimer);

        // Dying: a new hit is dropped whole, and the creature does not die twice.
        _h.Hit(_monster, _h.Bullet(_hero, 50, HitFixture.Silent));
        _h.Step();
        Assert.Equal(2, _h.Numbers(_monster).Length);
        Assert.Single(_h.Events(_hero, ESkillTrigger.KillEnemy));
        Assert.False(_h.On<DamageBuffer>(_monster));
    }

    /// <summary>
    /// Guards against reading the shooter's attributes once per frame and reusing them: a hit can
    /// change the state that a later hit of the same shooter depends on.
    /// </summary>
    [Fact]
    public void AHitOnTheShootersOwnChainChangesItsLaterHitsOfTheSameFrame()
    {
        // A summon's damage bonus needs its parent's HP at half or less; the summon's second shot brings that, so
        // its third hits harder than its first.
        var first = _h.Creature(ECreatureType.Summon, ETeamId.Player, 100, _h.Player);
        // Made between the two victims on purpose: creatures are handled in this order, so the
        // parent's loss falls between the first and the third hit.
        var parent = _h.Creature(ECreatureType.Small, ETeamId.Monster, 100);
        var second = _h.Creature(ECreatureType.Summon, ETeamId.Player, 100, _h.Player);
        var shooter = _h.Creature(ECreatureType.Summon, ETeamId.Monster, 100, parent);
        foreach (var e in new[] { first, parent, second, shooter }) W.Add(e, new FightAttributes());
        // Adds 1 to the damage factor while the parent's HP share is at most 0.5.
        _h.F.Buff(parent, BuffType.AddAttrDamage, new BuffCommonData { AddValue = 1, CheckFloatMax = 0.5f });
        _h.Hit(first, _h.Bullet(shooter, 10, HitFixture.Silent));
        _h.Hit(parent, _h.Bullet(shooter, 60, HitFixture.Silent));
        _h.Hit(second, _h.Bullet(shooter, 10, HitFixture.Silent));
        _h.Step();
        // The first hit of 10 finds the parent at full HP and takes 10. The 60 brings the parent
        // to 40 of 100, so the bonus applies and the last 10 counts as 20.
        Assert.Equal((90f, 40f, 80f), (_h.Hp(first), _h.Hp(parent), _h.Hp(second)));
    }

    /// <summary>
    /// The last shield in the list is the newest and takes the hit alone: 50 against a value of 10
    /// breaks it, and the other 40 goes neither to the older shield nor to the HP.
    /// </summary>
    [Fact]
    public void TheNewestShieldTakesTheWholeHitAndBreaks()
    {
        var shields = W.GetBuffer<ShieldList>(_monster);
        shields.Add(new ShieldList { Id = 1, Value = 100, MaxValue = 100 });
        shields.Add(new ShieldList { Id = 2, Value = 10, MaxValue = 10, ShieldEffectUid = 5, BreakSound = 9 });
        _h.Hit(_monster, _h.Bullet(_hero, 50, HitFixture.Silent));
        _h.Step();

        Assert.Equal(100, _h.Hp(_monster));
        Assert.Equal([new ShieldList { Id = 1, Value = 100, MaxValue = 100 }], W.GetBuffer<ShieldList>(_monster).AsSpan().ToArray());
        Assert.Equal([new DestroyEffectByFrom { Parent = _monster, Uid = 5 }], W.GetBuffer<DestroyEffectByFrom>(_h.Mission).AsSpan().ToArray());
        Assert.Equal([new PlaySoundBuffer { From = ESoundFrom.ShieldBreak, SoundId = 9 }], _h.Sounds);
        // The break event names the broken shield by its id.
        Assert.Equal(2, Assert.Single(_h.Events(_monster, ESkillTrigger.OnShieldBreak)).IntValue1);
        Assert.Empty(_h.Numbers(_monster));
        Assert.Empty(_h.Events(_monster, ESkillTrigger.OnHpChanged));
        Assert.Equal([50f], _h.Dps.Select(d => d.Damage));   // counted though the shield took it
        Assert.True(_h.On<EnterHitTag>(_monster));

        _h.Hit(_monster, _h.Bullet(_hero, 30, HitFixture.Silent));
        // With the newer shield gone the older one is next, and 100 - 30 leaves 70.
        _h.Step();
        Assert.Equal(70, W.GetBuffer<ShieldList>(_monster)[0].Value);
        Assert.Equal(100, _h.Hp(_monster));
    }

    /// <summary>
    /// A shield already at 0 doesn't absorb the hit: the next older one takes it, and the empty
    /// entry goes without a break event or sound, since nothing broke now.
    /// </summary>
    [Fact]
    public void ASpentShieldIsPassedOverAndRemoved()
    {
        var shields = W.GetBuffer<ShieldList>(_monster);
        shields.Add(new ShieldList { Id = 1, Value = 100 });
        shields.Add(new ShieldList { Id = 2, Value = 0, ShieldEffectUid = 5, BreakSound = 9 });
        _h.Hit(_monster, _h.Bullet(_hero, 30, HitFixture.Silent));
        _h.Step();
        Assert.Equal([new ShieldList { Id = 1, Value = 70 }], W.GetBuffer<ShieldList>(_monster).AsSpan().ToArray());
        Assert.Empty(_h.Events(_monster, ESkillTrigger.OnShieldBreak));
        Assert.Empty(_h.Sounds);
        Assert.Equal(100, _h.Hp(_monster));
    }

    /// <summary>
    /// All three hits are shown: as none of them kills, none cuts off the others, unlike the lethal
    /// hit that drops the older entries.
    /// </summary>
    [Fact]
    public void ImmuneDieKeepsACreatureAliveAtZero()
    {
        SetHp(_monster, 0);
        _h.F.Buff(_monster, BuffType.ImmuneDie);
        for (var i = 0; i < 3; i++) _h.Hit(_monster, _h.Bullet(_hero, 20, HitFixture.Silent));
        _h.Step();
        Assert.Equal(0, _h.Hp(_monster));
        Assert.False(_h.On<EnterDieTag>(_monster));
        Assert.Equal(3, _h.Numbers(_monster).Length);
    }

    /// <summary>
    /// Death is decided by the HP after the hit, not by whether the hit lowered it, so a creature
    /// already at 0 dies though the shield takes the full 20.
    /// </summary>
    [Fact]
    public void AtZeroHpEvenAShieldedHitKills()
    {
        SetHp(_monster, 0);
        W.GetBuffer<ShieldList>(_monster).Add(new ShieldList { Id = 1, Value = 100 });
        _h.Hit(_monster, _h.Bullet(_hero, 20, HitFixture.Silent));
        _h.Step();
        Assert.True(_h.On<EnterDieTag>(_monster));
        Assert.Equal(80, W.GetBuffer<ShieldList>(_monster)[0].Value);
    }

    /// <summary>
    /// Dodge 5 is capped at 0.9, so the seed is chosen with a first roll of at most 0.9. The
    /// returned bullet has attack 20 x 0.5 = 10, starts at the monster and is bound to the shooter.
    /// </summary>
    [Fact]
    public void ADodgedHitShowsAMissAndReturnsABulletAndNothingElse()
    {
        var seed = HitFixture.SeedWhere(r => r.NextFloat() <= 0.9f);
        _h.Random = new RandomSeeds(seed);
        Dodge(_monster, 5);   // capped at 0.9
        _h.F.Buff(_monster, BuffType.DodgeReturnDamage, new BuffCommonData { AddFactor = 0.5f });
        _h.Hit(_monster, _h.Bullet(_hero, 20), hitForce: 3);
        _h.Step();

        Assert.Equal([new DamageNumberBuffer { IsDodge = true, Element = ElementType.None }], _h.Numbers(_monster));
        Assert.Single(_h.Events(_monster, ESkillTrigger.OnDodge));
        Assert.Equal(
            [new BulletCreateBuffer
            {
                From = EBulletFrom.Default, BulletId = HitFixture.Plain, Atk = 10, Team = ETeamId.Monster, ShootPos = new Vector3(4, 0, 2),
                ParentCreature = _monster, ForceHitCreature = _hero,
            }],
            W.GetBuffer<BulletCreateBuffer>(_h.Mission).AsSpan().ToArray());
        Assert.Equal(100, _h.Hp(_monster));
        Assert.Empty(_h.Dps);
        Assert.Empty(_h.Sounds);
        Assert.False(_h.On<RepelStartTag>(_monster));
        Assert.False(_h.On<EnterHitTag>(_monster));
        Assert.Empty(_h.Events(_monster, ESkillTrigger.OnHit));
        // One draw in all: a dodged hit must not pick a hit sound, or later rolls of the battle
        // would shift.
        Assert.Equal(HitFixture.After(seed, 1), _h.Random.Value);   // the dodge roll only
    }

    /// <summary>
    /// The counterpart: a roll above 0.9 hits even at dodge 5, so 20 is lost.
    /// </summary>
    [Fact]
    public void TheDodgeCapLetsTheTopTenthThrough()
    {
        var seed = HitFixture.SeedWhere(r => r.NextFloat() > 0.9f);
        _h.Random = new RandomSeeds(seed);
        Dodge(_monster, 5);
        _h.Hit(_monster, _h.Bullet(_hero, 20));
        _h.Step();
        Assert.Equal(80, _h.Hp(_monster));
        Assert.Equal(HitFixture.After(seed, 2), _h.Random.Value);   // dodge roll, then the hit sound
    }

    // A creature without an attribute record dodges by its buffs alone, under the same cap: the row's maximum plus
    // AddMaxDodge, at most 0.9; without a dodge row the cap starts at 0.6 and the missing row is reported.
    [Theory]
    [InlineData(0.5f, 0f, 0.45f, true, true)]
    [InlineData(0.5f, 0f, 0.55f, true, false)]
    [InlineData(5f, 0f, 0.85f, true, true)]
    [InlineData(5f, 0f, 0.95f, true, false)]
    [InlineData(5f, -0.5f, 0.35f, true, true)]
    [InlineData(5f, -0.5f, 0.45f, true, false)]
    [InlineData(5f, 0f, 0.55f, false, true)]
    [InlineData(5f, 0f, 0.65f, false, false)]
    public void ACreatureWithoutAttributesDodgesByItsBuffsUnderTheCap(float dodge, float addMax, float roll, bool dodgeRow, bool dodged)
    {
        // Removes only the dodge row, so the other attributes keep their limits.
        if (!dodgeRow) _h.F.AttrRows = _h.F.AttrRows.Where(r => r.Id != EAttr.Dodge).ToArray();
        // Finds a seed whose first roll lies within 0.01 above the wanted value, so it stays clear
        // of the cap. With a row maximum of 0.9 and -0.5 added the cap is 0.4: 0.35 dodges and
        // 0.45 does not.
        _h.Random = new RandomSeeds(HitFixture.SeedWhere(r => r.NextFloat() is var x && x >= roll && x < roll + 0.01f));
        _h.F.Buff(_monster, BuffType.Dodge, new BuffCommonData { AddFactor = dodge });
        if (addMax != 0) _h.F.Buff(_monster, BuffType.AddMaxDodge, new BuffCommonData { AddFactor = addMax });
        using var log = Log.Capture();
        _h.Hit(_monster, _h.Bullet(_hero, 20, HitFixture.Silent));
        _h.Step();

        // The Silent row draws nothing and has no crit here, so the one roll alone decides between
        // 100 and 80.
        Assert.Equal(dodged ? 100 : 80, _h.Hp(_monster));
        Assert.Equal(dodged, Assert.Single(_h.Numbers(_monster)).IsDodge);
        Assert.Equal(!dodgeRow, log.Contains(LogLevel.Error, "GetAttrConfig error"));
    }

    // The armour table's minimum holds for a creature without an attribute record as for one whose armour is 0.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheArmourMinimumHoldsWithoutAnAttributeRecord(bool record)
    {
        // With a minimum of 15 the hit of 20 costs 10 HP in both cases; a creature without a
        // record must not skip the limit and lose the full 20.
        _h.F.AttrRows = _h.F.AttrRows.Select(r => r.Id == EAttr.Armor ? r with { Min = 15 } : r).ToArray();
        if (record) W.Add(_monster, new FightAttributes());
        _h.Hit(_monster, _h.Bullet(_hero, 20, HitFixture.Silent));
        _h.Step();
        Assert.Equal(90, _h.Hp(_monster));
    }

    /// <summary>
    /// With dodge at the cap most rolls would miss, and the unchanged generator shows that no roll
    /// was made at all rather than a lucky one.
    /// </summary>
    [Fact]
    public void IgnoreDodgeOnTheShooterSkipsTheRoll()
    {
        Dodge(_monster, 5);
        _h.F.Buff(_hero, BuffType.IgnoreDodge);
        var before = _h.Random.Value;
        _h.Hit(_monster, _h.Bullet(_hero, 20, HitFixture.Silent));
        _h.Step();
        Assert.Equal(80, _h.Hp(_monster));
        Assert.Equal(before, _h.Random.Value);
    }

    // Crit needs both a chance and a multiplier; buff bullets never roll. The chance 1 always crits.
    [Theory]
    [InlineData(EBulletFrom.Buff, 1f, 2f, 5f, 0, 20f, false)]
    [InlineData(EBulletFrom.Gun, 1f, 0f, 0f, 0, 20f, false)]
    [InlineData(EBulletFrom.Gun, 0f, 2f, 0f, 0, 20f, false)]
    [InlineData(EBulletFrom.Gun, 1f, 2f, 0f, 1, 40f, true)]
    [InlineData(EBulletFrom.Gun, 1f, 1.5f, 0f, 1, 30f, true)]   // the multiplier replaces 1
    public void CritAndDodgeRollOnlyWhenTheyCan(EBulletFrom from, float crit, float critDamage, float dodge, int draws, float number, bool isCrit)
    {
        // Only the buff row sets a dodge, and its 0 draws show that a buff bullet skips the dodge
        // roll too. In the other rows the target cannot dodge, so a draw there is the crit roll.
        if (dodge > 0) Dodge(_monster, dodge);
        var before = _h.Random.Value;
        _h.Hit(_monster, _h.Bullet(_hero, 20, HitFixture.Silent, from, crit: crit, critDamage: critDamage));
        _h.Step();
        var n = Assert.Single(_h.Numbers(_monster));
        Assert.Equal((number, isCrit), (n.Value, n.IsCrit));
        Assert.Equal(HitFixture.After(before, draws), _h.Random.Value);
    }

    /// <summary>
    /// A crit is told three times: to the shooter, to its owner, and to the bullet's own triggers,
    /// where the explosion flag of the hit is passed on.
    /// </summary>
    [Fact]
    public void ACritTellsTheShooterItsOwnerAndTheBullet()
    {
        var bullet = _h.Bullet(_hero, 20, HitFixture.Silent, crit: 1, critDamage: 2);
        _h.Hit(_monster, bullet, fromExplosion: true);
        _h.Step();
        var expected = new SkillTriggerData(ESkillTrigger.OnCrit) { Entity = _monster, IntValue1 = HitFixture.Silent, IntValue2 = 10 };
        Assert.Equal([expected], _h.Events(_hero, ESkillTrigger.OnCrit));
        // The owner's copy differs only in this flag, which tells it that the crit came from a
        // creature under it and not from itself.
        expected.BoolValue1 = true;
        Assert.Equal([expected], _h.Events(_h.Player, ESkillTrigger.OnCrit));
        Assert.Equal(
            [new BulletTriggerBuffer { Type = EBulletBehaviourTrigger.OnHitEnemy, Enemy = _monster, IsCrit = true, IsExplosion = true }],
            W.GetBuffer<BulletTriggerBuffer>(bullet).AsSpan().ToArray());
    }

    /// <summary>
    /// This row takes a share of the target's maximum HP: 100 / 10 = 10, whatever the bullet's
    /// attack of 20 says.
    /// </summary>
    [Fact]
    public void AFixedShareCannotBeDodgedAndShowsNoHitEffect()
    {
        Dodge(_monster, 5);
        var before = _h.Random.Value;
        _h.Hit(_monster, _h.Bullet(_hero, 20, HitFixture.FixedShare));
        _h.Step();
        Assert.Equal(90, _h.Hp(_monster));   // a tenth of the maximum
        Assert.Equal(before, _h.Random.Value);
        Assert.True(_h.On<EnterHitTag>(_monster));
        // The hit reaction still starts and keeps the effect id; the ban flag is what holds the
        // effect back.
        Assert.Equal(new EnterHitTag { Attacker = _hero, HitEffectId = 33, BanHitEffect = true }, W.Get<EnterHitTag>(_monster));
    }

    /// <summary>
    /// The heal is only queued here, so the HP stays at 40 and the switched-on request buffer is
    /// left for a later step to work off. No number or event comes from the hit itself.
    /// </summary>
    [Fact]
    public void AHealBulletQueuesTheHealOnTheCreatureItself()
    {
        SetHp(_monster, 40);
        var ally = _h.Creature(ECreatureType.Small, ETeamId.Monster, 10);
        _h.Hit(_monster, _h.Bullet(ally, 25, HitFixture.Heal));
        _h.Step();
        Assert.Equal([new CreatureStatusProcessBuffer { Type = ECreatureDataProcess.Cure, AddValue = 25 }], _h.Requests(_monster));
        Assert.True(_h.On<CreatureStatusProcessBuffer>(_monster));
        Assert.Equal(40, _h.Hp(_monster));
        Assert.Empty(_h.Numbers(_monster));
        Assert.Empty(_h.Events(_monster));
    }

    /// <summary>
    /// The wall is the player entity. Only in the two tower modes does its number carry the hit
    /// position; otherwise ForcePos stays zero.
    /// </summary>
    [Theory]
    [InlineData(EPlayMode.Tower, true, true)]
    [InlineData(EPlayMode.TowerSquad, true, true)]
    [InlineData(EPlayMode.Move, true, false)]
    [InlineData(EPlayMode.Tower, false, false)]
    public void TheWallShowsItsNumbersWhereItWasHit(EPlayMode mode, bool hitWall, bool atHitPoint)
    {
        // The play mode is given when the fixture is made, so this test needs its own and leaves
        // the shared creatures unused.
        var h = new HitFixture(mode);
        var shooter = h.Creature(ECreatureType.Small, ETeamId.Monster, 10);
        var target = hitWall ? h.Player : h.Creature(ECreatureType.Character, ETeamId.Player, 50, h.Player);
        var hitPos = new Vector3(1, 2, 3);
        h.Hit(target, h.Bullet(shooter, 5, HitFixture.Silent), hitPos: hitPos);
        h.Step();
        Assert.Equal(atHitPoint ? hitPos : Vector3.Zero, Assert.Single(h.Numbers(target)).ForcePos);
    }

    [Theory]
    [InlineData(ETeamId.Monster, 1)]
    [InlineData(ETeamId.Player, 0)]   // a team-mate's hit raises no OnHit
    public void OnHitComesOnlyFromTheOtherSide(ETeamId targetTeam, int events)
    {
        // Puts the monster on the hero's side after it was made; the hit itself still goes
        // through, only the event depends on the teams.
        W.GetRef<CreatureProperties>(_monster).Team = targetTeam;
        _h.Hit(_monster, _h.Bullet(_hero, 5, HitFixture.Silent, element: ElementType.Fire));
        _h.Step();
        var hits = _h.Events(_monster, ESkillTrigger.OnHit);
        Assert.Equal(events, hits.Length);
        if (events == 1)
            Assert.Equal(new SkillTriggerData(ESkillTrigger.OnHit) { BulletId = HitFixture.Silent, Entity = _hero, IntValue1 = 1 }, hits[0]);
    }

    /// <summary>
    /// Immunity to the bullet's element brings the damage to 0. That is still a hit for the number,
    /// the damage record and the push, but not for the sound and the hit reaction.
    /// </summary>
    [Fact]
    public void AZeroHitLowersNothingButIsStillShownCountedAndPushes()
    {
        _h.F.Buff(_monster, BuffType.ImmuneElement, new BuffCommonData { CheckInt1 = (int)ElementType.Bullet });
        var before = _h.Random.Value;
        _h.Hit(_monster, _h.Bullet(_hero, 20), hitForce: 3);
        _h.Step();
        Assert.Equal(100, _h.Hp(_monster));
        // An HP event is raised even though the share stays at 1.
        Assert.Equal((1f, 1f), _h.Events(_monster, ESkillTrigger.OnHpChanged).Select(e => (e.FloatValue1, e.FloatValue2)).Single());
        Assert.Equal(new DamageNumberBuffer { Value = 0, Element = ElementType.Bullet }, Assert.Single(_h.Numbers(_monster)));
        Assert.Equal([0f], _h.Dps.Select(d => d.Damage));
        Assert.True(_h.On<RepelStartTag>(_monster));
        Assert.Empty(_h.Sounds);
        Assert.False(_h.On<EnterHitTag>(_monster));
        Assert.Equal(before, _h.Random.Value);   // no hit-sound pick for nothing
    }

    /// <summary>
    /// A shield swallows a zero hit like any other: it keeps its 10 and, unlike the bare zero hit,
    /// no number or HP event appears. The damage record is still written.
    /// </summary>
    [Fact]
    public void AZeroHitOnAShieldIsTakenByItUnchanged()
    {
        _h.F.Buff(_monster, BuffType.ImmuneElement, new BuffCommonData { CheckInt1 = (int)ElementType.Bullet });
        W.GetBuffer<ShieldList>(_monster).Add(new ShieldList { Id = 1, Value = 10 });
        _h.Hit(_monster, _h.Bullet(_hero, 20));
        _h.Step();
        Assert.Equal(10, W.GetBuffer<ShieldList>(_monster)[0].Value);
        Assert.Empty(_h.Numbers(_monster));
        Assert.Empty(_h.Events(_monster, ESkillTrigger.OnHpChanged));
        Assert.Equal([0f], _h.Dps.Select(d => d.Damage));
    }

    /// <summary>
    /// The push is the hit's force x (1 + factor): 3 x 1.5 = 4.5, and 3 x -1 is held at 0. In the
    /// last column -1 stands for no push at all.
    /// </summary>
    [Theory]
    [InlineData(ECreatureType.Small, 0f, false, 3f, 3f)]
    [InlineData(ECreatureType.Small, 0.5f, false, 3f, 4.5f)]
    [InlineData(ECreatureType.Small, -2f, false, 3f, 0f)]      // the factor never pushes backwards
    [InlineData(ECreatureType.Small, 0f, true, 3f, -1f)]       // immune: no push
    [InlineData(ECreatureType.Small, 0f, false, 0f, -1f)]      // no force, no push
    [InlineData(ECreatureType.Character, 0f, false, 3f, -1f)]  // squad members are never pushed
    public void KnockBackFollowsForceFactorAndImmunity(ECreatureType type, float factor, bool immune, float hitForce, float expected)
    {
        var target = _h.Creature(type, ETeamId.Monster, 100);
        if (factor != 0) _h.F.Buff(target, BuffType.RepelFactor, new BuffCommonData { AddFactor = factor });
        if (immune) _h.F.Buff(target, BuffType.ImmuneRepel);
        _h.Hit(target, _h.Bullet(_hero, 5, HitFixture.Silent), hitForce: hitForce);
        _h.Step();
        // A force brought down to 0 by the factor still starts the push, whereas a hit without
        // force does not.
        Assert.Equal(expected >= 0, _h.On<RepelStartTag>(target));
        if (expected >= 0) Assert.Equal(new RepelStartTag { Forward = Vector3.UnitZ, Force = expected }, W.Get<RepelStartTag>(target));
    }

    /// <summary>
    /// Half of the 20 comes back as a queued cure of 10 and nothing is taken, while the damage
    /// record still counts the full 20 for the shooter.
    /// </summary>
    [Fact]
    public void TransfusionTurnsTheHitIntoAHeal()
    {
        _h.F.Buff(_monster, BuffType.Transfusion, new BuffCommonData { AddFactor = 0.5f });
        _h.Hit(_monster, _h.Bullet(_hero, 20, HitFixture.Silent));
        _h.Step();
        Assert.Equal(100, _h.Hp(_monster));
        Assert.Equal([new CreatureStatusProcessBuffer { Type = ECreatureDataProcess.Cure, AddValue = 10 }], _h.Requests(_monster));
        Assert.Empty(_h.Numbers(_monster));
        Assert.Equal([20f], _h.Dps.Select(d => d.Damage));
    }

    /// <summary>
    /// Both cases throw the hit away before it gives a number or a damage record, yet the timer
    /// restarts and the buffer is switched off, so the dropped hit does not wait for the ban to
    /// end.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void BansAndInvincibilityDropTheHitButStillResetTheNoHitTimer(bool disableHurt, bool invincible)
    {
        if (disableHurt) W.SetEnabled<DisableHurtTag>(_monster, true);
        if (invincible) _h.F.Buff(_monster, BuffType.Invincible);
        _h.Data.LastHitTimer = 5;
        _h.Hit(_monster, _h.Bullet(_hero, 20, HitFixture.Silent));
        _h.Step();
        Assert.Equal(100, _h.Hp(_monster));
        Assert.Empty(_h.Numbers(_monster));
        Assert.Empty(_h.Dps);
        Assert.Equal(0, _h.Data.LastHitTimer);
        Assert.False(_h.On<DamageBuffer>(_monster));
    }

    [Fact]
    public void TheRecordsOfAFrameKeepTheOrderTheyWereMadeIn()
    {
        // A shield breaks with its sound before the hit sound of the same hit; the next creature's records follow.
        W.GetBuffer<ShieldList>(_monster).Add(new ShieldList { Id = 1, Value = 10, BreakSound = 9 });
        var second = _h.Creature(ECreatureType.Small, ETeamId.Monster, 100);
        // One bullet hits both creatures, so the order of the records comes from the order of the
        // targets and of the steps within a hit.
        var bullet = _h.Bullet(_hero, 50);
        _h.Hit(_monster, bullet);
        _h.Hit(second, bullet);
        _h.Step();

        var sounds = _h.Sounds;
        Assert.Equal([ESoundFrom.ShieldBreak, ESoundFrom.Hit, ESoundFrom.Hit], sounds.Select(x => x.From));
        Assert.Equal(9, sounds[0].SoundId);
        Assert.Equal([50f, 50f], _h.Dps.Select(d => d.Damage));
        // The shield of 10 saved the first creature from the whole 50; the second had none.
        Assert.Equal((100f, 50f), (_h.Hp(_monster), _h.Hp(second)));
        Assert.True(_h.On<EnterHitTag>(_monster) && _h.On<EnterHitTag>(second));
    }

    /// <summary>
    /// The missing components are reported and skipped. The second target, hit by the same bullet,
    /// must still get its reaction and push, so one incomplete creature does not end the frame's
    /// work.
    /// </summary>
    [Fact]
    public void ACreatureWithoutHitReactionsTakesTheHitAndItsMissingRecordsAreReported()
    {
        W.Remove<EnterHitTag>(_monster);
        W.Remove<RepelStartTag>(_monster);
        var other = _h.Creature(ECreatureType.Small, ETeamId.Monster, 100);
        using var log = Log.Capture();
        var bullet = _h.Bullet(_hero, 30, HitFixture.Silent);
        _h.Hit(_monster, bullet, hitForce: 2);
        _h.Hit(other, bullet, hitForce: 2);
        _h.Step();

        Assert.Equal((70f, 70f), (_h.Hp(_monster), _h.Hp(other)));
        Assert.Equal([30f], _h.Numbers(_monster).Select(n => n.Value));
        Assert.Single(_h.Events(_monster, ESkillTrigger.OnHit));
        Assert.True(log.Contains(LogLevel.Error, "has no EnterHitTag"));
        Assert.True(log.Contains(LogLevel.Error, "has no RepelStartTag"));
        Assert.True(_h.On<EnterHitTag>(other));
        Assert.Equal(2, W.Get<RepelStartTag>(other).Force);
    }

    [Fact]
    public void AHitOfAGoneBulletIsDroppedSilently()
    {
        using var log = Log.Capture();
        var bullet = _h.Bullet(_hero, 20, HitFixture.Silent);
        _h.Hit(_monster, bullet);
        // The bullet disappears between the queuing and the step. The hit can no longer be worked
        // out, so it is dropped and the buffer switched off without an error.
        W.Destroy(bullet);
        _h.Step();
        Assert.Equal(100, _h.Hp(_monster));
        Assert.Equal(0, log.Count(LogLevel.Error));
        Assert.False(_h.On<DamageBuffer>(_monster));
    }

    [Fact]
    public void EachHitTakesItsOwnBulletAndTargetWhateverCameBefore()
    {
        // Neighbouring targets of one kind, hit by bullets that change, go missing or lose their shooter in between,
        // and one of them banned from harm: nothing of one hit's bullet or target carries over to the next.
        var other = _h.Creature(ECreatureType.Character, ETeamId.Player, 50, _h.Player);
        var gone = _h.Creature(ECreatureType.Character, ETeamId.Player, 50, _h.Player);
        var a = _h.Bullet(_hero, 10);
        var b = _h.Bullet(other, 20, HitFixture.Silent);
        var missing = _h.Bullet(_hero, 30);
        var orphan = _h.Bullet(gone, 40);
        W.Destroy(missing);
        // The bullet of this shooter stays alive, but its hits are dropped like those of the
        // destroyed bullet.
        W.Destroy(gone);
        (Entity Bullet, bool Banned, float Hp, Entity Attacker, int Effect)[] rows =
        [
            (a, false, 90, _hero, 33), (missing, false, 100, default, 0), (orphan, false, 100, default, 0), (b, false, 80, other, 34),
            (b, true, 100, default, 0), (a, false, 90, _hero, 33), (orphan, false, 100, default, 0), (b, false, 80, other, 34),
        ];
        // ToArray runs the queuing once, before the step; left lazy, the creatures would be made
        // only when read, and again on each reading.
        var targets = rows.Select(r =>
        {
            var m = _h.Creature(ECreatureType.Small, ETeamId.Monster, 100);
            W.SetEnabled<DisableHurtTag>(m, r.Banned);
            _h.Hit(m, r.Bullet);
            return m;
        }).ToArray();
        _h.Step();

        for (var i = 0; i < rows.Length; i++)
        {
            var (hp, attacker, effect) = (rows[i].Hp, rows[i].Attacker, rows[i].Effect);
            var hit = W.Get<EnterHitTag>(targets[i]);
            // A row without an attacker expects no reaction: the tag is off and its fields are
            // still at their defaults, so nothing of the neighbour's hit was written.
            Assert.Equal((hp, !attacker.IsNull, attacker, effect), (_h.Hp(targets[i]), _h.On<EnterHitTag>(targets[i]), hit.Attacker, hit.HitEffectId));
            Assert.False(_h.On<DamageBuffer>(targets[i]));
        }
        // Four of the eight hits land, in the order of the rows; the dropped ones leave no record.
        Assert.Equal([10f, 20f, 10f, 20f], _h.Dps.Select(d => d.Damage));
    }

    /// <summary>
    /// The hit stays queued and its buffer switched on during the pause, so it lands in the first
    /// frame afterwards.
    /// </summary>
    [Fact]
    public void WhilePausedHitsWait()
    {
        _h.Hit(_monster, _h.Bullet(_hero, 20, HitFixture.Silent));
        _h.Data.InPause = true;
        _h.Step();
        Assert.Equal(100, _h.Hp(_monster));
        Assert.True(_h.On<DamageBuffer>(_monster));
        _h.Data.InPause = false;
        _h.Step();
        Assert.Equal(80, _h.Hp(_monster));
    }

    // Crit roll, dodge roll, hit-sound pick, the row's death-sound pick, then the chaos row's: five draws in this order.
    [Fact]
    public void TheDrawOrderOfAChaosKillIsPinned()
    {
        _h.ChaosRows =
        [
            new BulletChaosConfig
            {
                Id = ElementType.Fire, HitEffectId = 44, DieType = EMonsterDieType.DieAni, DieResId = 90, DieResScale = 2, DieResSlot = 3,
                DieSound = HitFixture.Ids(91, 92, 93),
            },
        ];
        // Skips the crit roll and looks only at the second draw, which must be above the dodge of
        // 0.1. Whether the hit crits is left open, as 20 already kills a creature with 10 HP.
        var seed = HitFixture.SeedWhere(r =>
        {
            r.NextFloat();
            return r.NextFloat() > 0.1f;   // not dodged
        });
        _h.Random = new RandomSeeds(seed);
        SetHp(_monster, 10);
        Dodge(_monster, 0.1f);
        _h.Hit(_monster, _h.Bullet(_hero, 20, crit: 0.5f, critDamage: 2, element: ElementType.Fire, chaos: true));
        using var log = Log.Capture();
        _h.Step();

        // Replays the draws on a second generator with the same seed; a draw moved, added or left
        // out in the system changes the final state or the picked sounds.
        var copy = new RandomSeeds(seed);
        var isCrit = 0.5f >= copy.NextFloat();
        copy.NextFloat();
        var sound = CacheHelper.RandomInt(ref copy, HitFixture.Ids(5, 6));
        // The result is thrown away because the chaos row's sound replaces it, but the draw still
        // happens and has to be counted.
        CacheHelper.RandomInt(ref copy, HitFixture.Ids(70, 71));
        var dieSound = CacheHelper.RandomInt(ref copy, HitFixture.Ids(91, 92, 93));
        Assert.Equal(copy.Value, _h.Random.Value);
        Assert.Equal(isCrit, Assert.Single(_h.Numbers(_monster)).IsCrit);
        Assert.Equal([new PlaySoundBuffer { From = ESoundFrom.Hit, SoundId = sound }], _h.Sounds);
        Assert.Equal(44, W.Get<EnterHitTag>(_monster).HitEffectId);
        Assert.Equal(new EnterDieTag
        {
            HitForward = Vector3.UnitZ, DieType = EMonsterDieType.DieAni, DieRes = 90, DieResScale = 2, DieResSlot = 3, DieSoundId = dieSound,
        }, W.Get<EnterDieTag>(_monster));
        Assert.Equal(0, log.Count(LogLevel.Error));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // a chaos bullet whose element has no chaos row: the row's look, one pick
    public void APlainKillTakesItsDeathLookFromTheRow(bool chaos)
    {
        // The starting state is kept before the step, so the single expected pick can be replayed
        // from it.
        var seed = _h.Random.Value;
        SetHp(_monster, 10);
        _h.Hit(_monster, _h.Bullet(_hero, 20, element: ElementType.Fire, chaos: chaos), fromExplosion: true);   // an explosion plays no hit sound
        _h.Step();
        var copy = new RandomSeeds(seed);
        var dieSound = CacheHelper.RandomInt(ref copy, HitFixture.Ids(70, 71));
        // One draw only: there is no crit chance or dodge, the explosion skips the hit-sound pick,
        // and an element without a chaos row adds no second pick.
        Assert.Equal(copy.Value, _h.Random.Value);
        Assert.Empty(_h.Sounds);
        Assert.Equal(new EnterDieTag
        {
            HitForward = Vector3.UnitZ, DieType = EMonsterDieType.FallAni, DieRes = 80, DieResScale = 1.5f, DieResSlot = 2, DieSoundId = dieSound,
        }, W.Get<EnterDieTag>(_monster));
        Assert.Equal(33, W.Get<EnterHitTag>(_monster).HitEffectId);
    }
}

/// <summary>
/// Guards the per-frame cost: once the buffers have grown and the code has run, a frame of eight
/// hits must not allocate managed memory.
/// </summary>
public sealed class CreatureHitAllocationTests
{
    [Fact]
    public void AWarmFrameOfHitsAllocatesNothing()
    {
        var h = new HitFixture();
        var hero = h.Creature(ECreatureType.Character, ETeamId.Player, 50, h.Player);
        h.World.Add(hero, new CharacterProperties { Id = 3, SlotId = 1 });
        // The HP is high enough to outlast the run, so no frame takes the death path and the
        // frames stay alike.
        var monsters = Enumerable.Range(0, 8).Select(_ => h.Creature(ECreatureType.Small, ETeamId.Monster, 1e6f)).ToArray();
        var bullet = h.Bullet(hero, 20, crit: 0.5f, critDamage: 2);
        var system = h.World.GetSystem<Fray.Creature.CreatureHitSystem>()!;
        h.Step();
        var everyone = monsters.Append(hero).Append(h.Player).ToArray();
        // One frame of work: queue the hits, run the hit system alone, then empty the buffers it
        // filled. Without the clearing they would keep growing, and a growing buffer could
        // allocate in the measured frame.
        void Frame()
        {
            foreach (var m in monsters) h.Hit(m, bullet, hitForce: 1);
            system.Update(new Fray.Engine.FrameTime(0.1f, 0.1f, 1, 1, 1, 1));
            foreach (var m in monsters) h.World.GetBuffer<DamageNumberBuffer>(m).Clear();
            // The trigger events lie on the creature's first skill entity, not on the creature
            // itself.
            foreach (var c in everyone)
                h.World.GetBuffer<SkillTriggerData>(h.World.GetBuffer<SkillEntities>(c)[0].Value).Clear();
            h.World.GetBuffer<DpsCalcBuffer>(h.Player).Clear();
            h.World.GetBuffer<PlaySoundBuffer>(h.Mission).Clear();
            h.World.GetBuffer<BulletTriggerBuffer>(bullet).Clear();
        }
        // Two unmeasured frames let the code compile and the buffers reach their size, since both
        // would count as allocations.
        Frame();
        Frame();
        // Counts this thread's allocations only, so other tests running at the same time do not
        // disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the measured frames did real work: 3 x 20 = 60 HP at least, and more with
        // crits.
        Assert.True(h.Hp(monsters[0]) <= 1e6f - 60);   // three frames of hits, crits or not
    }
}
