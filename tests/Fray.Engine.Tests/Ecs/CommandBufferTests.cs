/*
 * Checks that commands recorded in an EntityCommandBuffer take effect at Playback as direct calls
 * on the world would, and that template entities stay out of queries yet copy whole. The command
 * tests set up a world, record, call Playback, and only then read the results. The parallel tests
 * record from jobs through a ParallelWriter and read the playback order back from a Hit buffer.
 * The largest test runs one script, Build, on two worlds, through a recorder and straight on the
 * world by way of Steps, and compares the texts Dump makes of them.
 */
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray.Engine.Tests.Ecs;

public class CommandBufferTests
{
    /// <summary>
    /// Holds a tag, a plain value, a switched-off component and a filled buffer, so a copy has
    /// several kinds of data to get right. Other tests count on the numbers: Health 10, Timer 4 and
    /// two hits.
    /// </summary>
    static Entity MakeTemplate(World world)
    {
        var template = world.CreateEntity();
        world.Add<TemplateTag>(template);
        world.Add(template, new Health { Value = 10 });
        // Off but with a Timer that is not zero, so a copy that lost either the bit or the value
        // would show.
        world.Add(template, new Stunned { Timer = 4 }, enabled: false);
        var hits = world.AddBuffer<Hit>(template);
        hits.Add(new Hit { Damage = 1 });
        hits.Add(new Hit { Damage = 2 });
        return template;
    }

    [Fact]
    public void TemplateIsHiddenFromQueriesAndCopiedWhole()
    {
        using var world = new World();
        var template = MakeTemplate(world);
        // The template has Health, so only its TemplateTag can keep it out of the plain query.
        Assert.Equal(0, world.Query<Health>().Count());
        Assert.Equal(1, world.Query<Health>().IncludeTemplates().Count());

        var copy = world.Instantiate(template);
        world.GetBuffer<Hit>(copy).Add(new Hit { Damage = 3 });   // the copy's buffer is its own

        Assert.False(world.Has<TemplateTag>(copy));
        Assert.Equal(10, world.Get<Health>(copy).Value);
        Assert.False(world.IsEnabled<Stunned>(copy));
        Assert.Equal(4, world.Get<Stunned>(copy).Timer);
        // Two hits copied from the template and one appended make 3, while the template keeps its
        // 2.
        Assert.Equal(3, world.GetBuffer<Hit>(copy).Length);
        Assert.Equal(2, world.GetBuffer<Hit>(template).Length);
        Assert.Equal([copy], WorldTests.Entities(world.Query<Health>()));
    }

    [Fact]
    public void TemplateChildrenAreCopiedUnderTheCopy()
    {
        using var world = new World();
        var root = world.CreateEntity();
        world.Add<TemplateTag>(root);
        world.Add(root, LocalTransform.Identity);
        var child = world.CreateEntity();
        world.Add<TemplateTag>(child);
        world.Add(child, new Health { Value = 2 });
        world.SetParent(child, root);

        var copy = world.Instantiate(root);

        var children = world.GetBuffer<Child>(copy);
        Assert.Equal(1, children.Length);
        var copiedChild = children[0].Value;
        Assert.NotEqual(child, copiedChild);
        Assert.Equal(copy, world.Get<Parent>(copiedChild).Value);
        Assert.Equal(2, world.Get<Health>(copiedChild).Value);
        // The copied child is listed under the copy, so the template root must still list just its
        // own child.
        Assert.Equal(1, world.GetBuffer<Child>(root).Length);

        var lone = world.Instantiate(child);   // a copy of the child alone does not join the template
        Assert.False(world.Has<Parent>(lone));
        Assert.Equal(1, world.GetBuffer<Child>(root).Length);
    }

