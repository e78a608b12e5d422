// Turns the damage-number requests of the previous frame into number entities at the start of this one; while the
// numbers are banned the requests are only emptied. Serves requests while paused.
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(MissionSystemGroup)), UpdateAfter(typeof(MissionPauseSystem))]
public sealed class FactoryDamageNumberSystem() : BattleSystem(BattleNeeds.Factory)
{
    readonly List<int> _scratch = [];

    protected override void OnUpdate(in BattleFrame frame)
    {
        var global = frame.Mission;
        var requests = global.DamageNumberCreateBuffer;
        var banned = global.Data.BanHurtNumber;
        for (var i = requests.Length - 1; i >= 0; i--)
        {
            var request = requests[i];
            requests.RemoveAt(i);
            if (!banned) FactoryHelper.CreateDamageNumber(frame.Cache, global, request, Commands, _scratch);
        }
    }
}
