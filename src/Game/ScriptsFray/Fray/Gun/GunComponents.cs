// A gun is an entity of its own, carried by a character; its view follows the character's model. The gun systems
// own the behaviour of these records; the factory only starts them.
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray;

public enum EGunDataProcess
{
    None = 0,
    ResetClip = 1,
    ManualReload = 2,
}

public struct GunProperties
{
    public int Id;
    public int Rarity;
    public EGunType Type;
    public Entity Master;
    /// <summary>The base from which the gun code computes its shooting range.</summary>
    public float Range;
    public ElementType ChaosElement;
}

public struct GunClipData
{
    public int CurrClip;
    public int MaxClip;
    public bool IsHotClip;
}

public struct GunReloadData
{
    public bool InReload;
    public float InReloadTime;
    public bool StartedReloadAni;
    public bool SoundFlag;
}

/// <summary>Muzzle and grip points of the gun's model, written back by its view.</summary>
public struct GunSlotPos
{
    public bool HasGrip;
    public Vector3 MuzzlePos;
    public Quaternion MuzzleRot;
    public Vector3 GripPos;
    public Quaternion GripRot;
}

public struct GunShootData
{
    public bool InShoot;
    public float StopShootTimestamp;
    public float ForceShootRate;
    public float NextShootTime;
    public bool InCharge;
    public float ChargeTimer;
    public int LoopSoundId;
    /// <summary>The master's attributes as the status and fire jobs last worked them out; both already hold this record.</summary>
    public GunAttrMemo Attrs;
}

public struct StartShootTag : IEnableableComponent;

public struct StopShootTag : IEnableableComponent;

public struct GunEndWait : IEnableableComponent
{
    public float EndWaitTimer;
    public float WaitTime;
}

public struct GunDataProcessBuffer : IBufferElement, IEnableableComponent
{
    public EGunDataProcess Type;
    public float Time;
}

public struct GunInitTag : IEnableableComponent
{
    public bool IsChaos;
}

/// <summary>The muzzle anchor: a child of the gun that the view keeps at the muzzle and that carries its effects.</summary>
public struct GunMuzzleEntity
{
    public Entity Value;
}
