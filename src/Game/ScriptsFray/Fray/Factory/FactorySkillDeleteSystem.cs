// Serves the skill-removal requests of the previous frame at the start of this one, in four steps: delete the skills,
// remove the landmines and turrets those skills had summoned (any master's), free their placement slots on the local
// player, then request the follow-up skills. Serves requests while paused.
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray;

/// <summary>Summons to remove because the skill that summoned them was deleted.</summary>
public struct MonsterDeleteBuffer
{
    public int MonsterId;
    public ESkillAction SkillAction;
    public int Count;
}

// After the skill factory: the follow-up skill (and its seeding draw) is served in the next frame, like every request.
[UpdateInGroup(typeof(MissionSystemGroup)), UpdateAfter(typeof(FactorySkillSystem))]
public sealed class FactorySkillDeleteSystem() : BattleSystem(BattleNeeds.Factory)
{
    EntityQuery _monsters = null!;
    readonly List<MonsterDeleteBuffer> _deletes = [];
    readonly List<MonsterTurretSlot> _freed = [];
    readonly HashSet<Entity> _taken = [];
    readonly List<int> _addAfter = [];
    readonly List<Entity> _monsterList = [];

    protected override void CreateQueries() => _monsters = World.Query().With<MonsterProperties>();

    protected override void OnUpdate(in BattleFrame frame)
    {
        var cache = frame.Cache;
        var global = frame.Mission;
        var localPlayer = frame.LocalPlayer;
        var ecb = Commands;
        var skillEntities = World.GetBufferLookup<SkillEntities>(true);
        var skillTag = World.GetComponentLookup<SkillTag>(true);
        var buffEntities = World.GetBufferLookup<BuffEntities>(true);
        var buffTag = World.GetComponentLookup<BuffTag>(true);
        _deletes.Clear();
        _freed.Clear();
        _taken.Clear();
        _addAfter.Clear();

        var requests = global.RemoveSkillBuffer;
        for (var i = requests.Length - 1; i >= 0; i--)
        {
            var request = requests[i];
            requests.RemoveAt(i);
            if (!World.Exists(request.Master) || !World.Has<CreatureTag>(request.Master)) continue;
            SkillHelper.DeleteSkill(request.Master, request.SkillId, ecb, cache.Cache, global.Entity, skillEntities, skillTag, buffEntities,
                buffTag, request.Count);
            if (cache.GetSkillConfig(request.SkillId, out var row)
                && row.End1.Action is >= ESkillAction.SummonLandmine and <= ESkillAction.SummonFarTurret)
                _deletes.Add(new MonsterDeleteBuffer { MonsterId = (int)row.End1.Param1, SkillAction = row.End1.Action, Count = request.Count });
            if (request.AfterAddSkill > 0) _addAfter.Add(request.AfterAddSkill);
        }

        if (_deletes.Count > 0)
        {
            _monsterList.Clear();
            _monsters.GetEntities(_monsterList);
        }
        for (var i = _deletes.Count - 1; i >= 0; i--)
        {
            var entry = _deletes[i];
            if (entry.MonsterId <= 0) continue;
            // A count of 0 still removes one summon.
            var left = Math.Max(entry.Count, 1);
            foreach (var monster in _monsterList)
            {
                if (left == 0) break;
                if (World.Get<MonsterProperties>(monster).Id != entry.MonsterId || _taken.Contains(monster)) continue;
                if (World.Has<MonsterTurretSlot>(monster))
                {
                    var slot = World.Get<MonsterTurretSlot>(monster);
                    if (slot.Type == entry.SkillAction) _freed.Add(slot);
                }
                _taken.Add(monster);
                global.EntityDestroyBuffer.Add(new EntityDestroyBuffer { Value = monster });
                left--;
            }
        }

        foreach (var slot in _freed)
        {
            switch (slot.Type)
            {
                case ESkillAction.SummonLandmine: FreeSlot<LandminePos>(localPlayer, slot.Slot, static p => p.Slot); break;
                case ESkillAction.SummonTurret: FreeSlot<TurretPos>(localPlayer, slot.Slot, static p => p.Slot); break;
                case ESkillAction.SummonRepairTurret: FreeSlot<TurretRepairPos>(localPlayer, slot.Slot, static p => p.Slot); break;
                case ESkillAction.SummonFarTurret: FreeSlot<TurretFarPos>(localPlayer, slot.Slot, static p => p.Slot); break;
            }
        }

        // The follow-up skill always goes to the local player.
        foreach (var skillId in _addAfter) SkillHelper.AddSkill(global.Entity, localPlayer, skillId, Vector3.Zero, ecb);
    }

    void FreeSlot<T>(Entity player, int slot, Func<T, int> slotOf) where T : unmanaged, IBufferElement
    {
        if (!World.TryGetBuffer<T>(player, out var list)) return;
        for (var i = list.Length - 1; i >= 0; i--)
            if (slotOf(list[i]) == slot) list.RemoveAt(i);
    }
}
