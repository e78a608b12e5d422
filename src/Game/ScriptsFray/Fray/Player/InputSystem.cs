// Copies the move joystick into the battle once a frame, in Move only; the wall modes keep the zeroed input for the
// whole battle. Runs while paused, so the stick's state is current again the moment the battle resumes.
using Fray.Engine.Ecs;

namespace Fray.Player;

// Before the movement, so a frame walks with the stick as it was read in that frame.
[UpdateInGroup(typeof(PlayerSystemGroup)), UpdateBefore(typeof(PlayerMoveSystem)), UpdateAfter(typeof(PlayerCacheAttrSystem))]
public sealed class InputSystem() : BattleSystem(BattleNeeds.Mission | BattleNeeds.LocalPlayer)
{
    protected override void CreateQueries() => RequireForUpdate<InputProperties>();

    protected override void OnUpdate(in BattleFrame frame)
    {
        var mission = frame.Mission;
        if (mission.PlayMode != EPlayMode.Move) return;
        ref var input = ref World.GetRef<InputProperties>(mission.Entity);
        input.MoveDirection = VirtualMoveJoystick.Direction;
        input.MovePercent = VirtualMoveJoystick.Percent;
        input.MoveMode = VirtualMoveJoystick.Mode;
    }
}
