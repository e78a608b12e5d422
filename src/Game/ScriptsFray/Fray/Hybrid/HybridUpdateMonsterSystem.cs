// Drives each monster's model: turret aim, the monster's muzzle points published back to the battle, the hit
// flash, the last animation queued this frame, the animator speed and visibility.
using System.Runtime.CompilerServices;
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(HybridSystemGroup)), UpdateAfter(typeof(HybridUpdateBaseSystem))]
public sealed class HybridUpdateMonsterSystem() : BattleSystem(BattleNeeds.Mission | BattleNeeds.LocalPlayer)
{
    EntityQuery _monsters = null!;
    // The same rows for the pass on this thread, which runs while the workers read the muzzles: a query holds the
    // slices of one job at a time.
    EntityQuery _monstersHere = null!;

    protected override void CreateQueries()
    {
        _monsters = Monsters();
        _monstersHere = Monsters();
    }

    EntityQuery Monsters() => World.Query()
        .With<HybridMonsterController>().With<StatusTarget>().With<StatusActive>().With<MaterialBlend>()
        .WithPresent<MonsterAnimatorBuffer>().With<CreatureProperties>();

    // Bringing a model's hierarchy up to date is costly: with the default slices of 512 a crowd of 2,000 made four
    // or five slices, so half the threads had none; slices of 64 give every thread its share. No more models than one
    // default slice are still read on this thread, waking no worker.
    const int ModelsPerSlice = 64;

    // The muzzle points on the workers: reading one brings the model's moved hierarchy up to date, the costliest
    // part, and each model is a scene root of its own. Meanwhile the rest chunk by chunk on this thread (the
    // animators and materials are not for other threads), the queued animations through one buffer look-up each:
    // it neither moves a model nor reads a muzzle point, so the two need not wait for each other. Models under
    // another object share their parent's pose with others and read their muzzles here once the workers are done.
    protected override void OnUpdate(in BattleFrame frame)
    {
        _parented.Value = 0;
        _monsters.RunChunksParallelBeside(new MuzzleJob(_parented), _monstersHere, new Job(World.GetBufferLookup<MonsterAnimatorBuffer>(), frame.Paused),
            ModelsPerSlice, inlineUpTo: EntityQuery.DefaultMinBatch);
        if (_parented.Value > 0) _monsters.RunChunks(new ParentedMuzzleJob());
    }

    // Models the muzzle pass left to the parented one, counted so that a crowd without any skips it.
    readonly StrongBox<int> _parented = new();

    readonly struct MuzzleJob(StrongBox<int> parented) : IJobChunk
    {
        public void Execute(in ChunkContext chunk)
        {
            var holders = chunk.GetManaged<HybridMonsterController>();
            var creatures = chunk.Get<CreatureProperties>();
            var count = chunk.Count;
            for (var i = 0; i < count; i++)
            {
                PrefetchAhead(holders, i, count);
                if (!chunk.Matches(i) || holders[i].Value is not { IsDestroyed: false } view) continue;
                // Noted for the second pass, which then need not walk to the model's transform again.
                if (holders[i].Parented = view.Transform.Parent is not null)
                {
                    Interlocked.Increment(ref parented.Value);
                    continue;
                }
                ReadMuzzles(view, ref creatures[i]);
            }
        }
    }

    // Three steps from a row to its muzzle point (holder, model, transforms): each asked for some rows ahead, the
    // nearer steps reading what the farther ones asked for.
    static void PrefetchAhead(ReadOnlySpan<HybridMonsterController> holders, int i, int count)
    {
        if (i + 12 < count) Prefetch.Object(holders[i + 12], 1);
        if (i + 8 < count) Prefetch.Object(holders[i + 8].Value, 2);
        if (i + 4 < count && holders[i + 4].Value is { } view)
        {
            Prefetch.Object(view.Transform, 3);
            Prefetch.Object(view.muzzle, 3);
        }
    }

