// Row-to-record conversions of the configuration cache. Each reads one row and nothing else, so every rule
// (defaults for scales and counts, the ten-slot id lists) is visible and testable on its own.
using System.Numerics;

namespace Fray;

/// <summary>
/// Turns deploy-table rows into the records the battle cache stores, one ToConfig overload per row
/// type, picked by the argument's type. Columns are mostly assigned unchanged; list columns go
/// through Ids and damage-number texts through Glyphs, and both end in the same fixed ten-slot
/// value. The class holds no state, so conversions may run in any order. Two of them can do more
/// than return a record: a gun asks its row for rarity data, which may log, and a damage number may
/// throw on an unknown character. A record field not named in its initializer keeps its default,
/// silently, so a new column has to be added here too.
/// </summary>
public static class CacheRows
{
    /// <summary>
    /// A null list gives ten zeros, and a list of twelve keeps its first ten. Zeros inside the list
    /// keep their place and count as empty: {5, 0, 7} fills slots 0 to 2, NonZeroCount is 2, and
    /// CacheHelper.RandomInt draws 0 or 1 and returns 5 or 7.
    /// </summary>
    static IntRandomArr Ids(int[]? ids) => CacheHelper.CreateRandomArray(ids);

    /// <summary>
    /// The six sound and effect columns are lists, so each goes through Ids and a null column
    /// becomes an empty set, not an error. Speed, radius and hit points get no default: a 0 in the
    /// row is a 0 in the record.
    /// </summary>
    public static LocalPlayerConfig ToConfig(LocalPlayerDeploy row) => new()
    {
        Id = row.id, MoveSpeed = row.MoveSpeed, PickupRadius = row.PickupRadius, InitHp = row.InitHp, RecoveryHp = row.RecoveryHp,
        DieSound = Ids(row.DieSound), DieEffect = Ids(row.DieEffect), HitSound = Ids(row.HitSound), HitEffect = Ids(row.HitEffect),
        ReviveEffect = Ids(row.ReviveEffect), ReviveSound = Ids(row.ReviveSound),
    };

    // "Not above 0" also catches NaN, which would otherwise scale every model of that resource to nothing.
    public static ResourceConfig ToConfig(ResourceDeploy row) => new() { Id = row.id, Scale = row.Scale > 0 ? row.Scale : 1f };

    /// <summary>
    /// Min and Max are taken as they stand, neither ordered nor checked against each other here.
    /// CacheHelper asks for this record with an EAttr cast to int, so the row ids have to match the
    /// enum's numbers.
    /// </summary>
    public static AttrConfig ToConfig(AttrDeploy row) => new() { Id = row.id, Min = row.Min, Max = row.Max };

    /// <summary>
    /// Movement and attack columns are grouped into nested values; the rest stays flat. Scale is
    /// copied without the fallback to 1 that ResourceConfig has, so a 0 arrives as 0. DieSound and
    /// IdleSound are assigned directly, not through Ids as the character's sound lists are.
    /// </summary>
    public static MonsterConfig ToConfig(MonsterDeploy row) => new()
    {
        Id = row.id, Scale = row.Scale, EffectScale = row.EffectScale, Mass = row.Mass, BindBulletId = row.BindBulletId,
        HatredRange = row.HatredRange, Tag = row.Tag,
        Move = new MonsterMoveConfig
        {
            Mode = row.MoveMode, MoveSpeed = row.MoveSpeed, MoveSpeedRange = row.MoveSpeedRange, Param1 = row.MoveParam1, Param2 = row.MoveParam2,
        },
        Attack = new MonsterAttackConfig
        {
            Mode = row.AttackMode, Param1 = row.AttackParam1, Param2 = row.AttackParam2, Param3 = row.AttackParam3,
            Param4 = row.AttackParam4, Param5 = row.AttackParam5,
        },
        BanTurn = row.BanTurn, BanBuff = row.BanBuff, BanAutoTarget = row.BanAutoTarget, BanBulletHit = row.BanBulletHit,
        BanHurt = row.BanHurt, BanAbsorb = row.BanAbsorb, ShowHp = row.ShowHp,
        Hp = row.Hp, Atk = row.Atk, DelayDestroySec = row.DelayDestroySec, ResId = row.ResId, DieResId = row.DieResId,
        DieSound = row.DieSound, LockDieEffect = row.LockDieEffect, RepelCd = row.RepelCd, MoveAniSpeed = row.MoveAniSpeed,
        Height = row.Height, TypeEngineer = row.TypeEngineer, TypeElement = row.TypeElement,
        // The monster table has no bullet or energy type columns.
        TypeBullet = 0, TypeEnergy = 0,
        Rarity = row.Rarity, IdleSound = row.IdleSound, TemplateType = row.TemplateType,
    };

