// One-shot creature events and bans. An event holds one request: the writer sets it and switches it on, the
// consumer switches it off whether or not it could apply; a ban holds while switched on.
using System.Numerics;

namespace Fray;

public struct EnterDieTag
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

public struct EnterReviveTag
{
    public int Step;
    public float Timer;
    public float HpPercent;
}

public struct RepelStartTag
{
    public Vector3 Forward;
    public float Force;
}

public struct EnterFreezeTag
{
    public uint Uid;
    public bool BanCollisionDamage;
    public bool BanRepel;
}

public struct ExitFreezeTag
{
    public uint Uid;
}

public struct EnterDashTag
{
    public int EffectId;
    public Vector3 Pos;
    public float Speed;
}

public struct AddForceTag
{
    public Vector3 Force;
}

public struct DisableHurtTag
{
    public float Timer;
    public float ContTime;
}

public struct DisableMoveTag
{
    public float Timer;
    public float ContTime;
}

public struct DisableBuffTag;

public struct DisableBulletHitTag;

public struct DisableAutoTargetTag;

public struct DisableAbsorbTag;
