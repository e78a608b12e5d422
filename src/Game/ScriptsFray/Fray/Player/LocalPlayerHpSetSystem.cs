// Writes a stored HP a second time, 30 updates after set-up, over whatever the first frames changed (team skills
// that raise maximum HP move the current HP with it). Runs while paused.
using Fray.Engine;
using Fray.Engine.Ecs;

namespace Fray.Player;

// After the set-up, so the 30 updates count from the frame the player was set up in.
[UpdateInGroup(typeof(CreatureInitSystemGroup)), UpdateAfter(typeof(LocalPlayerInitialSystem))]
public sealed class LocalPlayerHpSetSystem() : BattleSystem(BattleNeeds.Battle)
{
    public const int DelayUpdates = 30;

    EntityQuery _players = null!;
    readonly List<Entity> _scratch = [];

    protected override void CreateQueries()
    {
        _players = World.Query().With<LocalPlayerHpSetTag>().With<LocalToWorld>().With<CreatureProperties>();
        RequireForUpdate(_players);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        _scratch.Clear();
        _players.GetEntities(_scratch);
        foreach (var player in _scratch)
        {
            ref var tag = ref World.GetRef<LocalPlayerHpSetTag>(player);
            if (++tag.FrameTimer < DelayUpdates) continue;
            Commands.Remove<LocalPlayerHpSetTag>(player);
            World.GetRef<CreatureProperties>(player).CurHp = tag.CurHp;
        }
    }
}
