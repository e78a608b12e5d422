// Ends the short wait a gun keeps after a shot. Runs before the status and the fire job, so the frame in which the
// wait runs out is already a frame in which the gun works again; the battle clock stops while paused, so does this.
using Fray.Engine;
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(GunSystemGroup)), UpdateBefore(typeof(GunStatusSystem))]
public sealed class GunEndWaitingSystem() : BattleSystem(BattleNeeds.Mission)
{
    EntityQuery<GunEndWait> _guns = null!;

    protected override void CreateQueries()
    {
        _guns = World.Query<GunEndWait>();
        RequireForUpdate(_guns);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        _guns.Run(new Job(frame.DeltaTime, Commands));
    }

    readonly struct Job(float deltaTime, EntityCommandBuffer commands) : IJobEntity<GunEndWait>
    {
        public void Execute(in EntityContext context, ref GunEndWait wait)
        {
            wait.EndWaitTimer += deltaTime;
            if (wait.EndWaitTimer >= wait.WaitTime) commands.SetEnabled<GunEndWait>(context.Entity, false);
        }
    }
}
