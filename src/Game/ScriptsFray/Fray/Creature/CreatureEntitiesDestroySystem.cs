// Keeps every creature's buff and skill lists to live entities: entries whose buff or skill was destroyed are
// dropped, order kept, and an emptied list is switched off. Runs while paused too. Destruction comes after this
// group in the late phase, so an entry destroyed this frame is pruned in the next.
using System.Runtime.InteropServices;
using Fray.Engine.Ecs;

namespace Fray.Creature;

[UpdateInGroup(typeof(LateSystemGroup)), UpdateAfter(typeof(BulletDestroySystem))]
public sealed class CreatureEntitiesDestroySystem() : BattleSystem(BattleNeeds.Mission)
{
    EntityQuery _withBuffs = null!;
    EntityQuery _withSkills = null!;

    protected override void CreateQueries()
    {
        _withBuffs = World.Query().With<BuffEntities>();
        _withSkills = World.Query().With<SkillEntities>();
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        var ecb = Commands.AsParallelWriter();
        _withBuffs.RunParallel(new PruneJob<BuffEntities, BuffProperties>(World.GetBufferLookup<BuffEntities>(), World.GetComponentLookup<BuffProperties>(true), ecb), LightCheckRowsPerBatch);
        _withSkills.RunParallel(new PruneJob<SkillEntities, SkillProperties>(World.GetBufferLookup<SkillEntities>(), World.GetComponentLookup<SkillProperties>(true), ecb), LightCheckRowsPerBatch);
    }

    readonly struct PruneJob<TList, TLive>(BufferLookup<TList> lists, ComponentLookup<TLive> live, EntityCommandBuffer.ParallelWriter ecb) : IJobEntity
        where TList : unmanaged, IBufferElement, IEnableableComponent
        where TLive : unmanaged
    {
        public void Execute(in EntityContext context)
        {
            // The entity's own list: no other job touches it. Both list elements are one entity and nothing else.
            var list = lists[context.Entity];
            for (var i = list.Length - 1; i >= 0; i--)
                if (!live.Has(MemoryMarshal.Cast<TList, Entity>(list.AsSpan())[i])) list.RemoveAt(i);
            if (list.Length == 0) ecb.SetEnabled<TList>(context.IndexInQuery, context.Entity, false);
        }
    }
}
