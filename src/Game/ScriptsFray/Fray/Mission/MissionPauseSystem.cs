// Advances the battle clock, applies pause requests and ends timed monster freezes; one-frame pause signals are
// cleared here, so each is seen by every system for exactly one frame.
using Fray.Engine;
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(MissionSystemGroup))]
public sealed class MissionPauseSystem() : BattleSystem(BattleNeeds.Mission)
{
    EntityQuery _creatures = null!;

    protected override void CreateQueries() => _creatures = World.Query().With<CreatureTag>().WithPresent<StatusMove>();

    protected override void OnUpdate(in BattleFrame frame)
    {
        var mission = frame.Mission;
        if (!MissionRules.UpdatePause(ref mission.Data, ref mission.MonsterPauseData, frame.DeltaTime)) return;
        // Characters stand still while paused.
        foreach (var creature in _creatures)
            if (World.Get<CreatureTag>(creature).Type == ECreatureType.Character)
                World.GetRef<StatusMove>(creature).Value = false;
    }
}
