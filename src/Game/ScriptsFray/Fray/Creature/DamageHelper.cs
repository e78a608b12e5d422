// The raw damage of one bullet hit and the side test of every hit. Every damage of a battle travels as a bullet, so
// this is the one place where attack, attributes, buffs, armour and immunities meet; crit, dodge and shields come
// after, in the hit system. Pure over the passed-in look-ups; only the error paths allocate.
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray;

public static class DamageHelper
{
    /// <summary>A bonus never takes away more than this share of a hit.</summary>
    const float MinDamageBonus = -0.95f;

    /// <summary>
    /// Largest damage of one hit. Attributes, buffs and crits multiply; bounded, a hit stays a finite number whose
    /// integer part (the damage number, the statistics) fits an int, and it still kills anything a table can make.
    /// </summary>
    public const float MaxHitDamage = 1e9f;

    /// <summary>The hit's damage within [-MaxHitDamage, MaxHitDamage]; a damage that is not a number is 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Bounded(float damage) => float.IsNaN(damage) ? 0 : Math.Clamp(damage, -MaxHitDamage, MaxHitDamage);

    /// <summary>
    /// The damage of the bullet on the hit creature before crit, dodge and shields. <paramref name="damageFactor"/> and
    /// <paramref name="sourceAtk"/> serve only the attack-based kind; <paramref name="canCrit"/> tells whether a crit
    /// roll may follow. Missing creatures, a missing row and an unknown kind are logged and give 0.
    /// </summary>
    public static float CalcDamage(in BulletProperties bullet, Entity hitEntity, Entity attacker, EDamageCalc calcType, float damageFactor,
        float sourceAtk, in AttrLookups lookups, ComponentLookup<LocalToWorld> transforms, out bool canCrit)
    {
        canCrit = true;
        if (!lookups.Creature.TryGet(hitEntity, out var target))
        {
            Log.Error("calc damage error, hitEntity is null");
            return 0;
        }
        if (!lookups.Creature.TryGet(attacker, out var source))
        {
            Log.Error("calc damage error, attacker is null");
            return 0;
        }
        if (!CacheHelper.Find(lookups.Cache?.BulletConfig, bullet.BulletId, out var row))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "GetBulletConfig error, bulletId:{0}", bullet.BulletId));
            return 0;
        }
        return CalcDamage(bullet, row, hitEntity, target, attacker, source, calcType, damageFactor, sourceAtk, lookups, transforms, out canCrit);
    }

    /// <summary>The same formula for a caller that already holds the bullet's row and both creature records.</summary>
    public static float CalcDamage(in BulletProperties bullet, in BulletConfig row, Entity hitEntity, in CreatureProperties target, Entity attacker,
        in CreatureProperties source, EDamageCalc calcType, float damageFactor, float sourceAtk, in AttrLookups lookups,
        ComponentLookup<LocalToWorld> transforms, out bool canCrit) =>
        CalcDamage(bullet, row, hitEntity, target, attacker, source, calcType, damageFactor, sourceAtk, lookups, transforms, new FreshTerms(),
            default, out canCrit);

    /// <summary>
    /// The numbers of the formula that come from the attacker's chain alone. A caller resolving many hits of one
    /// attacker may keep them between hits for as long as nothing on that chain changes.
    /// </summary>
    public interface IAttackerTerms
    {
        /// <summary>AttrHelper.CalcDamage of the attacker.</summary>
        float DamageBonus(Entity attacker, in AttrLookups lookups);
        /// <summary>AttrHelper.CalcBossDamage of the attacker.</summary>
        float BossDamage(Entity attacker, in AttrLookups lookups);
        /// <summary>AttrHelper.CalcDamageFactor of the attacker plus the factor of its kind for the bullet's element.</summary>
        float Factor(Entity attacker, ECreatureType type, ElementType element, in AttrLookups lookups);
        /// <summary>Whether the attacker has the buff (asked of its chain as GetHasBuff asks).</summary>
        bool HasBuff(Entity attacker, BuffType buffType, in AttrLookups lookups);
        /// <summary>AttrHelper.CalcCrit of the attacker.</summary>
        float Crit(Entity attacker, in AttrLookups lookups);
        /// <summary>AttrHelper.CalcCritDamage of the attacker.</summary>
        float CritDamage(Entity attacker, in AttrLookups lookups);
        /// <summary>True only when the attacker's chain surely holds no buff, so its buff sums may be taken as 0 unasked.</summary>
        bool HasNoBuffs(Entity attacker, in AttrLookups lookups);
    }

    /// <summary>Every term computed when asked.</summary>
    public readonly struct FreshTerms : IAttackerTerms
    {
        /// <inheritdoc/>
        public float DamageBonus(Entity attacker, in AttrLookups lookups) => AttrHelper.CalcDamage(attacker, lookups);
        /// <inheritdoc/>
        public float BossDamage(Entity attacker, in AttrLookups lookups) => AttrHelper.CalcBossDamage(attacker, lookups);
        /// <inheritdoc/>
        public float Factor(Entity attacker, ECreatureType type, ElementType element, in AttrLookups lookups) =>
            AttrHelper.CalcDamageFactor(attacker, lookups) + KindFactor(attacker, type, element, lookups);
        /// <inheritdoc/>
        public bool HasBuff(Entity attacker, BuffType buffType, in AttrLookups lookups) => BuffHelper.GetHasBuff(attacker, lookups.Buffs, buffType);
        /// <inheritdoc/>
        public float Crit(Entity attacker, in AttrLookups lookups) => AttrHelper.CalcCrit(attacker, lookups);
        /// <inheritdoc/>
        public float CritDamage(Entity attacker, in AttrLookups lookups) => AttrHelper.CalcCritDamage(attacker, lookups);
        /// <inheritdoc/>
        public bool HasNoBuffs(Entity attacker, in AttrLookups lookups) => false;
    }

    /// <summary>What a caller already knows of the hit creature; the default knows nothing.</summary>
    public readonly struct TargetFacts(bool hasNoBuffs, bool armorKnown = false, int armor = 0)
    {
        /// <summary>The creature's chain holds no buff: its buff queries are skipped as 0.</summary>
        public readonly bool HasNoBuffs = hasNoBuffs;
        /// <summary><see cref="Armor"/> holds AttrHelper.CalcArmor of the creature.</summary>
        public readonly bool ArmorKnown = armorKnown;
        /// <summary>The creature's armour truncated to an integer, as the formula uses it, when <see cref="ArmorKnown"/>.</summary>
        public readonly int Armor = armor;
    }

    /// <summary>
    /// The same formula with the attacker's terms from <paramref name="terms"/> and what <paramref name="targetFacts"/>
    /// says of the hit creature.
    /// </summary>
    public static float CalcDamage<TTerms>(in BulletProperties bullet, in BulletConfig row, Entity hitEntity, in CreatureProperties target, Entity attacker,
        in CreatureProperties source, EDamageCalc calcType, float damageFactor, float sourceAtk, in AttrLookups lookups,
        ComponentLookup<LocalToWorld> transforms, TTerms terms, in TargetFacts targetFacts, out bool canCrit) where TTerms : IAttackerTerms
    {
        canCrit = true;
        if (calcType == EDamageCalc.RoleDamage)
            return RoleDamage(bullet, hitEntity, target, attacker, source, row, damageFactor * sourceAtk, lookups, transforms, terms, targetFacts);
        canCrit = calcType is not (EDamageCalc.EnemyMaxHp or EDamageCalc.SelfMaxHp or EDamageCalc.Fixed);
        return ShareOfMaxHp(row, hitEntity, target, attacker, calcType, lookups);
    }

    // The kinds that take a share of a maximum HP, and the error of an unknown kind: apart from the attack-based
    // kind, whose hot path stays small without their locals.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static float ShareOfMaxHp(in BulletConfig row, Entity hitEntity, in CreatureProperties target, Entity attacker, EDamageCalc calcType,
        in AttrLookups lookups)
    {
        switch (calcType)
        {
            case EDamageCalc.EnemyMaxHp:
                {
                    var c = row.DamageFactor;
                    if (target.Type == ECreatureType.Boss) c = row.DamageParam1 > 0 ? row.DamageParam1 : row.DamageFactor / 10;
                    return c * AttrHelper.CalcMaxHp(hitEntity, lookups);
                }
            case EDamageCalc.SelfMaxHp:
                return AttrHelper.CalcMaxHp(attacker, lookups) * row.DamageFactor;
            case EDamageCalc.Fixed:
                // Strictly above: a target at exactly the threshold takes nothing.
                return AttrHelper.GetHpPercent(hitEntity, lookups) > row.DamageParam1
                    ? AttrHelper.CalcMaxHp(hitEntity, lookups) * row.DamageFactor
                    : 0;
            default:
                Log.Error(string.Format(CultureInfo.InvariantCulture, "error damage calc type:{0}", calcType.ToString()));
                return 0;
        }
    }

    static float RoleDamage<TTerms>(in BulletProperties bullet, Entity hitEntity, in CreatureProperties target, Entity attacker,
        in CreatureProperties source, in BulletConfig row, float d, in AttrLookups lookups, ComponentLookup<LocalToWorld> transforms, TTerms terms,
        in TargetFacts targetFacts) where TTerms : IAttackerTerms
    {
        if (d > 0)
        {
            var bulletDamage = terms.HasNoBuffs(attacker, lookups) ? 0 : BulletDamageBuffs(bullet, row, hitEntity, attacker, source, lookups, transforms);
            var bonus = bulletDamage + terms.DamageBonus(attacker, lookups);
            if (target.Type == ECreatureType.Boss) bonus += terms.BossDamage(attacker, lookups);
            d *= MathF.Max(0, MathF.Max(bonus, MinDamageBonus) + 1);
        }

        var k = terms.Factor(attacker, source.Type, bullet.Element, lookups);
        d *= MathF.Max(0, 1 + k);
        if (d <= 0) return d;

        var armor = targetFacts.ArmorKnown ? targetFacts.Armor : MathHelper.FloatToInt(AttrHelper.CalcArmor(hitEntity, target, lookups));
        if (armor >= 1)
        {
            d *= 1 - AttrHelper.GetArmorPercent(armor);
            // An armoured target always takes at least 1 from a positive hit.
            if (d < 1) d = 1;
        }
        // A target without buffs has no immunity, no halving and a hurt factor of 0: the hit stays as it is.
        return targetFacts.HasNoBuffs ? d : TargetBuffTerms(d, hitEntity, attacker, (int)bullet.Element, lookups, terms);
    }

    // The buff-dependent parts live apart from the formula's common path, whose frame stays small without their locals.

    /// <summary>The attacker's bullet-damage buffs, the only terms that ask for the distance of the hit.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static float BulletDamageBuffs(in BulletProperties bullet, in BulletConfig row, Entity hitEntity, Entity attacker, in CreatureProperties source,
        in AttrLookups lookups, ComponentLookup<LocalToWorld> transforms)
    {
        var dist = transforms.TryGet(attacker, out var a) && transforms.TryGet(hitEntity, out var t)
            ? Vector3.Distance(a.Position, t.Position)
            : 0;
        return BuffHelper.GetBulletDamage(attacker, lookups.Buffs, BuffType.BulletDamage, row.Id, row.ClassId, (int)bullet.Element, dist,
            source.Type == ECreatureType.Character);
    }

    /// <summary>The hit creature's element immunity, halving, hurt factor and poison.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static float TargetBuffTerms<TTerms>(float d, Entity hitEntity, Entity attacker, int element, in AttrLookups lookups, TTerms terms)
        where TTerms : IAttackerTerms
    {
        ref readonly var buffs = ref lookups.Buffs;
        if (!terms.HasBuff(attacker, BuffType.IgnoreImmuneElement, lookups) && BuffHelper.GetHasBuff(hitEntity, buffs, BuffType.ImmuneElement, element))
            return 0;
        var f = BuffHelper.GetBuffAddFactor(hitEntity, buffs, BuffType.HurtFactor, element);
        var ignoreHurt = terms.HasBuff(attacker, BuffType.IgnoreHurtFactor, lookups);
        if (!ignoreHurt && BuffHelper.GetHasBuff(hitEntity, buffs, BuffType.HalfHurt, element)) d *= 0.5f;
        f += BuffHelper.GetBuffAddFactor(hitEntity, buffs, BuffType.Poison);
        // Ignoring hurt factors removes reductions, never an increase.
        if (f > 0 || !ignoreHurt) return d * MathF.Max(0, 1 + f);
        return d;
    }

    /// <summary>Placed weapons take their own factor whatever they fire; everyone else the factor of the bullet's element.</summary>
    static float KindFactor(Entity attacker, ECreatureType type, ElementType element, in AttrLookups lookups)
    {
        if (type is ECreatureType.Turret or ECreatureType.Landmine) return AttrHelper.CalcTurretFactor(attacker, lookups);
        return element switch
        {
            ElementType.Fire or ElementType.Ice or ElementType.Lighting or ElementType.Poison => AttrHelper.CalcElementFactor(attacker, lookups),
            ElementType.Bullet => AttrHelper.CalcBulletFactor(attacker, lookups),
            ElementType.Energy => AttrHelper.CalcEnergyFactor(attacker, lookups),
            ElementType.Explosion => AttrHelper.CalcExplosionDamage(attacker, lookups),
            _ => 0,
        };
    }

    /// <summary>Whether a bullet or area effect of the attacker may touch the hit creature at all.</summary>
    public static bool CheckHitRule(EHitRule hitRule, Entity attacker, ETeamId attackerTeam, Entity hitEntity, ETeamId hitTeam) => hitRule switch
    {
        EHitRule.EnemyAndTeam => hitEntity != attacker,
        EHitRule.All => true,
        EHitRule.SelfAndTeam or EHitRule.OnlyLocalPlayer => attackerTeam == hitTeam,
        _ => attackerTeam != hitTeam,
    };
}
