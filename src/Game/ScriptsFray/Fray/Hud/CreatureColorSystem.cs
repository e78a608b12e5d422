// Tints each monster with the colour of its first coloured buff and eases the shown blend toward it (and back to
// white with no opacity when the buff ends); the hit flash fades back the same way. Runs while paused.
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(CreatureSystemGroup)), UpdateAfter(typeof(CreatureHudSystem))]
public sealed class CreatureColorSystem() : BattleSystem(BattleNeeds.Battle)
{
    const float Threshold = 0.01f;
    const float Rate = 2f;

    EntityQuery<StatusBlendColor, MaterialBlend> _monsters = null!;

    protected override void CreateQueries()
    {
        _monsters = World.Query<StatusBlendColor, MaterialBlend>().With<CreatureProperties>();
        RequireForUpdate(_monsters);
    }

    protected override void OnUpdate(in BattleFrame frame) =>
        _monsters.RunParallel(new ColorJob(frame.DeltaTime, World.GetBufferLookup<BuffEntities>(true), World.GetComponentLookup<BuffTag>(true),
            frame.Cache.Cache), LightCheckRowsPerBatch);

    readonly struct ColorJob(float dt, BufferLookup<BuffEntities> buffs, ComponentLookup<BuffTag> tags, CacheProperties? cache)
        : IJobEntity<StatusBlendColor, MaterialBlend>
    {
        public void Execute(in EntityContext context, ref StatusBlendColor target, ref MaterialBlend blend)
        {
            target = Target(context.Entity, buffs, tags, cache);
            Ease(ref blend, target, dt);
        }
    }

    /// <summary>The colour of the earliest buff whose row has a red, green or blue part; else white with no opacity.</summary>
    public static StatusBlendColor Target(Entity creature, BufferLookup<BuffEntities> buffs, ComponentLookup<BuffTag> tags, CacheProperties? cache)
    {
        if (buffs.TryGet(creature, out var list))
            for (var i = 0; i < list.Length; i++)
            {
                if (!tags.TryGet(list[i].Value, out var tag) || !CacheHelper.GetBuffConfig(tag.BuffId, cache, out var row)) continue;
                var c = row.Color;
                if (c.X == 0 && c.Y == 0 && c.Z == 0) continue;
                return new StatusBlendColor { Color = new Vector4(c.X, c.Y, c.Z, 1), Alpha = c.W, InBuffColor = true };
            }
        return new StatusBlendColor { Color = Vector4.One, Alpha = 0, InBuffColor = false };
    }

    /// <summary>Colour eases exponentially, opacity linearly; both rest within 0.01 of the target.</summary>
    public static void Ease(ref MaterialBlend blend, in StatusBlendColor target, float dt)
    {
        var diff = target.Color - blend.Color;
        if (MathF.Abs(diff.X) > Threshold || MathF.Abs(diff.Y) > Threshold || MathF.Abs(diff.Z) > Threshold || MathF.Abs(diff.W) > Threshold)
            blend.Color += diff * (dt * Rate);
        var gap = target.Alpha - blend.Value;
        if (MathF.Abs(gap) > Threshold)
        {
            var step = dt * Rate;
            blend.Value = MathF.Abs(gap) <= step ? target.Alpha : blend.Value + MathF.CopySign(step, gap);
        }
    }
}