    /// <summary>
    /// A deferred entity is a handle given out before playback makes the real entity. Here such
    /// handles stand as the target of a command, in a component field, in a struct inside a
    /// component and in a buffer element, and playback must replace them in those places.
    /// </summary>
    [Fact]
    public void DeferredEntityIsRemappedInCommandsComponentsAndBuffers()
    {
        using var world = new World();
        var template = MakeTemplate(world);
        var holder = world.CreateEntity();
        world.AddBuffer<Link>(holder);
        var commands = new EntityCommandBuffer(world);

        var bar = commands.Instantiate(template);
        var marker = commands.CreateEntity();
        commands.Set(bar, new Health { Value = 1 });
        commands.Add(marker, new Target { Value = bar, Slot = 2 });
        // The first handle lies one struct deep, the second names the very entity the component
        // goes on, and the plain 9 before them must come through untouched.
        commands.Add(marker, new Pair { Before = 9, Inner = new Target { Value = bar }, Second = marker });
        commands.AppendToBuffer(holder, new Link { Value = bar });
        commands.SetParent(marker, bar);
        Assert.True(bar.IsDeferred);
        commands.Playback();

        // The variable bar still holds the deferred handle after playback, so the real entity is
        // read from the link that playback rewrote.
        var real = world.GetBuffer<Link>(holder)[0].Value;
        Assert.True(world.Exists(real));
        Assert.Equal(1, world.Get<Health>(real).Value);
        // The template has no children, so the first child of its copy can only be the marker.
        var realMarker = world.GetBuffer<Child>(real)[0].Value;
        Assert.Equal(new Target { Value = real, Slot = 2 }, world.Get<Target>(realMarker));
        var pair = world.Get<Pair>(realMarker);
        Assert.Equal((9, real, realMarker), (pair.Before, pair.Inner.Value, pair.Second));
        Assert.True(commands.IsEmpty);
    }

    /// <summary>
    /// Each entity appends twice under its index in the query, whichever thread runs it. The entity
    /// with Health 3 records 6 and 7, which must land at hits[6] and hits[7], so the whole buffer
    /// reads 0 to 9999.
    /// </summary>
    [Fact]
    public void ParallelRecordsPlayBackBySortKeyThenRecordingOrder()
    {
        using var world = new World();
        var holder = world.CreateEntity();
        world.AddBuffer<Hit>(holder);
        // Health equals the creation order, and the asserts need the query to visit in that order
        // too. The holder has no Health and so takes no index.
        for (var i = 0; i < 5000; i++) world.Add(world.CreateEntity(), new Health { Value = i });
        var commands = new EntityCommandBuffer(world);

        world.Query<Health>().RunParallel(new AppendTwice(commands.AsParallelWriter(), holder));
        commands.Playback();

        var hits = world.GetBuffer<Hit>(holder);
        Assert.Equal(10000, hits.Length);
        for (var i = 0; i < 5000; i++)
        {
            Assert.Equal(i * 2, hits[2 * i].Damage);
            Assert.Equal(i * 2 + 1, hits[2 * i + 1].Damage);
        }
    }

    /// <summary>
    /// Keys 2, 2, 0, 1 record damages 20, 21, 2, 13 and must play back as 2, 13, 20, 21: the two
    /// records of key 2 keep their order.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2, 3 })]
    [InlineData(new[] { 3, 1, 2, 0 })]
    [InlineData(new[] { 2, 2, 0, 1 })]
    public void RecordsOfOneThreadPlayBackByKeyWhateverOrderTheyCameIn(int[] keys)
    {
        using var world = new World();
        var holder = world.CreateEntity();
        world.AddBuffer<Hit>(holder);
        var commands = new EntityCommandBuffer(world);
        var writer = commands.AsParallelWriter();
        // Damage packs the key in the tens and the recording index in the units, so sorting the
        // numbers sorts by key and then by recording order. This holds for up to ten records.
        for (var i = 0; i < keys.Length; i++) writer.AppendToBuffer(keys[i], holder, new Hit { Damage = keys[i] * 10 + i });
        commands.Playback();

        // By key, and in recording order within a key.
        var expected = keys.Select((k, i) => k * 10 + i).Order().ToArray();
        Assert.Equal(expected, world.GetBuffer<Hit>(holder).AsSpan().ToArray().Select(h => h.Damage));
    }

