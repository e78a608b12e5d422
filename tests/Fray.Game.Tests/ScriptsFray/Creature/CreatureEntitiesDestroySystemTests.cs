/*
 * Checks how a creature's buff and skill lists are cleared of entries whose entities no longer
 * exist. The pruning pass runs before the queued destruction in the same step, so an entity
 * destroyed through the queue leaves its entry behind for one more frame. Buff and Skill make an
 * entity, append it to the creature's list and switch that list on, since a list that is off is
 * skipped. A creature destroyed through the queue must take its listed skills along.
 */
using Fray.Creature;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Creature;

// The buff and skill lists of one creature beside the end-of-frame destruction that follows the late group.
public sealed class CreatureEntitiesDestroySystemTests
{
    readonly CreatureSystemFixture _f = new(typeof(CreatureEntitiesDestroySystem), typeof(FactoryDestroyEntitySystem));
    readonly Entity _creature;

    public CreatureEntitiesDestroySystemTests() => _creature = _f.Creature();

    World W => _f.World;

    /// <summary>
    /// Switches the list on with each entry, as the pass would not look at it otherwise. Entries
    /// stand in call order.
    /// </summary>
    Entity Buff()
    {
        var b = W.CreateEntity();
        W.Add(b, new BuffProperties());
        W.GetBuffer<BuffEntities>(_creature).Add(new BuffEntities { Value = b });
        W.SetEnabled<BuffEntities>(_creature, true);
        return b;
    }

    Entity Skill()
    {
        var s = W.CreateEntity();
        W.Add(s, new SkillProperties());
        W.GetBuffer<SkillEntities>(_creature).Add(new SkillEntities { Value = s });
        W.SetEnabled<SkillEntities>(_creature, true);
        return s;
    }

    [Fact]
    public void AnEntryDestroyedThisFrameStaysUntilTheNextFramesPass()
    {
        var buff = Buff();
        var skill = Skill();
        // Queued, not destroyed at once: in the first step the pass still finds both entities
        // alive and keeps their entries, and the destruction follows.
        _f.Global.EntityDestroyBuffer.Add(new EntityDestroyBuffer { Value = buff });
        _f.Global.EntityDestroyBuffer.Add(new EntityDestroyBuffer { Value = skill });
        _f.Step();
        Assert.False(W.Exists(buff));
        Assert.Equal([new BuffEntities { Value = buff }], W.GetBuffer<BuffEntities>(_creature).AsSpan().ToArray());
        Assert.True(_f.IsOn<BuffEntities>(_creature));
        // The second pass finds both entities gone, removes the entries and, as the lists are now
        // empty, switches them off.
        _f.Step();
        Assert.Empty(W.GetBuffer<BuffEntities>(_creature).AsSpan().ToArray());
        Assert.Empty(W.GetBuffer<SkillEntities>(_creature).AsSpan().ToArray());
        Assert.False(_f.IsOn<BuffEntities>(_creature));
        Assert.False(_f.IsOn<SkillEntities>(_creature));
    }

    // Their removal queued for the next frame would find the creature gone: its skills go with it instead.
    [Fact]
    public void ADestroyedCreaturesSkillsGoWithIt()
    {
        var skill = Skill();
        // Has the same component as the listed skill but stands in no list, so its survival shows
        // that the list decides what is destroyed.
        var other = W.CreateEntity();
        W.Add(other, new SkillProperties());
        _f.Global.EntityDestroyBuffer.Add(new EntityDestroyBuffer { Value = _creature });
        _f.Step();
        Assert.False(W.Exists(_creature));
        Assert.False(W.Exists(skill));
        Assert.True(W.Exists(other));
    }

    [Fact]
    public void LiveEntriesKeepTheirOrderAndASwitchedOffListIsNotVisited()
    {
        var first = Buff();
        var gone = Buff();
        var last = Buff();
        // Destroyed directly, so it is already gone when the pass of the coming step runs, and one
        // step is enough.
        W.Destroy(gone);
        var skill = Skill();
        W.Destroy(skill);
        // Skill switched the list on, so it is turned off again here; its dead entry must then
        // still be there after the step.
        W.SetEnabled<SkillEntities>(_creature, false);
        _f.Paused = true;   // pruning goes on while paused
        _f.Step();
        // The middle entry goes and the others keep their order; the list stays on because it is
        // not empty.
        Assert.Equal([new BuffEntities { Value = first }, new BuffEntities { Value = last }], W.GetBuffer<BuffEntities>(_creature).AsSpan().ToArray());
        Assert.True(_f.IsOn<BuffEntities>(_creature));
        Assert.Equal([new SkillEntities { Value = skill }], W.GetBuffer<SkillEntities>(_creature).AsSpan().ToArray());
    }
}
