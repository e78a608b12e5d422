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

/// <summary>How the trigger stage takes a skill each frame, decided from its row when it is set up.</summary>
public enum SkillTriggerPath : byte
{
    /// <summary>Fires only on an event of <see cref="SkillTriggerRow.Wants"/>: without one there is nothing to do.</summary>
    Listens,
    /// <summary>An interval with a fixed first delay and a usable interval: counted down in the stage's own loop.</summary>
    Interval,
    /// <summary>Everything else (creation, delay, recursive casts, unknown kinds, drawn first delays): the whole evaluation.</summary>
    Whole,
}

/// <summary>
/// What the trigger stage reads of a skill's row every frame, copied from the row into the skill's own record so that a
/// skill with nothing to do is decided without reaching the table. The row stays the one source: the copy names the
/// table it came from (<see cref="TableStamp"/>, 0 before the first copy) and is taken again whenever the skill meets
/// another table; a table never changes once built. It also rests on the skill's id and on whether it is a recursive
/// cast, both fixed when the skill is made.
/// </summary>
public struct SkillTriggerRow
{
    public int TableStamp;
    public int RowIndex;
    public ESkillTrigger Method;
    /// <summary>The event kind that can fire a <see cref="SkillTriggerPath.Listens"/> skill; -1 for none.</summary>
    public int Wants;
    public SkillTriggerPath Path;
    /// <summary>An interval's "only in waves" cell, switched on.</summary>
    public bool OnlyInWaves;
    /// <summary>An interval's first delay, as the row's cell reads.</summary>
    public float FirstDelay;
}
