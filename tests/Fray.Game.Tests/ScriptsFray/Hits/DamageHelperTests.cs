/*
 * Checks the damage formula and the hit-rule filter in DamageHelper against values worked out by
 * hand. The constructor builds a small world with two creatures, three bullet rows and the
 * attribute bounds. A test then alters attributes, creature types, health or buffs on the pair and
 * runs the formula, mostly through the Calc helpers, which build the bullet and fetch the lookups
 * at call time. xUnit creates a new instance for each case, so changes to the shared fixture never
 * carry over to the next one. The hit-rule test reuses the two entities but skips the formula.
 */
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Game.Tests.ScriptsFray.Combat;

namespace Fray.Game.Tests.ScriptsFray.Hits;

// A monster shooter (its own attributes, no chain) against a monster target of 1000 HP; bullet row 7 of class 70.
public sealed class DamageHelperTests
{
    readonly CombatFixture _f = new();
    readonly Entity _shooter, _target;

    public DamageHelperTests()
    {
        // The bounds are far wider than any value used below, so an input such as a bonus of -2 is
        // not cut here and the 95 % limit seen in the results comes from the formula itself.
        _f.AttrRows =
        [
            Bounds(EAttr.Armor), Bounds(EAttr.BossDamage), Bounds(EAttr.ExplosionDamage), Bounds(EAttr.Damage),
        ];
        // DamageParam1 is read differently by kind: EnemyMaxHp takes it as the share used against
        // a boss (row 8), Fixed as the health threshold (row 9). Changing a row shifts the
        // expected values of the tests that name its id.
        _f.BulletRows =
        [
            new BulletConfig { Id = 7, ClassId = 70, DamageFactor = 0.2f, DamageParam1 = 0 },
            new BulletConfig { Id = 8, ClassId = 70, DamageFactor = 0.2f, DamageParam1 = 0.05f },
            new BulletConfig { Id = 9, ClassId = 70, DamageFactor = 0.1f, DamageParam1 = 0.5f },
        ];
        _shooter = _f.Creature(ECreatureType.Small, Entity.Null, 1, 200, 200);
        // The attributes start at zero, so RoleDamage with 100 attack gives exactly 100 until a
        // test changes something.
        _f.World.Add(_shooter, new FightAttributes());
        _target = _f.Creature(ECreatureType.Small, Entity.Null, 2, 1000, 1000);
        _f.World.Add(_target, new FightAttributes());
    }

    static AttrConfig Bounds(EAttr id) => new() { Id = id, Min = -100, Max = 100 };

    /// <summary>
    /// Returned by reference, so an assignment in a test writes straight into the stored component;
    /// a copy would leave the formula reading the old value.
    /// </summary>
    ref FightAttributes ShooterAttr => ref _f.World.GetRef<FightAttributes>(_shooter);
    ref FightAttributes TargetAttr => ref _f.World.GetRef<FightAttributes>(_target);

    float Calc(EDamageCalc kind, ElementType element = ElementType.Bullet, float atk = 100, int bulletId = 7) =>
        Calc(kind, out _, element, atk, bulletId);

    /// <summary>
    /// The attack goes in twice, on the bullet and as an argument, and both must agree. Lookups are
    /// fetched on each call, after the test has made its changes.
    /// </summary>
    float Calc(EDamageCalc kind, out bool canCrit, ElementType element = ElementType.Bullet, float atk = 100, int bulletId = 7)
    {
        var bullet = new BulletProperties { BulletId = bulletId, Element = element, Atk = atk };
        return DamageHelper.CalcDamage(bullet, _target, _shooter, kind, 1, atk, _f.Lookups(), _f.World.GetComponentLookup<LocalToWorld>(true),
            out canCrit);
    }

