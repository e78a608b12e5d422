// The components of a bullet entity. The factory adds them all; the bullet code reads and advances them and ends
// a bullet through BulletDestroyTag. Field order is the order the factory fills them in.
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray;

/// <summary>The whole flying state of a bullet.</summary>
public struct BulletProperties
{
    public EBulletFrom From;
    public int FromId;
    public ElementType Element;
    public int AttachBuffId;
    public bool IsChaos;
    public int BulletId;
    public float CreateTime;
    public float BombRadius;
    /// <summary>The attack of the bullet's hits from now on; lowered after each direct hit.</summary>
    public float Atk;
    public ETeamId Team;
    public float Crit;
    public float CritDamage;
    /// <summary>Push distance of a hit.</summary>
    public float HitDist;
    public Entity ForceHitCreature;
    public Vector3 ShootPos;
    public Entity SkillEntity;
    public bool BanBuff;
    public float BuffAtkFactor;
    public Entity MasterCreature;
    public EHitRule HitSameTeam;
    /// <summary>The attack at creation; each hit's decay starts again from it.</summary>
    public float SourceAtk;
    public float SourceScale;
    public float DamageInterval;
    public int MaxBounceCount;
    public int MaxDamageCount;
    public int CurrBounceCount;
    public int CurrDamageCount;
    public float ContTime;
    public float RunningTime;
    public Vector3 RunningDirection;
    /// <summary>Attack multiplier per penetration.</summary>
    public float PeneDamage;
    /// <summary>Attack multiplier per bounce.</summary>
    public float BounceDamage;
    public bool HasParent;
    public Entity TransformParent;
    public bool BombWhenParentDead;
    public Entity HeadingToTarget;
    public Vector3 HeadingOffset;
    public float CurDist;
    public float ForceDistance;
    // Straight-line motion, a second term set by behaviours, and the angular terms of an orbit.
    public Vector3 D1;
    public float V1;
    public float A1;
    public Vector3 D2;
    public float V2;
    public float A2;
    public float VTurn;
    public float ATurn;
    public Entity AroundEntity;
    public Vector3 AroundPos;
    public float AroundRadiusX;
    public float AroundRadiusY;
    public bool ReverseAroundDirection;
    /// <summary>Degrees.</summary>
    public float AroundAngle;
    public float AroundTimer;
    public Vector3 AroundCenterOffset;
    public float AroundRadiusAddSpeed;
    /// <summary>Delay before the first hit test.</summary>
    public float DelayHitTimer;
    public Vector3 LastPos;
}

public struct BulletTag
{
    public int Id;
}

/// <summary>Split plan: fan count and angle, when, which row the pieces use, side-by-side copies, what the pieces inherit.</summary>
public struct BulletSplit
{
    public int SplitCount;
    public float SplitAngle;
    public float SplitTime;
    public int SplitBulletId;
    public bool NextCanSplit;
    public int HorizCount;
    public float HorizDist;
    public float GunShootRange;
    public int GunBehaviourId;
}

/// <summary>Extra scale factor applied by behaviours.</summary>
public struct BulletTriggerData
{
    public float ScaleFactor;
}

/// <summary>A growth over time started by a behaviour.</summary>
public struct BulletAddScale : IEnableableComponent
{
    public float Curr;
    public float Speed;
    public float Max;
}

/// <summary>On: the bullet explodes.</summary>
public struct BulletBombTag : IEnableableComponent
{
    public int Frame;
}

/// <summary>On: the bullet is removed.</summary>
public struct BulletDestroyTag : IEnableableComponent
{
    public int FrameCounter;
}

/// <summary>End point of an instant bullet.</summary>
public struct BulletImmediateInit
{
    public Vector3 EndPos;
}

/// <summary>Launch impulse of a physics bullet.</summary>
public struct BulletPhysicsInit
{
    public Vector3 Direction;
    public float Force;
}

/// <summary>One explosion target and where the explosion reached it.</summary>
public struct BulletHitInfo
{
    public Entity Entity;
    public Vector3 HitPos;
}
