// In Move the walker grows to twice its size once it leads two or more characters, so the squad's circle reads as
// one body. Replaces the factory's base scale every frame; runs while paused.
using Fray.Engine.Ecs;

namespace Fray.Player;

[UpdateInGroup(typeof(PlayerSystemGroup)), UpdateAfter(typeof(PlayerMoveSystem))]
public sealed class LocalPlayerScaleSystem() : BattleSystem(BattleNeeds.Mission | BattleNeeds.LocalPlayer)
{
    protected override void OnUpdate(in BattleFrame frame)
    {
        var mission = frame.Mission;
        if (mission.PlayMode is EPlayMode.Tower or EPlayMode.TowerSquad) return;
        var player = frame.LocalPlayer;
        if (!World.TryGetBuffer<CharactersBuffer>(player, out var characters) || !World.Has<StatusOriginScale>(player)) return;
        World.GetRef<StatusOriginScale>(player).Value = characters.Length < 2 ? 1f : mission.PlayerSplitRadius + 1f;
    }
}
