// Keeps each creature's freeze stack from the enter and exit events the freeze buffs raise; a creature is frozen
// while its stack is not empty. Enters are handled before exits and go onto the stack at once, so a freeze whose
// buff was added and removed in the same buff update ends here instead of staying for good. Runs before the
// knock-back start, which reads the stack's knock-back bans. Stops while paused.
using Fray.Engine.Ecs;

namespace Fray.Creature;

[UpdateInGroup(typeof(CreatureSystemGroup)), UpdateBefore(typeof(CreatureRepelStartSystem)), UpdateAfter(typeof(CreatureHitSystem))]
public sealed class CreatureFreezeSystem() : BattleSystem(BattleNeeds.Battle)
{
    EntityQuery _entering = null!;
    EntityQuery _exiting = null!;
    readonly List<Entity> _visit = [];

    protected override void CreateQueries()
    {
        _entering = World.Query().With<EnterFreezeTag>();
        _exiting = World.Query().With<ExitFreezeTag>().WithPresent<StatusFreeze>();
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        _visit.Clear();
        // Enters before exits on purpose, unlike the bare rule's order, so a freeze begun and ended in one update ends.
        _entering.GetEntities(_visit);
        foreach (var entity in _visit) Enter(entity);
        _visit.Clear();
        _exiting.GetEntities(_visit);
        foreach (var entity in _visit) Exit(entity);
        _visit.Clear();
    }

    void Enter(Entity entity)
    {
        Commands.SetEnabled<EnterFreezeTag>(entity, false);
        if (World.Has<StatusDead>(entity) && World.IsEnabled<StatusDead>(entity)) return;
        if (!World.TryGetBuffer<StatusFreeze>(entity, out var stack)) return;
        var enter = World.Get<EnterFreezeTag>(entity);
        stack.Add(new StatusFreeze { Uid = enter.Uid, BanCollisionDamage = enter.BanCollisionDamage, BanRepel = enter.BanRepel });
        // A freeze cancels a running knock-back.
        if (World.Has<StatusRepel>(entity)) Commands.SetEnabled<StatusRepel>(entity, false);
    }

    void Exit(Entity entity)
    {
        Commands.SetEnabled<ExitFreezeTag>(entity, false);
        var uid = World.Get<ExitFreezeTag>(entity).Uid;
        var stack = World.GetBuffer<StatusFreeze>(entity);
        for (var i = stack.Length - 1; i >= 0; i--)
            if (stack[i].Uid == uid) stack.RemoveAt(i);
    }
}
