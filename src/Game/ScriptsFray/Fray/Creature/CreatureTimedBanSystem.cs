// The one pattern of the timed creature bans: while a ban's ContTime is above 0 its Timer runs, and the ban ends in
// the first frame the Timer is past ContTime; a ban without a time stays until its writer ends it. Dead creatures
// are not excluded. Stops while paused, so no ban runs out during a pause.
using Fray.Engine.Ecs;

namespace Fray.Creature;

public abstract class CreatureTimedBanSystem<TBan>() : BattleSystem(BattleNeeds.Mission)
    where TBan : unmanaged, ITimedBan, IEnableableComponent
{
    EntityQuery<TBan> _banned = null!;

    protected override void CreateQueries()
    {
        _banned = World.Query<TBan>();
        RequireForUpdate(_banned);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        _banned.RunParallel(new Job(frame.DeltaTime, Commands.AsParallelWriter()));
    }

    readonly struct Job(float dt, EntityCommandBuffer.ParallelWriter ecb) : IJobEntity<TBan>
    {
        public void Execute(in EntityContext context, ref TBan ban)
        {
            if (!(ban.ContTime > 0)) return;
            ban.Timer += dt;
            if (ban.Timer > ban.ContTime) ecb.SetEnabled<TBan>(context.IndexInQuery, context.Entity, false);
        }
    }
}