    /// <summary>
    /// Same list handling as for the local player: six columns packed by Ids, null giving no
    /// candidates. Combo1 and Combo2 are only copied; nothing here checks them against another
    /// table.
    /// </summary>
    public static CharacterConfig ToConfig(CharacterDeploy row) => new()
    {
        Id = row.id, Scale = row.Scale, Combo1 = row.Combo1, Combo2 = row.Combo2,
        HitSound = Ids(row.HitSound), DieSound = Ids(row.DieSound), HitEffect = Ids(row.HitEffect), DieEffect = Ids(row.DieEffect),
        ReviveEffect = Ids(row.ReviveEffect), ReviveSound = Ids(row.ReviveSound),
    };

    /// <summary>
    /// Like the attribute rows, these are looked up by an EAttr cast to int, so the id has to be
    /// the enum's number. The columns begin at Attr2; there is no Attr1 to copy.
    /// </summary>
    public static CharacterComboConfig ToConfig(CharacterComboDeploy row) => new()
    {
        Id = row.id, Attr2 = row.Attr2, Attr3 = row.Attr3, Attr4 = row.Attr4, Attr5 = row.Attr5,
    };

    /// <summary>
    /// BombDamageFactor is the one value here with a default: 0, a negative number or NaN fails the
    /// "above 0" test and becomes 1, while 0.5 stays 0.5. Scale, DamageFactor and the counts pass
    /// through even when 0. The three sound lists go through Ids, and DieResId is read from the
    /// column spelled DieRedId.
    /// </summary>
    public static BulletConfig ToConfig(BulletDeploy row) => new()
    {
        Id = row.id, ResourceId = row.ResourceId, ClassId = row.ClassId, Scale = row.Scale, ContTime = row.ContTime, MoveMode = row.MoveMode,
        ShootForce = row.ShootForce, Velocity = row.Velocity, Acceleration = row.Acceleration, BombRadius = row.BombRadius,
        HitDist = row.HitDist, BanHit = row.BanHit, BanTurn = row.BanTurn, AttachBuffId = row.AttachBuffId, HorizCount = row.HorizCount,
        HorizDist = row.HorizDist, SplitTime = row.SplitTime, SplitCount = row.SplitCount, SplitAngle = row.SplitAngle,
        SplitBulletId = row.SplitBulletId, DamageCount = row.DamageCount, BounceCount = row.BounceCount, BombEffectId = row.BombEffectId,
        HitEffectId = row.HitEffectId, DamageCalc = row.DamageCalc, DamageFactor = row.DamageFactor, DamageParam1 = row.DamageParam1,
        BanHitDamage = row.BanHitDamage, HitSound = Ids(row.HitSound), DieSound = Ids(row.DieSound), BombSound = Ids(row.BombSound),
        BounceDmg = row.BounceDmg, PeneDmg = row.PeneDmg, BombShakeRadius = row.BombShakeRadius, BombShakeTime = row.BombShakeTime,
        HitSameTeam = row.HitSameTeam, DamageInterval = row.DamageInterval, Behaviour = row.Behaviour, DieType = row.DieType,
        DieResId = row.DieRedId, DieResSlot = row.DieResSlot, DieResScale = row.DieResScale, Element = row.Element,
        DisableSplit = row.DisableSplit, DisableBounce = row.DisableBounce, DisablePene = row.DisablePene,
        BombDamageFactor = row.BombDamageFactor > 0 ? row.BombDamageFactor : 1f,
    };

    /// <summary>
    /// CacheHelper.GetBulletChaosConfig finds this record by an ElementType cast to int, so row ids
    /// have to match that enum. BombSound and DieSound are lists; the effect and resource ids are
    /// single values, copied with no default for 0.
    /// </summary>
    public static BulletChaosConfig ToConfig(BulletChaosDeploy row) => new()
    {
        Id = row.id, HitEffectId = row.HitEffectId, DieType = row.DieType, DieResId = row.DieResId, DieResSlot = row.DieResSlot,
        DieResScale = row.DieResScale, BombEffectId = row.BombEffectId, AttachBuffId = row.AttachBuffId,
        BombSound = Ids(row.BombSound), DieSound = Ids(row.DieSound), RifleBulletId = row.RifleBulletId, RifleMuzzle = row.RifleMuzzle,
    };

