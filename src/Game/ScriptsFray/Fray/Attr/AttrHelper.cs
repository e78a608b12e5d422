// The only reader and writer of the battle attributes. Effective values walk the summon-parent chain, add the
// squad's combo bonus and the relevant buffs, and clamp to the attribute table. Nothing is cached between calls
// here (chains are one or two links long); memos kept elsewhere follow the creatures' AttrVersion. Pure and allocation-free except on the error paths.
using System.Globalization;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray;

public static class AttrHelper
{
    // Creators never build a cycle; the bound only keeps a corrupted chain from hanging a job.
    const int MaxChainDepth = 32;

    // ---- raw fields -----------------------------------------------------------------------------------------------

    /// <summary>The field an attribute reads, or false for the kinds GetAttr does not serve.</summary>
    static bool TryReadField(in FightAttributes a, EAttr attr, out float value)
    {
        var known = true;
        value = attr switch
        {
            EAttr.MaxHp => a.MaxHp,
            EAttr.HpRecovery => a.HpRecovery,
            EAttr.Armor => a.Armor,
            EAttr.Dodge => a.Dodge,
            EAttr.Damage => a.Damage,
            EAttr.BulletAtk => a.BulletAtk,
            EAttr.EnergyAtk => a.EnergyAtk,
            EAttr.ElementAtk => a.ElementAtk,
            EAttr.Crit => a.Crit,
            EAttr.AtkRange => a.AtkRange,
            EAttr.AtkSpeed => a.AtkSpeed,
            EAttr.ClipCount => a.ClipCount,
            EAttr.Lucky => a.Lucky,
            EAttr.Interest => a.Interest,
            EAttr.ExpFactor => a.ExpFactor,
            EAttr.Engineering => a.Engineering,
            EAttr.Discount => a.Discount,
            EAttr.BounceCount => a.BounceCount,
            EAttr.BounceDamage => a.BounceDamage,
            EAttr.PenetrateCount => a.PenetrateCount,
            EAttr.PenetrateDamage => a.PenetrateDamage,
            EAttr.BossDamage => a.BossDamage,
            EAttr.ElementInterval => a.ElementInterval,
            EAttr.HitDist => a.HitDist,
            EAttr.FreeRefreshCount => a.FreeRefreshCount,
            EAttr.EnemyCount => a.EnemyCount,
            EAttr.EnemySpeed => a.EnemySpeed,
            EAttr.ExplosionRange => a.ExplosionRange,
            EAttr.ExplosionDamage => a.ExplosionDamage,
            EAttr.SplitCount => a.SplitCount,
            EAttr.PickRange => a.PickRange,
            EAttr.MoveSpeed => a.MoveSpeed,
            EAttr.MaxHpFactor => a.MaxHpFactor,
            EAttr.AutoUpgradeGun => a.AutoUpgradeGun,
            EAttr.GoldFactor => a.GoldFactor,
            EAttr.DamageModify => a.DamageModify,
            EAttr.BulletModify => a.BulletModify,
            EAttr.EnergyModify => a.EnergyModify,
            EAttr.ElementModify => a.ElementModify,
            EAttr.EngineerModify => a.EngineerModify,
            EAttr.ArmorModify => a.ArmorModify,
            EAttr.HpRecoveryModify => a.HpRecoveryModify,
            _ => Unknown(out known),
        };
        return known;
    }

    static float Unknown(out bool known)
    {
        known = false;
        return 0;
    }

    // The chain sums also need the factor fields that GetAttr refuses to read.
    static float Field(in FightAttributes a, EAttr attr) => attr switch
    {
        EAttr.HpFactor => a.HpFactor,
        EAttr.DamageFactor => a.DamageFactor,
        EAttr.BulletFactor => a.BulletFactor,
        EAttr.EnergyFactor => a.EnergyFactor,
        EAttr.ElementFactor => a.ElementFactor,
        EAttr.TurretFactor => a.TurretFactor,
        EAttr.CritDamage => a.CritDamage,
        _ => TryReadField(a, attr, out var v) ? v : 0,
    };

    /// <summary>The raw field; 0 without FightAttributes.</summary>
    public static float GetAttr(Entity entity, EAttr attr, in AttrLookups lookups)
    {
        ref readonly var a = ref lookups.Attributes.TryGetRef(entity, out var has);
        if (!has) return 0;
        if (TryReadField(a, attr, out var value)) return value;
        Log.Error(string.Format(CultureInfo.InvariantCulture, "GetAttr attr error, type:{0}", attr.ToString()));
        return 0;
    }

