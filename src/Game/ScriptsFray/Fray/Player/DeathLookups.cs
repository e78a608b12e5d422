// What the player's and the characters' death jobs read of other entities, and the writes they share. Read-only
// look-ups only: the jobs run on worker threads and change the world through their parallel writer alone.
using Fray.Engine;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray.Player;

public readonly struct DeathLookups(World world, CacheProperties? cache)
{
    public readonly AttrLookups Attr = AttrLookups.From(world, cache);
    public readonly ComponentLookup<EnterDieTag> Die = world.GetComponentLookup<EnterDieTag>(true);
    public readonly ComponentLookup<StatusDead> Dead = world.GetComponentLookup<StatusDead>(true);
    public readonly ComponentLookup<DisableHurtTag> DisableHurt = world.GetComponentLookup<DisableHurtTag>(true);
    public readonly ComponentLookup<CharacterProperties> Heroes = world.GetComponentLookup<CharacterProperties>(true);
    public readonly ComponentLookup<LocalTransform> Locals = world.GetComponentLookup<LocalTransform>(true);
    public readonly ComponentLookup<LocalToWorld> Transforms = world.GetComponentLookup<LocalToWorld>(true);
    public readonly ComponentLookup<PhysicsCollider> Colliders = world.GetComponentLookup<PhysicsCollider>(true);
    public readonly ComponentLookup<HybridEventDie> ViewDie = world.GetComponentLookup<HybridEventDie>(true);
    public readonly BufferLookup<CreatureStatusProcessBuffer> Requests = world.GetBufferLookup<CreatureStatusProcessBuffer>(true);
    public readonly BufferLookup<SkillEntities> Skills = world.GetBufferLookup<SkillEntities>(true);
    public readonly ComponentLookup<SkillTag> SkillTags = world.GetComponentLookup<SkillTag>(true);

    public CacheProperties? Cache => Attr.Cache;

    public bool IsDead(Entity e) => Dead.Has(e) && Dead.IsEnabled(e);

    /// <summary>A dead body keeps its collider but leaves the simulated world, so no query or contact finds it.</summary>
    public void LeavePhysics(Entity e, int key, EntityCommandBuffer.ParallelWriter ecb)
    {
        if (Colliders.Has(e)) ecb.Add(key, e, new PhysicsWorldIndex { Value = PhysicsWorldIndex.Removed });
    }

    /// <summary>Queues one request on the creature and switches its queue on; creatures without a queue are left alone.</summary>
    public void Request(Entity creature, in CreatureStatusProcessBuffer request, int key, EntityCommandBuffer.ParallelWriter ecb)
    {
        if (!Requests.Has(creature)) return;
        ecb.AppendToBuffer(key, creature, request);
        ecb.SetEnabled<CreatureStatusProcessBuffer>(key, creature, true);
    }

    public void Trigger(Entity creature, ESkillTrigger type, int key, EntityCommandBuffer.ParallelWriter ecb) =>
        SkillHelper.DoSkillTrigger(creature, Skills, SkillTags, new SkillTriggerData(type), ecb, key);
}
