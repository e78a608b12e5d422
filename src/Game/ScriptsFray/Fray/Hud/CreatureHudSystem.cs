// Keeps each HP bar above its creature's head, facing the camera, and feeds its fill; a dying creature's bar is
// removed the frame it dies. Frozen while paused: the bars stay where they were.
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Ecs;

namespace Fray;

// After the creature hits, so a bar shows this frame's HP and a creature that died this frame loses its bar now.
[UpdateInGroup(typeof(CreatureSystemGroup)), UpdateAfter(typeof(Creature.CreatureHitSystem)), UpdateAfter(typeof(MonsterInitialSystem))]
public sealed class CreatureHudSystem() : BattleSystem(BattleNeeds.Battle)
{
    /// <summary>Boss bars (and the bars of a boss's split copies) are this much larger.</summary>
    public const float BossBarScale = 3f;

    EntityQuery<CreatureProgressBar, LocalTransform> _creatures = null!;

    protected override void CreateQueries()
    {
        _creatures = World.Query<CreatureProgressBar, LocalTransform>().With<CreatureProgressBar>();
        RequireForUpdate(_creatures);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        _creatures.RunParallel(new HudSyncJob(frame.Mission.Entity, frame.Mission.CameraRotation, World.GetComponentLookup<StatusDead>(true),
            AttrLookups.From(World, frame.Cache.Cache), Commands.AsParallelWriter()));
    }

    readonly struct HudSyncJob(Entity mission, Quaternion cameraRotation, ComponentLookup<StatusDead> dead, AttrLookups attrs,
        EntityCommandBuffer.ParallelWriter ecb) : IJobEntity<CreatureProgressBar, LocalTransform>
    {
        public void Execute(in EntityContext context, ref CreatureProgressBar bar, ref LocalTransform transform)
        {
            var creature = context.Entity;
            var key = context.IndexInQuery;
            if (dead.IsEnabled(creature) || !attrs.Creature.TryGet(creature, out var props))
            {
                ecb.SetEnabled<CreatureProgressBar>(key, creature, false);
                ecb.AppendToBuffer(key, mission, new EntityDestroyBuffer { Value = bar.Value });
                return;
            }
            // The bar shows between empty and full whatever the HP and its maximum are.
            ecb.Set(key, bar.Value, new MaterialProgressFill { Value = Math.Clamp(AttrHelper.GetHpPercent(creature, attrs), 0f, 1f) - 0.5f });
            var position = transform.Position + props.HeadLocal * transform.Scale;
            ecb.Set(key, bar.Value, LocalTransform.FromPositionRotationScale(position, cameraRotation, BarScale(props, attrs.Creature)));
        }
    }

    public static float BarScale(in CreatureProperties props, ComponentLookup<CreatureProperties> creatures)
    {
        if (props.Type == ECreatureType.Boss) return BossBarScale;
        if (props.Type == ECreatureType.SplitSelf && creatures.TryGet(props.SummonParent, out var parent) && parent.Type == ECreatureType.Boss)
            return BossBarScale;
        return 1f;
    }
}
