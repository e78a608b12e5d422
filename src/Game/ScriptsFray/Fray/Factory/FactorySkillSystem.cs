// Turns the skill requests of the previous frame into skill entities at the start of this one; requests for a dead or
// removed creature are dropped (a dead local player still gets its skills). Serves requests while paused.
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(MissionSystemGroup)), UpdateAfter(typeof(FactoryBuffSystem))]
public sealed class FactorySkillSystem() : BattleSystem(BattleNeeds.Factory)
{
    protected override void OnUpdate(in BattleFrame frame)
    {
        var global = frame.Mission;
        var worldTransforms = World.GetComponentLookup<LocalToWorld>(true);
        var requests = global.CreateSkillBuffer;
        for (var i = requests.Length - 1; i >= 0; i--)
        {
            var request = requests[i];
            requests.RemoveAt(i);
            if (!World.Exists(request.Master) || !World.Has<CreatureProperties>(request.Master)) continue;
            var alive = World.Get<CreatureProperties>(request.Master).Type == ECreatureType.LocalPlayer
                || (World.Has<StatusDead>(request.Master) && !World.IsEnabled<StatusDead>(request.Master));
            if (alive)
                FactoryHelper.CreateSkill(global, frame.Cache, request.Master, global.Time, request.SkillId, request, false, worldTransforms, Commands);
        }
    }
}
