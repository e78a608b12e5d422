// Stretches a gun's looping muzzle effect to the free distance in front of the muzzle each frame: the gun's range, or
// up to the nearest enemy that stops penetrating bullets. Last in the gun group, after this frame's status and shots;
// also during a pause, so the beam keeps its length while the battle stands still.
using Fray.Engine;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray;

[UpdateInGroup(typeof(GunSystemGroup))]
public sealed class GunMuzzleScaleSystem() : BattleSystem(BattleNeeds.Battle | BattleNeeds.Physics)
{
    EntityQuery _guns = null!;
    readonly List<Entity> _scratch = [];

    protected override void CreateQueries()
    {
        _guns = World.Query().With<GunMuzzleAutoScaleTag>().With<GunProperties>();
        RequireForUpdate(_guns);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        var collision = frame.Collision;
        var lookups = GunLookups.From(World, frame.Cache.Cache);
        var manualAiming = frame.Mission.ManualAiming;
        _scratch.Clear();
        _guns.GetEntities(_scratch);
        foreach (var gun in _scratch) Stretch(gun, manualAiming, collision, lookups);
    }

    void Stretch(Entity gun, bool manualAiming, CollisionWorld collision, in GunLookups lookups)
    {
        var tag = World.Get<GunMuzzleAutoScaleTag>(gun);
        // The effect went with the stop of shooting; a later one switches the tag on again.
        if (!World.Has<LocalTransform>(tag.Effect))
        {
            Commands.SetEnabled<GunMuzzleAutoScaleTag>(gun, false);
            return;
        }
        var props = World.Get<GunProperties>(gun);
        if (!World.TryGet<GunMuzzleEntity>(gun, out var anchor) || !World.TryGet<LocalToWorld>(anchor.Value, out var anchorWorld)) return;
        if (!World.TryGet<GunSlotPos>(gun, out var slot)) return;
        if (!CacheHelper.GetGunConfig(props.Id, lookups.Cache, out var row)) return;
        if (!World.TryGet<LocalToWorld>(props.Master, out var master)) return;
        // Only stretched effects carry the tag; a row without a stretch length has no length to divide by.
        if (!(row.MuzzleScaleWithRange > 0)) return;

        var direction = MathHelper.NormalizeSafe(master.Forward with { Y = 0 });
        var distance = GunHelper.GetMuzzleDist(manualAiming, collision, slot.MuzzlePos, direction, lookups, props);
        ref var effect = ref World.GetRef<LocalTransform>(tag.Effect);
        effect.Scale = distance / row.MuzzleScaleWithRange / GunHelper.ScaleX(anchorWorld);
    }
}
