// What only the local player carries, and the records the player and character systems share with it. The player
// entity is built by FactoryHelper.CreateLocalPlayer and lives until the battle scene is unloaded.
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray;

public struct LocalPlayerTag
{
    /// <summary>Key of the player's "LocalPlayer" row (1).</summary>
    public int Id;
    public int Level;
    public int NeedExp;
    public float SellPriceFactor;
}

/// <summary>One-shot set-up request with the stored death flag and HP.</summary>
public struct LocalPlayerInitTag
{
    public bool Dead;
    public int CurHp;
}

/// <summary>The stored HP, written a second time once FrameTimer reaches 30.</summary>
public struct LocalPlayerHpSetTag
{
    public int FrameTimer;
    public int CurHp;
}

/// <summary>Wall modes only: the HP fraction shown by the wall and a value in [0, 1) that varies its look.</summary>
public struct MaterialWallHp
{
    public float Percent;
    public float Rotate;
}

/// <summary>World position of one slot object of the wall's view; refilled every frame.</summary>
public struct WallSlotsBuffer : IBufferElement
{
    public Vector3 Pos;
}

public struct LandminePos : IBufferElement { public int Slot; }
public struct TurretPos : IBufferElement { public int Slot; }
public struct TurretFarPos : IBufferElement { public int Slot; }
public struct TurretRepairPos : IBufferElement { public int Slot; }

public struct EnemyWaveBuff : IBufferElement
{
    public int WaveId;
    public int BuffId;
}

public struct PlayerWaveAttr : IBufferElement
{
    public int WaveId;
    public EAttr AttrId;
    public float Value;
}

/// <summary>The base scale of a creature; the presentation applies it with the creature's scale buffs.</summary>
public struct StatusOriginScale
{
    public float Value;
}

/// <summary>HP regeneration state: seconds since the last tick and the base HP per tick.</summary>
public struct StatusHpRecovery
{
    public float Timer;
    public int Point;
}

public struct DpsCalcBuffer : IBufferElement
{
    public float Damage;
    public Entity Bullet;
}

public enum ELocalPlayerDps
{
    None = 0,
    Character = 1,
    Skill = 2,
    Summon = 3,
}

public struct LocalPlayerDps : IBufferElement
{
    public ELocalPlayerDps Type;
    public int TypeId;
    public float TotalDamage;
    public float StartTime;
    public int Slot;
}

public struct PickupBuffer : IBufferElement, IEnableableComponent
{
    public EDropItemAction Action;
    public int DropItemId;
    public double Param1, Param2, Param3, Param4;
    public int Value;
}

/// <summary>The skill of the latest skill pickup and how long it lasts.</summary>
public struct PickupSkillTag : IEnableableComponent
{
    public int SkillId;
    public float ContTime;
    public float Timer;
}

/// <summary>The attribute panel's copy of the player's effective attributes.</summary>
public struct CacheAttr
{
    public float FullHp, CurHp, HpRecovery, Armor, Dodge, Damage, BulletAtk, EnergyAtk, ElementAtk, Crit, AtkRange, AtkSpeed,
        ClipCount, Lucky, Interest, ExpFactor, Engineering, Discount, BounceCount, BounceDamage, PenetrateCount, PenetrateDamage,
        BossDamage, ElementInterval, HitDist, FreeRefreshCount, EnemyCount, EnemySpeed, ExplosionRange, ExplosionDamage, SplitCount,
        PickRange, MoveSpeed, ArmorPercent, HpRecoveryInterval, HpRecoveryPoint, AutoUpgradeGun, HpFactor, DamageFactor, BulletFactor,
        EnergyFactor, ElementFactor, TurretFactor, CritDamage, GoldFactor, MaxDodge, DamageModify, BulletModify, EnergyModify,
        ElementModify, EngineerModify, ArmorModify, HpRecoveryModify;
    public bool PlayerDead, AllDead;
}
