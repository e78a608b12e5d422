// Spins lying drop items and starts their flight: when the player comes within the pick radius (the Move play mode),
// after the row's delay (the wall modes) or when a magnet caught them. Items still being thrown are tested too.
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray.DropItem;

/// <summary>
/// Splits the work between a short setup on the calling thread and a parallel job over the lying
/// items. OnUpdate collects the play mode, battle clock, player position and pick radius once, so
/// every item in a frame is judged by the same values. An item that qualifies gets its flight data
/// written directly, while the switch from the idle tag to the fly tag goes through the command
/// buffer. DropItemFlySystem then moves it and hands it over.
/// </summary>
[UpdateInGroup(typeof(DropItemSystemGroup))]
public sealed class DropItemPickSystem() : BattleSystem(BattleNeeds.Factory)
{
    public const float DefaultPickRadius = 3f;
    public const float DefaultAutoDelay = 2f;
    public const float FlightStartSpeed = 10f;

    EntityQuery<DropItemIdleTag, LocalTransform> _lying = null!;

    protected override void CreateQueries()
    {
        _lying = World.Query<DropItemIdleTag, LocalTransform>();
        RequireForUpdate(_lying);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        var global = frame.Mission;
        var player = frame.LocalPlayer;
        // When the player has no transform, the position passed on means nothing, so hasPlayer
        // goes with it and IsReady checks it first.
        var hasPlayer = World.TryGet<LocalTransform>(player, out var playerTransform);
        _lying.RunParallel(new Job(frame.DeltaTime, global.PlayMode, global.Time, PickRadius(frame), hasPlayer, playerTransform.Position,
            player, frame.Cache.Cache, World.GetComponentLookup<DropItemFlyTag>(), World.GetBufferLookup<SkillEntities>(true),
            World.GetComponentLookup<SkillTag>(true), Commands.AsParallelWriter()));
    }

    /// <summary>The player row's pick radius scaled by the pick-range attribute; 3 without a row.</summary>
    float PickRadius(in BattleFrame frame)
    {
        var player = frame.LocalPlayer;
        if (!World.TryGet<LocalPlayerTag>(player, out var tag) || !CacheHelper.GetLocalPlayerConfig(tag.Id, frame.Cache.Cache, out var row))
            return DefaultPickRadius;
        return BuffHelper.CalcFactor(row.PickupRadius, AttrHelper.CalcPickRange(player, AttrLookups.From(World, frame.Cache.Cache)));
    }

    readonly struct Job(float dt, EPlayMode playMode, float battleTime, float radius, bool hasPlayer, Vector3 playerPos, Entity player,
        CacheProperties cache, ComponentLookup<DropItemFlyTag> flights, BufferLookup<SkillEntities> skillEntities, ComponentLookup<SkillTag> skillTag,
        EntityCommandBuffer.ParallelWriter ecb) : IJobEntity<DropItemIdleTag, LocalTransform>
    {
        public void Execute(in EntityContext context, ref DropItemIdleTag idle, ref LocalTransform transform)
        {
            // An item without a config row neither spins nor takes off; it stays idle.
            if (!CacheHelper.GetDropItemConfig(idle.Id, cache, out var row)) return;
            if (row.RotateSpeed > 0) transform.Rotation = MathHelper.RotateQuaternion(transform.Rotation, row.RotateSpeed * dt);
            // A magnet catch skips the distance and delay tests in every play mode.
            if (!idle.Magnet && !IsReady(idle, row, transform.Position)) return;
            var entity = context.Entity;
            ecb.SetEnabled<DropItemIdleTag>(context.IndexInQuery, entity, false);
            // The item's own row: no other job writes it.
            flights.GetRef(entity) = new DropItemFlyTag { Speed = FlightStartSpeed, TimeSpent = 0 };
            ecb.SetEnabled<DropItemFlyTag>(context.IndexInQuery, entity, true);
            // Fires as the flight starts, not on arrival, with the place where the item lay.
            if (row.Action == EDropItemAction.AddMaterial)
                SkillHelper.DoSkillTrigger(player, skillEntities, skillTag,
                    new SkillTriggerData(ESkillTrigger.OnDropMaterial) { Pos = transform.Position }, ecb, context.IndexInQuery);
        }

        bool IsReady(in DropItemIdleTag idle, in DropItemConfig row, Vector3 position)
        {
            // With AutoDelay 0 the default of 2 applies: an item created at 10 takes off once
            // battle time is past 12.
            if (playMode is EPlayMode.Tower or EPlayMode.TowerSquad)
                return battleTime - idle.CreateTime > (row.AutoDelay > 0 ? row.AutoDelay : DefaultAutoDelay);
            // Squares avoid a root: radius 3 compares against 9, and height counts too.
            return hasPlayer && Vector3.DistanceSquared(position, playerPos) < radius * radius;
        }
    }
}