    /// <summary>Changes one field; returns the modifier multiplier applied (1 for kinds without a modifier).</summary>
    public static float AddAttr(Entity entity, EAttr attr, float v, in AttrLookups lookups)
    {
        if (!lookups.Attributes.Has(entity)) return 1;
        // Every branch below may change a field: memos of this creature's attributes (and its summons') go stale.
        AttrVersion.TouchNow(entity, lookups.Versions);
        ref var a = ref lookups.Attributes.GetRef(entity);
        switch (attr)
        {
            case EAttr.MaxHp:
                if (Refused(attr, v, (double)a.MaxHp + v)) return 1;
                if (lookups.Creature.Has(entity))
                {
                    ref var c = ref lookups.Creature.GetRef(entity);
                    // Grouped left to right as the rule writes it: (base x factor) x (1 + HpFactor).
                    var max = (a.MaxHp + v) * a.MaxHpFactor * (1 + a.HpFactor);
                    c.CurHp = MathF.Min(c.CurHp + max - a.MaxHp * a.MaxHpFactor * (1 + a.HpFactor), max);
                }
                a.MaxHp += v;
                return 1;
            case EAttr.MaxHpFactor:
                {
                    var f = a.MaxHpFactor;
                    var next = MathF.Max(f + v, 0.1f);
                    // The HP rule truncates the factor's maximum to an integer: that product must fit one as well.
                    if (Refused(attr, v, (double)f + v) || !FitsInt((double)next * a.MaxHp * (1 + a.HpFactor))) return 1;
                    a.MaxHpFactor = next;
                    if (lookups.Creature.Has(entity))
                    {
                        ref var c = ref lookups.Creature.GetRef(entity);
                        var newMax = MathHelper.FloatToInt(next * a.MaxHp * (1 + a.HpFactor));
                        var oldMax = MathHelper.FloatToInt(a.MaxHp * f * (1 + a.HpFactor));
                        c.CurHp = MathF.Min(c.CurHp + (newMax - oldMax), newMax);
                    }
                    return 1;
                }
            case EAttr.HpRecovery:
                {
                    var m = 1 + a.HpRecoveryModify;
                    if (Refused(attr, v, (double)a.HpRecovery + (double)v * m)) return 1;
                    a.HpRecovery += MathHelper.FloatToInt(v * m);
                    return m;
                }
            case EAttr.Armor: return AddModified(ref a.Armor, attr, v, a.ArmorModify);
            case EAttr.Damage: return AddModified(ref a.Damage, attr, v, a.DamageModify);
            case EAttr.BulletAtk: return AddModified(ref a.BulletAtk, attr, v, a.BulletModify);
            case EAttr.EnergyAtk: return AddModified(ref a.EnergyAtk, attr, v, a.EnergyModify);
            case EAttr.ElementAtk: return AddModified(ref a.ElementAtk, attr, v, a.ElementModify);
            case EAttr.Engineering: return AddModified(ref a.Engineering, attr, v, a.EngineerModify);
            case EAttr.ClipCount: return AddPlain(ref a.ClipCount, attr, MathF.Truncate(v));
            case EAttr.BounceCount: return AddCount(ref a.BounceCount, attr, v);
            case EAttr.PenetrateCount: return AddCount(ref a.PenetrateCount, attr, v);
            case EAttr.SplitCount: return AddCount(ref a.SplitCount, attr, v);
            case EAttr.AutoUpgradeGun: return AddCount(ref a.AutoUpgradeGun, attr, v);
            case EAttr.Dodge: return AddPlain(ref a.Dodge, attr, v);
            case EAttr.Crit: return AddPlain(ref a.Crit, attr, v);
            case EAttr.AtkRange: return AddPlain(ref a.AtkRange, attr, v);
            case EAttr.AtkSpeed: return AddPlain(ref a.AtkSpeed, attr, v);
            case EAttr.Lucky: return AddPlain(ref a.Lucky, attr, v);
            case EAttr.Interest: return AddPlain(ref a.Interest, attr, v);
            case EAttr.ExpFactor: return AddPlain(ref a.ExpFactor, attr, v);
            case EAttr.Discount: return AddPlain(ref a.Discount, attr, v);
            case EAttr.BounceDamage: return AddPlain(ref a.BounceDamage, attr, v);
            case EAttr.PenetrateDamage: return AddPlain(ref a.PenetrateDamage, attr, v);
            case EAttr.BossDamage: return AddPlain(ref a.BossDamage, attr, v);
            case EAttr.ElementInterval: return AddPlain(ref a.ElementInterval, attr, v);
            case EAttr.HitDist: return AddPlain(ref a.HitDist, attr, v);
            case EAttr.FreeRefreshCount: return AddPlain(ref a.FreeRefreshCount, attr, v);
            case EAttr.EnemyCount: return AddPlain(ref a.EnemyCount, attr, v);
            case EAttr.EnemySpeed: return AddPlain(ref a.EnemySpeed, attr, v);
            case EAttr.ExplosionRange: return AddPlain(ref a.ExplosionRange, attr, v);
            case EAttr.ExplosionDamage: return AddPlain(ref a.ExplosionDamage, attr, v);
            case EAttr.PickRange: return AddPlain(ref a.PickRange, attr, v);
            case EAttr.MoveSpeed: return AddPlain(ref a.MoveSpeed, attr, v);
            case EAttr.HpFactor: return AddPlain(ref a.HpFactor, attr, v);
            case EAttr.DamageFactor: return AddPlain(ref a.DamageFactor, attr, v);
            case EAttr.BulletFactor: return AddPlain(ref a.BulletFactor, attr, v);
            case EAttr.EnergyFactor: return AddPlain(ref a.EnergyFactor, attr, v);
            case EAttr.ElementFactor: return AddPlain(ref a.ElementFactor, attr, v);
            case EAttr.TurretFactor: return AddPlain(ref a.TurretFactor, attr, v);
            case EAttr.CritDamage: return AddPlain(ref a.CritDamage, attr, v);
            case EAttr.GoldFactor: return AddPlain(ref a.GoldFactor, attr, v);
            case EAttr.DamageModify: return AddPlain(ref a.DamageModify, attr, v);
            case EAttr.BulletModify: return AddPlain(ref a.BulletModify, attr, v);
            case EAttr.EnergyModify: return AddPlain(ref a.EnergyModify, attr, v);
            case EAttr.ElementModify: return AddPlain(ref a.ElementModify, attr, v);
            case EAttr.EngineerModify: return AddPlain(ref a.EngineerModify, attr, v);
            case EAttr.ArmorModify: return AddPlain(ref a.ArmorModify, attr, v);
            case EAttr.HpRecoveryModify: return AddPlain(ref a.HpRecoveryModify, attr, v);
            default:
                Log.Error(string.Format(CultureInfo.InvariantCulture, "1 add attr error, type:{0}", (int)attr));
                return 1;
        }
    }

