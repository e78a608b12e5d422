// Starts the throw of a new drop item: away from the blow that dropped it (turned up to 40 degrees either way), else
// away from the player, else a random way, tilted upward. Runs beside the force and pick systems without an order,
// so an item's first throw step comes in its creation frame or the next.
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray.DropItem;

[UpdateInGroup(typeof(DropItemSystemGroup))]
public sealed class DropItemInitSystem() : BattleSystem(BattleNeeds.Factory)
{
    EntityQuery<DropItemInitTag, LocalTransform, RandomSeeds> _items = null!;

    protected override void CreateQueries() => _items = World.Query<DropItemInitTag, LocalTransform, RandomSeeds>();

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        var hasPlayer = World.TryGet<LocalTransform>(frame.LocalPlayer, out var player);
        _items.RunParallel(new Job(frame.Mission.PlayMode, hasPlayer, player.Position, World.GetComponentLookup<DropItemForceTag>(),
            Commands.AsParallelWriter()));
    }

    readonly struct Job(EPlayMode playMode, bool hasPlayer, Vector3 playerPos, ComponentLookup<DropItemForceTag> forces,
        EntityCommandBuffer.ParallelWriter ecb) : IJobEntity<DropItemInitTag, LocalTransform, RandomSeeds>
    {
        public void Execute(in EntityContext context, ref DropItemInitTag init, ref LocalTransform transform, ref RandomSeeds random)
        {
            var entity = context.Entity;
            ecb.SetEnabled<DropItemInitTag>(context.IndexInQuery, entity, false);
            Vector3 d;
            if (init.HitForward != Vector3.Zero) d = MathHelper.RotateForward(init.HitForward, random.NextFloat() * 80 - 40);
            else if (hasPlayer) d = MathHelper.ForwardXZ(transform.Position, playerPos);
            else d = MathHelper.Angle2Forward(random.NextFloat() * 360);
            var r2 = random.NextFloat();
            var r3 = random.NextFloat();
            var move = playMode == EPlayMode.Move;
            // 0.20000002 is the float difference of 0.6 and 0.4, the wall modes' upward range. Summed left to right,
            // the base first, then the random part: replays compare the throw bit for bit.
            var upY = move ? d.Y + 0.25f + 0.25f * r2 : d.Y + 0.4f + 0.20000002f * r2;
            // The item's own row: no other job writes it.
            forces.GetRef(entity) = new DropItemForceTag
            {
                Forward = MathHelper.NormalizeSafe(new Vector3(d.X, upY, d.Z)),
                Speed = move ? r3 * 2 + 3 : r3 * 2 + 4,
                VerticalVelocity = 0,
            };
            ecb.SetEnabled<DropItemForceTag>(context.IndexInQuery, entity, true);
        }
    }
}
