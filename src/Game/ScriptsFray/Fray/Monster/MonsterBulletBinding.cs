// The bullet a creature carries on its body (its collision damage) and how a creature's bound bullets end with it.
// Kept beside the monster code that calls them until the bullet rules take them in; they touch bullets only through
// the mission's request buffer and their switchable end tags.
using System.Globalization;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray;

public static class MonsterBulletBinding
{
    /// <summary>Requests the creature's body bullet; the bullet factory binds it. A creature that already has one logs and requests nothing.</summary>
    public static void BindCreatureBullet(GlobalAspect mission, Entity creature, in CreatureProperties props, BufferLookup<BindingBullet> bound,
        ComponentLookup<LocalTransform> transforms, int bulletId)
    {
        if (bound.TryGet(creature, out var list))
        {
            for (var i = 0; i < list.Length; i++)
            {
                if (!list[i].IsCollisionBullet) continue;
                Log.Error(string.Format(CultureInfo.InvariantCulture, "重复bind bullet creature, bulletId:{0} entity:{1}", bulletId, creature.Index));
                return;
            }
        }
        if (bulletId <= 0 || !transforms.TryGet(creature, out var transform)) return;
        mission.BulletCreateBuffer.Add(new BulletCreateBuffer
        {
            From = EBulletFrom.CreatureCollision, BulletId = bulletId, Atk = props.Atk, Team = props.Team, ShootPos = transform.Position,
            Direction = MathHelper.Down, ParentCreature = creature, ScaleFactor = transform.Scale, DisableSplit = true, DisableHitForce = true,
            DisableBounce = true, TransformParent = creature,
        });
    }

    /// <summary>Every bound bullet that still exists explodes (when it is made to outlive its parent that way) or goes; the list stays.</summary>
    public static void ClearAllBindingBullet(Entity creature, BufferLookup<BindingBullet> bound, ComponentLookup<BulletProperties> bullets,
        EntityCommandBuffer.ParallelWriter ecb, int sortKey)
    {
        if (!bound.TryGet(creature, out var list)) return;
        for (var i = 0; i < list.Length; i++)
        {
            var bullet = list[i].Value;
            if (!bullets.TryGet(bullet, out var props)) continue;
            if (props.BombWhenParentDead) ecb.SetEnabled<BulletBombTag>(sortKey, bullet, true);
            else ecb.SetEnabled<BulletDestroyTag>(sortKey, bullet, true);
        }
    }
}
