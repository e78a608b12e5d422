// Decides each frame whether a gun's master is attacking a target within the gun's range, and raises the edges the
// fire job turns into its looping muzzle effect and sound. Runs before GunShootSystem, so an edge is served in the
// frame it happens; it ignores the pause, like the targeting it follows.
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(GunSystemGroup)), UpdateBefore(typeof(GunShootSystem))]
public sealed class GunStatusSystem() : BattleSystem(BattleNeeds.Battle)
{
    EntityQuery<GunProperties, GunShootData> _guns = null!;

    protected override void CreateQueries()
    {
        _guns = World.Query<GunProperties, GunShootData>();
        RequireForUpdate(_guns);
    }

    protected override void OnUpdate(in BattleFrame frame) => _guns.Run(new Job(frame.Mission.Time, GunLookups.From(World, frame.Cache.Cache),
        World.GetComponentLookup<GunEndWait>(true), World.GetComponentLookup<StatusAttacking>(true), World.GetComponentLookup<StatusTarget>(true),
        World.GetComponentLookup<LocalTransform>(true), Commands));

    // Not readonly: the run keeps the last parent version it read.
    struct Job(float battleTime, GunLookups lookups, ComponentLookup<GunEndWait> endWait, ComponentLookup<StatusAttacking> attacking,
        ComponentLookup<StatusTarget> targets, ComponentLookup<LocalTransform> transforms, EntityCommandBuffer commands)
        : IJobEntity<GunProperties, GunShootData>
    {
        GunAttrMemo.ParentVersions _parents;

        public void Execute(in EntityContext context, ref GunProperties gun, ref GunShootData shoot)
        {
            // While the gun waits after a shot its status is frozen.
            if (endWait.IsEnabled(context.Entity)) return;
            if (!attacking.TryGet(gun.Master, out var attack) || !targets.TryGet(gun.Master, out var target)) return;
            if (IsInShoot(gun, attack, target, ref shoot.Attrs))
            {
                if (!shoot.InShoot) commands.SetEnabled<StartShootTag>(context.Entity, true);
                shoot.InShoot = true;
                return;
            }
            if (shoot.InShoot)
            {
                shoot.StopShootTimestamp = battleTime;
                commands.SetEnabled<StopShootTag>(context.Entity, true);
            }
            shoot.InShoot = false;
        }

        bool IsInShoot(in GunProperties gun, in StatusAttacking attack, in StatusTarget target, ref GunAttrMemo attrs)
        {
            if (!attack.Value || !transforms.TryGet(gun.Master, out var master) || !target.Value) return false;
            // Measured to the target's rim rather than its centre: half its scale closer.
            var distance = Vector3.Distance(master.Position, target.Pos);
            if (transforms.TryGet(target.Target, out var body)) distance -= 0.5f * body.Scale;
            GunAttrMemo.Refresh(ref attrs, gun.Master, lookups, ref _parents);
            return distance <= GunHelper.GetShootRange(false, gun, attrs, lookups.Attr);
        }
    }
}
