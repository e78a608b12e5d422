// The cached battle form of the configuration rows: plain fixed-size values without references, so parallel jobs
// read them straight from the cache arrays. Field order follows the rows they come from.
using System.Numerics;

namespace Fray;

/// <summary>
/// Holds the records that CacheBuilder converts from table rows and stores as arrays in
/// CacheProperties. CacheAspect and CacheHelper find a record by its integer key and hand it back
/// through an out parameter, so changing the result does not change the cache. Structs without a
/// key are parts embedded in a keyed record and arrive with it. Keep new fields free of strings,
/// arrays and other references, and fill them in the matching CacheRows.ToConfig.
/// </summary>
public struct LocalPlayerConfig : IConfigRecord
{
    readonly int IConfigRecord.Key => (int)Id;
    public int Id;
    public float MoveSpeed;
    public float PickupRadius;
    public int InitHp;
    public int RecoveryHp;
    public IntRandomArr DieSound, DieEffect, HitSound, HitEffect, ReviveEffect, ReviveSound;
}

public struct ResourceConfig : IConfigRecord
{
    readonly int IConfigRecord.Key => (int)Id;
    public int Id;
    public float Scale;
}

public struct AttrConfig : IConfigRecord
{
    /// <summary>
    /// The enumeration value is the key, and CacheAspect.GetAttrConfig casts its argument the same
    /// way, so both sides compare plain integers.
    /// </summary>
    readonly int IConfigRecord.Key => (int)Id;
    public EAttr Id;
    public float Min;
    public float Max;
}

/// <summary>
/// Has no key and cannot be looked up alone; it is read through MonsterConfig.Move.
/// </summary>
public struct MonsterMoveConfig
{
    public EMonsterMoveMode Mode;
    public float MoveSpeed;
    public float MoveSpeedRange;
    public float Param1;
    public float Param2;
}

public struct MonsterAttackConfig
{
    public EMonsterAttackMode Mode;
    public float Param1, Param2, Param3, Param4, Param5;
}

public struct MonsterConfig : IConfigRecord
{
    readonly int IConfigRecord.Key => (int)Id;
    public int Id;
    public float Scale;
    public float EffectScale;
    public float Mass;
    public int BindBulletId;
    public float HatredRange;
    public EMonsterTag Tag;
    public MonsterMoveConfig Move;
    public MonsterAttackConfig Attack;
    public bool BanTurn, BanBuff, BanAutoTarget, BanBulletHit, BanHurt, BanAbsorb, ShowHp;
    public float Hp;
    public float Atk;
    public float DelayDestroySec;
    public int ResId;
    public int DieResId;
    public int DieSound;
    public bool LockDieEffect;
    public float RepelCd;
    public float MoveAniSpeed;
    public float Height;
    public float TypeEngineer;
    public float TypeElement;
    public float TypeBullet;
    public float TypeEnergy;
    public int Rarity;
    public int IdleSound;
    public EMonsterTemplate TemplateType;
}

public struct CharacterConfig : IConfigRecord
{
    readonly int IConfigRecord.Key => (int)Id;
    public int Id;
    public float Scale;
    /// <summary>
    /// Both combos have the enumeration type that keys CharacterComboConfig, not the integer type
    /// of this record's own id.
    /// </summary>
    public EAttr Combo1;
    public EAttr Combo2;
    public IntRandomArr HitSound, DieSound, HitEffect, DieEffect, ReviveEffect, ReviveSound;
}

public struct CharacterComboConfig : IConfigRecord
{
    readonly int IConfigRecord.Key => (int)Id;
    public EAttr Id;
    public float Attr2, Attr3, Attr4, Attr5;
}

