// Turns the drop-item requests of the previous frame into items at the start of this one, each taking one seeding
// draw from the mission generator. Its static functions split a dead monster's gold and material into piles; they run
// inside the monster death job and touch only that monster's generator and the job's writer. Serves requests while paused.
using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray;

[UpdateInGroup(typeof(MissionSystemGroup)), UpdateAfter(typeof(FactorySkillDeleteSystem))]
public sealed class FactoryDropItemSystem() : BattleSystem(BattleNeeds.Factory | BattleNeeds.Physics)
{
    protected override void OnUpdate(in BattleFrame frame)
    {
        // Items are placed on the ground: without a collision world (the Physics need) the requests wait.
        var collision = frame.Collision;
        var global = frame.Mission;
        var requests = global.DropItemCreateBuffer;
        for (var i = requests.Length - 1; i >= 0; i--)
        {
            var request = requests[i];
            requests.RemoveAt(i);
            if (request.DropItemId <= 0) continue;
            for (var n = 0; n < request.Count; n++) FactoryHelper.CreateDropItem(frame.Cache, global, collision, request, Commands);
        }
    }

    public static void AutoDropGold(int total, Vector3 position, ref RandomSeeds random, Vector3 hitForward, Entity mission,
        EntityCommandBuffer.ParallelWriter writer, int sortKey)
    {
        var piles = 1 + (int)(random.NextState() >> 31);
        Append(writer, sortKey, mission, piles, 4, position, hitForward, PileValue(total, piles));
    }

    public static void AutoDropMaterial(int total, Vector3 position, ref RandomSeeds random, Vector3 hitForward, Entity mission,
        EntityCommandBuffer.ParallelWriter writer, int sortKey)
    {
        var piles = 1 + (int)(random.NextState() * 3UL >> 32);
        var value = PileValue(total, piles);
        Append(writer, sortKey, mission, piles, value <= 5 ? 11 : value <= 20 ? 12 : 13, position, hitForward, value);
    }

    static int PileValue(int total, int piles) => (int)MathF.Ceiling((float)total / piles);

    static void Append(EntityCommandBuffer.ParallelWriter writer, int sortKey, Entity mission, int piles, int dropItemId, Vector3 position,
        Vector3 hitForward, int value)
    {
        for (var i = 0; i < piles; i++)
            writer.AppendToBuffer(sortKey, mission,
                new DropItemCreateBuffer { DropItemId = dropItemId, Count = 1, Pos = position, HitForward = hitForward, Value = value });
    }
}
