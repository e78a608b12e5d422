// The drop-item creator: an item lying on the ground near the requested point, thrown by the blow that dropped it.
using System.Globalization;
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray;

public static partial class FactoryHelper
{
    /// <summary>
    /// Both table lookups run before anything is recorded, so a missing row leaves no half-built
    /// entity and takes no draw from the mission generator. Only the missing drop row is logged; a
    /// missing resource row returns silently.
    /// </summary>
    public static void CreateDropItem(CacheAspect cache, GlobalAspect global, CollisionWorld world, in DropItemCreateBuffer request,
        EntityCommandBuffer ecb)
    {
        if (!cache.GetDropItemConfig(request.DropItemId, out var row))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "CreateDropItem Error, 找不到配置, DropItem:{0}", request.DropItemId));
            return;
        }
        if (!cache.GetResourceConfig(row.ResourceId, out var res)) return;
        var e = InstantiateEntity(global, global.Templates.DropItem, ecb);
        ecb.Add(e, CreateRandom(ref global.Random));
        ecb.Add(e, new DropItemProperties { Id = row.Id, CanMagnet = row.CanMagnet, Value = request.Value });
        ecb.Add(e, new DropItemInitTag { Id = row.Id, HitForward = request.HitForward });
        // The item starts in the idle state, stamped with the current time and not magnetised. The
        // fly and force tags are added switched off, so a later change of state only has to enable
        // them.
        ecb.Add(e, new DropItemIdleTag { Id = row.Id, CreateTime = global.Time, Magnet = false });
        ecb.Add(e, new DropItemFlyTag(), false);
        ecb.Add(e, new DropItemForceTag(), false);
        var p = PhysicsHelper.GetGroundPosAvoidObstacle(request.Pos, world, global.PlayerBornPos);
        var s = row.Scale * res.Scale;
        // The item is lifted by its own scale plus 0.1 above the ground point: row scale 0.5 times
        // resource scale 2 gives 1, so it sits 1.1 above p.Y.
        var position = new Vector3(p.X, p.Y + s + 0.1f, p.Z);
        SetTransform(ecb, e, LocalTransform.FromPositionRotationScale(position, Quaternion.Identity, s));
        ecb.Add(e, new HybridLinkTag { Type = EHybridType.DropItem, ResId = res.Id, InitPos = position });
    }
}