    /// <summary>
    /// Both appends use the same key, so only recording order can keep the even number before the
    /// odd one.
    /// </summary>
    readonly struct AppendTwice(EntityCommandBuffer.ParallelWriter writer, Entity holder) : IJobEntity<Health>
    {
        public void Execute(in EntityContext context, ref Health health)
        {
            writer.AppendToBuffer(context.IndexInQuery, holder, new Hit { Damage = health.Value * 2 });
            writer.AppendToBuffer(context.IndexInQuery, holder, new Hit { Damage = health.Value * 2 + 1 });
        }
    }

    [Fact]
    public void CommandsOnVanishedEntitiesAreLoggedAndSkipped()
    {
        using var world = new World();
        var gone = world.CreateEntity();
        var kept = world.CreateEntity();
        var commands = new EntityCommandBuffer(world);
        commands.Destroy(gone);
        commands.Add(gone, new Health { Value = 1 });
        // The entity is already gone by the time this second Destroy plays back.
        commands.Destroy(gone);
        commands.Set(kept, new Health { Value = 2 });   // kept has no Health
        // A valid command after several that fail: it must still apply, so a skip may not end the
        // playback.
        commands.Add(kept, new Velocity { X = 3 });
        var child = world.CreateEntity();
        // Done on the world at once, not recorded, so kept is already the child's parent when
        // playback reaches the SetParent below.
        world.SetParent(child, kept);
        commands.SetParent(kept, child);                // would make a loop

        using var log = Log.Capture();
        commands.Playback();

        Assert.False(world.Exists(gone));
        Assert.Equal(3, world.Get<Velocity>(kept).X);
        Assert.False(world.Has<Health>(kept));
        // Four commands cannot apply: the Add and the second Destroy on gone, the Set on kept and
        // the looping SetParent. Three errors are expected in all, so it is not one for each.
        Assert.Equal(3, log.Count(LogLevel.Error));
        Assert.False(world.Has<Parent>(kept));
    }

    [Fact]
    public void RemoveEnableAndManagedCommandsApply()
    {
        using var world = new World();
        var e = world.CreateEntity();
        world.Add(e, new Health());
        // Added switched off, so that the recorded SetEnabled has something to change.
        world.Add(e, new HitEvent(), enabled: false);
        var commands = new EntityCommandBuffer(world);
        commands.Remove<Health>(e);
        commands.SetEnabled<HitEvent>(e, true);
        commands.AddManaged(e, new ViewHolder { Name = "v" });
        commands.Playback();

        Assert.False(world.Has<Health>(e));
        Assert.True(world.IsEnabled<HitEvent>(e));
        Assert.Equal("v", world.GetManaged<ViewHolder>(e).Name);
    }

    // Playback gathers the records of one entity into one move; the world it leaves must be the one that
    // applying each record in turn leaves: the same archetypes in the same order, rows in the same order,
    // the same values and enabled bits, and the same skips. The records go through the recorder interface,
    // into the buffer itself or into its parallel writer under one sort key.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GatheredPlaybackLeavesTheWorldRecordByRecordPlaybackLeaves(bool throughWriter)
    {
        using var gathered = new World();
        using var stepwise = new World();
        using var log = Log.Capture();
        // All records of the writer share the key 3, so recording order alone decides, as it does
        // in the buffer itself.
        Build(gathered, commands => throughWriter ? commands.AsParallelWriter().WithSortKey(3) : commands);
        // Counted before the stepwise run, so nothing that run logs can get into the number.
        Assert.Equal(1, log.Count(LogLevel.Error));   // SetEnabled before the Add
        Build(stepwise, recorder: null);

        // The text holds the entities as well as their values, so both runs must also hand out the
        // same entities in the same order.
        Assert.Equal(Dump(stepwise), Dump(gathered));
    }