public struct BulletConfig : IConfigRecord
{
    readonly int IConfigRecord.Key => (int)Id;
    public int Id;
    public int ResourceId;
    public int ClassId;
    public float Scale;
    public float ContTime;
    /// <summary>
    /// Selects the mover: BulletMoveSystem skips every row but Default, and BulletPhysicsMoveSystem
    /// every row but Physics. An Immediate bullet is passed over by both, so neither advances its
    /// RunningTime.
    /// </summary>
    public EBulletMoveMode MoveMode;
    public float ShootForce;
    public float Velocity;
    public float Acceleration;
    public float BombRadius;
    public float HitDist;
    public bool BanHit;
    /// <summary>
    /// When set, BulletMoveSystem leaves the rotation alone but still updates RunningDirection, so
    /// the shown facing and the flight direction can differ.
    /// </summary>
    public bool BanTurn;
    public int AttachBuffId;
    public int HorizCount;
    public float HorizDist;
    public float SplitTime;
    public int SplitCount;
    public float SplitAngle;
    public int SplitBulletId;
    public int DamageCount;
    public int BounceCount;
    public int BombEffectId;
    public int HitEffectId;
    public EDamageCalc DamageCalc;
    public float DamageFactor;
    public float DamageParam1;
    public bool BanHitDamage;
    public IntRandomArr HitSound, DieSound, BombSound;
    public float BounceDmg;
    public float PeneDmg;
    public float BombShakeRadius;
    public float BombShakeTime;
    public EHitRule HitSameTeam;
    public float DamageInterval;
    public int Behaviour;
    public EMonsterDieType DieType;
    public int DieResId;
    public int DieResSlot;
    public float DieResScale;
    public ElementType Element;
    public bool DisableSplit, DisableBounce, DisablePene;
    public float BombDamageFactor;
}

/// <summary>
/// Keyed by element, the type also held in BulletConfig.Element. Besides the lookup by key,
/// GetBulletChaosList returns all of these records at once.
/// </summary>
public struct BulletChaosConfig : IConfigRecord
{
    readonly int IConfigRecord.Key => (int)Id;
    public ElementType Id;
    public int HitEffectId;
    public EMonsterDieType DieType;
    public int DieResId;
    public int DieResSlot;
    public float DieResScale;
    public int BombEffectId;
    public int AttachBuffId;
    public IntRandomArr BombSound;
    public IntRandomArr DieSound;
    public int RifleBulletId;
    public int RifleMuzzle;
}

public struct GunConfig : IConfigRecord
{
    readonly int IConfigRecord.Key => (int)Id;
    public int Id;
    public int ResId;
    public EGunType GunType;
    public EGunShootAnimationType ShootAnimationType;
    public float Range;
    public int BulletId;
    public bool MuzzleLoop;
    public bool MuzzleFree;
    public float MuzzleScaleWithRange;
    public int MuzzleResId;
    public float FireRate;
    public int ClipCount;
    public bool IsHotClip;
    public float ScatteringAngle;
    public int BulletCost;
    public bool LoopFireSound;
    public IntRandomArr ShootSound, ReloadSound, ChargeSound;
    public float ShootShakeRadius;
    public float ShootShakeTime;
    public float Crit;
    public float CritDamage;
    public float TypeBullet, TypeElement, TypeEnergy, TypeEngineer;
    public EGunTarget TargetMethod;
    public int TargetParam1;
    public int TargetParam2;
    public float ChargeTime;
    public int ChargeEffectId;
    public float EndWait;
    public bool IsChaos;
    public GunRarityData Rarity1, Rarity2, Rarity3, Rarity4;
}

public struct BulletBehaviourConfig : IConfigRecord
{
    readonly int IConfigRecord.Key => (int)Id;
    public int Id;
    public int BindingGroup;
    public EBulletBehaviourTrigger TriggerAction;
    /// <summary>
    /// A double holds any int exactly, so whole numbers survive here that a float would round:
    /// 16,777,217 becomes 16,777,216 as a float. Assigning a parameter to a float field needs an
    /// explicit cast.
    /// </summary>
    public double TriggerParam1, TriggerParam2, TriggerParam3, TriggerParam4, TriggerParam5, TriggerParam6;
    public EBulletBehaviourAction Action;
    public double Param1, Param2, Param3, Param4, Param5, Param6;
}

