// Turns each creature's pending hits, heals and dodges into damage-number requests: a style per entry and a point
// above the head jittered by three draws of the creature's own generator. No new numbers while paused.
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray;

// After the creature hits, so a hit's number is requested in the frame it lands.
[UpdateInGroup(typeof(CreatureSystemGroup)), UpdateAfter(typeof(Creature.CreatureHitSystem)), UpdateAfter(typeof(CreatureScaleSystem))]
public sealed class CreatureDamageNumberSystem() : BattleSystem(BattleNeeds.Mission)
{
    EntityQuery<RandomSeeds, CreatureProperties, LocalTransform> _creatures = null!;

    protected override void CreateQueries()
    {
        _creatures = World.Query<RandomSeeds, CreatureProperties, LocalTransform>().With<DamageNumberBuffer>();
        RequireForUpdate(_creatures);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        _creatures.RunParallel(new DamageNumberCreateJob(frame.Mission.Entity, World.GetBufferLookup<DamageNumberBuffer>(false),
            World.GetComponentLookup<LocalToWorld>(true), Commands.AsParallelWriter()), LightCheckRowsPerBatch);
    }

    readonly struct DamageNumberCreateJob(Entity mission, BufferLookup<DamageNumberBuffer> numbers, ComponentLookup<LocalToWorld> worlds,
        EntityCommandBuffer.ParallelWriter ecb) : IJobEntity<RandomSeeds, CreatureProperties, LocalTransform>
    {
        public void Execute(in EntityContext context, ref RandomSeeds random, ref CreatureProperties props, ref LocalTransform transform)
        {
            var creature = context.Entity;
            var entries = numbers[creature];
            for (var i = 0; i < entries.Length; i++)
            {
                var entry = entries[i];
                if (!TryPoint(creature, entry, props, transform, worlds, ref random, out var point)) continue;
                ecb.AppendToBuffer(context.IndexInQuery, mission, new DamageNumberCreateBuffer
                {
                    Id = Style(entry, props, out var banValue), Value = entry.Value, BanValue = banValue, Position = point, IsCrit = entry.IsCrit,
                });
            }
            entries.Clear();
            numbers.SetEnabled(creature, false);
        }
    }

    /// <summary>Where the entry shows, jittered; false (after the error) for a creature with no world transform to show it at.</summary>
    public static bool TryPoint(Entity creature, in DamageNumberBuffer entry, in CreatureProperties props, in LocalTransform transform,
        ComponentLookup<LocalToWorld> worlds, ref RandomSeeds random, out Vector3 point)
    {
        // A heal on the local player spreads wide along the screen and not in depth, so quick heals do not overlap.
        var (hx, hz) = entry.IsCure && props.Type == ECreatureType.LocalPlayer ? (4f, 0f) : (0.5f, 0.5f);
        if (entry.ForcePos != Vector3.Zero) point = entry.ForcePos;
        else if (worlds.TryGet(creature, out var world)) point = world.Position + props.HeadLocal * transform.Scale * 0.5f;
        else
        {
            Log.Error("damage number error, no local to world??");
            point = default;
            return false;
        }
        var r1 = random.NextFloat();
        _ = random.NextFloat(); // drawn for the height, which stays: every entry advances the generator three times
        var r3 = random.NextFloat();
        point.X += 2 * hx * r1 - hx;
        point.Z += 2 * hz * r3 - hz;
        return true;
    }

    /// <summary>The entry's style, first match wins; only misses hide the value.</summary>
    public static EDamageNumberType Style(in DamageNumberBuffer entry, in CreatureProperties props, out bool banValue)
    {
        banValue = entry.IsDodge;
        if (entry.IsDodge) return props.Type == ECreatureType.LocalPlayer ? EDamageNumberType.Miss : EDamageNumberType.MissMonster;
        if (entry.IsCure) return EDamageNumberType.Cure;
        if (props.Team == ETeamId.Player) return EDamageNumberType.Character;
        return entry.Element switch
        {
            ElementType.Fire => EDamageNumberType.Fire,
            ElementType.Ice => EDamageNumberType.Ice,
            ElementType.Lighting => EDamageNumberType.Lighting,
            ElementType.Poison => EDamageNumberType.Poison,
            ElementType.Bullet => EDamageNumberType.Bullet,
            ElementType.Energy => EDamageNumberType.Energy,
            ElementType.Explosion => EDamageNumberType.Explosion,
            _ => EDamageNumberType.Default,
        };
    }
}
