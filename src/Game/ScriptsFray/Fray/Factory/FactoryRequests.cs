// The three request constructors: plain field fills in parameter order, so every caller builds a request the same way.
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray;

/// <summary>
/// Nothing is checked or queued here: the caller must append the result to the mission entity's
/// matching buffer.
/// </summary>
public static class FactoryRequests
{
    /// <summary>
    /// A master that is gone or has no CreatureProperties when the request is served gets no buff.
    /// </summary>
    public static CreateBuffData CreateBuffData(Entity master, int buffId, Entity attacker, float contTime, EBuffFrom from, int fromId,
        float atkFactor) =>
        new() { Master = master, BuffId = buffId, Attacker = attacker, ContTime = contTime, From = from, FromId = fromId, AtkFactor = atkFactor };

    public static CreateSkillBuffer CreateSkillBuffer(Entity master, int skillId, Entity startEntity, Vector3 startPos,
        SkillPrevTarget prevTarget, int rootSkillId, float castDelay, int recursion, int maxRecursion) =>
        new()
        {
            Master = master, SkillId = skillId, StartEntity = startEntity, StartPos = startPos, PrevTarget = prevTarget,
            RootSkillId = rootSkillId, CastDelay = castDelay, Recursion = recursion, MaxRecursion = maxRecursion,
        };

    /// <summary>
    /// An afterAddSkill of 0 or less requests no follow-up, and a count of 0 still removes one
    /// matching summon.
    /// </summary>
    public static RemoveSkillBuffer RemoveSkillBuffer(Entity master, int skillId, int count, int afterAddSkill) =>
        new() { Master = master, SkillId = skillId, Count = count, AfterAddSkill = afterAddSkill };
}
