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
        foreach (var e in new[] { eOn, eOff, eAbsent }) world.Add(e, new Health());
        world.Add(eOn, new Stunned { Timer = 1 });
        world.Add(eOff, new Stunned { Timer = 2 }, enabled: false);
        var query = world.Query<Health>();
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
        Assert.Equal(found.Count, query.Count());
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
        world.Query<Health>().ScheduleParallel(new SwitchOnLast(world.GetComponentLookup<Stunned>(), 1999));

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
            Thread.Sleep(30);
            stunned.GetRef(context.Entity).Timer = 1;
            stunned.SetEnabled(context.Entity, true);
        }
    }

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
        world.Destroy(entities[0]);          // the last row moves into row 0
        world.Add<EnemyTag>(entities[5]);    // moves to another archetype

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
