// Removes a gun whose master is gone; its muzzle anchor and the effects on it go with it as its children. Runs also
// during a pause, since a master can be removed then too.
using Fray.Engine;
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(GunSystemGroup)), UpdateBefore(typeof(GunEndWaitingSystem))]
public sealed class GunDestroySystem() : BattleSystem(BattleNeeds.Mission)
{
    EntityQuery<GunProperties> _guns = null!;

    protected override void CreateQueries()
    {
        _guns = World.Query<GunProperties>();
        RequireForUpdate(_guns);
    }

    protected override void OnUpdate(in BattleFrame frame) =>
        _guns.Run(new Job(frame.Mission.Entity, World.GetComponentLookup<CreatureProperties>(true), Commands));

    readonly struct Job(Entity mission, ComponentLookup<CreatureProperties> creatures, EntityCommandBuffer commands) : IJobEntity<GunProperties>
    {
        public void Execute(in EntityContext context, ref GunProperties gun)
        {
            // The request is carried out at the end of this frame, so it is made once.
            if (!creatures.Has(gun.Master)) commands.AppendToBuffer(mission, new EntityDestroyBuffer { Value = context.Entity });
        }
    }
}