    /// <summary>
    /// Largest magnitude an attribute field may reach: ten times the widest bound of the attribute table, so play never
    /// meets it, while sums and products of a few fields stay far inside float range and integer fields inside int
    /// range. A change beyond it (or to a value that is not finite) is refused whole with a warning.
    /// </summary>
    public const float MaxAttrValue = 1_000_000f;

    static bool Refused(EAttr attr, float v, double next)
    {
        if (double.IsFinite(next) && Math.Abs(next) <= MaxAttrValue) return false;
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "AddAttr {0} {1} refused: the attribute would leave +-{2}", attr.ToString(), v, MaxAttrValue));
        return true;
    }

    static bool FitsInt(double value) => value > int.MinValue && value < int.MaxValue;

    static float AddPlain(ref float field, EAttr attr, float v)
    {
        if (!Refused(attr, v, (double)field + v)) field += v;
        return 1;
    }

    static float AddCount(ref int field, EAttr attr, float v)
    {
        if (!Refused(attr, v, v) && !Refused(attr, v, (double)field + MathHelper.FloatToInt(v))) field += MathHelper.FloatToInt(v);
        return 1;
    }

    static float AddModified(ref float field, EAttr attr, float v, float modify)
    {
        var m = 1 + modify;
        if (!Refused(attr, v, field + (double)v * m)) field += v * m;
        return m;
    }

    // ---- chain, combo, bounds -----------------------------------------------------------------------------------

    static bool NextLink(ref Entity entity, ref int depth, in AttrLookups lookups)
    {
        if (++depth > MaxChainDepth) return false;
        ref readonly var props = ref lookups.Creature.TryGetRef(entity, out var has);
        if (!has || props.SummonParent.IsNull || !lookups.Creature.Has(props.SummonParent)) return false;
        entity = props.SummonParent;
        return true;
    }

    /// <summary>S(field): the field summed over every link of the chain that has FightAttributes.</summary>
    static float ChainSum(Entity entity, EAttr attr, in AttrLookups lookups) => ChainSum(entity, 0, 0f, attr, lookups);

    /// <summary>ChainSum for a creature whose record the caller holds: its own link reads the parent from it.</summary>
    static float ChainSum(Entity entity, in CreatureProperties self, EAttr attr, in AttrLookups lookups)
    {
        var sum = 0f;
        ref readonly var a = ref lookups.Attributes.TryGetRef(entity, out var has);
        if (has) sum += Field(a, attr);
        // The first step of NextLink, taken on the record in hand.
        if (self.SummonParent.IsNull || !lookups.Creature.Has(self.SummonParent)) return sum;
        return ChainSum(self.SummonParent, 1, sum, attr, lookups);
    }

    /// <summary>The walk from one link at the given depth, adding to the sum so far.</summary>
    static float ChainSum(Entity entity, int depth, float sum, EAttr attr, in AttrLookups lookups)
    {
        do
        {
            ref readonly var a = ref lookups.Attributes.TryGetRef(entity, out var has);
            if (has) sum += Field(a, attr);
        } while (NextLink(ref entity, ref depth, lookups));
        return sum;
    }

    static int ChainSumInt(Entity entity, EAttr attr, in AttrLookups lookups)
    {
        var sum = 0;
        var depth = 0;
        do
        {
            ref readonly var a = ref lookups.Attributes.TryGetRef(entity, out var has);
            if (has)
                sum += attr switch { EAttr.SplitCount => a.SplitCount, EAttr.BounceCount => a.BounceCount, _ => a.PenetrateCount };
        } while (NextLink(ref entity, ref depth, lookups));
        return sum;
    }

    /// <summary>The value clamped to the attribute's bounds; unclamped without a row (the look-up logs). Max wins over Min.</summary>
    public static float FormatAttr(EAttr attr, float value, in AttrLookups lookups)
    {
        ref readonly var row = ref CacheHelper.AttrRow(attr, lookups.Cache, out var found);
        if (!found) return value;
        if (value < row.Min) value = row.Min;
        if (value > row.Max) value = row.Max;
        return value;
    }

    public static float GetComboCount(EAttr attr, Entity entity, in AttrLookups lookups)
    {
        if (!lookups.Characters.TryGet(entity, out var characters)) return 0;
        var n = 0;
        for (var i = 0; i < characters.Length; i++)
        {
            if (characters[i].Combo1 == attr) n++;
            if (characters[i].Combo2 == attr) n++;
        }
        return n;
    }

    /// <summary>The squad bonus for 2 to 5 matching combo slots; other counts give none.</summary>
    public static float CalcComboAttr(EAttr attr, Entity entity, in AttrLookups lookups)
    {
        var n = (int)GetComboCount(attr, entity, lookups);
        if (n <= 1) return 0;
        // Looked up (and a missing row logged) before the count is checked: more than five slots still ask.
        if (!CacheHelper.GetCharacterComboConfig(attr, lookups.Cache, out var row)) return 0;
        return n switch { 2 => row.Attr2, 3 => row.Attr3, 4 => row.Attr4, 5 => row.Attr5, _ => 0 };
    }

    static float Clamped(Entity entity, EAttr attr, in AttrLookups lookups) =>
        FormatAttr(attr, ChainSum(entity, attr, lookups) + CalcComboAttr(attr, entity, lookups), lookups);

    static float Unclamped(Entity entity, EAttr attr, in AttrLookups lookups) =>
        ChainSum(entity, attr, lookups) + CalcComboAttr(attr, entity, lookups);

    static int IntSum(Entity entity, EAttr attr, in AttrLookups lookups) =>
        ChainSumInt(entity, attr, lookups) + MathHelper.FloatToInt(CalcComboAttr(attr, entity, lookups));

    // ---- HP ---------------------------------------------------------------------------------------------------------

    public static float CalcMaxHp(Entity entity, in AttrLookups lookups)
    {
        ref readonly var c = ref lookups.Creature.TryGetRef(entity, out var has);
        if (!has)
        {
            Log.Error("calc max hp error, entity no creature");
            return 1;
        }
        return CalcMaxHp(entity, c, lookups);
    }

    /// <summary>CalcMaxHp of a creature whose record the caller holds, read in place.</summary>
    internal static float CalcMaxHp(Entity entity, in CreatureProperties c, in AttrLookups lookups)
    {
        if (c.Type != ECreatureType.LocalPlayer) return c.FullHp;
        var combo = CalcComboAttr(EAttr.MaxHp, entity, lookups);
        ref readonly var a = ref lookups.Attributes.TryGetRef(entity, out var has);
        var baseHp = has ? a.MaxHp * a.MaxHpFactor : 0;
        return FormatAttr(EAttr.MaxHp, c.FullHp * (combo + baseHp), lookups);
    }

    /// <summary>CurHp over the effective maximum; a maximum of 0 gives 0 rather than NaN or infinity.</summary>
    public static float GetHpPercent(Entity entity, in AttrLookups lookups)
    {
        ref readonly var c = ref lookups.Creature.TryGetRef(entity, out var has);
        if (!has)
        {
            Log.Error("get hp percent error, no creature in entity");
            return 1;
        }
        var max = CalcMaxHp(entity, c, lookups);
        return max == 0 ? 0 : c.CurHp / max;
    }

    public static float GetHpFactor(Entity entity, in AttrLookups lookups)
    {
        ref readonly var a = ref lookups.Attributes.TryGetRef(entity, out var has);
        return has ? a.HpFactor : 0;
    }

    public static float GetMaxDodge(Entity entity, in AttrLookups lookups) => GetMaxDodge(entity, lookups, chainHasNoBuffs: false);

    /// <summary>GetMaxDodge for a caller that knows whether the creature's buff chain is empty (its buff sum is then 0).</summary>
    internal static float GetMaxDodge(Entity entity, in AttrLookups lookups, bool chainHasNoBuffs)
    {
        ref readonly var row = ref CacheHelper.AttrRow(EAttr.Dodge, lookups.Cache, out var found);
        var baseDodge = found ? row.Max : 0.6f;
        // The empty sum is +0, added all the same: a row maximum of -0 comes out as the full query gives it.
        var buffs = chainHasNoBuffs ? 0f : BuffHelper.GetBuffAddFactor(entity, lookups.Buffs, BuffType.AddMaxDodge);
        return MathF.Min(baseDodge + buffs, 0.9f);
    }

    public static float GetArmorPercent(int armor) => armor / (armor + 15f);

    /// <summary>Seconds between regeneration ticks: 10 / (r + 1)^0.75 to two decimals, ties to even; 1000 without regeneration.</summary>
    public static float GetHpRecoveryInterval(float recovery)
    {
        if (!(recovery > 0)) return 1000;
        return (float)Math.Round(10.0 / Math.Pow(recovery + 1.0, 0.75), 2, MidpointRounding.ToEven);
    }

    /// <summary>HP per regeneration tick; the creature's own record only, not the chain.</summary>
    public static int GetHpRecoveryPoint(int point, Entity entity, in AttrLookups lookups)
    {
        ref readonly var a = ref lookups.Attributes.TryGetRef(entity, out var has);
        if (has) point += MathHelper.FloatToInt(a.HpRecoveryPoint);
        var b = BuffHelper.GetBuffAddValue(entity, lookups.Buffs, BuffType.AddAttrHpRecoveryPoint, checkFloat: GetHpPercent(entity, lookups));
        return b > 0 ? MathHelper.FloatToInt((b + 1) * point) : point;
    }

    // ---- effective attributes ------------------------------------------------------------------------------------

    public static float CalcHpRecovery(Entity e, in AttrLookups l) => Clamped(e, EAttr.HpRecovery, l);
    public static float CalcArmor(Entity e, in AttrLookups l) => Clamped(e, EAttr.Armor, l);

    /// <summary>CalcArmor of a creature whose record the caller holds, read in place.</summary>
    internal static float CalcArmor(Entity e, in CreatureProperties self, in AttrLookups l) =>
        FormatAttr(EAttr.Armor, ChainSum(e, self, EAttr.Armor, l) + CalcComboAttr(EAttr.Armor, e, l), l);
    public static float CalcBulletAtk(Entity e, in AttrLookups l) => Clamped(e, EAttr.BulletAtk, l);
    public static float CalcEnergyAtk(Entity e, in AttrLookups l) => Clamped(e, EAttr.EnergyAtk, l);
    public static float CalcElementAtk(Entity e, in AttrLookups l) => Clamped(e, EAttr.ElementAtk, l);
    public static float CalcInterest(Entity e, in AttrLookups l) => Clamped(e, EAttr.Interest, l);
    public static float CalcExpFactor(Entity e, in AttrLookups l) => Clamped(e, EAttr.ExpFactor, l);
    public static float CalcEngineering(Entity e, in AttrLookups l) => Clamped(e, EAttr.Engineering, l);
    public static float CalcDiscount(Entity e, in AttrLookups l) => Clamped(e, EAttr.Discount, l);
    public static float CalcBossDamage(Entity e, in AttrLookups l) => Clamped(e, EAttr.BossDamage, l);
    public static float CalcElementInterval(Entity e, in AttrLookups l) => Clamped(e, EAttr.ElementInterval, l);
    public static float CalcFreeRefreshCount(Entity e, in AttrLookups l) => Clamped(e, EAttr.FreeRefreshCount, l);
    public static float CalcEnemyCount(Entity e, in AttrLookups l) => Clamped(e, EAttr.EnemyCount, l);
    public static float CalcEnemySpeed(Entity e, in AttrLookups l) => Clamped(e, EAttr.EnemySpeed, l);
    public static float CalcExplosionRange(Entity e, in AttrLookups l) => Clamped(e, EAttr.ExplosionRange, l);
    public static float CalcExplosionDamage(Entity e, in AttrLookups l) => Clamped(e, EAttr.ExplosionDamage, l);
    public static float CalcPickRange(Entity e, in AttrLookups l) => Clamped(e, EAttr.PickRange, l);
    public static float CalcMoveSpeed(Entity e, in AttrLookups l) => Clamped(e, EAttr.MoveSpeed, l);

    public static float CalcCrit(Entity e, in AttrLookups l) => Unclamped(e, EAttr.Crit, l);
    public static float CalcBounceDamage(Entity e, in AttrLookups l) => Unclamped(e, EAttr.BounceDamage, l);
    public static float CalcPenetrateDamage(Entity e, in AttrLookups l) => Unclamped(e, EAttr.PenetrateDamage, l);
    public static float CalcHitDist(Entity e, in AttrLookups l) => Unclamped(e, EAttr.HitDist, l);
    public static float CalcClipCount(Entity e, in AttrLookups l) => MathF.Truncate(Unclamped(e, EAttr.ClipCount, l));

    public static float CalcLucky(Entity e, in AttrLookups l) =>
        MathF.Truncate(FormatAttr(EAttr.Lucky, MathF.Truncate(Unclamped(e, EAttr.Lucky, l)), l));

    public static int CalcSplitCount(Entity e, in AttrLookups l) => IntSum(e, EAttr.SplitCount, l);
    public static int CalcBounceCount(Entity e, in AttrLookups l) => IntSum(e, EAttr.BounceCount, l);
    public static int CalcPenetrateCount(Entity e, in AttrLookups l) => IntSum(e, EAttr.PenetrateCount, l);

    public static float CalcDamageFactor(Entity e, in AttrLookups l) => ChainSum(e, EAttr.DamageFactor, l);
    public static float CalcBulletFactor(Entity e, in AttrLookups l) => ChainSum(e, EAttr.BulletFactor, l);
    public static float CalcEnergyFactor(Entity e, in AttrLookups l) => ChainSum(e, EAttr.EnergyFactor, l);
    public static float CalcElementFactor(Entity e, in AttrLookups l) => ChainSum(e, EAttr.ElementFactor, l);
    public static float CalcTurretFactor(Entity e, in AttrLookups l) => ChainSum(e, EAttr.TurretFactor, l);
    public static float CalcCritDamage(Entity e, in AttrLookups l) => ChainSum(e, EAttr.CritDamage, l);

    /// <summary>Dodge per link plus its dodge buffs at its own HP fraction; hit resolution caps it with GetMaxDodge.</summary>
    public static float CalcDodge(Entity entity, in AttrLookups lookups) => CalcDodge(entity, lookups, chainHasNoBuffs: false);

    /// <summary>
    /// CalcDodge for a caller that knows whether the creature's buff chain is empty: each link's buff sum is then +0
    /// without asking (every link's own chain is a tail of the creature's).
    /// </summary>
    internal static float CalcDodge(Entity entity, in AttrLookups lookups, bool chainHasNoBuffs)
    {
        var self = entity;
        var sum = 0f;
        var depth = 0;
        do
        {
            ref readonly var a = ref lookups.Attributes.TryGetRef(entity, out var has);
            if (!has) continue;
            // The HP fraction is still worked out: its look-ups log a missing creature or row either way.
            var h = GetHpPercent(entity, lookups);
            sum += a.Dodge + (chainHasNoBuffs ? 0f : BuffHelper.GetBuffAddValue(entity, lookups.Buffs, BuffType.AddAttrDodge, checkFloat: h));
        } while (NextLink(ref entity, ref depth, lookups));
        return sum + CalcComboAttr(EAttr.Dodge, self, lookups);
    }

    public static float CalcAtkSpeed(Entity entity, in AttrLookups lookups)
    {
        var self = entity;
        var sum = 0f;
        var depth = 0;
        do
        {
            ref readonly var a = ref lookups.Attributes.TryGetRef(entity, out var has);
            if (!has) continue;
            var r = BuffHelper.GetBuffFactorAndValue(entity, lookups.Buffs, BuffType.AddAttrAtkSpeed);
            // A count is finite, so with no value to scale the term is the field alone: the squad is not asked.
            sum += r.AddValue == 0 ? a.AtkSpeed + r.AddValue
                : a.AtkSpeed + r.AddValue * GetComboCount((EAttr)MathHelper.FloatToInt(r.TempData), entity, lookups);
        } while (NextLink(ref entity, ref depth, lookups));
        return FormatAttr(EAttr.AtkSpeed, sum + CalcComboAttr(EAttr.AtkSpeed, self, lookups), lookups);
    }

    /// <summary>The summed range, or the range a ForceAttr_AtkRange buff forces (child first), which is also the out value.</summary>
    public static float CalcAtkRange(Entity entity, in AttrLookups lookups, out float forcedRange)
    {
        var self = entity;
        var sum = 0f;
        var depth = 0;
        do
        {
            // Only this link's own buffs: the parent's force is met when the walk reaches it.
            var r = OwnForcedRange(entity, lookups);
            if (r > 0)
            {
                forcedRange = r;
                return r;
            }
            ref readonly var a = ref lookups.Attributes.TryGetRef(entity, out var has);
            if (has) sum += a.AtkRange;
        } while (NextLink(ref entity, ref depth, lookups));
        forcedRange = 0;
        return sum + CalcComboAttr(EAttr.AtkRange, self, lookups);
    }

    // TempData comes only from the asking creature's own buffs; the chain's never reaches it.
    static float OwnForcedRange(Entity entity, in AttrLookups lookups) =>
        BuffHelper.GetOwnBuffTempData(entity, lookups.Buffs, BuffType.ForceAttr_AtkRange);

    /// <summary>The damage bonus the damage formula adds.</summary>
    public static float CalcDamage(Entity entity, in AttrLookups lookups)
    {
        var self = entity;
        var b = 0f;
        var depth = 0;
        do
        {
            ref readonly var a = ref lookups.Attributes.TryGetRef(entity, out var has);
            if (!has) continue;
            ref readonly var buffs = ref lookups.Buffs;
            var h = GetHpPercent(entity, lookups);
            b += a.Damage + BuffHelper.GetBuffAddValue(entity, buffs, BuffType.AddAttrDamage, checkFloat: h);
            if (a.MaterialCount >= 1)
            {
                var r = BuffHelper.GetBuffFactorAndValue(entity, buffs, BuffType.AddDamageByMaterialCount);
                // A TempData of 0 divides to infinity, which the cap of 10 absorbs.
                if (r.AddFactor > 0) b += MathF.Min(r.AddFactor * MathF.Floor(a.MaterialCount / r.TempData), 10);
            }
            b += BuffHelper.GetBuffAddDamageBySelfHpLess(h, entity, buffs);
            var d = BuffHelper.GetBuffAddFactor(entity, buffs, BuffType.AddDamageBySameTypeCharacter);
            var e = BuffHelper.GetBuffAddFactor(entity, buffs, BuffType.AddDamageByDiffTypeCharacter);
            var r1 = BuffHelper.GetBuffAddFactor(entity, buffs, BuffType.AddDamageByCharacterRarity1);
            var r4 = BuffHelper.GetBuffAddFactor(entity, buffs, BuffType.AddDamageByCharacterRarity4);
            var hs = BuffHelper.GetBuffAddFactor(entity, buffs, BuffType.AddDamageBySameChr);
            if (d != 0 || e != 0 || r1 != 0 || r4 != 0 || hs != 0)
                AddSquadDamage(ref b, entity, lookups, d, e, r1, r4, hs);
        } while (NextLink(ref entity, ref depth, lookups));
        return b + CalcComboAttr(EAttr.Damage, self, lookups);
    }

    /// <summary>Each term goes straight into the running bonus, one by one, so the rounding is that of the rule's order.</summary>
    static void AddSquadDamage(ref float b, Entity entity, in AttrLookups lookups, float sameType, float diffType, float rarity1, float rarity4,
        float sameChr)
    {
        int a1 = 0, a4 = 0, t = 0, u = 0, k = 0;
        if (lookups.Characters.TryGet(entity, out var characters))
        {
            // Squads are a handful of slots, so quadratic "seen before" checks over the list beat any set.
            for (var i = 0; i < characters.Length; i++)
            {
                var c = characters[i];
                if (c.Rarity == 1) a1++;
                if (c.Rarity == 4) a4++;
                bool typeSeen = false, idSeen = false;
                for (var j = 0; j < i; j++)
                {
                    typeSeen |= characters[j].Type == c.Type;
                    idSeen |= characters[j].CharacterId == c.CharacterId;
                }
                if (typeSeen) u++; else t++;
                if (idSeen) k++;
            }
        }
        if (sameChr != 0 && k >= 1) b += sameChr * k;
        if (rarity1 != 0 && a1 >= 1) b += rarity1 * a1;
        if (rarity4 != 0 && a4 >= 1) b += rarity4 * a4;
        if (sameType != 0 && u >= 2) b += sameType * (u - 1);
        if (diffType != 0 && t >= 2) b += diffType * (t - 1);
    }

    // ---- attack values -------------------------------------------------------------------------------------------

    /// <summary>The attack kind of a gun: its first positive weight, as the attribute that feeds it.</summary>
    public static EAttr GetGunType(in GunConfig gun)
    {
        if (gun.TypeBullet > 0) return EAttr.BulletAtk;
        if (gun.TypeElement > 0) return EAttr.ElementAtk;
        if (gun.TypeEnergy > 0) return EAttr.EnergyAtk;
        if (gun.TypeEngineer > 0) return EAttr.Engineering;
        return EAttr.None;
    }

    public static float CalcGunExtraAtk(Entity owner, in GunConfig gun, in AttrLookups lookups)
    {
        var sum = 0f;
        if (gun.TypeBullet != 0) sum += CalcBulletAtk(owner, lookups) * gun.TypeBullet;
        if (gun.TypeElement != 0) sum += CalcElementAtk(owner, lookups) * gun.TypeElement;
        if (gun.TypeEnergy != 0) sum += CalcEnergyAtk(owner, lookups) * gun.TypeEnergy;
        if (gun.TypeEngineer != 0) sum += CalcEngineering(owner, lookups) * gun.TypeEngineer;
        return sum;
    }

    public static float GetGunAtkValue(Entity owner, in GunConfig gun, int rarity, in AttrLookups lookups)
    {
        ref readonly var c = ref lookups.Creature.TryGetRef(owner, out var has);
        if (!has)
        {
            Log.Error("GetGunAtkValue error!!");
            return 0;
        }
        return c.Atk * (GunHelper.GetGunRarityData(gun, rarity).BaseAtk + CalcGunExtraAtk(owner, gun, lookups));
    }

    /// <summary>GetGunAtkValue for an owner already read, with its extra attack for the row already worked out.</summary>
    public static float GetGunAtkValue(in CreatureProperties owner, in GunConfig gun, int rarity, float extraAtk) =>
        owner.Atk * (GunHelper.GetGunRarityData(gun, rarity).BaseAtk + extraAtk);

    public static float CalcBuffExtraAtk(Entity attacker, BuffType buffType, in AttrLookups lookups) =>
        buffType is BuffType.Fire or BuffType.Ice or BuffType.Lighting ? CalcElementAtk(attacker, lookups) : 0;

    /// <summary>
    /// The attack of a buff's damage bullet. heroPoisonAddDamage is the attacking hero's poison bonus (0 for
    /// creatures that are not characters); the character set-up owns where that number lives.
    /// </summary>
    public static float GetBuffAtkValue(in BuffProperties buff, in AttrLookups lookups, float heroPoisonAddDamage = 0)
    {
        ref readonly var c = ref lookups.Creature.TryGetRef(buff.Attacker, out var has);
        if (!has)
        {
            Log.Error("GetBuffAtkValue error!!");
            return 0;
        }
        var v = (buff.Atk + CalcBuffExtraAtk(buff.Attacker, buff.BuffType, lookups)) * (buff.AtkFactor > 0 ? buff.AtkFactor : 1);
        if (buff.BuffType == BuffType.Poison && heroPoisonAddDamage > 0) v += heroPoisonAddDamage;
        return v * c.Atk;
    }

    /// <summary>A skill's attack: monster-kind creatures (turrets included) add their row's element or engineering share.</summary>
    public static float GetSkillAtkValue(Entity entity, ComponentLookup<MonsterProperties> monsters, in AttrLookups lookups)
    {
        ref readonly var c = ref lookups.Creature.TryGetRef(entity, out var has);
        if (!has) return 0;
        // A monster's row is the one its monster record names; other creatures have none.
        ref readonly var monster = ref monsters.TryGetRef(entity, out var isMonster);
        if (!isMonster || lookups.Cache is null) return c.Atk;
        ref readonly var row = ref (lookups.Cache.MonsterConfig ?? ConfigTable<MonsterConfig>.Empty).Find(monster.Id, out var found);
        if (!found) return c.Atk;
        if (row.TypeElement > 0) return c.Atk + CalcElementAtk(entity, lookups) * row.TypeElement;
        if (row.TypeEngineer > 0) return c.Atk + CalcEngineering(entity, lookups) * row.TypeEngineer;
        return c.Atk;
    }
}
