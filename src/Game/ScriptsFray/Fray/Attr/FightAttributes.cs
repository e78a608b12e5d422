// The squad's battle attributes, held by the local player only; characters and summons reach them through the
// summon-parent chain. Field order is fixed: the attribute panel and saved mirrors read it in this order.
using Fray.Engine.Ecs;

namespace Fray;

public struct FightAttributes
{
    public float MaxHp;
    public int HpRecovery;
    public float Armor;
    public float Dodge;
    public float Damage;
    public float BulletAtk;
    public float EnergyAtk;
    public float ElementAtk;
    public float Crit;
    public float AtkRange;
    public float AtkSpeed;
    public float ClipCount;
    public float Lucky;
    public float Interest;
    public float ExpFactor;
    public float Engineering;
    public float Discount;
    public int BounceCount;
    public float BounceDamage;
    public int PenetrateCount;
    public float PenetrateDamage;
    public float BossDamage;
    public float ElementInterval;
    public float HitDist;
    public float FreeRefreshCount;
    public float EnemyCount;
    public float EnemySpeed;
    public float ExplosionRange;
    public float ExplosionDamage;
    public int SplitCount;
    public float MoveSpeed;
    public float PickRange;
    public float GoldFactor;
    public float MaxHpFactor;
    public int AutoUpgradeGun;
    public float HpFactor;
    public float DamageFactor;
    public float BulletFactor;
    public float EnergyFactor;
    public float ElementFactor;
    public float TurretFactor;
    public float CritDamage;
    public float HpRecoveryPoint;
    public float DamageModify;
    public float BulletModify;
    public float EnergyModify;
    public float ElementModify;
    public float EngineerModify;
    public float ArmorModify;
    public float HpRecoveryModify;
    public int MaterialCount;
}

/// <summary>When Source changes by a request, Target changes by Factor times as much.</summary>
public struct FightAttrLink : IBufferElement
{
    public EAttr Source;
    public EAttr Target;
    public float Factor;
}

/// <summary>The look-ups the attribute rules read; AddAttr needs the first two and the versions writable.</summary>
public readonly struct AttrLookups(
    ComponentLookup<FightAttributes> attributes,
    ComponentLookup<CreatureProperties> creature,
    BufferLookup<CharactersBuffer> characters,
    CacheProperties? cache,
    BuffLookups buffs,
    ComponentLookup<AttrVersion> versions)
{
    public readonly ComponentLookup<FightAttributes> Attributes = attributes;
    public readonly ComponentLookup<CreatureProperties> Creature = creature;
    public readonly BufferLookup<CharactersBuffer> Characters = characters;
    public readonly CacheProperties? Cache = cache;
    public readonly BuffLookups Buffs = buffs;
    /// <summary>The creatures' attribute versions, writable when the lookups are.</summary>
    public readonly ComponentLookup<AttrVersion> Versions = versions;

    public static AttrLookups From(World world, CacheProperties? cache, bool readOnly = true) => new(
        world.GetComponentLookup<FightAttributes>(readOnly),
        world.GetComponentLookup<CreatureProperties>(readOnly),
        world.GetBufferLookup<CharactersBuffer>(true),
        cache,
        BuffLookups.ReadOnly(world),
        world.GetComponentLookup<AttrVersion>(readOnly));
}
