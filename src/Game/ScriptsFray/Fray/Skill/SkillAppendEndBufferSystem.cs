// The relay: turns each resolved target of a skill into its queued actions, End1 to End6, and tells the master's
// skills (the casting one included) that a skill was cast. Runs after the target stage, so targets found this frame
// are queued for the action stage of this frame; it does not stop while paused, as the action stage does not.
using Fray.Engine;
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(SkillSystemGroup)), UpdateAfter(typeof(SkillTargetSystem))]
public sealed class SkillAppendEndBufferSystem() : BattleSystem(BattleNeeds.Battle)
{
    EntityQuery<SkillProperties, MasterCreature> _skills = null!;

    protected override void CreateQueries()
    {
        _skills = World.Query<SkillProperties, MasterCreature>().With<SkillEndBuffer>();
        RequireForUpdate(_skills);
    }

    protected override void OnUpdate(in BattleFrame frame) =>
        _skills.RunParallel(new AppendEndBufferJob(frame.Cache.Cache, World.GetBufferLookup<SkillEndBuffer>(),
            World.GetBufferLookup<SkillEntities>(true), World.GetComponentLookup<SkillTag>(true), Commands.AsParallelWriter()));

    /// <summary>Queues one action on one target; an empty slot or a skill that lost its tag queues nothing.</summary>
    public static void DoAppendAction(Entity skillEntity, ComponentLookup<SkillTag> skillTag, in SkillActionConfig config,
        EntityCommandBuffer.ParallelWriter writer, int sortKey, in SkillEndBuffer entry)
    {
        if (config.Action == ESkillAction.None || !skillTag.Has(skillEntity)) return;
        writer.AppendToBuffer(sortKey, skillEntity, new SkillActionBuffer
        {
            Config = config, StartPos = entry.StartPos, Pos = entry.Pos, Entity = entry.Entity, StartTime = entry.StartTime,
            Forward = entry.Forward, IntParam = entry.IntParam,
        });
        writer.SetEnabled<SkillActionBuffer>(sortKey, skillEntity, true);
    }

    readonly struct AppendEndBufferJob(CacheProperties? cache, BufferLookup<SkillEndBuffer> targets, BufferLookup<SkillEntities> skillEntities,
        ComponentLookup<SkillTag> skillTag, EntityCommandBuffer.ParallelWriter writer) : IJobEntity<SkillProperties, MasterCreature>
    {
        public void Execute(in EntityContext context, ref SkillProperties properties, ref MasterCreature master)
        {
            // Without its row the targets stay for a later frame.
            if (!CacheHelper.GetSkillConfig(properties.Id, cache, out var row)) return;
            var skill = context.Entity;
            var sortKey = context.IndexInQuery;
            var entries = targets[skill];
            for (var i = entries.Length - 1; i >= 0; i--)
            {
                var entry = entries[i];
                entries.RemoveAt(i);
                DoAppendAction(skill, skillTag, row.End1, writer, sortKey, entry);
                DoAppendAction(skill, skillTag, row.End2, writer, sortKey, entry);
                DoAppendAction(skill, skillTag, row.End3, writer, sortKey, entry);
                DoAppendAction(skill, skillTag, row.End4, writer, sortKey, entry);
                DoAppendAction(skill, skillTag, row.End5, writer, sortKey, entry);
                DoAppendAction(skill, skillTag, row.End6, writer, sortKey, entry);
                var cast = new SkillTriggerData(ESkillTrigger.AfterSkillCast) { Entity = entry.Entity, Pos = entry.Pos, IntValue1 = row.ClassId, IntValue2 = row.Id };
                SkillHelper.DoSkillTrigger(master.Value, skillEntities, skillTag, cast, writer, sortKey);
            }
            writer.SetEnabled<SkillEndBuffer>(sortKey, skill, false);
        }
    }
}
