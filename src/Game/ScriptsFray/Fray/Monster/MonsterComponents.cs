// Per-monster state the monster code and the factories share.
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray;

public enum EMonsterAnimator
{
    None = 0,
    Idle = 1,
    Run = 2,
    Die = 3,
    FallDie = 4,
    Hit = 5,
    Attack = 6,
    Skill1 = 7,
    Skill2 = 8,
}

public struct MonsterProperties
{
    /// <summary>Key of the monster's "Monster" row.</summary>
    public int Id;
    public int SpawnPointId;
    public float HitEffectTime;
    public Vector3 BornPos;
    public Vector3 BornLookAtPos;
    public bool BanDrop;
    public EMonsterAnimator CurrentAnimation;
    public float CurrentAnimationSpeed;
    public int Word1;
    public int Word2;
}

/// <summary>The placement slot a summon took; Type selects the local player's list it is freed from.</summary>
public struct MonsterTurretSlot
{
    public ESkillAction Type;
    public int Slot;
}
