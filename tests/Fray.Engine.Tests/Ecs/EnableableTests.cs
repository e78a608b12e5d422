/*
 * Checks the enabled bit of components and buffers: queries filter on it, while the value stays
 * stored and readable when it is off. The tests add components switched on or off, change the bit
 * through the world or a ComponentLookup, and compare what queries, lookups and direct reads
 * return. One test leaves a job running and reads at once, to see that the read waits for the
 * job's writes. Others move entities between rows and archetypes or append to a switched-off
 * buffer, to see that the bit stays as it was set.
 */
using Fray.Engine.Ecs;

namespace Fray.Engine.Tests.Ecs;

public class EnableableTests
{
    public enum Filter { With, WithPresent, WithDisabled, Without, WithAbsent }

    // Rows: filter on Stunned, whether each of (stunned on, stunned off, no stunned) matches.
    [Theory]
    [InlineData(Filter.With, true, false, false)]
    [InlineData(Filter.WithPresent, true, true, false)]
    [InlineData(Filter.WithDisabled, false, true, false)]
    [InlineData(Filter.Without, false, true, true)]
    [InlineData(Filter.WithAbsent, false, false, true)]
    public void QueryFiltersOnTheEnabledBit(Filter filter, bool on, bool off, bool absent)
    {
        using var world = new World();
        var eOn = world.CreateEntity();
        var eOff = world.CreateEntity();
        var eAbsent = world.CreateEntity();
        // All three have Health, so the base query matches them and only the filter on Stunned
        // tells them apart.
        foreach (var e in new[] { eOn, eOff, eAbsent }) world.Add(e, new Health());
        world.Add(eOn, new Stunned { Timer = 1 });
        world.Add(eOff, new Stunned { Timer = 2 }, enabled: false);
        var query = world.Query<Health>();
        // The result is dropped and query is used below, so this relies on the filter methods
        // changing the query they are called on.
        _ = filter switch
        {
            Filter.With => query.With<Stunned>(),
            Filter.WithPresent => query.WithPresent<Stunned>(),
            Filter.WithDisabled => query.WithDisabled<Stunned>(),
            Filter.Without => query.Without<Stunned>(),
            _ => query.WithAbsent<Stunned>(),
        };

        var found = WorldTests.Entities(query);
        Assert.Equal(on, found.Contains(eOn));
        Assert.Equal(off, found.Contains(eOff));
        Assert.Equal(absent, found.Contains(eAbsent));
        // Counting and enumerating must agree on the same filter.
        Assert.Equal(found.Count, query.Count());
    }

    // One row switched the other way from the rest, at either side of a 64-row word and at the end; Any must find
    // exactly that row, never a bit past the last row.
    [Theory]
    [InlineData(1, 0)]
    [InlineData(63, 62)]
    [InlineData(64, 63)]
    [InlineData(65, 64)]
    [InlineData(130, 0)]
    [InlineData(130, 127)]
    [InlineData(130, 128)]
    [InlineData(130, 129)]
    [InlineData(130, -1)]
    public void AnyFindsTheOneSwitchedRow(int rows, int odd)
    {
        // With 130 rows the bits fill two words and two bits of a third: row 127 is the last of
        // the second word, row 128 the first of the third. An odd of -1 means no row is switched
        // differently.
        using var world = new World();
        var entities = new List<Entity>();
        for (var i = 0; i < rows; i++)
        {
            var e = world.CreateEntity();
            world.Add(e, new Health());
            // Every row but the odd one off; the stun and the hit switched opposite ways.
            world.Add(e, new Stunned(), enabled: i == odd);
            world.Add(e, new HitEvent(), enabled: i != odd);
            entities.Add(e);
        }
        var on = world.Query<Health>().With<Stunned>();
        var off = world.Query<Health>().WithDisabled<HitEvent>();
        var both = world.Query<Health>().With<Stunned>().WithDisabled<HitEvent>();
        // In each row exactly one of Stunned and HitEvent is on, so asking for both on must find
        // nothing.
        var neither = world.Query<Health>().With<Stunned>().With<HitEvent>();

        foreach (var query in new[] { on, off, both })
        {
            Assert.Equal(odd >= 0, query.Any());
            Assert.Equal(odd >= 0 ? new List<Entity> { entities[odd] } : [], WorldTests.Entities(query));
        }
        Assert.False(neither.Any());
        // A row destroyed leaves its bits behind the count: the last row gone, a stale bit must not count.
        if (odd == rows - 1)
        {
            // The odd row is the last one here, so no other row moves into its place. With 65
            // rows, row 64 goes and the count ends right at a word's edge.
            world.Destroy(entities[odd]);
            Assert.False(on.Any());
            Assert.False(both.Any());
        }
    }

