using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Game.Tests.Resource.TableT;

namespace Fray.Game.Tests.ScriptsFray.Mission;

// The bodies the sample battle gives its player side and its ground, as the monster team's queries see them.
[Collection(TableCollection.Name)]
public sealed class SampleBattleBodiesTests
{
    [Theory]
    [InlineData(1)]   // Tower: the wall
    [InlineData(3)]   // TowerSquad: the squad wall
    [InlineData(2)]   // Move: the walker
    public void ThePlayerAndItsCharactersStandOnTheCharacterLayerAndTheGroundOnGround(int missionId)
    {
        using var battle = new BattleFixture(missionId);
        FightData.WallResId = 903;
        battle.Step();
        battle.Change(g => g.MapInited = true);
        battle.Step();
        var w = battle.World;
        Assert.True(w.TryGetSingletonEntity<LocalPlayerTag>(out var player));
        Assert.True(CacheAspect.TryGet(w, out var cache));
        var ecb = new EntityCommandBuffer(w);
        var born = w.Get<LocalTransform>(player).Position + new Vector3(3, 0, 0);
        FactoryHelper.CreateCharacter(cache, battle.Global, player, new HeroProps { CharacterId = 1 }, 0, 1, born, ecb, w.GetComponentLookup<StatusDead>(true));
        ecb.Playback();
        battle.Step();

        var found = new List<Entity>();
        PhysicsHelper.OverlapEnemies(Entity.Null, BattleWorld.Collision!, w.Get<LocalTransform>(player).Position, 6, w.GetComponentLookup<CreatureTag>(true),
            w.GetComponentLookup<StatusDead>(true), ETeamId.Monster, EHitRule.Enemy, found);
        var character = w.GetBuffer<CharactersBuffer>(player)[0].Value;
        Assert.Contains(player, found);
        Assert.Contains(character, found);
        // The player team's own queries look at the monster layer only.
        found.Clear();
        PhysicsHelper.OverlapEnemies(Entity.Null, BattleWorld.Collision!, w.Get<LocalTransform>(player).Position, 6, w.GetComponentLookup<CreatureTag>(true),
            w.GetComponentLookup<StatusDead>(true), ETeamId.Player, EHitRule.Enemy, found);
        Assert.Empty(found);

        var far = new Vector3(300, 4, -250);
        Assert.Equal(0f, PhysicsHelper.GetGroundPos2(far, BattleWorld.Collision!).Y, 3);
    }

    [Theory]
    [InlineData(1)]   // Tower: the wall
    [InlineData(3)]   // TowerSquad: the squad wall
    public void TheWallsBodyLiesAcrossTheFieldAsItsStonesAreDrawn(int missionId)
    {
        using var battle = new BattleFixture(missionId);
        FightData.WallResId = 903;
        battle.Step(frames: 2);
        var w = battle.World;
        Assert.True(w.TryGetSingletonEntity<LocalPlayerTag>(out var player));
        var wall = w.Get<LocalToWorld>(player).Position + new Vector3(0, 1, 0);
        // Monsters come down the field (-z) at any x of it: each of these walks into the wall's body.
        foreach (var x in new[] { -4f, -2f, 0f, 2f, 4f })
        {
            Assert.True(BattleWorld.Collision!.CastRay(wall + new Vector3(x, 0, 6), wall + new Vector3(x, 0, -6), PhysicsLayers.GetFilter(PhysicsLayers.Character), out var hit), "x " + x);
            Assert.Equal(player, hit.Entity);
            Assert.InRange(hit.Position.Z - wall.Z, 0.3f, 0.7f);
        }
        // Along the field it is only as thick as the stones.
        Assert.False(BattleWorld.Collision!.CastRay(wall + new Vector3(-3, 0, 1.5f), wall + new Vector3(3, 0, 1.5f), PhysicsLayers.GetFilter(PhysicsLayers.Character), out _));
    }
}
