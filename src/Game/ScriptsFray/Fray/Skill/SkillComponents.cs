// The components of a skill instance, made by FactoryHelper.CreateSkill and read by the skill stages.
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray;

public struct SkillStartInfo
{
    public bool IsBindSkill;
    public float CastDelayTime;
    public Entity StartEntity;
    public Vector3 StartPos;
}

public struct SkillProperties
{
    public int Id;
    /// <summary>Age of the instance in seconds.</summary>
    public float CreateTimer;
    public bool IsOver;
    public int TriggeredCount;
    public int RecursionCount;
    public int MaxRecursion;
    public int RootSkillId;
    public float CdTimer;
    public float CountFlag;
    public SkillStartInfo StartInfo;
    public SkillPrevTarget PrevTarget;
    public int SavedBulletId;
}

/// <summary>A fire request from the trigger stage; waits until the skill's CreateTimer reaches CastDelay.</summary>
public struct SkillTargetTags : IBufferElement, IEnableableComponent
{
    public ESkillTrigger TriggerType;
    public Entity EntityValue;
    public Vector3 PosValue;
    public Vector3 Forward;
    public float CastDelay;
    public int IntParam;
}

public struct SkillActionBuffer : IBufferElement, IEnableableComponent
{
    public SkillActionConfig Config;
    public Vector3 StartPos;
    public Vector3 Pos;
    public Entity Entity;
    public float StartTime;
    public Vector3 Forward;
    public int IntParam;
}

/// <summary>One resolved target from the target stage to the relay; StartTime 0 means due at once.</summary>
public struct SkillEndBuffer : IBufferElement, IEnableableComponent
{
    public SkillEndBuffer(Vector3 startPos, Vector3 pos, Entity entity)
    {
        StartPos = startPos;
        Pos = pos;
        Entity = entity;
    }

    public Vector3 StartPos;
    public Vector3 Pos;
    public Entity Entity;
    public Vector3 Forward;
    public int IntParam;
    public float StartTime;
}
