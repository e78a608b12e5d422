/*
 * Checks the world's storage: entity handles, components, buffers, lookups, cleanup and managed
 * components, singletons, and creating or copying entities. Most tests change an entity's set of
 * components, which moves it between archetypes, and then read values back to show that nothing
 * was lost or mixed up. Misses are tried with an entity lacking the component, a destroyed one and
 * Entity.Null. The Entities helper lists a query's matches in order and also serves other test
 * classes.
 */
using Fray.Engine.Ecs;

namespace Fray.Engine.Tests.Ecs;

public class WorldTests
{
    [Fact]
    public void DestroyedHandleIsStaleEvenWhenTheSlotIsReused()
    {
        using var world = new World();
        var first = world.CreateEntity();
        world.Add(first, new Health { Value = 5 });
        world.Destroy(first);
        var second = world.CreateEntity();

        // The slot is reused, so the index alone cannot tell the two apart; the version is what
        // makes the old handle stale.
        Assert.Equal(first.Index, second.Index);
        Assert.NotEqual(first.Version, second.Version);
        Assert.False(world.Exists(first));
        Assert.True(world.Exists(second));
        Assert.False(world.Exists(Entity.Null));
        // The new entity must not inherit the Health left by the slot's previous owner.
        Assert.False(world.Has<Health>(second));
        Assert.Throws<ArgumentException>(() => world.Get<Health>(first));
        Assert.Throws<ArgumentException>(() => world.Add(first, new Health()));
        Assert.Throws<ArgumentException>(() => world.GetComponentLookup<Health>()[first]);
    }

    [Fact]
    public void ReadOnlyReferencesSeeTheStoredValueAndMissesAZeroedOne()
    {
        using var world = new World();
        var live = world.CreateEntity();
        world.Add(live, new Health { Value = 7 });
        world.Add(live, new Stunned { Timer = 2 }, enabled: false);
        var bare = world.CreateEntity();
        var gone = world.CreateEntity();
        world.Add(gone, new Health { Value = 9 });
        world.Destroy(gone);
        var health = world.GetComponentLookup<Health>(true);

        ref readonly var h = ref health.TryGetRef(live, out var found);
        Assert.True(found);
        Assert.Equal(7, h.Value);
        // In place, not a copy: a later write through the world shows through the same reference.
        world.GetRef<Health>(live).Value = 8;
        Assert.Equal(8, h.Value);
        // TryGetRef asks only whether the component is present: one that is switched off is still
        // found, with its value.
        Assert.Equal(2f, world.GetComponentLookup<Stunned>(true).TryGetRef(live, out found).Timer);
        Assert.True(found);

        foreach (var e in new[] { bare, gone, Entity.Null })
        {
            // A miss returns a reference to a zeroed value, so reading it is allowed, but only
            // found tells it from a stored 0.
            Assert.Equal(0, health.TryGetRef(e, out found).Value);
            Assert.False(found);
        }
    }

    [Fact]
    public void WritesThatSwitchOnTouchOnlyPresentComponentsAndRefuseReadOnlyLookups()
    {
        using var world = new World();
        var off = world.CreateEntity();
        world.Add(off, new Stunned { Timer = 1 }, enabled: false);
        // One element in a buffer that is switched off, to show later that switching on keeps the
        // contents.
        world.AddBuffer<Queue>(off, enabled: false).Add(new Queue { Value = 4 });
        var plain = world.CreateEntity();
        world.Add(plain, new Health { Value = 1 });
        world.AddBuffer<Hit>(plain);
        var bare = world.CreateEntity();
        var gone = world.CreateEntity();
        world.Add(gone, new Stunned());
        world.AddBuffer<Queue>(gone);
        world.Destroy(gone);
        var stunned = world.GetComponentLookup<Stunned>();
        var queues = world.GetBufferLookup<Queue>();

        Assert.True(stunned.TrySetOn(off, new Stunned { Timer = 3 }));
        Assert.True(world.IsEnabled<Stunned>(off));
        Assert.Equal(3f, world.Get<Stunned>(off).Timer);
        // A type that cannot be switched is written and counts as on.
        Assert.True(world.GetComponentLookup<Health>().TrySetOn(plain, new Health { Value = 6 }));
        Assert.Equal(6, world.Get<Health>(plain).Value);

        Assert.True(queues.TryGetSwitchedOn(off, out var queue));
        Assert.True(world.IsEnabled<Queue>(off));
        Assert.Equal(4, queue[0].Value);
        // Already on by now: the result reports that the buffer is present, not that its state
        // changed.
        Assert.True(queues.TryGetSwitchedOn(off, out _));
        Assert.True(world.IsEnabled<Queue>(off));
        Assert.True(world.GetBufferLookup<Hit>().TryGetSwitchedOn(plain, out var hits));
        // Hit cannot be switched, so the call simply finds the buffer, and an empty one still
        // counts as found.
        Assert.True(hits.IsEmpty);

        foreach (var e in new[] { bare, gone, Entity.Null })
        {
            Assert.False(stunned.TrySetOn(e, new Stunned { Timer = 9 }));
            Assert.False(queues.TryGetSwitchedOn(e, out var none));
            Assert.False(none.IsCreated);
        }
        // A failed write does not add the component.
        Assert.False(world.Has<Stunned>(bare));
        // The entity does have Stunned, so the refusal comes from the lookup being read-only and
        // not from a miss.
        Assert.Throws<InvalidOperationException>(() => world.GetComponentLookup<Stunned>(true).TrySetOn(off, new Stunned()));
        Assert.Throws<InvalidOperationException>(() => world.GetBufferLookup<Queue>(true).TryGetSwitchedOn(off, out _));
    }

