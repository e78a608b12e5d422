// One-shot creature events and bans. An event holds one request: the writer sets it and switches it on, the
// consumer switches it off whether or not it could apply; a ban holds while switched on.
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray;

public struct EnterDieTag : IEnableableComponent
{
    public bool FromHatch;
    public bool BanDrop;
    public bool BanTrigger;
    public Vector3 HitForward;
    public EMonsterDieType DieType;
    public int DieRes;
    public float DieResScale;
    public int DieResSlot;
    public int DieSoundId;
    public bool BanEffect;
}

public struct EnterReviveTag : IEnableableComponent
{
    public int Step;
    public float Timer;
    public float HpPercent;
}

public struct RepelStartTag : IEnableableComponent
{
    public Vector3 Forward;
    public float Force;
}

public struct EnterFreezeTag : IEnableableComponent
{
    public uint Uid;
    public bool BanCollisionDamage;
    public bool BanRepel;
}

public struct ExitFreezeTag : IEnableableComponent
{
    public uint Uid;
}

public struct EnterDashTag : IEnableableComponent
{
    public int EffectId;
    public Vector3 Pos;
    public float Speed;
}

public struct AddForceTag : IEnableableComponent
{
    public Vector3 Force;
}

/// <summary>A ban that times itself out when ContTime is above 0; its writer sets Timer when it switches it on.</summary>
public interface ITimedBan
{
    float Timer { get; set; }
    float ContTime { get; }
}

public struct DisableHurtTag : IEnableableComponent, ITimedBan
{
    public float Timer;
    public float ContTime;

    float ITimedBan.Timer { readonly get => Timer; set => Timer = value; }
    readonly float ITimedBan.ContTime => ContTime;
}

public struct DisableMoveTag : IEnableableComponent, ITimedBan
{
    public float Timer;
    public float ContTime;

    float ITimedBan.Timer { readonly get => Timer; set => Timer = value; }
    readonly float ITimedBan.ContTime => ContTime;
}

public struct DisableBuffTag : IEnableableComponent;

public struct DisableBulletHitTag : IEnableableComponent;

public struct DisableAutoTargetTag : IEnableableComponent;

public struct DisableAbsorbTag : IEnableableComponent;
