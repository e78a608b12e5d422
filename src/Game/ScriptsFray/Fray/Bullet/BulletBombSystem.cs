// Explodes an ended bullet after it has rested three of this system's updates: area damage falling off with the
// distance from the nearest target, effect, sound, shake, the bullet's and the shooter's explosion events, then
// removal. After the hit test, so a bullet spent by a hit this frame starts counting at once.
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray;

[UpdateInGroup(typeof(BulletSystemGroup)), UpdateAfter(typeof(BulletHitSystem))]
public sealed class BulletBombSystem() : BattleSystem(BattleNeeds.Battle)
{
    /// <summary>Updates of rest before the explosion.</summary>
    public const int RestFrames = 3;
    /// <summary>Targets this close to the nearest one take the full hit.</summary>
    public const float FullHitDistance = 0.5f;
    /// <summary>The largest explosion effect.</summary>
    public const float MaxEffectScale = 10f;

    EntityQuery<RandomSeeds, BulletBombTag, BulletProperties> _bombs = null!;

    protected override void CreateQueries()
    {
        _bombs = World.Query<RandomSeeds, BulletBombTag, BulletProperties>().With<BulletBombTag>().WithPresent<BulletHitCreature>();
        RequireForUpdate(_bombs);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        var lookups = BulletLookups.From(World, frame.Cache.Cache, frame.Mission.Entity);
        _bombs.RunParallel(new BulletBombJob(frame.Mission.BanBombEffect, lookups, World.GetBufferLookup<BulletHitCreature>(),
            World.GetBufferLookup<BulletTriggerBuffer>(true), Commands.AsParallelWriter()), LightCheckRowsPerBatch);
    }

    /// <summary>
    /// The damage factor of a target at ground distance d from the nearest target: full within 0.5, else rising from
    /// 1 - f back to 1 at the radius (and beyond 1 past it). Rows with f of 1 or more always hit fully.
    /// </summary>
    public static float Falloff(float bombDamageFactor, float distanceToNearest, float radius) =>
        bombDamageFactor < 1 && distanceToNearest > FullHitDistance
            ? (1 - bombDamageFactor) + distanceToNearest / radius * bombDamageFactor
            : 1;

    /// <summary>The effect's size: twice the radius, at most 10; 1 when nothing is damaged.</summary>
    public static float EffectScale(float radius) => radius > 0 ? MathF.Min(2 * radius, MaxEffectScale) : 1;

    [ThreadStatic] static List<DistanceHit>? _contacts;
    [ThreadStatic] static List<Entity>? _seen;
    [ThreadStatic] static List<BulletHitInfo>? _targets;

