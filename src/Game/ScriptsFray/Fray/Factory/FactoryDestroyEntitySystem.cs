// Destroys what was requested during the frame, at its very end (after the late group, so the bridge and the view
// clean-up still see the entities): each entity's children before it; duplicates and gone entities are ignored.
// A creature's skills are entities of their own that only name it: they go with it. Their queued removal (a dead
// monster's, say) is served at the start of the next frame, when the creature and its list are gone, and would find
// nothing to remove: every such skill was left behind for the rest of the battle. (Buffs need no such care: the buff
// update ends those whose master is gone, with their end actions.)
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(LatePhaseSystemGroup)), UpdateAfter(typeof(LateSystemGroup))]
public sealed class FactoryDestroyEntitySystem() : BattleSystem(BattleNeeds.Mission)
{
    readonly HashSet<Entity> _destroyed = [];
    ComponentLookup<BuffProperties> _buffs;
    ComponentLookup<AttrVersion> _versions;

    protected override void OnUpdate(in BattleFrame frame)
    {
        var requests = frame.Mission.EntityDestroyBuffer;
        _buffs = World.GetComponentLookup<BuffProperties>(true);
        _versions = World.GetComponentLookup<AttrVersion>(true);
        _destroyed.Clear();
        for (var i = requests.Length - 1; i >= 0; i--)
        {
            var target = requests[i].Value;
            requests.RemoveAt(i);
            DestroyTree(target);
        }
        _destroyed.Clear();
    }

    void DestroyTree(Entity entity)
    {
        if (!World.Exists(entity) || !_destroyed.Add(entity)) return;
        // Destroys are only recorded, so the child list stays as it is while it is walked: no copy needed.
        if (World.TryGetBuffer<Child>(entity, out var children))
            for (var i = 0; i < children.Length; i++) DestroyTree(children[i].Value);
        if (World.TryGetBuffer<SkillEntities>(entity, out var skills))
            for (var i = 0; i < skills.Length; i++) DestroyTree(skills[i].Value);
        // A removed buff answers its master's queries until it is gone: the master's attributes change here.
        // A master already on its way out needs none (and a Set after its Destroy would be skipped with an error).
        if (_buffs.TryGet(entity, out var buff) && !_destroyed.Contains(buff.Master)) AttrVersion.Touch(buff.Master, _versions, Commands);
        Commands.Destroy(entity);
    }
}
