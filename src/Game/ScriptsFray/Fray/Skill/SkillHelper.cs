// How the rest of the battle gives, takes and informs skills. Skills are never created or destroyed here: requests
// go to the mission entity and the skill factories serve them at the start of the next frame. Stateless; every
// world access is the caller's, so each operation runs in a job or on the main thread.
using System.Globalization;
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray;

public static class SkillHelper
{
    // ---- events ---------------------------------------------------------------------------------------------------

    /// <summary>Copies the event to every skill of the master, in list order; entries without SkillTag are skipped.</summary>
    public static void DoSkillTrigger(Entity master, BufferLookup<SkillEntities> skillEntities, ComponentLookup<SkillTag> skillTag,
        in SkillTriggerData triggerData, EntityCommandBuffer.ParallelWriter ecb, int sortKey) =>
        Trigger(master, skillEntities, skillTag, triggerData, ecb.WithSortKey(sortKey));

    public static void DoSkillTrigger(Entity master, BufferLookup<SkillEntities> skillEntities, ComponentLookup<SkillTag> skillTag,
        in SkillTriggerData triggerData, EntityCommandBuffer ecb) =>
        Trigger(master, skillEntities, skillTag, triggerData, ecb);

    static void Trigger<T>(Entity master, BufferLookup<SkillEntities> skillEntities, ComponentLookup<SkillTag> skillTag,
        in SkillTriggerData data, T recorder) where T : ICommandRecorder
    {
        if (!skillEntities.TryGet(master, out var skills)) return;
        for (var i = 0; i < skills.Length; i++)
        {
            var skill = skills[i].Value;
            if (skillTag.Has(skill)) recorder.AppendToBuffer(skill, data);
        }
    }

    // ---- requests -------------------------------------------------------------------------------------------------

    public static void AddSkill(Entity globalEntity, Entity creature, int skillId, Vector3 position, EntityCommandBuffer.ParallelWriter writer, int sortKey)
    {
        if (skillId > 0) writer.AppendToBuffer(sortKey, globalEntity, CreateRequest(creature, skillId, position));
    }

    public static void AddSkill(Entity globalEntity, Entity creature, int skillId, Vector3 position, EntityCommandBuffer ecb)
    {
        if (skillId > 0) ecb.AppendToBuffer(globalEntity, CreateRequest(creature, skillId, position));
    }

    static CreateSkillBuffer CreateRequest(Entity creature, int skillId, Vector3 position) =>
        new() { Master = creature, SkillId = skillId, StartEntity = creature, StartPos = position };

    public static void RemoveSkill(Entity globalEntity, Entity creature, int skillId, EntityCommandBuffer.ParallelWriter writer, int sortKey,
        int count, int afterAddSkill)
    {
        if (skillId > 0) writer.AppendToBuffer(sortKey, globalEntity, RemoveRequest(creature, skillId, count, afterAddSkill));
    }

    public static void RemoveSkill(Entity globalEntity, Entity creature, int skillId, EntityCommandBuffer ecb, int count, int afterAddSkill)
    {
        if (skillId > 0) ecb.AppendToBuffer(globalEntity, RemoveRequest(creature, skillId, count, afterAddSkill));
    }

    static RemoveSkillBuffer RemoveRequest(Entity creature, int skillId, int count, int afterAddSkill) =>
        new() { SkillId = skillId, Master = creature, Count = count, AfterAddSkill = afterAddSkill };

    /// <summary>One request per skill entity, so an id held twice is requested twice (each request matches both).</summary>
    public static void RemoveAllSkill(Entity globalEntity, Entity entity, BufferLookup<SkillEntities> skillEntities, ComponentLookup<SkillTag> skillTag,
        EntityCommandBuffer ecb)
    {
        if (!skillEntities.TryGet(entity, out var skills)) return;
        for (var i = 0; i < skills.Length; i++)
            if (skillTag.TryGet(skills[i].Value, out var tag)) RemoveSkill(globalEntity, entity, tag.Id, ecb, 0, 0);
    }

    public static void RemoveAllSkill(Entity globalEntity, Entity entity, BufferLookup<SkillEntities> skillEntities, ComponentLookup<SkillTag> skillTag,
        EntityCommandBuffer.ParallelWriter writer, int sortKey)
    {
        if (!skillEntities.TryGet(entity, out var skills)) return;
        for (var i = 0; i < skills.Length; i++)
            if (skillTag.TryGet(skills[i].Value, out var tag)) RemoveSkill(globalEntity, entity, tag.Id, writer, sortKey, 0, 0);
    }

    /// <summary>
    /// Queues the destruction of the creature's instances of a skill and of its binding-group mates, with the buffs
    /// each gave. maxCount above 0 stops after that many matches (a group mate counts like the skill); 0 or less deletes all.
    /// </summary>
    public static void DeleteSkill(Entity entity, int skillId, EntityCommandBuffer ecb, CacheProperties? cache, Entity globalEntity,
        BufferLookup<SkillEntities> skillEntities, ComponentLookup<SkillTag> skillTag, BufferLookup<BuffEntities> buffEntities,
        ComponentLookup<BuffTag> buffTag, int maxCount)
    {
        var rows = cache?.SkillConfig;
        if (!CacheHelper.Find(rows, skillId, out var requested))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "RemoveSkill Skill.tab 找不到SkillId:{0}", skillId));
            return;
        }
        if (!skillEntities.TryGet(entity, out var skills)) return;
        var limit = maxCount > 1 ? maxCount : 1;
        var deleted = 0;
        for (var i = 0; i < skills.Length; i++)
        {
            var skill = skills[i].Value;
            if (!skillTag.TryGet(skill, out var tag) || !CacheHelper.Find(rows, tag.Id, out var row)) continue;
            var matches = row.Id == skillId || (requested.BindingGroup > 0 && requested.BindingGroup == row.BindingGroup);
            if (!matches) continue;
            ecb.AppendToBuffer(globalEntity, new EntityDestroyBuffer { Value = skill });
            BuffHelper.RemoveBuffByFrom(entity, EBuffFrom.Skill, row.Id, buffEntities, buffTag, ecb);
            if (maxCount > 0 && ++deleted >= limit) return;
        }
    }

    /// <summary>The trigger interval shortened by interval buffs and attack speed; the rate is at most 11 times the configured one.</summary>
    public static float CalcSkillCd(float cdSource, in SkillConfig config, Entity master, in AttrLookups lookups)
    {
        var f1 = BuffHelper.GetBuffAddFactor(master, lookups.Buffs, BuffType.SkillTriggerInterval, config.ClassId, config.Id);
        var f2 = BuffHelper.GetBuffAddFactor(master, lookups.Buffs, BuffType.SkillTriggerIntervalByAtkSpeed, config.ClassId, config.Id);
        var s = AttrHelper.CalcAtkSpeed(master, lookups);
        var f = MathF.Min(f1 + f2 * s, 10);
        return 1 / BuffHelper.CalcFactor(1 / cdSource, f);
    }
}
