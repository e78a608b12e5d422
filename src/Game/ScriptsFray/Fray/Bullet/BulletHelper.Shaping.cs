// The shaping rules used during flight: the side-by-side copies of a split, the spread of a fan, the shown scale,
// and the bullets bound to a creature. The binding rules run on the main thread; the rest inside parallel jobs.
using System.Globalization;
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray;

public static partial class BulletHelper
{
    /// <summary>
    /// The i-th of n values spread by step around 0, centre out: for odd n 0, -s, +s, -2s, +2s, ...; for even n
    /// -s/2, +s/2, -3s/2, +3s/2, .... Used for fan angles and for side offsets alike.
    /// </summary>
    public static float FanStep(int i, int n, float step)
    {
        if (n % 2 == 1)
        {
            var k = (i + 1) / 2;
            return i % 2 == 1 ? -k * step : k * step;
        }
        var m = (i + 2) / 2;
        var v = m * step - step / 2;
        return i % 2 == 1 ? v : -v;
    }

    /// <summary>Queues the side-by-side copies of a horizontal split: HorizDist apart, centred on the position, never splitting again.</summary>
    public static void SplitHoriz(in BulletSplit split, in BulletProperties props, Vector3 direction, Vector3 position, Entity mission,
        EntityCommandBuffer.ParallelWriter ecb, int sortKey)
    {
        var n = split.HorizCount;
        if (n < 1) return;
        var side = new Vector3(direction.Z, direction.Y, -direction.X);
        for (var i = 0; i < n; i++)
        {
            var offset = FanStep(i, n, split.HorizDist);
            ecb.AppendToBuffer(sortKey, mission, new BulletCreateBuffer
            {
                From = EBulletFrom.Default, BulletId = props.BulletId, Atk = props.Atk, Team = props.Team, Crit = props.Crit,
                CritDamage = props.CritDamage, ShootPos = position + offset * side, Direction = direction, ParentCreature = props.MasterCreature,
                ShootRange = split.GunShootRange, BehaviourId = split.GunBehaviourId, BanBuff = props.BanBuff, DisableSplit = true,
                SkillEntity = props.SkillEntity,
            });
        }
    }

    /// <summary>The scale times the request's factor when one is given.</summary>
    public static float CalcBulletScale(float scale, float scaleFactor) => scaleFactor > 0 ? scale * scaleFactor : scale;

    /// <summary>
    /// Requests the creature's touch bullet, carried on the creature; the factory lists it on the creature. A creature
    /// that already carries one logs and requests nothing.
    /// </summary>
    public static void BindCreatureBullet(GlobalAspect mission, Entity creature, in CreatureProperties props, BufferLookup<BindingBullet> bindings,
        ComponentLookup<LocalTransform> transforms, int bulletId)
    {
        if (bindings.TryGet(creature, out var bound))
        {
            foreach (ref readonly var b in bound.AsSpan())
            {
                if (!b.IsCollisionBullet) continue;
                Log.Error(string.Format(CultureInfo.InvariantCulture, "重复bind bullet creature, bulletId:{0} entity:{1}", bulletId, creature.Index));
                return;
            }
        }
        if (bulletId <= 0 || !transforms.TryGet(creature, out var t)) return;
        mission.BulletCreateBuffer.Add(new BulletCreateBuffer
        {
            From = EBulletFrom.CreatureCollision, BulletId = bulletId, Atk = props.Atk, Team = props.Team, ShootPos = t.Position,
            Direction = MathHelper.Down, ParentCreature = creature, ScaleFactor = t.Scale, DisableSplit = true, DisableHitForce = true,
            DisableBounce = true, TransformParent = creature,
        });
    }

    /// <summary>Ends every bullet still bound to the creature: an explosion for those that explode with it, else removal. The list stays.</summary>
    public static void ClearAllBindingBullet(Entity creature, BufferLookup<BindingBullet> bindings, ComponentLookup<BulletProperties> bullets,
        EntityCommandBuffer.ParallelWriter ecb, int sortKey)
    {
        if (!bindings.TryGet(creature, out var bound)) return;
        foreach (ref readonly var b in bound.AsSpan())
        {
            if (!bullets.TryGet(b.Value, out var bullet)) continue;
            if (bullet.BombWhenParentDead) ecb.SetEnabled<BulletBombTag>(sortKey, b.Value, true);
            else ecb.SetEnabled<BulletDestroyTag>(sortKey, b.Value, true);
        }
    }
}
