using Fray.Engine.Ecs;
using Fray.Game.Tests.Resource.TableT;

namespace Fray.Game.Tests.ScriptsFray.Skill;

// A team skill of the sample Tower battle, with its real tables, templates and frame order.
[Collection(TableCollection.Name)]
public sealed class SampleBattleSkillTests
{
    [Fact]
    public void ATeamSkillFiresOnceAndItsActionRaisesThePlayersAttribute()
    {
        using var battle = new BattleFixture(load: false);
        FightData.WallResId = 903;
        FightData.TeamSkills.Add(1001);   // "Wall Guard": on creation, on itself, AddAttr Armor +10
        battle.Load();
        battle.Step(frames: 8);

        var world = battle.World;
        Assert.True(world.TryGetSingletonEntity<LocalPlayerTag>(out var player));
        var skill = world.Query().With<SkillTag>().Single();
        Assert.Equal(player, world.Get<MasterCreature>(skill).Value);
        var props = world.Get<SkillProperties>(skill);
        Assert.True(props.IsOver);
        Assert.Equal(1, props.TriggeredCount);
        Assert.True(props.CreateTimer > 0);
        // The queued AddAttr 5 (Armor) +10 was carried out and applied by the creature queue in the same frame.
        Assert.Empty(world.GetBuffer<SkillActionBuffer>(skill).AsSpan().ToArray());
        Assert.False(world.IsEnabled<SkillActionBuffer>(skill));
        Assert.Equal(10, world.Get<FightAttributes>(player).Armor);
        Assert.False(world.IsEnabled<SkillTargetTags>(skill) || world.IsEnabled<SkillEndBuffer>(skill));
    }
}
