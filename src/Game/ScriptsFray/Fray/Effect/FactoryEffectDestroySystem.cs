// Removes effects whose parent is gone and the effects named by removal requests (by unique id, else by origin).
// Runs while paused too: a buff or gun that ends during a pause takes its effect with it.
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(LateSystemGroup)), UpdateAfter(typeof(ProgressBarDestroySystem))]
public sealed class FactoryEffectDestroySystem() : BattleSystem(BattleNeeds.Mission)
{
    EntityQuery<EffectProperties> _effects = null!;
    readonly List<Entity> _scratch = [];

    protected override void CreateQueries() => _effects = World.Query<EffectProperties>();

    protected override void OnUpdate(in BattleFrame frame)
    {
        var mission = frame.Mission.Entity;
        _scratch.Clear();
        _effects.GetEntities(_scratch);
        RemoveOrphans(mission);
        if (!World.TryGetBuffer<DestroyEffectByFrom>(mission, out var requests)) return;
        for (var i = requests.Length - 1; i >= 0; i--)
        {
            var request = requests[i];
            requests.RemoveAt(i);
            RemoveNamed(mission, request);
        }
    }

    void RemoveOrphans(Entity mission)
    {
        foreach (var effect in _scratch)
        {
            var parent = World.Get<EffectProperties>(effect).Parent;
            if (parent != Entity.Null && !World.Has<LocalToWorld>(parent)) Destroy(mission, effect);
        }
    }

    void RemoveNamed(Entity mission, in DestroyEffectByFrom request)
    {
        var byOrigin = request.From != EEffectFrom.None && request.FromId != 0;
        foreach (var effect in _scratch)
        {
            var e = World.Get<EffectProperties>(effect);
            if (e.Parent != request.Parent) continue;
            // The origin test is the fallback for every effect whose unique id does not match.
            if ((request.Uid != 0 && request.Uid == e.Uid) || (byOrigin && e.From == request.From && e.FromId == request.FromId))
                Destroy(mission, effect);
        }
    }

    void Destroy(Entity mission, Entity effect) => Commands.AppendToBuffer(mission, new EntityDestroyBuffer { Value = effect });
}