    /// <summary>
    /// As the test with AppendTwice, but the key is bound to the writer beforehand and the records
    /// go through ICommandRecorder. Health 3 must give 3 and -3 at hits[6] and hits[7].
    /// </summary>
    [Fact]
    public void KeyedWritersInAParallelJobPlayBackInSortKeyOrder()
    {
        using var jobs = new JobScheduler(3);
        using var world = new World("keyed", jobs);
        var log = world.CreateEntity();
        world.AddBuffer<Hit>(log);
        for (var i = 0; i < 4000; i++) world.CreateEntity(new Health { Value = i });
        var commands = new EntityCommandBuffer(world);

        // Small batches let the 4000 rows be split among the threads, so records of neighbouring
        // keys can come from different ones.
        world.Query<Health>().RunParallel(new RecordHealth(commands.AsParallelWriter(), log), minBatch: 64);
        commands.Playback();

        var hits = world.GetBuffer<Hit>(log);
        Assert.Equal(8000, hits.Length);
        for (var i = 0; i < 4000; i++)
        {
            Assert.Equal(i, hits[2 * i].Damage);   // by sort key, then in recording order within one key
            Assert.Equal(-i, hits[2 * i + 1].Damage);
        }
    }

    readonly struct RecordHealth(EntityCommandBuffer.ParallelWriter writer, Entity log) : IJobEntity<Health>
    {
        public void Execute(in EntityContext context, ref Health health) => Record(writer.WithSortKey(context.IndexInQuery), log, health.Value);

        /// <summary>
        /// ICommandRecorder calls take no sort key, so the caller must have bound it with
        /// WithSortKey. Both records then share one key and keep their recording order.
        /// </summary>
        static void Record<T>(T recorder, Entity log, int value) where T : ICommandRecorder
        {
            recorder.AppendToBuffer(log, new Hit { Damage = value });
            recorder.AppendToBuffer(log, new Hit { Damage = -value });
        }
    }

