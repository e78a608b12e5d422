using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;
using Fray.Game.Tests.Resource.TableT;

namespace Fray.Game.Tests.ScriptsFray.Map;

// The endless map of the sample Move battle (mission 2): chunks of 20 x 20 around the player, made once each.
[Collection(TableCollection.Name)]
public sealed class MapUpdateSystemTests
{
    [Theory]
    [InlineData(9.99f, 0f)]
    [InlineData(10f, 1f)]
    [InlineData(-10f, 0f)]
    [InlineData(-10.01f, -1f)]
    [InlineData(29.99f, 1f)]
    [InlineData(30f, 2f)]
    public void AChunkSpansHalfItsWidthEitherSideOfItsCentre(float x, float expected)
    {
        var index = MapAspect.GetChunkIndex(new Vector3(x, 3f, x), 20f, 20f);
        Assert.Equal(new Vector2(expected, expected), index);
    }

    static int Chunks(BattleFixture battle) => battle.World.Query().With<MapComponent>().Count();

    static MapAspect Map(BattleFixture battle) => new(battle.World, battle.World.Query().With<MapInfo>().First());

    static void PutPlayer(BattleFixture battle, Entity player, float x, float z) =>
        battle.World.GetRef<LocalTransform>(player).Position = new Vector3(x, 0f, z);

    [Fact]
    public void TheFirstBlockComesBeforeThePlayerAndEachNewColumnAddsThreeChunks()
    {
        using var battle = new BattleFixture(missionId: 2);
        battle.Step();
        Assert.True(battle.Global.MapInited);
        Assert.Equal(8, Chunks(battle));   // chunk (0, 0) is the scene's own map
        Assert.False(battle.World.TryGetSingletonEntity<LocalPlayerTag>(out _));
        battle.Step();
        Assert.True(battle.World.TryGetSingletonEntity<LocalPlayerTag>(out var player));

        PutPlayer(battle, player, 10.5f, 0f);
        battle.Step();
        Assert.Equal(11, Chunks(battle));
        Assert.Equal(new Vector2(1, 0), Map(battle).curChunkIndex);
        foreach (var z in new[] { -1f, 0f, 1f }) Assert.True(Map(battle).CheckGenerated(new Vector2(2, z)));

        PutPlayer(battle, player, 0f, 0f);
        battle.Step();
        Assert.Equal(11, Chunks(battle));
        var roots = new List<Entity>();
        battle.World.Query().With<MapComponent>().GetEntities(roots);
        Assert.DoesNotContain(roots, r => battle.World.Get<LocalTransform>(r).Position == Vector3.Zero);
    }

    // Runs every frame of a battle: a frame that opens no chunk allocates nothing.
    [Fact]
    public void AFrameWithoutNewGroundAllocatesNothing()
    {
        using var battle = new BattleFixture(missionId: 2);
        battle.Step(frames: 3);
        var system = battle.World.GetSystem<MapUpdateSystem>()!;
        var time = new Fray.Engine.FrameTime(0.25f, 0.25f, 1.0, 1.0, 4, 1f);
        system.Update(time);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++) system.Update(time);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(8, Chunks(battle));
    }

    // Every copy stands where its chunk puts it: chunk (1, 0) has the scene's first crate 20 units further along x.
    [Fact]
    public void ChunkObstaclesAndGroundJoinThePhysicsWorldAtTheirChunksPlace()
    {
        using var battle = new BattleFixture(missionId: 2);
        battle.Step(frames: 2);
        var map = Map(battle);
        Assert.Equal(20f, map.Width);
        var crate = map.Children[1];
        var collision = BattleWorld.Collision!;
        var from = new Vector3(crate.LocalPos.X + 20f, 20f, crate.LocalPos.Z);
        Assert.True(collision.CastRay(from, from - new Vector3(0, 40, 0), PhysicsLayers.GetFilter(PhysicsLayers.Obstacle), out var hit));
        Assert.Equal(1.5f, hit.Position.Y, 3);
        Assert.True(battle.World.Has<Parent>(hit.Entity));
        // The copied ground tile under chunk (-1, -1), on the ground layer only.
        var tile = new Vector3(-20f, 5f, -20f);
        var hits = new List<RaycastHit>();
        Assert.True(collision.CastRay(tile, tile - new Vector3(0, 10, 0), PhysicsLayers.GetFilter(PhysicsLayers.Ground), hits));
        Assert.Contains(hits, h => battle.World.Has<Parent>(h.Entity) && MathF.Abs(h.Position.Y) < 1e-3f);
    }

    [Fact]
    public void TheChunksGoWithTheBattleScene()
    {
        using var battle = new BattleFixture(missionId: 2);
        battle.Step(frames: 2);
        var entities = battle.World.EntityCount;
        Assert.Equal(8, Chunks(battle));
        var loop = new Fray.Engine.FrameLoop();
        battle.Scenes.Attach(loop);
        battle.Scenes.UnloadSceneAsync("Fight");
        loop.RunFrame(0.1f);
        Assert.Equal(0, Chunks(battle));
        Assert.Equal(0, battle.World.Query().With<MapInfo>().Count());
        Assert.True(entities - battle.World.EntityCount >= 8 * 7);
        Assert.Equal(0, battle.World.Query().With<PhysicsCollider>().With<Parent>().Count());
    }

    // The chunk view the presentation copies for each chunk shows what the map's obstacles are, where they stand.
    [Fact]
    public void TheChunkViewHasTheMapsLayout()
    {
        using var battle = new BattleFixture(missionId: 2);
        var obstacles = battle.Scenes.Find("Map/Obstacles")!.Transform;
        var view = battle.Scenes.LoadTemplate("Fray/Map/MapChunkView.tpl")!.Instantiate().Transform;
        Assert.Equal(obstacles.ChildCount, view.ChildCount);
        for (var i = 0; i < view.ChildCount; i++)
        {
            var (a, b) = (obstacles.GetChild(i), view.GetChild(i));
            Assert.Equal((a.Name, a.LocalPosition, a.LocalRotation), (b.Name, b.LocalPosition, b.LocalRotation));
            Assert.Equal(a.SceneObject.Name, b.SceneObject.Name);
            Assert.Equal(a.GetChild(0).GetChild(0).LocalScale, b.GetChild(0).LocalScale);   // the same mesh
        }
    }

    // A Tower battle in a scene with a map grows its block too; the sample's tower field has no map, so no crates
    // stand in the monsters' way to the wall.
    [Theory]
    [InlineData("Scenes/Fight", 8)]
    [InlineData(null, 0)]
    public void OutsideMoveTheMapGrowsItsFirstBlockWhereTheSceneHasOne(string? scene, int chunks)
    {
        using var battle = new BattleFixture(missionId: 1, scene: scene);
        battle.Step();
        Assert.Equal(chunks, Chunks(battle));
        Assert.Equal(chunks > 0, !battle.World.Query().With<MapInfo>().IsEmpty);
    }
}
