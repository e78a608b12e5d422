// The request and event buffers of the mission entity: the only way battle code creates or destroys entities and
// plays sounds, shakes and vibrations. Factories walk each buffer from its last element to its first, so of two
// requests of one frame the later one is served first. A field a writer does not name stays zero.
using System.Numerics;
using Fray.Engine.Device;
using Fray.Engine.Ecs;

namespace Fray;

public struct BulletCreateBuffer : IBufferElement
{
    public EBulletFrom From;
    public int FromId;
    public int BulletId;
    public float Atk;
    public ETeamId Team;
    public float Crit;
    public float CritDamage;
    public Vector3 ShootPos;
    public Vector3 Direction;
    public Entity ParentCreature;
    public bool ImmediatelyBomb;
    public float BombRadius;
    public Entity ForceHitCreature;
    public float ForceDistance;
    public float ShootRange;
    public int BehaviourId;
    public float ScaleFactor;
    public float SpeedFactor;
    public bool BanBuff;
    public bool DisableSplit;
    public bool DisableHitForce;
    public bool DisableBounce;
    public Entity TransformParent;
    public Vector3 AroundPos;
    public Entity AroundEntity;
    public float AroundRadiusX;
    public float AroundRadiusY;
    public float AroundDefaultAngle;
    public bool ReverseAround;
    public Entity SkillEntity;
    public Entity BuffEntity;
    public int HoloChrId;
}

/// <summary>An effect stretched between two points over time.</summary>
public struct AnimationStretchData
{
    public bool Enable;
    public Entity Master;
    public Vector3 TargetPos;
    public Vector3 StartPos;
    public float Time;
    public float Width;
}

public struct EffectCreateBuffer : IBufferElement
{
    public int ResourceId;
    public Vector3 Pos;
    public Quaternion Rotation;
    /// <summary>Seconds until removal; 0 or less means 1 s; ignored for looped effects.</summary>
    public float DelayDestroy;
    public float Scale;
    public Entity Parent;
    public bool ParentInHead;
    public bool ParentInFoot;
    public bool IgnoreParentScale;
    public uint Uid;
    public EEffectFrom From;
    public int FromId;
    public bool Loop;
    public Entity GunEntity;
    public AnimationStretchData StretchData;
}

public struct DropItemCreateBuffer : IBufferElement
{
    public int DropItemId;
    public int Count;
    public Vector3 Pos;
    public Vector3 HitForward;
    public int Value;
}

public struct MonsterCreateBuffer : IBufferElement
{
    public int MonsterId;
    public float SourceHp;
    public float SourceAtk;
    public Vector3 BornPos;
    public bool AirPos;
    public bool UseMissionHp;
}

public struct SummonMonsterCreateBuffer : IBufferElement
{
    public int MonsterId;
    public Entity Parent;
    public Vector3 BornPos;
    public ECreatureType CreatureType;
    public bool DestroyOnWaveEnd;
    public bool IsLandmine;
    public bool IsTurret;
    public bool IsFarTurret;
    public bool IsRepairTurret;
    public bool AirPos;
    public float HpPercent;
}

public struct ProgressBarCreateBuffer : IBufferElement
{
    public Vector3 StartPos;
    public float Value;
    public Entity Parent;
    public bool IsGreen;
}

public struct DamageNumberCreateBuffer : IBufferElement
{
    public EDamageNumberType Id;
    public float Value;
    public bool BanValue;
    public Vector3 Position;
    public bool IsCrit;
}

public struct CreateBuffData : IBufferElement
{
    public Entity Master;
    public int BuffId;
    public Entity Attacker;
    public float ContTime;
    public EBuffFrom From;
    public int FromId;
    public float AtkFactor;
}

public struct SkillPrevTarget
{
    public bool Enable;
    public Entity Target;
    public Vector3 Pos;
}

public struct CreateSkillBuffer : IBufferElement
{
    public Entity Master;
    public int SkillId;
    public Entity StartEntity;
    public Vector3 StartPos;
    public int RootSkillId;
    public float CastDelay;
    public int Recursion;
    public int MaxRecursion;
    public SkillPrevTarget PrevTarget;
}

public struct RemoveSkillBuffer : IBufferElement
{
    public int SkillId;
    public Entity Master;
    public int Count;
    public int AfterAddSkill;
}

public struct PlaySoundBuffer : IBufferElement
{
    public ESoundFrom From;
    /// <summary>Key of the "Sound" row; 0 or less plays nothing.</summary>
    public int SoundId;
    public bool IsLoop;
    public bool IsStop;
}

/// <summary>A shake needs both Radius and Time above 0.</summary>
public struct PlayCameraShakeBuffer : IBufferElement
{
    public float Radius;
    public float Time;
    public Vector3 Pos;
}

public struct ControllerShakeBuffer : IBufferElement
{
    public HapticKind ShakeType;
}

/// <summary>Carried out at the end of the same frame, children first.</summary>
public struct EntityDestroyBuffer : IBufferElement
{
    public Entity Value;
}

public struct DestroyEffectByFrom : IBufferElement
{
    public Entity Parent;
    public uint Uid;
    public EEffectFrom From;
    public int FromId;
}

public struct MonsterDieEvent : IBufferElement
{
    public int SpawnPointId;
    public ECreatureType Type;
    public int MonsterId;
}