    /// <summary>
    /// Traced: a bonus of -2 is held at -0.95, so 100 * 0.05 = 5. With armour 15, an attack of 1.5
    /// halves to 0.75 and is then raised to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0, 100f, 100f)]
    [InlineData(-2f, 0f, 0, 100f, 5f)]      // the bonus never takes more than 95 %
    [InlineData(0.5f, 0f, 0, 100f, 150f)]
    [InlineData(0f, -2f, 0, 100f, 0f)]      // a factor below -1 leaves nothing (and no armour floor)
    [InlineData(0f, 0f, 15, 100f, 50f)]     // armour 15 halves
    [InlineData(0f, 0f, 15, 1.5f, 1f)]      // an armoured target takes at least 1
    [InlineData(0f, 0f, 0, 1.5f, 1.5f)]     // an unarmoured one may take less
    [InlineData(0f, 0f, 0, 0f, 0f)]
    public void RoleDamageScalesByBonusFactorAndArmour(float bonus, float damageFactor, float armor, float atk, float expected)
    {
        ShooterAttr.Damage = bonus;
        ShooterAttr.DamageFactor = damageFactor;
        TargetAttr.Armor = armor;
        Assert.Equal(expected, Calc(EDamageCalc.RoleDamage, out var canCrit, atk: atk), 4);
        Assert.True(canCrit);
    }

    // Factors: element 0.1, bullet 0.2, energy 0.3, explosion 0.4, turret 0.5.
    [Theory]
    [InlineData(ECreatureType.Small, ElementType.Fire, 110f)]
    [InlineData(ECreatureType.Small, ElementType.Poison, 110f)]
    [InlineData(ECreatureType.Small, ElementType.Bullet, 120f)]
    [InlineData(ECreatureType.Small, ElementType.Energy, 130f)]
    [InlineData(ECreatureType.Small, ElementType.Explosion, 140f)]
    [InlineData(ECreatureType.Small, ElementType.Chaos, 100f)]
    [InlineData(ECreatureType.Small, ElementType.None, 100f)]
    [InlineData(ECreatureType.Turret, ElementType.Fire, 150f)]       // the turret factor, not the element's
    [InlineData(ECreatureType.Landmine, ElementType.Bullet, 150f)]
    public void TheShootersKindOrTheElementChoosesTheFactor(ECreatureType shooterType, ElementType element, float expected)
    {
        _f.World.GetRef<CreatureProperties>(_shooter).Type = shooterType;
        // Five different values make a wrong pick visible. They replace one another rather than
        // add up: a turret firing Fire gives 150, not 160. Chaos and None use none of them and
        // stay at 100.
        ref var a = ref ShooterAttr;
        (a.ElementFactor, a.BulletFactor, a.EnergyFactor, a.ExplosionDamage, a.TurretFactor) = (0.1f, 0.2f, 0.3f, 0.4f, 0.5f);
        Assert.Equal(expected, Calc(EDamageCalc.RoleDamage, element), 3);
    }

    /// <summary>
    /// The parts are summed before multiplying: 100 * (1 + 0.5 + 0.25) = 175, where multiplying
    /// them in turn would give 187.5. The first assertion shows that BossDamage does nothing until
    /// the target is a boss.
    /// </summary>
    [Fact]
    public void BossDamageAndBulletDamageBuffsAddToTheBonus()
    {
        ShooterAttr.BossDamage = 0.5f;
        Assert.Equal(100f, Calc(EDamageCalc.RoleDamage));
        _f.World.GetRef<CreatureProperties>(_target).Type = ECreatureType.Boss;
        Assert.Equal(150f, Calc(EDamageCalc.RoleDamage));
        _f.Buff(_shooter, BuffType.BulletDamage, new BuffCommonData { AddFactor = 0.25f, CheckInt1 = 7 });
        _f.Buff(_shooter, BuffType.BulletDamage, new BuffCommonData { AddFactor = 9f, CheckInt1 = 8 });   // another row: no part
        Assert.Equal(175f, Calc(EDamageCalc.RoleDamage));
    }

    [Theory]
    [InlineData(ElementType.Fire, false, 0f)]
    [InlineData(ElementType.Bullet, false, 100f)]    // the immunity names fire only
    [InlineData(ElementType.Fire, true, 100f)]       // the shooter ignores immunities
    public void AnImmuneElementBlocksItsBullets(ElementType element, bool ignore, float expected)
    {
        // The immunity sits on the target and the right to ignore it on the shooter. The element
        // is stored as its integer value in CheckInt1.
        _f.Buff(_target, BuffType.ImmuneElement, new BuffCommonData { CheckInt1 = (int)ElementType.Fire });
        if (ignore) _f.Buff(_shooter, BuffType.IgnoreImmuneElement);
        Assert.Equal(expected, Calc(EDamageCalc.RoleDamage, element));
    }

