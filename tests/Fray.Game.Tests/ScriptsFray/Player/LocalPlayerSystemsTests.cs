using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Game.Tests.Resource.TableT;

namespace Fray.Game.Tests.ScriptsFray.Player;

// The sample Tower battle's local player: spawn, set-up and the delayed HP write.
[Collection(TableCollection.Name)]
public sealed class LocalPlayerSystemsTests
{
    static BattleFixture Battle(int curHp, bool dead = false)
    {
        var battle = new BattleFixture();
        FightData.WallResId = 903;
        FightData.CurrHp = curHp;
        FightData.LocalPlayerDead = dead;
        FightData.TeamSkills.AddRange([1001, 0, 1002]);
        return battle;
    }

    static void Reset()
    {
        FightData.CurrHp = 0;
        FightData.LocalPlayerDead = false;
    }

    static Entity PlayerOf(BattleFixture battle) =>
        battle.World.TryGetSingletonEntity<LocalPlayerTag>(out var e) ? e : Entity.Null;

    [Fact]
    public void ThePlayerAppearsInTheFirstFrameOfTheTowerBattleSetUp()
    {
        using var battle = Battle(250);
        try
        {
            var world = battle.World;
            var random = RandomSeeds.CreateFromIndex(12345);    // the mission generator as set-up seeds it
            // The bridge would hand the ready event to the script UI in the same frame's late phase.
            world.GetSystem<UISystem>()!.Enabled = false;
            // Spawn plays its commands back at once, so the set-up in the same group already finds the player.
            battle.Step();
            var player = PlayerOf(battle);
            Assert.False(player.IsNull);
            var t = world.Get<LocalTransform>(player);
            Assert.Equal(new Vector3(0, 0, -6), t.Position);   // Tower stands at height 0, not 0.2
            random.NextState();                                 // the player's own generator
            Assert.False(world.Has<LocalPlayerInitTag>(player));
            Assert.Equal(250f, world.Get<CreatureProperties>(player).CurHp);
            Assert.Equal([1001, 1002], battle.Global.CreateSkillBuffer.AsSpan().ToArray().Select(r => r.SkillId));
            var wall = world.Get<MaterialWallHp>(player);
            var expected = random;
            Assert.Equal((1f, expected.NextFloat()), (wall.Percent, wall.Rotate));
            Assert.Equal(expected, battle.Global.Random);   // one draw, the wall's look
            Assert.Contains(world.GetBuffer<UIUpdateBuffer>(player).AsSpan().ToArray(), u => u.Type == UIEventToTS.LocalCharacterInit);
            Assert.Equal(1, world.Query().WithPresent<LocalPlayerTag>().Count());

            // The stored HP is written again in the 30th update that sees the tag, over any change in between.
            world.GetRef<CreatureProperties>(player).CurHp = 100;
            battle.Step(frames: 28);
            Assert.Equal(100f, world.Get<CreatureProperties>(player).CurHp);
            battle.Step();
            Assert.Equal(250f, world.Get<CreatureProperties>(player).CurHp);
            Assert.False(world.Has<LocalPlayerHpSetTag>(player));
        }
        finally { Reset(); }
    }

    [Fact]
    public void InMoveThePlayerWaitsForTheMapAndStandsOnTheGround()
    {
        using var battle = new BattleFixture(missionId: 2);
        try
        {
            // The map marks itself ready in the first frame, after the player's creation has looked.
            battle.Step();
            Assert.True(battle.Global.MapInited);
            Assert.True(PlayerOf(battle).IsNull);
            battle.Step();
            var player = PlayerOf(battle);
            Assert.False(player.IsNull);
            var born = battle.Global.PlayerBornPos;
            var expected = Fray.Player.LocalPlayerSpawnSystem.BornPoint(EPlayMode.Move, born, BattleWorld.Collision);
            Assert.Equal(expected, battle.World.Get<LocalTransform>(player).Position);
            Assert.Equal(FactoryHelper.MovePlayerResId, battle.World.Get<HybridLinkTag>(player).ResId);
            Assert.False(battle.World.Has<MaterialWallHp>(player));
        }
        finally { Reset(); }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void NoStoredHpStartsAtTheMaximum(int curHp)
    {
        using var battle = Battle(curHp);
        try
        {
            battle.Step(frames: 2);
            var player = PlayerOf(battle);
            var max = AttrHelper.CalcMaxHp(player, AttrLookups.From(battle.World, CacheAspect.TryGet(battle.World, out var c) ? c.Cache : null));
            Assert.True(max > 1);
            Assert.Equal(max, battle.World.Get<CreatureProperties>(player).CurHp);
            Assert.False(battle.World.Has<LocalPlayerHpSetTag>(player));
        }
        finally { Reset(); }
    }

    [Fact]
    public void APlayerStoredDeadEntersDyingQuietly()
    {
        using var battle = Battle(250, dead: true);
        try
        {
            battle.Step();
            // The team skills are requested in the first frame; the skill factory serves them in the next.
            Assert.Equal(2, battle.Global.CreateSkillBuffer.Length);
            battle.Step();
            var world = battle.World;
            var player = PlayerOf(battle);
            Assert.Equal(0f, world.Get<CreatureProperties>(player).CurHp);
            // The death is carried out in the same frame; the request keeps its values once consumed.
            var die = world.Get<EnterDieTag>(player);
            Assert.False(world.IsEnabled<EnterDieTag>(player));
            Assert.True(world.IsEnabled<StatusDead>(player));
            Assert.Equal((true, true, true), (die.BanDrop, die.BanTrigger, die.BanEffect));
            Assert.True(world.Has<MaterialWallHp>(player));
        }
        finally { Reset(); }
    }

    [Fact]
    public void WithoutTheWallRowNoPlayerIsMadeAndNothingIsLogged()
    {
        using var log = Log.Capture();
        using var battle = Battle(0);
        try
        {
            FightData.WallResId = 4040;
            battle.Step(frames: 3);
            Assert.True(PlayerOf(battle).IsNull);
            Assert.DoesNotContain(log.Entries, e => e.Message.Contains("local player", StringComparison.Ordinal));
        }
        finally { Reset(); }
    }
}
