// The per-bullet buffers: behaviour events and state, queued actions, and the creatures hit recently.
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray;

/// <summary>A bullet event for the behaviour triggers.</summary>
public struct BulletTriggerBuffer : IBufferElement, IEnableableComponent
{
    public EBulletBehaviourTrigger Type;
    public Entity Enemy;
    public float FlyDist;
    public bool IsCrit;
    public bool IsExplosion;
}

/// <summary>One configured behaviour of the bullet and its trigger state.</summary>
public struct BulletBehaviourBuffer : IBufferElement, IEnableableComponent
{
    public int Id;
    public bool TriggerFinished;
    public float CountFlag;
    public int TriggerCount;
    public bool InDelay;
    public bool InCd;
    public float WaitSec;
    public float Timer;
}

/// <summary>A behaviour action waiting to run.</summary>
public struct BulletActionBuffer : IBufferElement, IEnableableComponent
{
    public int BehaviourId;
    public Vector3 HitNormal;
    public Entity HitEntity;
}

/// <summary>A creature hit recently: not hit again by this bullet until Timer runs out.</summary>
public struct BulletHitCreature : IBufferElement
{
    public Entity Value;
    public float Timer;
}