    [Fact]
    public void ValuesSurviveArchetypeMovesOfTheEntityAndOfItsNeighbours()
    {
        using var world = new World();
        var a = world.CreateEntity();
        var b = world.CreateEntity();
        var c = world.CreateEntity();
        foreach (var (e, v) in new[] { (a, 1), (b, 2), (c, 3) })
        {
            world.Add(e, new Health { Value = v });
            world.AddBuffer<Hit>(e).Add(new Hit { Damage = v * 10 });
        }
        world.Add<EnemyTag>(a);            // a leaves the archetype: c moves into its row
        // Another move, this time to an archetype without Health; the buffer has to travel along.
        world.Remove<Health>(b);
        world.Destroy(c);

        Assert.Equal(1, world.Get<Health>(a).Value);
        Assert.Equal(10, world.GetBuffer<Hit>(a)[0].Damage);
        // Values were 1, 2 and 3 with damage ten times that, so a row mixed up with a neighbour's
        // would show at once.
        Assert.Equal(20, world.GetBuffer<Hit>(b)[0].Damage);
        Assert.False(world.Has<Health>(b));
        Assert.True(world.Has<EnemyTag>(a));
        Assert.Equal(2, world.EntityCount);
    }

    [Fact]
    public void BufferEditsKeepOrderAndWalkBothWays()
    {
        using var world = new World();
        var e = world.CreateEntity();
        var buffer = world.AddBuffer<Hit>(e);
        for (var i = 0; i < 5; i++) buffer.Add(new Hit { Damage = i });
        buffer.Insert(0, new Hit { Damage = 99 });
        // After the insert the order is 99, 0, 1, 2, 3, 4, so index 3 is the value 2. That leaves
        // 99, 0, 1, 3, 4, which the backward walk reads in reverse.
        buffer.RemoveAt(3);
        world.Add(e, new Health());       // a structural change must not lose the buffer

        var seen = new List<int>();
        // Fetched again because adding Health moved the entity to another archetype.
        var again = world.GetBuffer<Hit>(e);
        for (var i = again.Length - 1; i >= 0; i--) seen.Add(again[i].Damage);
        Assert.Equal([4, 3, 1, 0, 99], seen);
        // Five elements are left, so index 5 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => again.RemoveAt(5));
        again.Clear();
        Assert.True(world.GetBuffer<Hit>(e).IsEmpty);
    }

    [Fact]
    public void CleanupComponentKeepsDestroyedEntityUntilRemoved()
    {
        using var world = new World();
        var e = world.CreateEntity();
        world.Add(e, new Health { Value = 3 });
        world.Add(e, new ViewCleanup { ViewId = 7 });
        var live = world.Query<Health>();
        // Matches entities whose Health is gone while the cleanup component remains, which is how
        // a system can find those that still need tidying up.
        var dying = world.Query<ViewCleanup>().WithAbsent<Health>();

        world.Destroy(e);

        // Destroy removed the ordinary components only; the handle stays valid while ViewCleanup
        // is there.
        Assert.True(world.Exists(e));
        Assert.False(world.Has<Health>(e));
        Assert.Equal(7, world.Get<ViewCleanup>(e).ViewId);
        Assert.Equal(0, live.Count());
        Assert.Equal([e], Entities(dying));
        // Removing the last cleanup component completes the destruction, with no second Destroy.
        world.Remove<ViewCleanup>(e);
        Assert.False(world.Exists(e));

        var original = world.CreateEntity();
        world.Add(original, new Health());
        world.Add(original, new ViewCleanup { ViewId = 8 });
        var copy = world.Instantiate(original);
        Assert.True(world.Has<Health>(copy));
        Assert.False(world.Has<ViewCleanup>(copy));   // the view belongs to the original
    }

    [Fact]
    public void ManagedComponentIsKeptByReference()
    {
        using var world = new World();
        var e = world.CreateEntity();
        var view = new ViewHolder { Name = "hero" };
        world.AddManaged(e, view);
        // Moves the entity to another archetype; the managed object must come along as the same
        // instance.
        world.Add(e, new Health());

        Assert.Same(view, world.GetManaged<ViewHolder>(e));
        Assert.True(world.Remove<ViewHolder>(e));
        Assert.False(world.TryGetManaged<ViewHolder>(e, out _));
    }