public struct DropItemConfig : IConfigRecord
{
    readonly int IConfigRecord.Key => (int)Id;
    public int Id;
    public bool CanMagnet;
    public int ResourceId;
    public float Scale;
    public int PickupSound;
    public EDropItemAction Action;
    public double Param1, Param2, Param3, Param4;
    public float RotateSpeed;
    public float AutoDelay;
    public bool FlyToPlayer;
}

public struct BuffConfig : IConfigRecord
{
    readonly int IConfigRecord.Key => (int)Id;
    public int Id;
    public float Duration;
    public int CountLimit;
    public int EffectId;
    public bool EffectInHead;
    public int RemoveEffectId;
    public BuffType BuffType;
    public float BaseAtk;
    public EInfluenceSummon InfluenceSummon;
    public int InfluenceSummonId;
    public int BulletId;
    public double Param1, Param2, Param3, Param4, Param5, Param6, Param7, Param8;
    public Vector4 Color;
    public bool SourceLimit;
}

public struct SkillTriggerConfig
{
    public ESkillTrigger Method;
    public double Param1, Param2, Param3, Param4, Param5, Param6, Param7, Param8;
}

public struct SkillTargetConfig
{
    public ESkillTarget Method;
    public double Param1, Param2, Param3, Param4, Param5, Param6, Param7, Param8;
}

/// <summary>
/// Used for each of the End slots of SkillConfig. As a struct it cannot be null: a slot that was
/// never filled has zero in all its fields.
/// </summary>
public struct SkillActionConfig
{
    public ESkillAction Action;
    public double Param1, Param2, Param3, Param4, Param5, Param6, Param7, Param8;
}

/// <summary>
/// Trigger, target and six actions carry eight doubles each, so the parameters alone take 8 × 8 × 8
/// = 512 bytes. Each lookup writes the whole record out; pass it on by in reference rather than by
/// value in busy jobs.
/// </summary>
public struct SkillConfig : IConfigRecord
{
    readonly int IConfigRecord.Key => (int)Id;
    public int Id;
    public int CastCount;
    public int MaxTriggerCount;
    public int BindingGroup;
    public int ClassId;
    public SkillTriggerConfig Trigger;
    public SkillTargetConfig Target;
    /// <summary>
    /// Separate fields instead of an array, which would be a reference. A seventh action needs a
    /// new field here, its conversion, and handling wherever the slots are read one by one.
    /// </summary>
    public SkillActionConfig End1, End2, End3, End4, End5, End6;
}

/// <summary>
/// Converting the text of a row can throw FormatException on a character without a glyph. TryBuild
/// catches it and returns null, so one bad row here holds back the whole cache, not just this
/// table.
/// </summary>
public struct DamageNumberConfig : IConfigRecord
{
    readonly int IConfigRecord.Key => (int)Id;
    public EDamageNumberType Id;
    public Vector4 Color;
    public float Scale;
    public float OriginScaleFac;
    public float MaxMoveTime;
    public float MoveSpeed;
    /// <summary>Glyph indexes in text order (a sequence, not candidates).</summary>
    public IntRandomArr Prefix;
    public IntRandomArr NoDamagePrefix;
}

public struct MonsterSoundConfig : IConfigRecord
{
    readonly int IConfigRecord.Key => (int)Id;
    public int Id;
    public IntRandomArr IdleSounds;
}

/// <summary>A cached row found by its key; enumeration keys compare by value.</summary>
public interface IConfigRecord
{
    /// <summary>
    /// Lookups compare this integer, so an enumeration key must be cast alike on both sides. A
    /// damage number whose Id has the value 2 returns 2 here, and GetDamageNumberConfig searches
    /// for (int)id, also 2.
    /// </summary>
    int Key { get; }
}
