// One happening of the battle as a skill sees it. Senders build it with the kind and set only the fields their
// kind carries; the rest stay zero. The list on a skill is never switched off: the trigger stage reads it each frame.
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray;

public struct SkillTriggerData : IBufferElement
{
    public ESkillTrigger Type;
    public int BulletId;
    public Entity Entity;
    public Vector3 Pos;
    public Vector3 Forward;
    public int IntValue1;
    public int IntValue2;
    public float FloatValue1;
    public float FloatValue2;
    public bool BoolValue1;
    public bool IsCrit;

    public SkillTriggerData(ESkillTrigger type) => Type = type;
}

/// <summary>Marks a skill entity with its "Skill" row id; skill events go only to entities with it.</summary>
public struct SkillTag
{
    public int Id;
}
