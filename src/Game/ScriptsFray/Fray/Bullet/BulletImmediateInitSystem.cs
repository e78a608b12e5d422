// Puts each new instant bullet at its end point at once; it never moves again and ends through its one hit test,
// a sweep back to where it was shot. With the other movers, after the master check and the behaviour actions.
using Fray.Engine;
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(BulletSystemGroup)), UpdateAfter(typeof(BulletBehaviourActionSystem)), UpdateBefore(typeof(BulletMoveSystem))]
public sealed class BulletImmediateInitSystem() : BattleSystem(BattleNeeds.Battle)
{
    EntityQuery<BulletImmediateInit, LocalTransform> _jumps = null!;

    protected override void CreateQueries()
    {
        _jumps = World.Query<BulletImmediateInit, LocalTransform>();
        RequireForUpdate(_jumps);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        _jumps.Run(new Jump(Commands));
    }

    readonly struct Jump(EntityCommandBuffer ecb) : IJobEntity<BulletImmediateInit, LocalTransform>
    {
        public void Execute(in EntityContext context, ref BulletImmediateInit init, ref LocalTransform transform)
        {
            ecb.Remove<BulletImmediateInit>(context.Entity);
            transform.Position = init.EndPos;
        }
    }
}
