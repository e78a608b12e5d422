// Waits out the start delay, then places the Tower mode's screen-edge walls and requests the first wave. Does not
// look at the pause flag, so a battle paused during the delay still starts its first wave.
using System.Globalization;
using Fray.Engine;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(MissionSystemGroup))]
public sealed class MissionStartSystem() : BattleSystem(BattleNeeds.Battle)
{
    protected override void CreateQueries() => RequireForUpdate<MissionStartTag>();

    protected override void OnUpdate(in BattleFrame frame)
    {
        var mission = frame.Mission;
        var entity = mission.Entity;
        if (!MissionRules.AdvanceStart(ref World.GetRef<MissionStartTag>(entity), frame.DeltaTime)) return;
        Commands.Remove<MissionStartTag>(entity);
        if (mission.PlayMode == EPlayMode.Tower)
        {
            PlaceMapSide(mission, right: false);
            PlaceMapSide(mission, right: true);
        }
        Commands.Add<SpawnWaveInitTag>(entity);
        // Once per battle; headless runs read it to see that the battle got going.
        Log.Info("MissionStartSystem: first wave requested, wave " + mission.WaveId.ToString(CultureInfo.InvariantCulture));
    }

    void PlaceMapSide(GlobalAspect mission, bool right)
    {
        var (position, rotation) = MissionRules.MapSide(mission.Data, right);
        var wall = Commands.Instantiate(mission.Templates.MapSide);
        Commands.Set(wall, LocalTransform.FromPositionRotationScale(position, rotation, 1f));
    }
}