    readonly struct ParentedMuzzleJob : IJobChunk
    {
        public void Execute(in ChunkContext chunk)
        {
            var holders = chunk.GetManaged<HybridMonsterController>();
            var creatures = chunk.Get<CreatureProperties>();
            for (var i = 0; i < chunk.Count; i++)
                if (chunk.Matches(i) && holders[i].Parented && holders[i].Value is { IsDestroyed: false } view) ReadMuzzles(view, ref creatures[i]);
        }
    }

    // A model without a muzzle point leaves the battle's point as it was.
    static void ReadMuzzles(MonsterController view, ref CreatureProperties creature)
    {
        if (view.muzzle is { } muzzle) creature.MuzzlePos = muzzle.Position;
        if (view.muzzle2 is { } muzzle2) creature.MuzzlePos2 = muzzle2.Position;
    }

    readonly struct Job(BufferLookup<MonsterAnimatorBuffer> animationLists, bool paused) : IJobChunk
    {
        public void Execute(in ChunkContext chunk)
        {
            var holders = chunk.GetManaged<HybridMonsterController>();
            var creatures = chunk.Get<CreatureProperties>();
            var targets = chunk.Get<StatusTarget>();
            var actives = chunk.Get<StatusActive>();
            var blends = chunk.Get<MaterialBlend>();
            var survivors = chunk.Has<MonsterAirBoxSurvivorTag>() ? chunk.Get<MonsterAirBoxSurvivorTag>() : default;
            var statuses = chunk.Has<MonsterAnimatorStatus>() ? chunk.Get<MonsterAnimatorStatus>() : default;
            var entities = chunk.Entities;
            var count = chunk.Count;
            for (var i = 0; i < count; i++)
            {
                // The holder and its model lie anywhere on the heap: asked for some rows ahead.
                if (i + 8 < count) Prefetch.Object(holders[i + 8], 1);
                if (i + 4 < count) Prefetch.Object(holders[i + 4].Value, 2);
                if (!chunk.Matches(i)) continue;
                var holder = holders[i];
                if (holder.Value is not { IsDestroyed: false } view) continue;
                Sync(entities[i], holder, view, ref creatures[i], targets[i], actives[i], blends[i],
                    survivors.IsEmpty ? null : survivors[i], statuses.IsEmpty ? null : statuses[i]);
            }
        }

        void Sync(Entity monster, HybridMonsterController holder, MonsterController view, ref CreatureProperties creature, in StatusTarget target,
            in StatusActive active, in MaterialBlend blend, MonsterAirBoxSurvivorTag? survivor, MonsterAnimatorStatus? status)
        {
            // The model's pose and the turret's turn feed the muzzle points back to the battle: they stand still with it.
            view.Held = paused;
            if (creature.Type == ECreatureType.Turret)
            {
                view.IsTurret = true;
                view.HasTarget = target.Value;
                view.TargetPos = target.Pos;
            }
            else if (creature.Type == ECreatureType.AirBox)
                HudMath.Of<AirBoxHud>(holder.AirBoxHud)?.UpdateHpPercent(HudMath.Fraction(creature.CurHp, creature.FullHp));
            else if (creature.Type == ECreatureType.AirBoxSurvivor && survivor is { } s)
                HudMath.Of<AirBoxSurvivorHud>(holder.AirBoxSurvivorHud)?.UpdateProgress(s.Progress);
            view.UpdateBlend(blend.Value, blend.Color);
            var animations = animationLists[monster];
            if (animations.Length > 0)
            {
                // The last request of the frame wins; earlier ones are dropped.
                var last = animations[animations.Length - 1];
                view.PlayAnimation(last.animationId, last.blendFactor, last.speedFactor);
                animations.Clear();
            }
            if (status is { } st) view.SetAnimatorSpeed(st.Speed);
            view.SetActive(active.Value);
        }
    }
}
