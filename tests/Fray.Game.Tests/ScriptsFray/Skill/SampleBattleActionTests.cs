using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;
using Fray.Game.Tests.Resource.TableT;

namespace Fray.Game.Tests.ScriptsFray.Skill;

// The sample Tower battle with its real tables and frame order: the three characters with their skills, a Slime King
// and a War Chief in front of the wall, five minutes of battle at 0.2 s a frame. The skills' actions reach their request
// buffers and nothing logs an error. No wave runs in this fixture: the battle holds one open so the characters' skills fire.
[Collection(TableCollection.Name)]
public sealed class SampleBattleActionTests
{
    [Fact]
    public void TheSampleSkillsActThroughABattleWithoutAnError()
    {
        using var battle = new BattleFixture();
        using var log = Log.Capture();
        FightData.WallResId = 903;
        FightData.TeamSkills.Add(1001);
        for (var c = 1; c <= 3; c++) FightData.HeroList.Add(new HeroProps { CharacterId = c, GunId = c, DamageFactor = 1 });
        var world = battle.World;
        battle.Step(frames: 4);
        Assert.True(world.TryGetSingletonEntity<LocalPlayerTag>(out var player));
        var wall = world.Get<LocalToWorld>(player).Position;
        for (var c = 1; c <= 3; c++) UIDataTransfer.UIEvents.Add(new UIEventData_ToGame(UIEventToGame.AddCharacter, c, c - 1, c, 2));
        // At a hundredth of their attack the bosses leave the wall standing for the five minutes: a fallen wall leaves
        // them nothing to charge at.
        battle.Global.MonsterCreateBuffer.Add(new MonsterCreateBuffer { MonsterId = 301, BornPos = wall + new Vector3(-2, 0, 8), SourceHp = 0.05f, SourceAtk = 0.01f });
        battle.Global.MonsterCreateBuffer.Add(new MonsterCreateBuffer { MonsterId = 302, BornPos = wall + new Vector3(3, 0, 9), SourceHp = 1, SourceAtk = 0.01f });
        battle.Step();
        var bosses = new List<Entity>();
        world.Query().With<MonsterEnemy>().GetEntities(bosses);
        Assert.Equal(2, bosses.Count);
        // The monster set-up gives each its row's skills (the split and the warned charge among them) in the next frames.
        battle.Step(frames: 3);
        var given = new List<int>();
        foreach (var boss in bosses)
            foreach (var s in world.GetBuffer<SkillEntities>(boss)) given.Add(world.Get<SkillTag>(s.Value).Id);
        Assert.Contains(1025, given);
        Assert.Contains(1027, given);
        var bodies = new List<ColliderRef>();

        var casts = new List<CreateSkillBuffer>();
        var effects = new List<EffectCreateBuffer>();
        var summons = new List<SummonMonsterCreateBuffer>();
        for (var frame = 0; frame < 1500; frame++)
        {
            GiveBodies(world, bodies);
            battle.Change(g => g.InWave = true);
            battle.Step(0.2f);
            // Requests of a frame are served at the start of the next; read them before that.
            casts.AddRange(battle.Global.CreateSkillBuffer.AsSpan().ToArray());
            effects.AddRange(battle.Global.EffectCreateBuffer.AsSpan().ToArray());
            summons.AddRange(battle.Global.SummonCreateBuffer.AsSpan().ToArray());
        }

        Assert.Equal([], log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
        // Volt's spark chain: links of the root 1022 down to the depth of 3, each chain ending in the finale 1023.
        Assert.Contains(casts, c => c.SkillId == 1022 && c.RootSkillId == 1022 && c.Recursion == 3 && c.MaxRecursion == 3);
        var skills = new List<Entity>();
        world.Query().With<SkillTag>().GetEntities(skills);
        var finale = skills.Single(k => world.Get<SkillTag>(k).Id == 1023);
        Assert.True(world.Get<SkillProperties>(finale).TriggeredCount > 0);
        Assert.Contains(summons, s => s.MonsterId == 101 && s.DestroyOnWaveEnd);
        Assert.Contains(effects, e => e.StretchData.Enable && e.ResourceId == SkillActionSystem.WarningLineResourceId);
        Assert.Contains(summons, s => s.IsLandmine && s.MonsterId == 502);
        foreach (var body in bodies) body.Dispose();
    }

    /// <summary>Monsters made since the last call get a body, as the gun battle gives them.</summary>
    static void GiveBodies(World world, List<ColliderRef> bodies)
    {
        var monsters = new List<Entity>();
        world.Query().With<MonsterEnemy>().GetEntities(monsters);
        foreach (var monster in monsters)
            if (!world.Has<PhysicsCollider>(monster)) bodies.Add(Gun.SampleBattleGunTests.GiveBody(world, monster));
    }
}