    /// <summary>
    /// Runs the script once. With a recorder the steps are recorded and applied by the Playback at
    /// the end; with null each step acts on the world at once. The setup before the steps goes
    /// straight to the world in both cases, so the two runs start alike. A step added here must go
    /// through Steps, or the runs no longer compare the same thing.
    /// </summary>
    static void Build(World world, Func<EntityCommandBuffer, ICommandRecorder>? recorder)
    {
        var recorded = recorder is not null;
        var template = MakeTemplate(world);
        var nested = MakeTemplate(world);
        // Gives nested a child, so that copying it copies a hierarchy.
        world.SetParent(MakeTemplate(world), nested);
        var tagged = MakeTemplate(world);
        world.Add<EnemyTag>(tagged);
        var kept = world.CreateEntity();
        world.Add(kept, new Health { Value = 5 });
        // A second row beside kept, so that Dump shows how the rows are left when kept moves to
        // another archetype.
        world.Add(world.CreateEntity(), new Health { Value = 6 });
        var commands = new EntityCommandBuffer(world);
        var s = recorder is not null ? new Steps(recorder(commands)) : new Steps(world);

        var a = s.Instantiate(template);
        // The one step the stepwise run leaves out. The dumps must still match, so the skipped
        // record may leave no trace.
        if (recorded) s.SetEnabled<HitEvent>(a, true);   // not added yet: logged and skipped
        s.Add(a, new Position { X = 1 });
        s.Add(a, new HitEvent(), enabled: false);
        // Set after Add, and below it Remove after Add, within the records of one entity: a must
        // end with Position 2 and no Velocity.
        s.Set(a, new Position { X = 2 });
        s.Add(a, new Velocity { X = 3 });
        s.Remove<Velocity>(a);
        s.AddBuffer<Link>(a);
        s.Append(a, new Link { Value = kept });
        // This buffer came with the template, while the Link buffer was added two steps earlier.
        // The hits of a become 1, 2, 3.
        s.Append(a, new Hit { Damage = 3 });
        s.SetEnabled<Stunned>(a, true);
        var b = s.Instantiate(template);
        s.Add(b, new Position { X = 7 });
        s.SetParent(b, a);
        s.Add(b, new Target { Value = a });
        // The copy already has Stunned, off and with Timer 4, so this is an Add over a component
        // that is there.
        s.Add(b, new Stunned { Timer = 1 }, enabled: true);
        s.Add(kept, new Velocity { X = 4 });
        s.Add(kept, new Position());
        s.SetParent(kept, b);
        // Comes back to a after records for b and kept, so the records of one entity do not all
        // lie next to each other.
        s.Add(a, new EnemyTag());
        var c = s.Create();
        s.SetParent(c, a);
        s.SetParent(c, b);   // a second parenting moves it
        s.Add(c, new Pair { Inner = new Target { Value = b }, Second = c });
        // A child and its new parent that land in the same archetype: the child's move comes first.
        var parent = s.Instantiate(template);
        s.Add(parent, new Position { X = 8 });
        s.SetParent(parent, c);
        var child = s.Instantiate(template);
        // With a child of its own, this entity has a Child buffer beside its Parent, as parent
        // will once child is put under it. That brings both into the same archetype.
        s.SetParent(s.Instantiate(template), child);
        s.Add(child, new Position { X = 9 });
        s.SetParent(child, parent);
        // ... and the same with the child's run going on past the parenting.
        var parent2 = s.Instantiate(template);
        s.Add(parent2, new Health { Value = 8 });
        s.Add(parent2, new Velocity { X = 8 });
        s.Add(parent2, new EnemyTag());
        s.SetParent(parent2, c);
        var child2 = s.Instantiate(template);
        s.SetParent(s.Instantiate(template), child2);
        s.Add(child2, new Health { Value = 9 });
        s.SetParent(child2, parent2);
        s.Add(child2, new Velocity { X = 10 });
        s.Add(child2, new EnemyTag());
        // Children of a parent that has some already, made alike.
        for (var i = 0; i < 3; i++)
        {
            // The three take the same steps and join child2, so the child list of parent2 grows
            // from one to four and its order shows in the dump.
            var g = s.Instantiate(template);
            s.Add(g, new Position { X = i });
            s.SetParent(g, parent2);
            s.Add(g, new EnemyTag());
        }
        // A template with a child is copied with its hierarchy, then built on.
        var whole = s.Instantiate(nested);
        s.Add(whole, new Position { X = 11 });
        s.Append(whole, new Hit { Damage = 12 });
        // Copies in a row wait to be placed together: what each sees and where it lands must not change.
        var first = s.Instantiate(template);
        // Set before first is copied, so ofCopy must start with Health 20 and not the template's
        // 10.
        s.Set(first, new Health { Value = 20 });
        var ofCopy = s.Instantiate(first);   // a copy of a copy still waiting for its place
        s.Instantiate(template);
        s.Set(template, new Health { Value = 21 });   // later copies see it, earlier ones do not
        // third and fourth start with Health 21, while first and ofCopy keep 20 and the unnamed
        // copy keeps 10.
        var third = s.Instantiate(template);
        var fourth = s.Instantiate(template);
        s.Set(third, new Health { Value = 22 });   // an earlier copy, after a later one
        for (var i = 0; i < 3; i++)
        {
            // Copies of two templates with different archetypes take turns, so copies in a row do
            // not all belong in one place.
            s.Instantiate(tagged);
            var alike = s.Instantiate(template);
            s.Add(alike, new Velocity { X = 30 + i });
        }
        // Destroys a copy that the same playback made, with later copies already recorded after
        // it.
        s.Destroy(fourth);
        // ofCopy took over hits 1 and 2 by way of first, so it ends with 1, 2, 23.
        s.Append(ofCopy, new Hit { Damage = 23 });
        var made = s.Create();
        s.Add(made, new Health { Value = 24 });
        s.Add(made, new Target { Value = ofCopy });
        s.Add(s.Create(), new Position { X = 25 });
        // In the stepwise run nothing was recorded, so there is nothing to play back.
        commands.Playback();
    }

    // The same calls on a command recorder (deferred entities, one playback) or straight on the world.
    sealed class Steps
    {
        /// <summary>
        /// Each constructor sets one of the two fields and leaves the other null. The methods test
        /// _commands and rely on _world being there when it is null.
        /// </summary>
        readonly ICommandRecorder? _commands;
        readonly World? _world;

        public Steps(ICommandRecorder commands) => _commands = commands;
        public Steps(World world) => _world = world;