    /// <summary>
    /// Without the ignore buff the two effects multiply: 100 * 0.5 * 0.5 = 25. With it, only what
    /// lowers the damage is dropped, so 0.3 still gives 130.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, false, false, 50f)]
    [InlineData(-0.5f, false, true, 25f)]     // not ignored: both reductions apply
    [InlineData(-0.5f, true, false, 100f)]    // ignored: the reduction goes
    [InlineData(0.3f, true, false, 130f)]     // an increase is kept even when ignored
    [InlineData(0.3f, true, true, 130f)]      // and the halving is skipped
    [InlineData(0f, false, true, 50f)]        // halving alone
    [InlineData(0f, true, true, 100f)]
    public void HurtFactorsAndHalvingYieldToIgnoreHurtFactor(float hurt, bool ignore, bool halfHurt, float expected)
    {
        // A zero adds no buff at all, so those rows test the halving with no hurt factor present.
        if (hurt != 0) _f.Buff(_target, BuffType.HurtFactor, new BuffCommonData { AddFactor = hurt, CheckInt1 = (int)ElementType.Fire });
        if (halfHurt) _f.Buff(_target, BuffType.HalfHurt, new BuffCommonData { CheckInt1 = (int)ElementType.Fire });
        if (ignore) _f.Buff(_shooter, BuffType.IgnoreHurtFactor);
        var d = Calc(EDamageCalc.RoleDamage, ElementType.Fire);
        Assert.Equal(expected, d, 3);
    }

    /// <summary>
    /// The buff names no element, yet an Energy bullet is raised by its 0.2.
    /// </summary>
    [Fact]
    public void PoisonOnTheTargetAddsToTheHurtFactorOfEveryElement()
    {
        _f.Buff(_target, BuffType.Poison, new BuffCommonData { AddFactor = 0.2f });
        Assert.Equal(120f, Calc(EDamageCalc.RoleDamage, ElementType.Energy), 3);
    }

    /// <summary>
    /// The attack of 5 plays no part in the result. Row 7 has a zero DamageParam1, so a boss takes
    /// 0.2 / 10 * 1000 = 20; row 8 gives 0.05 * 1000 = 50.
    /// </summary>
    [Theory]
    [InlineData(7, ECreatureType.Small, 200f)]   // 20 % of 1000
    [InlineData(7, ECreatureType.Boss, 20f)]     // boss, no boss share: a tenth of the factor, 2 %
    [InlineData(8, ECreatureType.Boss, 50f)]     // boss share 5 %
    public void EnemyMaxHpTakesAShareOfTheTargetsMaximum(int bulletId, ECreatureType targetType, float expected)
    {
        _f.World.GetRef<CreatureProperties>(_target).Type = targetType;
        TargetAttr.Armor = 50;   // ignored by the share kinds
        Assert.Equal(expected, Calc(EDamageCalc.EnemyMaxHp, out var canCrit, bulletId: bulletId, atk: 5), 3);
        Assert.False(canCrit);
    }

    [Fact]
    public void SelfMaxHpTakesAShareOfTheShootersMaximum()
    {
        // Row 7 takes 0.2 of the shooter's 200, not of the target's 1000.
        Assert.Equal(40f, Calc(EDamageCalc.SelfMaxHp, out var canCrit), 3);
        Assert.False(canCrit);
    }

    /// <summary>
    /// Row 9 sets the threshold at 0.5 * 1000 = 500, and current health must be strictly above it.
    /// The damage is 0.1 of the maximum, so 600 health loses 100, not 60.
    /// </summary>
    [Theory]
    [InlineData(600f, 100f)]
    [InlineData(500f, 0f)]   // exactly the threshold share: nothing
    [InlineData(100f, 0f)]
    public void FixedDealsItsShareOnlyAboveTheThreshold(float curHp, float expected)
    {
        _f.World.GetRef<CreatureProperties>(_target).CurHp = curHp;
        Assert.Equal(expected, Calc(EDamageCalc.Fixed, out var canCrit, bulletId: 9), 3);
        Assert.False(canCrit);
    }

