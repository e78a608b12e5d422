/*
 * Calls FactoryHelper.CreateSkill directly, without the factory system, and checks which skills
 * reach the player's SkillEntities list. Create builds the request, plays back the command buffer
 * and returns the ids in list order, while After computes the generator state expected for a
 * number of draws. Rows 10, 12 and 13 share a binding group and 11 stands alone.
 */
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Game.Tests.ScriptsFray.Combat;

namespace Fray.Game.Tests.ScriptsFray.Factory;

// The skill creator: one instance per request, a binding group's sisters, and the generator draws they take.
public sealed class SkillFactoryTests
{
    readonly CombatFixture _f = new();

    public SkillFactoryTests()
    {
        _f.SkillRows =
        [
            new SkillConfig { Id = 10, BindingGroup = 3 },
            new SkillConfig { Id = 11 },
            new SkillConfig { Id = 12, BindingGroup = 3 },
            new SkillConfig { Id = 13, BindingGroup = 3 },
        ];
        _f.World.Add(_f.Player, new LocalToWorld());
        // As list pruning leaves an emptied list: switched off, so the creator has to switch it on.
        _f.World.AddBuffer<SkillEntities>(_f.Player, enabled: false);
    }

    /// <summary>
    /// A given owner replaces only the argument passed to the creator: the request's master stays
    /// the player, and the returned ids are read from the player's list in either case.
    /// </summary>
    int[] Create(int skillId, int rootSkillId = 0, Entity? owner = null)
    {
        var global = _f.Global;
        var ecb = new EntityCommandBuffer(_f.World);
        var request = new CreateSkillBuffer { Master = _f.Player, SkillId = skillId, RootSkillId = rootSkillId, Recursion = 1, MaxRecursion = 4, CastDelay = 0.5f };
        FactoryHelper.CreateSkill(global, _f.CacheView, owner ?? _f.Player, 0, skillId, request, false, _f.World.GetComponentLookup<LocalToWorld>(true), ecb);
        ecb.Playback();
        return _f.World.GetBuffer<SkillEntities>(_f.Player).AsSpan().ToArray().Select(s => _f.World.Get<SkillTag>(s.Value).Id).ToArray();
    }

    /// <summary>
    /// Advances a generator from the seed the fixture's global starts with, so comparing states
    /// reveals a missing draw as well as an extra one.
    /// </summary>
    static RandomSeeds After(int draws)
    {
        var r = new RandomSeeds(12345);
        for (var i = 0; i < draws; i++) r.NextState();
        return r;
    }

    [Theory]
    [InlineData(10, 0, new[] { 10, 12, 13 })]   // the requested one first, then its group in table order
    [InlineData(12, 0, new[] { 12, 10, 13 })]
    [InlineData(10, 7, new[] { 10 })]           // a recursive cast does not bring its group
    [InlineData(11, 0, new[] { 11 })]
    public void OneSkillPerRequestPlusItsBindingGroup(int skillId, int rootSkillId, int[] created)
    {
        Assert.Equal(created, Create(skillId, rootSkillId));
        // Sisters draw too: skill 10 with its group makes three skills and takes three draws,
        // while the recursive cast makes one and takes one.
        Assert.Equal(After(created.Length), _f.Global.Random);   // one seeding draw each
        // The requested skill is first in the list, so it is not marked as bound; the second
        // entry, when there is one, is a sister and is.
        var first = _f.World.GetBuffer<SkillEntities>(_f.Player)[0].Value;
        var props = _f.World.Get<SkillProperties>(first);
        Assert.Equal((1, 4, rootSkillId, false, 0.5f), (props.RecursionCount, props.MaxRecursion, props.RootSkillId, props.StartInfo.IsBindSkill, props.StartInfo.CastDelayTime));
        // The target buffer exists on a new skill but is switched off.
        Assert.False(_f.World.GetBufferLookup<SkillTargetTags>(true).IsEnabled(first));
        Assert.Equal(_f.Player, _f.World.Get<MasterCreature>(first).Value);
        Assert.True(_f.World.GetBufferLookup<SkillEntities>(true).IsEnabled(_f.Player));
        if (created.Length > 1)
            Assert.True(_f.World.Get<SkillProperties>(_f.World.GetBuffer<SkillEntities>(_f.Player)[1].Value).StartInfo.IsBindSkill);
    }

    [Fact]
    public void AMissingRowOrOwnerWithoutTransformMakesNothingAndDrawsNothing()
    {
        using var log = Log.Capture();
        Assert.Empty(Create(99));
        Assert.True(log.Contains(LogLevel.Error, "Skill.tab 找不到SkillId:99"));
        // Row 10 exists, so this request gets past the row lookup and fails on the owner, which
        // has no LocalToWorld. The sisters of its group are not made either.
        var bare = _f.World.CreateEntity();
        Assert.Empty(Create(10, owner: bare));
        Assert.True(log.Contains(LogLevel.Error, "add skill error no parent"));
        // Both failures leave the generator untouched, so a bad request does not shift later
        // random results.
        Assert.Equal(After(0), _f.Global.Random);
    }
}
