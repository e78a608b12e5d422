// The monster's side of its view: animation requests and state, the idle-sound clock and the material tint.
// Battle code writes these; the presentation reads them.
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray;

/// <summary>Idle-sound clock.</summary>
public struct MonsterSoundTag
{
    public float IdleTimer;
    public float IdleCd;
}

/// <summary>An animation request of the battle code; the buffer starts switched off.</summary>
public struct MonsterAnimatorEvent : IBufferElement, IEnableableComponent
{
    public EMonsterAnimator Event;
    public float SpeedFactor;
    public float SkillContTime;
}

/// <summary>State of a skill animation.</summary>
public struct MonsterAnimatorStatus
{
    public bool InSkillAction;
    public float Timer;
    public float ContTime;
    public float Speed;
}

/// <summary>The monster uses its second animation set.</summary>
public struct MonsterAnimatorMode2Tag : IEnableableComponent;

/// <summary>An animation command for the view, which plays the last entry and clears the list.</summary>
public struct MonsterAnimatorBuffer : IBufferElement
{
    public int animationId;
    public float speedFactor;
    public float blendFactor;
}

/// <summary>Tint of the monster's material (the hit flash).</summary>
public struct MaterialBlend
{
    public Vector4 Color;
    public float Value;
}
