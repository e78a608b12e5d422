// What a monster carries from creation to removal besides its identity: movement, drops, timed and pending
// removal, the one-shot set-up request and the re-placement rule. All are added by FactoryHelper.CreateMonster;
// the switchable ones start switched off unless noted.
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray;

/// <summary>Movement of a monster that moves; MoveSpeed is the current speed, OriginSpeed the one chosen at creation.</summary>
public struct MonsterMove
{
    public EMonsterMoveMode Mode;
    public float OriginSpeed;
    public float MoveSpeed;
    /// <summary>Stop distance of the mover.</summary>
    public float Param1;
    public float Param2;
}

/// <summary>The monster fights for the monster team; the wave spawner counts these to cap the live monsters.</summary>
public struct MonsterEnemy;

/// <summary>An extra drop attached to the monster (by skill actions), dropped when it dies.</summary>
public struct MonsterDropInfo : IBufferElement
{
    public bool IsMaterial;
    public int ItemId;
    public int ItemCount;
}

public struct MonsterDropGold
{
    public int Count;
}

public struct MonsterDropMaterial
{
    public int Count;
}

/// <summary>The monster dies by itself DelayTime seconds after creation; on only when its row asks for it.</summary>
public struct MonsterDelayDestroy : IEnableableComponent
{
    public float DelayTime;
    public float Timer;
}

/// <summary>Removal of a dead monster in progress.</summary>
public struct MonsterDestroyTag : IEnableableComponent
{
    public int DieEffectId;
    public int DieEffectSlot;
    public float DieEffectScale;
    public float DestroyDelay;
    public Vector3 HitForward;
    public float Timer;
    public int DieSoundId;
}

/// <summary>Kept for its data only: nothing in the battle switches it on.</summary>
public struct MonsterDropMaterialTag : IEnableableComponent
{
    public int Count;
    public Vector3 HitFwd;
}

/// <summary>Rescue progress of a survivor box, 0 to 1.</summary>
public struct MonsterAirBoxSurvivorTag
{
    public float Progress;
}

/// <summary>One-shot request for the monster set-up, which also adds this skill; switched off once set up.</summary>
public struct MonsterInitTag : IEnableableComponent
{
    public int InitSkillId;
}

/// <summary>
/// Re-placement rule: the monster is put back near its reference point (the summoner with CheckMaster) by Shape
/// once it is farther away than OverDist.
/// </summary>
public struct MonsterTeleportData
{
    public ESpawnShape Shape;
    public float OverDist;
    public float Width;
    public float Height;
    public float RandomRange;
    public bool CheckMaster;
}
