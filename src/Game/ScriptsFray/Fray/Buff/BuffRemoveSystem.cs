// Queues the removal of every timed buff whose time is up. Stops while paused: the battle clock stands still then,
// so nothing expires during a pause. Runs before the buff update, so an expiry is applied in the frame it is found.
using Fray.Engine;
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(BuffSystemGroup)), UpdateBefore(typeof(BuffUpdateSystem))]
public sealed class BuffRemoveSystem() : BattleSystem(BattleNeeds.Mission)
{
    EntityQuery<BuffTimeProperty> _timed = null!;

    protected override void CreateQueries()
    {
        _timed = World.Query<BuffTimeProperty>().WithPresent<BuffUpdateBuffer>();
        RequireForUpdate(_timed);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        _timed.RunParallel(new BuffRemoveJob { CurrTime = frame.Mission.Time, Ecb = Commands.AsParallelWriter() });
    }

    public struct BuffRemoveJob : IJobEntity<BuffTimeProperty>
    {
        public float CurrTime;
        public EntityCommandBuffer.ParallelWriter Ecb;

        public readonly void Execute(in EntityContext context, ref BuffTimeProperty time)
        {
            // Strictly past its time; ContTime 0 marks a buff already queued (or never timed), so it is queued once.
            if (!(time.ContTime > 0) || !(time.ContTime < CurrTime - time.StartTime)) return;
            time.ContTime = 0;
            Ecb.AppendToBuffer(context.IndexInQuery, context.Entity, new BuffUpdateBuffer(EBuffUpdate.Remove));
            Ecb.SetEnabled<BuffUpdateBuffer>(context.IndexInQuery, context.Entity, true);
        }
    }
}
