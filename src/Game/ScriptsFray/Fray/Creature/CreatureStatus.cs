// The status components every creature carries. Those a later system switches on are added switched off and keep
// their last values while off; the systems named in each comment drive them.
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray;

/// <summary>Moving flag, base and effective speed, and the distance toward the next OnMove1M event.</summary>
public struct StatusMove
{
    public bool Value;
    public float MoveSpeedSource;
    public float MoveSpeedResult;
    public float MoveDistTemp;
    public Vector3 LastCheckPos;
    public float TimerCheckCount;
    public float TimerStep;
}

/// <summary>Facing: where the creature looks and where it walks.</summary>
public struct StatusForward
{
    public Vector3 FaceForward;
    public Vector3 MoveForward;
    public Quaternion Result;
    public bool ImmTurn;
}

public struct StatusAttacking
{
    public bool Value;
    public float Timer;
    public float AniTimer;
    public bool AniOver;
    public float EnterTimer;
}

public struct StatusActive
{
    public bool Value;
}

/// <summary>The tint of the creature's view.</summary>
public struct StatusBlendColor
{
    public Vector4 Color;
    public float Alpha;
    public bool InBuffColor;
}

/// <summary>Size factor of the effects attached to the creature.</summary>
public struct EffectScaleTag
{
    public float Value;
}

/// <summary>One entry of the freeze stack; the creature is frozen while the stack is not empty.</summary>
public struct StatusFreeze : IBufferElement
{
    public uint Uid;
    public bool BanCollisionDamage;
    public bool BanRepel;
}

/// <summary>Being pulled toward a point.</summary>
public struct StatusAbsorb : IEnableableComponent
{
    public Vector3 Target;
    public float Speed;
    public float Timer;
    public float DestroyDelay;
}

public struct StatusForceTarget : IEnableableComponent
{
    public Vector3 Target;
    public float Timer;
    public float DestroyDelay;
}

public struct StatusRepelCd : IEnableableComponent
{
    public float TimerCd;
}

/// <summary>The creature is dead while switched on.</summary>
public struct StatusDead : IEnableableComponent;

/// <summary>A knock-back in progress.</summary>
public struct StatusRepel : IEnableableComponent
{
    public float Timer;
    public Vector3 Forward;
    public float Distance;
    public float ContTime;
    public float StopTime;
    public Vector3 TargetPos;
    public bool IsEnd;
    public float EndTimer;
}

public struct StatusDash : IEnableableComponent
{
    public float TotalTime;
    public float CurTime;
    public float Speed;
    public Vector3 Forward;
    public Vector3 StartPos;
    public float InverseMass;
}

public struct ShieldList : IBufferElement
{
    public int Id;
    public float Value;
    public float MaxValue;
    public uint ShieldEffectUid;
    public int BreakSound;
}

public struct AddedElementList : IBufferElement
{
    public ElementType Value;
}