    [Fact]
    public void MissingPartsAndUnknownKindsLogAndGiveZero()
    {
        // Capture has to start before the calls, since the assertions at the end look for the
        // messages those calls write.
        using var log = Log.Capture();
        var lookups = _f.Lookups();
        var transforms = _f.World.GetComponentLookup<LocalToWorld>(true);
        var bullet = new BulletProperties { BulletId = 7, Atk = 100 };
        // Called directly because Calc always passes the two real entities.
        Assert.Equal(0, DamageHelper.CalcDamage(bullet, Entity.Null, _shooter, EDamageCalc.RoleDamage, 1, 100, lookups, transforms, out _));
        Assert.Equal(0, DamageHelper.CalcDamage(bullet, _target, Entity.Null, EDamageCalc.RoleDamage, 1, 100, lookups, transforms, out _));
        Assert.Equal(0, Calc(EDamageCalc.RoleDamage, bulletId: 99));
        Assert.Equal(0, Calc(EDamageCalc.Cure));
        Assert.True(log.Contains(LogLevel.Error, "calc damage error, hitEntity is null"));
        Assert.True(log.Contains(LogLevel.Error, "calc damage error, attacker is null"));
        Assert.True(log.Contains(LogLevel.Error, "GetBulletConfig error, bulletId:99"));
        Assert.True(log.Contains(LogLevel.Error, "error damage calc type:Cure"));
    }

    [Fact]
    public void TheBulletDamageBuffSeesTheDistanceBetweenShooterAndTarget()
    {
        _f.World.Add(_shooter, new LocalToWorld { Value = Matrix4x4.CreateTranslation(0, 0, 0) });
        _f.World.Add(_target, new LocalToWorld { Value = Matrix4x4.CreateTranslation(3, 0, 4) });
        // CheckInt1 stays 0 here and the buff still works for bullet row 7, so only the distance
        // decides. The first position is 5 away (3-4-5 triangle), outside 0 to 4; the second is 2
        // away, giving 100 * (1 + 1) = 200.
        _f.Buff(_shooter, BuffType.BulletDamage, new BuffCommonData { AddFactor = 1, CheckFloatMin = 0, CheckFloatMax = 4 });
        Assert.Equal(100f, Calc(EDamageCalc.RoleDamage), 3);   // 5 away: beyond the buff's reach
        _f.World.Set(_target, new LocalToWorld { Value = Matrix4x4.CreateTranslation(2, 0, 0) });
        Assert.Equal(200f, Calc(EDamageCalc.RoleDamage), 3);
    }

    /// <summary>
    /// The two EnemyAndTeam rows with equal teams differ only in self, which shows that the rule
    /// compares entities as well as teams. The cast 9 stands for a value with no rule of its own.
    /// </summary>
    [Theory]
    [InlineData(EHitRule.Enemy, ETeamId.Player, ETeamId.Monster, false, true)]
    [InlineData(EHitRule.Enemy, ETeamId.Player, ETeamId.Player, false, false)]
    [InlineData(EHitRule.EnemyAndTeam, ETeamId.Player, ETeamId.Player, false, true)]
    [InlineData(EHitRule.EnemyAndTeam, ETeamId.Player, ETeamId.Monster, false, true)]
    [InlineData(EHitRule.EnemyAndTeam, ETeamId.Player, ETeamId.Player, true, false)]   // never its own shooter
    [InlineData(EHitRule.All, ETeamId.Player, ETeamId.Player, true, true)]
    [InlineData(EHitRule.SelfAndTeam, ETeamId.Player, ETeamId.Player, true, true)]
    [InlineData(EHitRule.SelfAndTeam, ETeamId.Player, ETeamId.Monster, false, false)]
    [InlineData(EHitRule.OnlyLocalPlayer, ETeamId.Monster, ETeamId.Monster, false, true)]
    [InlineData(EHitRule.OnlyLocalPlayer, ETeamId.Monster, ETeamId.Player, false, false)]
    [InlineData((EHitRule)9, ETeamId.Player, ETeamId.Monster, false, true)]            // unknown: as Enemy
    [InlineData((EHitRule)9, ETeamId.Player, ETeamId.Player, false, false)]
    public void CheckHitRule(EHitRule rule, ETeamId attackerTeam, ETeamId hitTeam, bool self, bool expected)
    {
        // Teams are passed as arguments, so the same two entities serve for every pairing; self
        // only decides whether the entity hit is the shooter.
        var hit = self ? _shooter : _target;
        Assert.Equal(expected, DamageHelper.CheckHitRule(rule, _shooter, attackerTeam, hit, hitTeam));
    }
}