    /// <summary>Looks up the four rarities in order; a gun without a rarity row logs once per rarity and keeps zeros.</summary>
    public static GunConfig ToConfig(GunDeploy row) => new()
    {
        Id = row.id, ResId = row.ResId, GunType = row.GunType, ShootAnimationType = row.ShootAnimationType, Range = row.Range,
        BulletId = row.BulletId, MuzzleLoop = row.MuzzleLoop, MuzzleFree = row.MuzzleFree, MuzzleScaleWithRange = row.MuzzleScaleWithRange,
        MuzzleResId = row.MuzzleResId, FireRate = row.FireRate, ClipCount = row.ClipCount, IsHotClip = row.IsHotClip,
        ScatteringAngle = row.ScatteringAngle, BulletCost = row.BulletCost, LoopFireSound = row.LoopFireSound,
        ShootSound = Ids(row.ShootSound), ReloadSound = Ids(row.ReloadSound), ChargeSound = Ids(row.ChargeSound),
        ShootShakeRadius = row.ShootShakeRadius, ShootShakeTime = row.ShootShakeTime, Crit = row.Crit, CritDamage = row.CritDamage,
        TypeBullet = row.TypeBullet, TypeElement = row.TypeElement, TypeEnergy = row.TypeEnergy, TypeEngineer = row.TypeEngineer,
        TargetMethod = row.TargetMethod, TargetParam1 = row.TargetParam1, TargetParam2 = row.TargetParam2, ChargeTime = row.ChargeTime,
        ChargeEffectId = row.ChargeEffectId, EndWait = row.EndWait, IsChaos = row.IsChaos,
        Rarity1 = row.GetGunRarityData(1), Rarity2 = row.GetGunRarityData(2), Rarity3 = row.GetGunRarityData(3), Rarity4 = row.GetGunRarityData(4),
    };

    /// <summary>
    /// Two separate sets of six parameters: the TriggerParam columns belong with TriggerAction, the
    /// plain Param columns with Action. Keep them apart when editing, as a swap between columns of
    /// the same type still compiles.
    /// </summary>
    public static BulletBehaviourConfig ToConfig(BulletBehaviourDeploy row) => new()
    {
        Id = row.id, BindingGroup = row.BindingGroup, TriggerAction = row.TriggerAction,
        TriggerParam1 = row.TriggerParam1, TriggerParam2 = row.TriggerParam2, TriggerParam3 = row.TriggerParam3,
        TriggerParam4 = row.TriggerParam4, TriggerParam5 = row.TriggerParam5, TriggerParam6 = row.TriggerParam6,
        Action = row.Action, Param1 = row.Param1, Param2 = row.Param2, Param3 = row.Param3, Param4 = row.Param4, Param5 = row.Param5, Param6 = row.Param6,
    };

    /// <summary>
    /// PickupSound comes from the column named PickSound and is assigned directly, without Ids, so
    /// it is not a ten-slot list. Scale has no fallback here: 0 stays 0.
    /// </summary>
    public static DropItemConfig ToConfig(DropItemDeploy row) => new()
    {
        Id = row.id, CanMagnet = row.CanMagnet, ResourceId = row.ResourceId, Scale = row.Scale, PickupSound = row.PickSound, Action = row.Action,
        Param1 = row.Param1, Param2 = row.Param2, Param3 = row.Param3, Param4 = row.Param4, RotateSpeed = row.RotateSpeed,
        AutoDelay = row.AutoDelay, FlyToPlayer = row.FlyToPlayer,
    };

    /// <summary>
    /// The four colour columns become X, Y, Z and W in the order R, G, B, A, with no rescaling or
    /// clamping. Alpha comes from the row, unlike the damage number's colour, where it is fixed at
    /// 1.
    /// </summary>
    public static BuffConfig ToConfig(BuffDeploy row) => new()
    {
        Id = row.id, Duration = row.Duration, CountLimit = row.CountLimit, EffectId = row.EffectId, EffectInHead = row.EffectInHead,
        RemoveEffectId = row.RemoveEffectId, BuffType = row.BuffType, BaseAtk = row.BaseAtk, InfluenceSummon = row.InfluenceSummon,
        InfluenceSummonId = row.InfluenceSummonId, BulletId = row.BulletId,
        Param1 = row.Param1, Param2 = row.Param2, Param3 = row.Param3, Param4 = row.Param4,
        Param5 = row.Param5, Param6 = row.Param6, Param7 = row.Param7, Param8 = row.Param8,
        Color = new Vector4(row.Color_R, row.Color_G, row.Color_B, row.Color_A), SourceLimit = row.SourceLimit,
    };

