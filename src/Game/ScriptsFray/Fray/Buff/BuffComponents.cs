// A buff is an entity of its own that points to its master. These are its parts; the master lists its buffs in
// BuffEntities. Queries read BuffCommonData whether it is switched on or not: a buff being removed keeps its
// last values until it is destroyed.
using Fray.Engine.Ecs;

namespace Fray;

public enum EBuffUpdate
{
    None = 0,
    Add = 1,
    Remove = 2,
}

public struct MasterCreature
{
    public Entity Value;
}

/// <summary>The identity of a buff, read by every query.</summary>
public struct BuffTag
{
    public int BuffId;
    public BuffType BuffType;
    public EBuffFrom From;
    public int FromId;
    public EInfluenceSummon InfluenceSummon;
    public int InfluenceSummonId;
}

public struct BuffProperties
{
    public uint Uid;
    public int BuffId;
    public BuffType BuffType;
    /// <summary>Multiple of the attacker's attack used by the buff's damage bullet.</summary>
    public float Atk;
    public Entity Attacker;
    public Entity Master;
    public float AtkFactor;
}

/// <summary>Switched on only for timed buffs; times are battle-clock seconds.</summary>
public struct BuffTimeProperty : IEnableableComponent
{
    public float StartTime;
    public float ContTime;
}

public struct BuffCommonData : IEnableableComponent
{
    public float MaxLimit;
    public float AddFactor;
    public float AddValue;
    public int CheckInt1;
    public int CheckInt2;
    public int CheckInt3;
    public bool CheckBool1;
    public float CheckFloatMin;
    public float CheckFloatMax;
    public int AttachInt;
    public float TempData;
}

public struct BuffBindBullet : IEnableableComponent
{
    public Entity Value;
}

public struct BuffUpdateBuffer : IBufferElement, IEnableableComponent
{
    public EBuffUpdate Value;

    public BuffUpdateBuffer(EBuffUpdate value) => Value = value;
}

/// <summary>The look-ups every buff query reads, handed in by the caller so the queries run inside jobs.</summary>
public readonly struct BuffLookups(
    ComponentLookup<CreatureProperties> creature,
    BufferLookup<BuffEntities> buffEntities,
    ComponentLookup<BuffTag> buffTag,
    ComponentLookup<BuffCommonData> buffCommon,
    ComponentLookup<AttrVersion> versions)
{
    public readonly ComponentLookup<CreatureProperties> Creature = creature;
    public readonly BufferLookup<BuffEntities> BuffEntities = buffEntities;
    public readonly ComponentLookup<BuffTag> BuffTag = buffTag;
    public readonly ComponentLookup<BuffCommonData> BuffCommon = buffCommon;
    /// <summary>Which creatures carry an attribute version, for the changes that record a new one.</summary>
    public readonly ComponentLookup<AttrVersion> Versions = versions;

    public static BuffLookups ReadOnly(World world) => new(
        world.GetComponentLookup<CreatureProperties>(true),
        world.GetBufferLookup<BuffEntities>(true),
        world.GetComponentLookup<BuffTag>(true),
        world.GetComponentLookup<BuffCommonData>(true),
        world.GetComponentLookup<AttrVersion>(true));
}
