// Flies a drop item to its receiver (the player, or in the wall modes the gold or material counter) and hands it over
// on arrival as a pickup entry. Runs after the pick system, so an item flies in the frame its flight starts. The
// flight has no other end: an item whose receiver moves keeps following it.
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray.DropItem;

[UpdateInGroup(typeof(DropItemSystemGroup)), UpdateAfter(typeof(DropItemPickSystem))]
public sealed class DropItemFlySystem() : BattleSystem(BattleNeeds.Factory)
{
    public const float SpeedCap = 20f;
    public const float SpeedGain = 5f;
    public const float ArrivalDistanceSquared = 0.25f;

    EntityQuery<DropItemFlyTag, LocalTransform, DropItemProperties> _flying = null!;

    protected override void CreateQueries()
    {
        _flying = World.Query<DropItemFlyTag, LocalTransform, DropItemProperties>();
        RequireForUpdate(_flying);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        var global = frame.Mission;
        var player = frame.LocalPlayer;
        if (!World.TryGet<LocalTransform>(player, out var playerTransform)) return;
        var targets = new Targets(global.PlayMode, playerTransform.Position, global.UIGoldPos, global.UIMaterialPos);
        _flying.RunParallel(new Job(frame.DeltaTime, targets, global.Entity, player, frame.Cache.Cache, Commands.AsParallelWriter()));
    }

    readonly struct Targets(EPlayMode playMode, Vector3 player, Vector3 gold, Vector3 material)
    {
        public Vector3 For(in DropItemConfig row)
        {
            if (row.FlyToPlayer || playMode is not (EPlayMode.Tower or EPlayMode.TowerSquad)) return player;
            return row.Action == EDropItemAction.AddGold ? gold : material;
        }
    }

    readonly struct Job(float dt, Targets targets, Entity mission, Entity player, CacheProperties cache, EntityCommandBuffer.ParallelWriter ecb)
        : IJobEntity<DropItemFlyTag, LocalTransform, DropItemProperties>
    {
        public void Execute(in EntityContext context, ref DropItemFlyTag fly, ref LocalTransform transform, ref DropItemProperties item)
        {
            if (!CacheHelper.GetDropItemConfig(item.Id, cache, out var row)) return;
            var target = targets.For(row);
            if (Vector3.DistanceSquared(transform.Position, target) <= ArrivalDistanceSquared)
            {
                Arrive(context, row, item.Value);
                return;
            }
            transform.Position += MathHelper.NormalizeSafe(target - transform.Position) * fly.Speed * dt;
            fly.TimeSpent += dt;
            // The gain is the whole flight time so far, not the frame time.
            fly.Speed = MathF.Min(fly.Speed + fly.TimeSpent * SpeedGain, SpeedCap);
        }

        void Arrive(in EntityContext context, in DropItemConfig row, int value)
        {
            var key = context.IndexInQuery;
            if (row.PickupSound > 0)
                ecb.AppendToBuffer(key, mission, new PlaySoundBuffer { From = ESoundFrom.Pickup, SoundId = row.PickupSound });
            ecb.AppendToBuffer(key, player, new PickupBuffer
            {
                Action = row.Action, DropItemId = row.Id, Param1 = row.Param1, Param2 = row.Param2, Param3 = row.Param3, Param4 = row.Param4, Value = value,
            });
            ecb.SetEnabled<PickupBuffer>(key, player, true);
            ecb.AppendToBuffer(key, mission, new EntityDestroyBuffer { Value = context.Entity });
        }
    }
}
