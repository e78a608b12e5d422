// The monster side of a damaging hit: a hit effect at most every 0.05 s of battle time (dropped, not delayed), a red
// flash unless a buff colour shows, and the boss bar's HP. Runs after the aggro; hits are resolved for all creatures
// earlier, in the creature group, so this frame's hits are seen this frame.
using Fray.Engine.Ecs;

namespace Fray;

/// <summary>
/// OnUpdate only gathers lookups and starts the job. The job writes MonsterProperties and
/// MaterialBlend in place and records everything else in the command buffer, since many monsters
/// append to or set data on the one mission entity.
/// </summary>
[UpdateInGroup(typeof(MonsterSystemGroup)), UpdateAfter(typeof(MonsterHatredSystem)), UpdateAfter(typeof(MonsterAirBoxSurvivorSystem))]
public sealed class MonsterHitSystem() : BattleSystem(BattleNeeds.Battle)
{
    public const float HitEffectInterval = 0.05f;
    public const float HitEffectLifetime = 0.3f;

    EntityQuery<MonsterProperties> _hit = null!;

    protected override void CreateQueries()
    {
        _hit = World.Query<MonsterProperties>();
        // EnterHitTag limits the query to monsters with a pending hit. LocalTransform is required
        // because the job indexes it without a check.
        _hit.With<EnterHitTag>().With<CreatureTag>().With<LocalTransform>();
        RequireForUpdate(_hit);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        var global = frame.Mission;
        _hit.RunParallel(new MonsterHitJob(global.Quality == EnumResolution.Low, global.Time, global.Entity, new Lookups(World, frame.Cache.Cache),
            Commands.AsParallelWriter()), LightCheckRowsPerBatch);
    }

    public readonly struct Lookups(World world, CacheProperties? cache)
    {
        public readonly ComponentLookup<EnterHitTag> Hit = world.GetComponentLookup<EnterHitTag>(true);
        public readonly ComponentLookup<LocalTransform> Transform = world.GetComponentLookup<LocalTransform>(true);
        public readonly ComponentLookup<StatusDead> Dead = world.GetComponentLookup<StatusDead>(true);
        public readonly ComponentLookup<StatusBlendColor> BlendColor = world.GetComponentLookup<StatusBlendColor>(true);
        /// <summary>
        /// The only lookup opened for writing. Each row touches just its own entity's blend, so
        /// parallel rows do not collide.
        /// </summary>
        public readonly ComponentLookup<MaterialBlend> Blend = world.GetComponentLookup<MaterialBlend>();
        public readonly AttrLookups Attr = AttrLookups.From(world, cache);
    }

    public readonly struct MonsterHitJob(bool lowQuality, float clock, Entity mission, Lookups lookups, EntityCommandBuffer.ParallelWriter ecb)
        : IJobEntity<MonsterProperties>
    {
        public void Execute(in EntityContext context, ref MonsterProperties monster)
        {
            var e = context.Entity;
            var key = e.Index;
            // Consumes the hit before any return below, so dead monsters and low quality also
            // clear it; otherwise the same hit would be handled again next frame.
            ecb.SetEnabled<EnterHitTag>(key, e, false);
            var hit = lookups.Hit[e];
            var creatures = lookups.Attr.Creature;
            // Strictly greater: after an effect at 10.00 a hit at 10.04 shows none and leaves the
            // time alone, so one at 10.06 shows again.
            if (!lowQuality && hit.HitEffectId > 0 && clock - monster.HitEffectTime > HitEffectInterval)
            {
                monster.HitEffectTime = clock;
                if (creatures.TryGet(e, out var creature))
                {
                    var t = lookups.Transform[e];
                    // The offset is half of CenterLocal times the scale, unrotated: a centre 2 up
                    // at scale 1.5 puts the effect 1.5 above the position.
                    ecb.AppendToBuffer(key, mission, new EffectCreateBuffer
                    {
                        ResourceId = hit.HitEffectId, Pos = t.Position + creature.CenterLocal * t.Scale * 0.5f, Rotation = t.Rotation,
                        DelayDestroy = HitEffectLifetime, Scale = 0,
                    });
                }
            }
            // A dead monster still gets its hit effect, but no flash. A dead boss also stops here,
            // so it cannot refill the bar that SpawnMonsterDestroySystem clears on its death.
            if (lookups.Dead.IsEnabled(e)) return;
            var buffColour = lookups.BlendColor.TryGet(e, out var colour) && colour.InBuffColor;
            if (!buffColour && lookups.Blend.Has(e))
                lookups.Blend.GetRef(e) = new MaterialBlend { Color = new System.Numerics.Vector4(1, 0, 0, 1), Value = 1f };
            // Replaces the whole record, so the bar follows one boss at a time.
            if (creatures.TryGet(e, out var c) && c.Type == ECreatureType.Boss)
                ecb.Set(key, mission, new CurrentBossInfo
                {
                    MonsterId = monster.Id, HpPercent = AttrHelper.GetHpPercent(e, lookups.Attr), Word1 = monster.Word1, Word2 = monster.Word2,
                });
        }
    }
}
