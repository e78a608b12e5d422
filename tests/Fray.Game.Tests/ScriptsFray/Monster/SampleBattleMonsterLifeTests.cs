using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Engine.Navigation;
using Fray.Engine.Physics;
using Fray.Game.Tests.Resource.TableT;

namespace Fray.Game.Tests.ScriptsFray.Monster;

// A monster of the sample Tower battle, from its real template and tables: set up in its first frame, walking to the
// wall through the crowd, and removed after its death.
[Collection(TableCollection.Name)]
public sealed class SampleBattleMonsterLifeTests
{
    [Fact]
    public void ARequestedMonsterIsSetUpWalksToTheWallAndIsRemovedAfterItsDeath()
    {
        using var battle = BattleWithASlime();
        var world = battle.World;
        battle.Step(0.1f);
        var monster = world.Query().With<MonsterEnemy>().Single();
        Assert.False(world.IsEnabled<MonsterInitTag>(monster));
        Assert.True(world.Has<AgentBody>(monster));
        // Monsters keep apart through the crowd; their bodies meet only the wall, the heroes and obstacles.
        var filter = world.Get<PhysicsCollider>(monster).Value.Value!.Filter;
        Assert.Equal((PhysicsLayers.Monster, PhysicsLayers.Character | PhysicsLayers.Obstacle), (filter.BelongsTo, filter.CollidesWith));
        Assert.Equal(EMonsterAnimator.Run, world.Get<MonsterProperties>(monster).CurrentAnimation);
        var lookAt = world.Get<MonsterProperties>(monster).BornLookAtPos;
        Assert.Equal(world.Get<LocalToWorld>(world.GetSingletonEntity<LocalPlayerTag>()).Position.Z, lookAt.Z);

        battle.Step(0.1f, 10);
        Assert.True(world.Get<LocalTransform>(monster).Position.Z < BornZ - 1);
        Assert.True(world.Get<StatusMove>(monster).Value);

        world.Set(monster, new EnterDieTag { DieType = EMonsterDieType.DieAni, HitForward = Vector3.UnitX });
        world.SetEnabled<EnterDieTag>(monster, true);
        battle.Step(0.1f);
        Assert.True(world.IsEnabled<StatusDead>(monster));
        Assert.Equal(EMonsterAnimator.Die, world.Get<MonsterProperties>(monster).CurrentAnimation);
        battle.Step(0.1f, 16);
        Assert.False(world.Exists(monster));
    }

    [Fact]
    public void ASampleSlimeThatReachesTheWallStrikesItOnceACycle()
    {
        using var battle = BattleWithASlime();
        var world = battle.World;
        var player = world.GetSingletonEntity<LocalPlayerTag>();
        var full = world.Get<CreatureProperties>(player).CurHp;
        battle.Step(0.1f, 60);
        var hurt = world.Get<CreatureProperties>(player).CurHp;
        // The slime's claw (its row's bullet, radius and cycle) lands: its attack of 5 a second once it stands there.
        Assert.InRange(full - hurt, 5, 30);
        battle.Step(0.1f, 30);
        Assert.Equal(hurt - 15, world.Get<CreatureProperties>(player).CurHp, 1f);
    }

    // Where the slime is asked for: 10 up the field from the wall (at z -6).
    const float BornZ = 4;

    // The sample Tower battle with its wall and one slime asked for up the field.
    static BattleFixture BattleWithASlime()
    {
        var battle = new BattleFixture();
        FightData.WallResId = 903;
        battle.Step(frames: 4);
        battle.Global.MonsterCreateBuffer.Add(new MonsterCreateBuffer { MonsterId = 101, BornPos = new Vector3(0, 0, BornZ), SourceHp = 1, SourceAtk = 1 });
        return battle;
    }
}
