// The purely visual battle entities: effects, HP bars and damage numbers. Their animation and removal belong to
// the presentation; the battle only creates them and reads their owners.
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray;

public struct EffectProperties
{
    public uint Uid;
    public int ResourceId;
    public EEffectFrom From;
    public int FromId;
    public Entity Parent;
    public bool HasParent;
}

/// <summary>Timed removal, seconds; switched on only for effects that do not loop.</summary>
public struct EffectDelayDestroy : IEnableableComponent
{
    public float DelayDestroy;
    public float AliveTime;
}

public struct BuffEffectTag;

public struct EntityStretchAnimation
{
    public Entity Master;
    public Vector3 TargetPos;
    public Vector3 StartPos;
    public float NeedTime;
    public float Width;
    public float CurTime;
    public float AddedDist;
}

public struct ScaleXZData
{
    public float X;
    public float Z;
}

/// <summary>On a gun: the muzzle effect the gun code stretches each frame.</summary>
public struct GunMuzzleAutoScaleTag : IEnableableComponent
{
    public Entity Effect;
    public float OriginScale;
}

public struct ProgressBarTag
{
    public Entity Parent;
}

public struct MaterialProgressFill
{
    public float Value;
}

public struct DamageNumberProperties
{
    public float OriginScale;
    public float MaxMoveTime;
    public float CurMoveTime;
    public float MoveSpeed;
    public float ToScale;
    public bool MoveOver;
    public bool IsScaleOver;
    public bool IsScaleMax;
    public bool IsCrit;
}