        /// <summary>
        /// Entity is a value type, so the left side is null only when there is no recorder. A
        /// returned Entity.Null would not fall through to the world.
        /// </summary>
        public Entity Instantiate(Entity template) => _commands?.Instantiate(template) ?? _world!.Instantiate(template);
        public Entity Create() => _commands?.CreateEntity() ?? _world!.CreateEntity();

        public void Add<T>(Entity e, T value, bool enabled = true) where T : unmanaged
        {
            if (_commands is null) _world!.Add(e, value, enabled);
            else _commands.Add(e, value, enabled);
        }

        public void AddBuffer<T>(Entity e) where T : unmanaged, IBufferElement
        {
            if (_commands is null) _world!.AddBuffer<T>(e);
            else _commands.AddBuffer<T>(e);
        }

        public void Set<T>(Entity e, T value) where T : unmanaged
        {
            if (_commands is null) _world!.Set(e, value);
            else _commands.Set(e, value);
        }

        public void Remove<T>(Entity e)
        {
            if (_commands is null) _world!.Remove<T>(e);
            else _commands.Remove<T>(e);
        }

        public void SetEnabled<T>(Entity e, bool on)
        {
            if (_commands is null) _world!.SetEnabled<T>(e, on);
            else _commands.SetEnabled<T>(e, on);
        }

        public void Append<T>(Entity e, T element) where T : unmanaged, IBufferElement
        {
            // The direct counterpart of AppendToBuffer looks the buffer up anew for each element,
            // so the script must have the buffer on the entity first.
            if (_commands is null) _world!.GetBuffer<T>(e).Add(element);
            else _commands.AppendToBuffer(e, element);
        }

        public void SetParent(Entity child, Entity parent)
        {
            if (_commands is null) _world!.SetParent(child, parent);
            else _commands.SetParent(child, parent);
        }

        public void Destroy(Entity e)
        {
            if (_commands is null) _world!.Destroy(e);
            else _commands.Destroy(e);
        }
    }

    /// <summary>
    /// Writes archetypes and rows in the order the world holds them, without sorting, so a
    /// difference in order alone makes the texts differ. A component type that the script starts to
    /// use needs a line here, or its values go uncompared.
    /// </summary>
    static string Dump(World world)
    {
        var text = new System.Text.StringBuilder();
        foreach (var archetype in world.Archetypes)
        {
            text.Append('[').AppendJoin(',', archetype.Types).Append("]\n");
            for (var row = 0; row < archetype.Count; row++)
            {
                var e = archetype.Entities[row];
                text.Append("  ").Append(e);
                if (world.TryGet<Health>(e, out var h)) text.Append(" health ").Append(h.Value);
                if (world.TryGet<Position>(e, out var p)) text.Append(" position ").Append(p.X);
                if (world.TryGet<Velocity>(e, out var v)) text.Append(" velocity ").Append(v.X);
                if (world.TryGet<Target>(e, out var t)) text.Append(" target ").Append(t.Value);
                if (world.TryGet<Pair>(e, out var pair)) text.Append(" pair ").Append(pair.Inner.Value).Append(pair.Second);
                if (world.TryGet<Parent>(e, out var parent)) text.Append(" parent ").Append(parent.Value);
                // TryGet also reads a switched-off component, so the bit is written next to the
                // value.
                if (world.TryGet<Stunned>(e, out var st)) text.Append(" stunned ").Append(st.Timer).Append(world.IsEnabled<Stunned>(e));
                if (world.Has<HitEvent>(e)) text.Append(" hit event ").Append(world.IsEnabled<HitEvent>(e));
                if (world.TryGetBuffer<Hit>(e, out var hits)) foreach (var x in hits) text.Append(" hit ").Append(x.Damage);
                if (world.TryGetBuffer<Link>(e, out var links)) foreach (var x in links) text.Append(" link ").Append(x.Value);
                if (world.TryGetBuffer<Child>(e, out var children)) foreach (var x in children) text.Append(" child ").Append(x.Value);
                text.Append('\n');
            }
        }
        return text.ToString();
    }
}