    /// <summary>
    /// CastCount is raised to at least 1: 0 and -2 both become 1, while 3 stays 3. MaxTriggerCount
    /// gets no such floor, so its 0 is kept. The six End blocks repeat one pattern of an action and
    /// eight parameters; the number in the column name has to match the block, and a mismatch
    /// between columns of the same type would compile unnoticed.
    /// </summary>
    public static SkillConfig ToConfig(SkillDeploy row) => new()
    {
        Id = row.id, CastCount = row.CastCount > 1 ? row.CastCount : 1, MaxTriggerCount = row.MaxTriggerCount,
        BindingGroup = row.BindingGroup, ClassId = row.ClassId,
        Trigger = new SkillTriggerConfig
        {
            Method = row.TriggerMethod, Param1 = row.TriggerParam1, Param2 = row.TriggerParam2, Param3 = row.TriggerParam3, Param4 = row.TriggerParam4,
            Param5 = row.TriggerParam5, Param6 = row.TriggerParam6, Param7 = row.TriggerParam7, Param8 = row.TriggerParam8,
        },
        Target = new SkillTargetConfig
        {
            Method = row.TargetMethod, Param1 = row.TargetParam1, Param2 = row.TargetParam2, Param3 = row.TargetParam3, Param4 = row.TargetParam4,
            Param5 = row.TargetParam5, Param6 = row.TargetParam6, Param7 = row.TargetParam7, Param8 = row.TargetParam8,
        },
        End1 = new() { Action = row.End_1, Param1 = row.End_1_Param1, Param2 = row.End_1_Param2, Param3 = row.End_1_Param3, Param4 = row.End_1_Param4, Param5 = row.End_1_Param5, Param6 = row.End_1_Param6, Param7 = row.End_1_Param7, Param8 = row.End_1_Param8 },
        End2 = new() { Action = row.End_2, Param1 = row.End_2_Param1, Param2 = row.End_2_Param2, Param3 = row.End_2_Param3, Param4 = row.End_2_Param4, Param5 = row.End_2_Param5, Param6 = row.End_2_Param6, Param7 = row.End_2_Param7, Param8 = row.End_2_Param8 },
        End3 = new() { Action = row.End_3, Param1 = row.End_3_Param1, Param2 = row.End_3_Param2, Param3 = row.End_3_Param3, Param4 = row.End_3_Param4, Param5 = row.End_3_Param5, Param6 = row.End_3_Param6, Param7 = row.End_3_Param7, Param8 = row.End_3_Param8 },
        End4 = new() { Action = row.End_4, Param1 = row.End_4_Param1, Param2 = row.End_4_Param2, Param3 = row.End_4_Param3, Param4 = row.End_4_Param4, Param5 = row.End_4_Param5, Param6 = row.End_4_Param6, Param7 = row.End_4_Param7, Param8 = row.End_4_Param8 },
        End5 = new() { Action = row.End_5, Param1 = row.End_5_Param1, Param2 = row.End_5_Param2, Param3 = row.End_5_Param3, Param4 = row.End_5_Param4, Param5 = row.End_5_Param5, Param6 = row.End_5_Param6, Param7 = row.End_5_Param7, Param8 = row.End_5_Param8 },
        End6 = new() { Action = row.End_6, Param1 = row.End_6_Param1, Param2 = row.End_6_Param2, Param3 = row.End_6_Param3, Param4 = row.End_6_Param4, Param5 = row.End_6_Param5, Param6 = row.End_6_Param6, Param7 = row.End_6_Param7, Param8 = row.End_6_Param8 },
    };

    /// <summary>Throws FormatException (with the glyph error text) for a character outside the glyph alphabet.</summary>
    public static DamageNumberConfig ToConfig(DamageNumberDeploy row) => new()
    {
        Id = row.id, Color = new Vector4(row.R, row.G, row.B, 1f), Scale = row.Scale, OriginScaleFac = row.OriginScaleFac,
        MaxMoveTime = row.MaxMoveTime, MoveSpeed = row.MoveSpeed,
        Prefix = Glyphs(row.Prefix), NoDamagePrefix = Glyphs(row.NoDamageStr),
    };

    /// <summary>
    /// Stores the glyph indexes of a text in list order, using the ten slots as a sequence rather
    /// than as candidates for a random pick. Slots past the end of the list stay 0.
    /// </summary>
    static IntRandomArr Glyphs(string? text)
    {
        // Null and empty text both give ten zero slots without reaching the glyph look-up. Longer
        // text is cut to its first ten characters before the look-up, so in a text of twelve the
        // last two are never translated and cannot raise the FormatException.
        if (string.IsNullOrEmpty(text)) return default;
        var first = text.Length > IntRandomArr.Capacity ? text[..IntRandomArr.Capacity] : text;
        return CacheHelper.CreateRandomArray(DamageNumberLetter.GetIndexByString(first).ToArray());
    }

    /// <summary>
    /// A row with a null list still yields a record, with ten empty slots: GetMonsterSoundConfig
    /// then reports a hit, and RandomInt on the slots returns 0 without drawing.
    /// </summary>
    public static MonsterSoundConfig ToConfig(MonsterSoundDeploy row) => new() { Id = row.id, IdleSounds = Ids(row.IdleSounds) };
}
