// Serves the buff requests of the previous frame at the start of this one, with the queue's own limits: per-update
// source and count limits, and the first element an enemy suffers reported to the script UI. Walked last to first,
// so of two limited requests the later one goes through. Serves requests while paused.
using Fray.Engine.Ecs;

namespace Fray;

/// <summary>One buff request that passed the queue's limits in this update.</summary>
public struct BuffCheckInfo
{
    public Entity Master;
    public int BuffId;
    public EBuffFrom From;
    public int FromId;
}

// After the effect factory: the looped effect a new buff requests is served in the next frame, like every request.
[UpdateInGroup(typeof(MissionSystemGroup)), UpdateAfter(typeof(FactoryEffectSystem))]
public sealed class FactoryBuffSystem() : BattleSystem(BattleNeeds.Factory)
{
    readonly List<BuffCheckInfo> _checks = [];

    protected override void OnUpdate(in BattleFrame frame)
    {
        var cache = frame.Cache;
        var global = frame.Mission;
        var localPlayer = frame.LocalPlayer;
        var lookups = BuffLookups.ReadOnly(World);
        var disableBuff = World.GetComponentLookup<DisableBuffTag>(true);
        var buffTime = World.GetComponentLookup<BuffTimeProperty>(true);
        var transforms = World.GetComponentLookup<LocalTransform>(true);
        var ecb = Commands;
        _checks.Clear();
        var requests = global.CreateBuffData;
        for (var i = requests.Length - 1; i >= 0; i--)
        {
            var request = requests[i];
            requests.RemoveAt(i);
            if (!World.Exists(request.Master) || !World.Has<CreatureProperties>(request.Master)) continue;
            var creature = World.Get<CreatureProperties>(request.Master);
            // A dead local player still receives buffs.
            if (creature.Type != ECreatureType.LocalPlayer
                && (!World.Has<StatusDead>(request.Master) || World.IsEnabled<StatusDead>(request.Master))) continue;
            var hasRow = cache.GetBuffConfig(request.BuffId, out var row);
            if (hasRow)
            {
                if (row.SourceLimit && HasSameSource(request)) continue;
                if (row.CountLimit > 0)
                {
                    var found = HasSameBuff(request) ? 1 : 0;
                    if (found >= row.CountLimit) continue;
                }
                _checks.Add(new BuffCheckInfo { Master = request.Master, BuffId = request.BuffId, From = request.From, FromId = request.FromId });
            }
            if (!BuffHelper.AddBuff(cache, global, request, lookups, disableBuff, buffTime, transforms, ecb)) continue;
            if (creature.Team == ETeamId.Player || !hasRow) continue;
            var element = BuffHelper.BuffType2ElementType(row.BuffType);
            if (element == -1 || !World.TryGetBuffer<AddedElementList>(request.Master, out var added)) continue;
            var known = false;
            foreach (ref var e in added.AsSpan()) known |= (int)e.Value == element;
            if (known) continue;
            ecb.AppendToBuffer(request.Master, new AddedElementList { Value = (ElementType)element });
            ecb.AppendToBuffer(localPlayer, new UIUpdateBuffer { Type = UIEventToTS.AddElement, Param1 = element });
        }
        _checks.Clear();
    }

    bool HasSameSource(in CreateBuffData request)
    {
        foreach (var c in _checks)
            if (c.Master == request.Master && c.BuffId == request.BuffId && c.From == request.From && c.FromId == request.FromId) return true;
        return false;
    }

    bool HasSameBuff(in CreateBuffData request)
    {
        foreach (var c in _checks)
            if (c.Master == request.Master && c.BuffId == request.BuffId) return true;
        return false;
    }
}
