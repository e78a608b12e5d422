// The skill creator: one skill instance on a creature, and for the head of a binding group its sister skills.
using System.Globalization;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray;

public static partial class FactoryHelper
{
    public static void CreateSkill(GlobalAspect global, CacheAspect cache, Entity creature, float currentTime, int skillId,
        in CreateSkillBuffer request, bool isBindSkill, ComponentLookup<LocalToWorld> worldTransforms, EntityCommandBuffer ecb)
    {
        _ = currentTime;
        if (!worldTransforms.Has(creature))
        {
            Log.Error("add skill error no parent");
            return;
        }
        if (!cache.GetSkillConfig(skillId, out var row))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Skill.tab 找不到SkillId:{0}", skillId));
            return;
        }
        var e = InstantiateEntity(global, global.Templates.Empty, ecb);
        ecb.Add(e, CreateRandom(ref global.Random));
        ecb.Add(e, new MasterCreature { Value = creature });
        ecb.AppendToBuffer(creature, new SkillEntities { Value = e });
        ecb.SetEnabled<SkillEntities>(creature, true);
        ecb.Add(e, new SkillTag { Id = row.Id });
        ecb.Add(e, new SkillProperties
        {
            Id = row.Id, RecursionCount = request.Recursion, MaxRecursion = request.MaxRecursion, RootSkillId = request.RootSkillId,
            StartInfo = new SkillStartInfo
            {
                IsBindSkill = isBindSkill, CastDelayTime = request.CastDelay, StartEntity = request.StartEntity, StartPos = request.StartPos,
            },
            PrevTarget = request.PrevTarget,
        });
        ecb.AddBuffer<SkillTargetTags>(e, false);
        ecb.AddBuffer<SkillActionBuffer>(e, false);
        ecb.AddBuffer<SkillEndBuffer>(e, false);
        ecb.AddBuffer<SkillTriggerData>(e);
        // Filled from the row by the trigger stage when it first meets the skill.
        ecb.Add(e, new SkillTriggerRow());

        // Bound skills and recursive casts never start a further group walk.
        if (isBindSkill || request.RootSkillId != 0 || row.BindingGroup < 1) return;
        foreach (var other in cache.Cache.SkillConfig)
            if (other.BindingGroup == row.BindingGroup && other.Id != row.Id)
                CreateSkill(global, cache, creature, currentTime, other.Id, request, true, worldTransforms, ecb);
    }
}
