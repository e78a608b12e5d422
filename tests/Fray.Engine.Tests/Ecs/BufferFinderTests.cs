using Fray.Engine.Ecs;

namespace Fray.Engine.Tests.Ecs;

// The finder keeps the last archetype it met between look-ups: these check that what it keeps never outlives the
// world it was read from (entities moved, lists grown, records grown, handles gone stale).
public class BufferFinderTests
{
    [Fact]
    public void FindsOnlyEntitiesWithBothTheBufferAndTheOtherComponent()
    {
        using var world = new World();
        var both = world.CreateEntity();
        world.Add(both, new Health { Value = 1 });
        world.AddBuffer<Hit>(both);
        var switchedOff = world.CreateEntity();
        world.Add(switchedOff, new Stunned(), enabled: false);
        world.Add(switchedOff, new Health { Value = 2 });
        world.AddBuffer<Hit>(switchedOff);
        var bufferOnly = world.CreateEntity();
        world.AddBuffer<Hit>(bufferOnly);
        var otherOnly = world.CreateEntity();
        world.Add(otherOnly, new Health());
        var gone = world.CreateEntity();
        world.Add(gone, new Health());
        world.AddBuffer<Hit>(gone);
        world.Destroy(gone);
        var reused = world.CreateEntity();
        world.Add(reused, new Health());
        world.AddBuffer<Hit>(reused);
        Assert.Equal(gone.Index, reused.Index);

        var finder = world.GetBufferLookup<Hit>().FinderWith<Health>();
        // Alternating archetypes, so every answer is checked against a kept one from another entity.
        (Entity entity, bool found)[] cases =
        [
            (both, true), (bufferOnly, false), (switchedOff, true), (otherOnly, false), (both, true), (gone, false),
            (Entity.Null, false), (new Entity(1 << 20, 1), false), (reused, true), (bufferOnly, false), (reused, true),
        ];
        foreach (var (entity, found) in cases)
        {
            Assert.Equal(found, finder.TryGet(entity, out var hits));
            Assert.Equal(found, hits.IsCreated);
            if (found) hits.Add(new Hit { Damage = entity.Index });
        }

        Assert.Equal([both.Index, both.Index], world.GetBuffer<Hit>(both).AsSpan().ToArray().Select(h => h.Damage));
        Assert.Equal([switchedOff.Index], world.GetBuffer<Hit>(switchedOff).AsSpan().ToArray().Select(h => h.Damage));
        Assert.Equal(2, world.GetBuffer<Hit>(reused).Length);
        Assert.True(world.GetBuffer<Hit>(bufferOnly).IsEmpty);
        Assert.False(default(BufferFinder<Hit>).TryGet(both, out _));
        // The other component switched off still counts, as it does for a lookup's Has.
        Assert.True(world.GetBufferLookup<Hit>().FinderWith<Stunned>().TryGet(switchedOff, out _));
    }

    [Fact]
    public void AStructuralChangeBetweenLookUpsIsSeen()
    {
        using var world = new World();
        var first = world.CreateEntity();
        world.Add(first, new Health());
        world.AddBuffer<Hit>(first);
        var finder = world.GetBufferLookup<Hit>().FinderWith<Health>();
        Assert.True(finder.TryGet(first, out var before));
        before.Add(new Hit { Damage = 1 });

        // Enough entities of the same archetype to grow its columns (a new list array) and the records, then the
        // first one moved to another archetype and a later one losing the other component.
        var more = new Entity[3000];
        for (var i = 0; i < more.Length; i++)
        {
            more[i] = world.CreateEntity();
            world.Add(more[i], new Health { Value = i });
            world.AddBuffer<Hit>(more[i]);
        }
        Assert.True(finder.TryGet(more[^1], out var last));
        last.Add(new Hit { Damage = 2 });
        world.Add(first, new Position());
        world.Remove<Health>(more[0]);

        Assert.True(finder.TryGet(first, out var moved));
        moved.Add(new Hit { Damage = 3 });
        Assert.False(finder.TryGet(more[0], out _));
        Assert.True(finder.TryGet(more[1], out var neighbour));
        Assert.True(neighbour.IsEmpty);

        Assert.Equal([1, 3], world.GetBuffer<Hit>(first).AsSpan().ToArray().Select(h => h.Damage));
        Assert.Equal([2], world.GetBuffer<Hit>(more[^1]).AsSpan().ToArray().Select(h => h.Damage));
    }
}
