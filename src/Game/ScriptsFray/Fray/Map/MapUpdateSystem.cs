// Keeps ground under the local player in the endless map: the 3 x 3 block of chunks around the chunk it stands in
// exists, each chunk made once. Runs after the creature set-up, so the player created this frame waits for the first
// block (and MapInited) until the next frame. Runs while paused: a paused player does not move anyway.
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(InitializationSystemGroup)), UpdateAfter(typeof(CreatureInitSystemGroup)), UpdateAfter(typeof(Player.CharacterTargetSystem))]
public sealed class MapUpdateSystem() : BattleSystem(BattleNeeds.Mission)
{
    /// <summary>Two chunk indices this far apart or more are different chunks.</summary>
    const float NewChunk = 0.1f;

    EntityQuery _maps = null!;

    protected override void CreateQueries()
    {
        _maps = World.Query().With<MapInfo>().With<MapGenerateData>();
        RequireForUpdate(_maps);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        var mapEntity = _maps.First();
        var map = new MapAspect(World, mapEntity);
        if (World.Has<MapInitTag>(mapEntity))
        {
            Commands.Remove<MapInitTag>(mapEntity);
            map.GenerateRangeChunk(default, Commands);
            var global = frame.Mission;
            global.MapInited = true;
        }
        if (frame.HasLocalPlayer && World.TryGet<LocalTransform>(frame.LocalPlayer, out var player))
        {
            var index = map.GetChunkIndex(player.Position);
            var current = map.curChunkIndex;
            if (MathF.Abs(index.X - current.X) >= NewChunk || MathF.Abs(index.Y - current.Y) >= NewChunk)
            {
                map.curChunkIndex = index;
                map.GenerateRangeChunk(index, Commands);
            }
        }
    }
}
