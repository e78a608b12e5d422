// Advances the battle clock, applies pause requests and ends timed monster freezes; one-frame pause signals are
// cleared here, so each is seen by every system for exactly one frame.
using Fray.Engine;
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(MissionSystemGroup))]
public sealed class MissionPauseSystem : SystemBase
{
    EntityQuery _missions = null!;
    EntityQuery _creatures = null!;

    protected override void OnCreate()
    {
        _missions = World.Query().With<MissionInitialized>().With<MissionData>();
        _creatures = World.Query().With<CreatureTag>().WithPresent<StatusMove>();
        RequireForUpdate(_missions);
    }

    protected override void OnUpdate(in FrameTime time)
    {
        var mission = new GlobalAspect(World, _missions.First());
        if (!MissionRules.UpdatePause(ref mission.Data, ref mission.MonsterPauseData, time.DeltaTime)) return;
        // Characters stand still while paused.
        foreach (var creature in _creatures)
            if (World.Get<CreatureTag>(creature).Type == ECreatureType.Character)
                World.GetRef<StatusMove>(creature).Value = false;
    }
}
