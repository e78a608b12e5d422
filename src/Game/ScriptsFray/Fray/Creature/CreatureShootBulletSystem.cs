// Fires the timed volleys that skills order: each order shoots its count per muzzle whenever its timer runs out and
// is dropped once it has run its total time. Requests go to the mission's buffers and become bullets and flashes at
// the start of the next frame. Stops while paused, so volleys wait.
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray.Creature;

[UpdateInGroup(typeof(CreatureSystemGroup)), UpdateAfter(typeof(AttrHpRecoverySystem))]
public sealed class CreatureShootBulletSystem() : BattleSystem(BattleNeeds.Mission)
{
    public const float MuzzleEffectLife = 0.5f;

    EntityQuery<CreatureProperties, LocalTransform> _shooters = null!;

    protected override void CreateQueries()
    {
        _shooters = World.Query<CreatureProperties, LocalTransform>().With<ShootBulletBuffer>();
        RequireForUpdate(_shooters);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        _shooters.RunParallel(new Job(frame.DeltaTime, frame.Mission.Entity, World.GetBufferLookup<ShootBulletBuffer>(), Commands.AsParallelWriter()));
    }

    readonly struct Job(float dt, Entity mission, BufferLookup<ShootBulletBuffer> orders, EntityCommandBuffer.ParallelWriter ecb)
        : IJobEntity<CreatureProperties, LocalTransform>
    {
        public void Execute(in EntityContext context, ref CreatureProperties creature, ref LocalTransform transform)
        {
            // The creature's own buffer: no other job touches it. Orders are independent, so they are updated in place.
            var list = orders[context.Entity];
            var points = new Muzzles(creature, transform);
            for (var i = list.Length - 1; i >= 0; i--) Advance(ref list[i], points, context);
            for (var i = list.Length - 1; i >= 0; i--)
                if (list[i].MaxContTime <= list[i].ContTimer) list.RemoveAt(i);
            if (list.Length == 0) ecb.SetEnabled<ShootBulletBuffer>(context.IndexInQuery, context.Entity, false);
        }

        void Advance(ref ShootBulletBuffer order, in Muzzles points, in EntityContext context)
        {
            if (order.IntervalShootCount < 1)
            {
                Log.Error("creature shoot bullet error, intervalShootCount <= 0?");
                order.IntervalShootCount = 1;
            }
            order.ShootTimer -= dt;
            if (!(order.ShootTimer > 0))
            {
                for (var n = 0; n < order.IntervalShootCount; n++) Shoot(order, points, context);
                // Any overshoot is dropped: the period rounds up to whole frames.
                order.ShootTimer = order.ShootInterval;
            }
            order.ContTimer += dt;
        }

        void Shoot(in ShootBulletBuffer order, in Muzzles points, in EntityContext context)
        {
            var key = context.IndexInQuery;
            if (order.MuzzleEffectId > 0)
            {
                var rotation = MathHelper.forward2RotationSafe(order.Direction);
                ecb.AppendToBuffer(key, mission, Flash(order.MuzzleEffectId, points.First, rotation));
                if (points.HasSecond) ecb.AppendToBuffer(key, mission, Flash(order.MuzzleEffectId, points.Second, rotation));
            }
            ecb.AppendToBuffer(key, mission, Bullet(order, points.First, context.Entity));
            if (points.HasSecond) ecb.AppendToBuffer(key, mission, Bullet(order, points.Second, context.Entity));
        }

        static EffectCreateBuffer Flash(int effectId, Vector3 at, Quaternion rotation) =>
            new() { ResourceId = effectId, Pos = at, Rotation = rotation, DelayDestroy = MuzzleEffectLife };

        static BulletCreateBuffer Bullet(in ShootBulletBuffer order, Vector3 at, Entity creature) => new()
        {
            From = EBulletFrom.Default, BulletId = order.BulletId, Atk = order.Atk, Team = order.Team, Crit = order.Crit,
            CritDamage = order.CritDamage, ShootPos = at, Direction = order.Direction, ParentCreature = creature, SkillEntity = order.SkillEntity,
        };
    }

    /// <summary>The known muzzle points, else the creature's scaled centre.</summary>
    readonly struct Muzzles
    {
        public readonly Vector3 First;
        public readonly Vector3 Second;
        public readonly bool HasSecond;

        public Muzzles(in CreatureProperties creature, in LocalTransform transform)
        {
            if (creature.MuzzlePos != Vector3.Zero)
            {
                First = creature.MuzzlePos;
                HasSecond = creature.MuzzlePos2 != Vector3.Zero;
                Second = creature.MuzzlePos2;
            }
            else First = transform.Position + creature.CenterLocal * transform.Scale * 0.5f;
        }
    }
}
