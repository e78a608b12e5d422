// Turns the effect requests of the previous frame into effects at the start of this one. Buff effects thin out at
// low quality; effects for a dead creature or with a removal already pending are dropped. Serves requests while paused.
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(MissionSystemGroup)), UpdateAfter(typeof(FactoryDamageNumberSystem))]
public sealed class FactoryEffectSystem() : BattleSystem(BattleNeeds.Factory)
{
    /// <summary>Live buff effects from which a low-quality battle drops new ones (with 15 alive one more is made).</summary>
    public const int LowQualityBuffEffects = 16;

    EntityQuery _buffEffects = null!;

    protected override void CreateQueries() => _buffEffects = World.Query().With<BuffEffectTag>();

    protected override void OnUpdate(in BattleFrame frame)
    {
        var global = frame.Mission;
        var buffEffects = _buffEffects.Count();
        var transforms = World.GetComponentLookup<LocalTransform>(true);
        var creatures = World.GetComponentLookup<CreatureProperties>(true);
        var scales = World.GetComponentLookup<EffectScaleTag>(true);
        var pending = global.EffectDestroyBuffer;
        var requests = global.EffectCreateBuffer;
        for (var i = requests.Length - 1; i >= 0; i--)
        {
            var request = requests[i];
            requests.RemoveAt(i);
            if (request.From == EEffectFrom.Buff && buffEffects >= LowQualityBuffEffects && global.Quality == EnumResolution.Low) continue;
            if (request.Parent.Index >= 1 && World.Exists(request.Parent) && World.Has<CreatureTag>(request.Parent))
            {
                if (World.Has<StatusDead>(request.Parent) && World.IsEnabled<StatusDead>(request.Parent)) continue;
                if (IsRemovalPending(pending, request)) continue;
            }
            FactoryHelper.CreateEffects(frame.Cache, global, request, Commands, transforms, creatures, scales);
        }
    }

    static bool IsRemovalPending(DynamicBuffer<DestroyEffectByFrom> pending, in EffectCreateBuffer request)
    {
        foreach (ref var entry in pending.AsSpan())
        {
            if (entry.Parent != request.Parent) continue;
            if (entry.Uid != 0 && entry.Uid == request.Uid) return true;
            if (entry.From == request.From && entry.FromId == request.FromId && entry.From != 0 && entry.FromId != 0) return true;
        }
        return false;
    }
}