    public readonly struct BulletBombJob(bool banBombEffect, BulletLookups lookups, BufferLookup<BulletHitCreature> hitLists,
        BufferLookup<BulletTriggerBuffer> triggers, EntityCommandBuffer.ParallelWriter ecb) : IJobEntity<RandomSeeds, BulletBombTag, BulletProperties>
    {
        public void Execute(in EntityContext context, ref RandomSeeds random, ref BulletBombTag bomb, ref BulletProperties props)
        {
            var bullet = context.Entity;
            if (!CacheHelper.GetBulletConfig(props.BulletId, lookups.Cache, out var row) || lookups.Destroys.IsEnabled(bullet)) return;
            bomb.Frame++;
            if (bomb.Frame < RestFrames) return;
            var key = context.IndexInQuery;
            ecb.SetEnabled<BulletBombTag>(key, bullet, false);
            // Every bullet template has a transform; one without has no point to explode at and is only removed.
            if (lookups.WorldTransforms.TryGet(bullet, out var world))
            {
                var at = world.Position;
                if (triggers.Has(bullet))
                    ecb.AppendToBuffer(key, bullet, new BulletTriggerBuffer { Type = EBulletBehaviourTrigger.OnExplosion, Enemy = bullet });
                var radius = Radius(props);
                if (radius > 0) DamageAround(bullet, ref props, row, at, radius, hitLists[bullet], key);
                Announce(ref random, props, row, at, radius, key);
            }
            ecb.SetEnabled<BulletDestroyTag>(key, bullet, true);
        }

        /// <summary>The bullet's radius widened by the master's explosion range (a hero's own too), within the attribute's limits.</summary>
        float Radius(in BulletProperties props)
        {
            var master = props.MasterCreature;
            var range = AttrHelper.CalcExplosionRange(master, lookups.Attr);
            if (lookups.Characters.TryGet(master, out var hero)) range += hero.Props.ExplosionRange;
            var r = props.BombRadius * MathF.Max(0, 1 + range);
            return r > 0 ? AttrHelper.FormatAttr(EAttr.ExplosionRange, r, lookups.Attr) : r;
        }

        void DamageAround(Entity bullet, ref BulletProperties props, in BulletConfig row, Vector3 at, float radius,
            DynamicBuffer<BulletHitCreature> hitList, int key)
        {
            // The explosion hits with the requested attack, whatever penetrations and bounces made of it.
            props.Atk = props.SourceAtk;
            var targets = CollectTargets(props, at, radius, hitList);
            var nearest = NearestPosition(targets, at);
            foreach (var t in targets)
            {
                var factor = 1f;
                if (lookups.WorldTransforms.TryGet(t.Entity, out var w))
                    factor = Falloff(row.BombDamageFactor, MathHelper.DistanceXZ(w.Position, nearest), radius);
                var forward = BulletHelper.GetBulletHitForward(props.MasterCreature, t.Entity, lookups.WorldTransforms, props);
                BulletHelper.HitCreature(bullet, ref props, t.HitPos, forward, factor, t.Entity, true, hitList, ecb, key, lookups.Hits);
            }
            targets.Clear();
        }

        /// <summary>Each living, hittable creature in reach once, in the order the world reports them; those hit just before are spared.</summary>
        List<BulletHitInfo> CollectTargets(in BulletProperties props, Vector3 at, float radius, DynamicBuffer<BulletHitCreature> hitList)
        {
            var contacts = _contacts ??= new List<DistanceHit>(32);
            var seen = _seen ??= new List<Entity>(32);
            var targets = _targets ??= new List<BulletHitInfo>(32);
            contacts.Clear();
            seen.Clear();
            targets.Clear();
            lookups.Physics.OverlapSphere(at, radius, contacts, BulletHelper.GetCollisionFilter(props));
            foreach (var c in contacts)
            {
                var e = c.Entity;
                if (seen.Contains(e)) continue;
                seen.Add(e);
                if (!lookups.Creatures.TryGet(e, out var creature) || lookups.IsDead(e) || lookups.DisableBulletHit.IsEnabled(e)) continue;
                if (BulletHelper.IsListed(hitList, e)) continue;
                if (DamageHelper.CheckHitRule(props.HitSameTeam, props.MasterCreature, props.Team, e, creature.Team))
                    targets.Add(new BulletHitInfo { Entity = e, HitPos = c.Position });
            }
            contacts.Clear();
            seen.Clear();
            return targets;
        }

        /// <summary>The position of the target nearest the explosion on the ground (the first of equals); zero when none has one.</summary>
        Vector3 NearestPosition(List<BulletHitInfo> targets, Vector3 at)
        {
            var best = float.MaxValue;
            var nearest = Vector3.Zero;
            foreach (var t in targets)
            {
                if (!lookups.WorldTransforms.TryGet(t.Entity, out var w)) continue;
                var d = MathHelper.DistanceXZ(w.Position, at);
                if (d < best)
                {
                    best = d;
                    nearest = w.Position;
                }
            }
            return nearest;
        }

        /// <summary>Effect, sound and shake of the explosion (a chaos bullet's from its element's row), and the shooter's event.</summary>
        void Announce(ref RandomSeeds random, in BulletProperties props, in BulletConfig row, Vector3 at, float radius, int key)
        {
            var effect = row.BombEffectId;
            int sound;
            if (props.IsChaos && CacheHelper.GetBulletChaosConfig(props.Element, lookups.Cache, out var chaos))
            {
                effect = chaos.BombEffectId;
                sound = CacheHelper.RandomInt(ref random, chaos.BombSound);
            }
            else sound = CacheHelper.RandomInt(ref random, row.BombSound);
            var mission = lookups.Mission;
            if (effect > 0 && !banBombEffect)
                ecb.AppendToBuffer(key, mission, new EffectCreateBuffer { ResourceId = effect, Pos = at, Scale = EffectScale(radius) });
            if (sound > 0) ecb.AppendToBuffer(key, mission, new PlaySoundBuffer { From = ESoundFrom.BulletBomb, SoundId = sound });
            if (row.BombShakeRadius > 0 && row.BombShakeTime > 0)
                ecb.AppendToBuffer(key, mission, new PlayCameraShakeBuffer { Radius = row.BombShakeRadius, Time = row.BombShakeTime, Pos = at });
            var exploded = new SkillTriggerData(ESkillTrigger.OnBulletExplosion) { Pos = at, IntValue1 = row.Id, IntValue2 = row.ClassId };
            SkillHelper.DoSkillTrigger(props.MasterCreature, lookups.Hits.SkillEntities, lookups.Hits.SkillTag, exploded, ecb, key);
        }
    }
}
