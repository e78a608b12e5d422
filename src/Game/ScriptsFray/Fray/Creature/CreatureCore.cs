// The identity of every creature and the components and buffers that point at other entities. Characters and
// summons reach the local player's attributes through the SummonParent chain; creators never build a cycle.
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray;

public struct CreatureTag
{
    public ETeamId TeamId;
    public ECreatureType Type;
}

public struct CreatureProperties
{
    public ECreatureType Type;
    public int TableId;
    public Entity SummonParent;
    public float Atk;
    public ETeamId Team;
    public float CurHp;
    public float FullHp;
    public float RepelCd;
    public Vector3 HeadLocal;
    public Vector3 CenterLocal;
    public Vector3 MuzzlePos;
    public Vector3 MuzzlePos2;
    public float SourceHp;
    public float SourceAtk;
}

public struct CreatureGun
{
    public Entity Value;
}

public struct StatusTarget
{
    public bool Value;
    public Entity Target;
    public Vector3 Pos;
    public float Timer;
    public float IntFlag;
}

public struct EnterHitTag : IEnableableComponent
{
    public Entity Attacker;
    public int HitEffectId;
    public Vector3 HitPos;
    public bool BanHitEffect;
}

public struct SummonEntities : IBufferElement
{
    public Entity Value;
    public bool DestroyOnWaveEnd;
}

/// <summary>The creature's skills; switched on by the creator, off by list pruning once emptied. Read whether on or off.</summary>
public struct SkillEntities : IBufferElement, IEnableableComponent
{
    public Entity Value;
}

/// <summary>The creature's buffs in order of creation; switched like <see cref="SkillEntities"/>.</summary>
public struct BuffEntities : IBufferElement, IEnableableComponent
{
    public Entity Value;
}

public struct BindingBullet : IBufferElement
{
    public Entity Value;
    public bool IsCollisionBullet;
}

/// <summary>The creature's HP-bar entity.</summary>
public struct CreatureProgressBar : IEnableableComponent
{
    public Entity Value;
}

/// <summary>One pending hit, resolved in the frame it arrives.</summary>
public struct DamageBuffer : IBufferElement, IEnableableComponent
{
    public Entity Bullet;
    public float DamageFactor;
    public bool FromExplosion;
    public Vector3 HitForward;
    public float HitForce;
    public Vector3 HitPos;
}

public struct DamageNumberBuffer : IBufferElement, IEnableableComponent
{
    public float Value;
    public bool IsDodge;
    public bool IsCrit;
    public bool IsCure;
    /// <summary>Where to show it; zero means at the creature.</summary>
    public Vector3 ForcePos;
    public ElementType Element;
}

public enum ECreatureDataProcess
{
    Cure = 0,
    Cure2 = 1,
    CostHp = 2,
    RestoreHp = 3,
    AddScale = 4,
    AddMaxHp = 5,
    AddShield = 6,
    SummonEntitiesDie = 7,
    Teleport = 8,
    CastBulletAction = 9,
    UnbindBullet = 10,
    AddAttr = 11,
    AddSellPrice = 12,
    LostHpPercent = 13,
    SetHpPercent = 14,
    SetMoveSpeed = 15,
    RevertMoveSpeed = 16,
    SetHp = 17,
    SetMasterActive = 18,
}

/// <summary>One request of the creature's queue; the buffer is switched on by whoever appends.</summary>
public struct CreatureStatusProcessBuffer : IBufferElement, IEnableableComponent
{
    public ECreatureDataProcess Type;
    public Entity EntityValue;
    public float AddValue;
    public float AddPercent;
    public int IntValue1;
    public int IntValue2;
    public int IntValue3;
    public float FloatValue1;
    public float FloatValue2;
    public bool BoolValue;
    public Vector3 Float3Value;
}

/// <summary>One timed firing order.</summary>
public struct ShootBulletBuffer : IBufferElement, IEnableableComponent
{
    public int BulletId;
    public float Atk;
    public ETeamId Team;
    public float Crit;
    public float CritDamage;
    public Vector3 Direction;
    public Entity SkillEntity;
    public float MaxContTime;
    public float ShootInterval;
    public int IntervalShootCount;
    public int MuzzleEffectId;
    public float ContTimer;
    public float ShootTimer;
}