    [Fact]
    public void SwitchedOffComponentKeepsItsValueAndLookupsReadIt()
    {
        using var world = new World();
        var e = world.CreateEntity();
        world.Add(e, new Stunned { Timer = 3 });
        world.SetEnabled<Stunned>(e, false);
        var lookup = world.GetComponentLookup<Stunned>(readOnly: true);

        Assert.True(lookup.Has(e));
        Assert.False(lookup.IsEnabled(e));
        Assert.Equal(3, lookup[e].Timer);
        Assert.Throws<InvalidOperationException>(() => lookup.SetEnabled(e, true));
        // Add puts Health on the entity first, so the throw is not about a missing component:
        // Health cannot be switched. The entity gains a component on the way, and the Timer
        // checked below must survive that.
        Assert.Throws<InvalidOperationException>(() => world.SetEnabled<Health>(Add(world, e), true));

        world.SetEnabled<Stunned>(e, true);
        Assert.Equal(3, world.Get<Stunned>(e).Timer);
        Assert.Equal(1, world.Query<Stunned>().Count());
    }

    // The job switches the last entity on late; every read of the world must see the job's end.
    [Theory]
    [InlineData("IsEnabled")]
    [InlineData("Get")]
    [InlineData("TryGet")]
    public void WorldReadsWaitForTheJobLeftRunning(string read)
    {
        using var world = new World();
        var last = Entity.Null;
        for (var i = 0; i < 2000; i++)
        {
            last = world.CreateEntity(new Health { Value = i });
            world.Add(last, new Stunned(), enabled: false);
        }
        // Nothing here completes the job, so the read below has to. 1999 is the query index of the
        // last entity created.
        world.Query<Health>().ScheduleParallel(new SwitchOnLast(world.GetComponentLookup<Stunned>(), 1999));

        // Each read looks for something the job writes only after its sleep, so a read that does
        // not wait gives false.
        var seen = read switch
        {
            "IsEnabled" => world.IsEnabled<Stunned>(last),
            "Get" => world.Get<Stunned>(last).Timer == 1,
            _ => world.TryGet<Stunned>(last, out var value) && value.Timer == 1,
        };

        Assert.True(seen);
    }

    readonly struct SwitchOnLast(ComponentLookup<Stunned> stunned, int last) : IJobEntity<Health>
    {
        public void Execute(in EntityContext context, ref Health health)
        {
            if (context.IndexInQuery != last) return;
            // Keeps the job running well past the moment the test starts to read.
            Thread.Sleep(30);
            stunned.GetRef(context.Entity).Timer = 1;
            stunned.SetEnabled(context.Entity, true);
        }
    }

    /// <summary>
    /// Returns the entity so that the call can stand inside an argument.
    /// </summary>
    static Entity Add(World world, Entity e)
    {
        world.Add(e, new Health());
        return e;
    }

    [Fact]
    public void EnabledBitFollowsTheEntityThroughStructuralChanges()
    {
        using var world = new World();
        var entities = new Entity[70];   // more than one 64-bit word of bits
        for (var i = 0; i < entities.Length; i++)
        {
            entities[i] = world.CreateEntity();
            world.Add(entities[i], new Stunned { Timer = i }, enabled: i % 3 == 0);
        }
        // The last row is row 69, in the second word, so its bit has to cross into the first.
        world.Destroy(entities[0]);          // the last row moves into row 0
        world.Add<EnemyTag>(entities[5]);    // moves to another archetype

        // Starts at 1 because entity 0 is destroyed. Entity 5 must still be off with Timer 5 in
        // its new archetype.
        for (var i = 1; i < entities.Length; i++)
        {
            Assert.Equal(i % 3 == 0, world.IsEnabled<Stunned>(entities[i]));
            Assert.Equal(i, world.Get<Stunned>(entities[i]).Timer);
        }
    }

    [Fact]
    public void AppendingToASwitchedOffBufferLeavesItOff()
    {
        using var world = new World();
        var e = world.CreateEntity();
        // Starts switched off, then gets one element by command and one directly. Neither way may
        // switch it on, yet both elements must be stored.
        world.AddBuffer<Queue>(e, enabled: false);
        var commands = new EntityCommandBuffer(world);
        commands.AppendToBuffer(e, new Queue { Value = 1 });
        commands.Playback();
        world.GetBuffer<Queue>(e).Add(new Queue { Value = 2 });

        Assert.False(world.IsEnabled<Queue>(e));
        Assert.Equal(2, world.GetBuffer<Queue>(e).Length);
        Assert.Equal(0, world.Query().With<Queue>().Count());
        Assert.Equal(1, world.Query().WithPresent<Queue>().Count());
    }
}