    [Fact]
    public void SingletonNeedsExactlyOne()
    {
        using var world = new World();
        Assert.False(world.HasSingleton<Health>());
        Assert.Throws<InvalidOperationException>(() => world.GetSingleton<Health>());
        var e = world.CreateEntity();
        world.Add(e, new Health { Value = 4 });
        // Returned by reference, so the increment changes the stored value from 4 to 5.
        world.GetSingletonRef<Health>().Value++;
        Assert.Equal(5, world.GetSingleton<Health>().Value);
        world.Add(world.CreateEntity(), new Health());
        // Two matches are as wrong as none, but the Try form answers false where GetSingleton
        // throws.
        Assert.False(world.TryGetSingleton<Health>(out _));
    }

    /// <summary>
    /// Appends the matches to a fresh list in query order, so callers can compare order as well as
    /// membership.
    /// </summary>
    internal static List<Entity> Entities(EntityQuery query)
    {
        var list = new List<Entity>();
        query.GetEntities(list);
        return list;
    }

    [Fact]
    public void CreateWithComponentsLandsWhereAddingThemOneByOneDoes()
    {
        using var world = new World();
        var stepwise = world.CreateEntity();
        world.Add(stepwise, new Position { X = 1 });
        world.Add(stepwise, new Health { Value = 2 });
        world.Add<EnemyTag>(stepwise);

        var made = world.CreateEntity(new Position { X = 3 }, new Health { Value = 4 }, new EnemyTag());
        var twice = world.CreateEntity(new Health { Value = 5 }, new Health { Value = 6 });

        // The same archetype object, not just an equal set of types; otherwise the two entities
        // would be stored apart.
        Assert.Same(world.ArchetypeOf(stepwise), world.ArchetypeOf(made));
        Assert.Equal(3, world.Get<Position>(made).X);
        Assert.Equal(4, world.Get<Health>(made).Value);
        Assert.Equal(6, world.Get<Health>(twice).Value);   // the last value of a type given twice
        // The entity made from two Health values has no Position and stays out.
        Assert.Equal([stepwise, made], Entities(world.Query<Position>().With<EnemyTag>()));
    }

    [Fact]
    public void CreateWithComponentsKeepsItsArchetypesPerWorld()
    {
        using var first = new World();
        using var second = new World();
        // With this extra archetype first, one remembered for the first world would not fit the
        // second.
        second.CreateEntity(new Health());   // the worlds' archetypes differ in number and order
        foreach (var world in new[] { first, second })
            for (var i = 1; i <= 2; i++)   // the first call works the archetype out, the second reuses it
            {
                var plain = world.CreateEntity(new Position { X = i }, new Health { Value = i });
                // A buffer element among the values only asks for the buffer: its Damage of 9 is
                // not stored, and the length below is 0.
                var mixed = world.CreateEntity(new Stunned { Timer = i }, new Hit { Damage = 9 });
                Assert.Equal(i, world.Get<Position>(plain).X);
                Assert.Equal(i, world.Get<Health>(plain).Value);
                Assert.True(world.IsEnabled<Stunned>(mixed));
                Assert.Equal(i, world.Get<Stunned>(mixed).Timer);
                Assert.Equal(0, world.GetBuffer<Hit>(mixed).Length);
                // Only the plain entity goes, so two rounds leave two Stunned entities in each
                // world.
                world.Destroy(plain);
            }
        Assert.Equal(2, first.Query<Stunned>().Count());
        Assert.Equal(2, second.Query<Stunned>().Count());
    }

    [Fact]
    public void CopiesMadeTogetherEqualCopiesMadeOneByOne()
    {
        using var world = new World();
        var template = world.CreateEntity(new Health { Value = 7 }, new TemplateTag());
        // Switched off with a value set, because a copy must take over both the state and the
        // value.
        world.Add(template, new Stunned { Timer = 2 }, enabled: false);
        world.AddBuffer<Hit>(template).Add(new Hit { Damage = 3 });
        var one = world.Instantiate(template);
        Span<Entity> many = stackalloc Entity[3];

        world.Instantiate(template, many);
        world.GetBuffer<Hit>(many[0]).Add(new Hit { Damage = 4 });   // each copy's buffer is its own

        // The template has Health too but is not listed: TemplateTag keeps it out of the query,
        // and the copies do not carry the tag. They appear in the order they were made.
        Assert.Equal([one, many[0], many[1], many[2]], Entities(world.Query<Health>()));
        foreach (var e in many)
        {
            Assert.Equal(7, world.Get<Health>(e).Value);
            Assert.False(world.IsEnabled<Stunned>(e));
            Assert.Equal(2, world.Get<Stunned>(e).Timer);
        }
        // Only the first copy got a second element; the others and the template keep the single
        // one.
        Assert.Equal(2, world.GetBuffer<Hit>(many[0]).Length);
        Assert.Equal(1, world.GetBuffer<Hit>(many[2]).Length);
        Assert.Equal(1, world.GetBuffer<Hit>(template).Length);
    }

    /// <summary>
    /// Unsafe.SizeOf includes padding, so even a small new field can take the record past 16 bytes.
    /// </summary>
    [Fact]
    public void EntityRecordStaysSmall() => Assert.True(System.Runtime.CompilerServices.Unsafe.SizeOf<World.EntityRecord>() <= 16);
}
