// Advances the battle clock, applies pause requests and ends timed monster freezes; one-frame pause signals are
// cleared here, so each is seen by every system for exactly one frame.
using Fray.Engine;
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(MissionSystemGroup)), UpdateAfter(typeof(MissionStartSystem))]
public sealed class MissionPauseSystem() : BattleSystem(BattleNeeds.Mission)
{
    EntityQuery _characters = null!;

    protected override void CreateQueries() => _characters = World.Query().With<CharacterProperties>().With<StatusMove>();

    protected override void OnUpdate(in BattleFrame frame)
    {
        var mission = frame.Mission;
        if (!MissionRules.UpdatePause(ref mission.Data, ref mission.MonsterPauseData, frame.DeltaTime)) return;
        // Characters stand still while paused.
        foreach (var character in _characters) World.GetRef<StatusMove>(character).Value = false;
    }
}
