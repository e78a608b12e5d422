/*
 * Checks that chunk jobs, which work on whole columns at once, reach the same rows with the same
 * values and query indexes as per-entity jobs, and that asking a chunk for a column it lacks
 * throws. Build makes identical worlds from the same count, so one can run the reference job and
 * the other the chunk job before they are compared. The job structs report through arrays and
 * lists handed to their constructors, which the test reads after the run.
 */
using Fray.Engine.Ecs;

namespace Fray.Engine.Tests.Ecs;

public class ChunkTests
{
    // Several archetypes (a tag splits them) and a switchable filter that leaves rows out mid-chunk.
    static World Build(int count)
    {
        var world = new World();
        // Creation order and component changes depend only on i, so entity handles from one world
        // are valid in another built with the same count. Stunned is on for 0, 10, 20 and off for
        // 5, 15, 25.
        for (var i = 0; i < count; i++)
        {
            var e = world.CreateEntity(new Position { X = i, Y = -i }, new Velocity { X = i % 7, Y = 1 });
            if (i % 3 == 0) world.Add<EnemyTag>(e);
            if (i % 5 == 0) world.Add(e, new Stunned { Timer = i }, enabled: i % 10 == 0);
        }
        return world;
    }

    [Theory]
    [InlineData(false, 10)]
    [InlineData(false, 20_000)]
    [InlineData(true, 20_000)]
    public void SpanAccessGivesWhatPerEntityJobsGive(bool parallel, int count)
    {
        using var expected = Build(count);
        using var actual = Build(count);
        // Slots are looked up by entity index and hold the query index plus one, so 0 means that
        // the job never visited the entity.
        var expectedIndex = new int[count + 1];
        var actualIndex = new int[count + 1];
        expected.Query<Position, Velocity>().Without<Stunned>().Run(new PerEntity(expectedIndex));

        var query = actual.Query<Position, Velocity>().Without<Stunned>();
        if (parallel) query.RunChunksParallel(new PerChunk(actualIndex));
        else query.RunChunks(new PerChunk(actualIndex));

        Assert.Equal(expectedIndex, actualIndex);
        // This query also takes in the stunned entities, so a chunk job that moved a row its
        // filter leaves out would be caught here.
        foreach (var e in expected.Query<Position>().IncludeTemplates())
            Assert.Equal(expected.Get<Position>(e), actual.Get<Position>(e));
    }

    [Fact]
    public void ChunkRefusesColumnsItDoesNotHoldAndReadsBits()
    {
        using var world = Build(10);
        var seen = new List<(bool Tagged, bool Stunned, int Count)>();
        // WithPresent takes entity 5 as well, although its Stunned is switched off.
        world.Query<Position>().WithPresent<Stunned>().RunChunks(new Inspect(seen));

        // Rows 0 and 5 carry Stunned (0 tagged, on; 5 untagged, off), each in its own archetype.
        Assert.Equal([(false, false, 1), (true, true, 1)], seen.OrderBy(s => s.Tagged));
    }

    readonly struct PerEntity(int[] indexOf) : IJobEntity<Position, Velocity>
    {
        public void Execute(in EntityContext context, ref Position p, ref Velocity v)
        {
            p.X += v.X * 0.5f;
            p.Y -= v.Y;
            indexOf[context.Entity.Index] = context.IndexInQuery + 1;
        }
    }

    readonly struct PerChunk(int[] indexOf) : IJobChunk
    {
        public void Execute(in ChunkContext chunk)
        {
            var positions = chunk.Get<Position>();
            var velocities = chunk.Get<Velocity>();
            var entities = chunk.Entities;
            Assert.Equal(chunk.Count, positions.Length);
            // Counts the matching rows of earlier chunks. Stepping it only for matches gives the
            // per-entity numbering: from 0, rows that match, fail and match store 1, nothing and
            // 2.
            var index = chunk.FirstIndexInQuery;
            for (var i = 0; i < chunk.Count; i++)
            {
                // The spans cover all rows of the chunk, including those the filter rejects, so
                // each row must be tested before it is written.
                if (!chunk.Matches(i)) continue;
                positions[i].X += velocities[i].X * 0.5f;
                positions[i].Y -= velocities[i].Y;
                // Each entity has its own slot, so parallel slices can write to the array without
                // a lock.
                indexOf[entities[i].Index] = ++index;
            }
        }
    }

    sealed class Label(string text)
    {
        public readonly string Text = text;
    }

    [Fact]
    public void ManagedColumnsAreReadAsSpansRowForRow()
    {
        using var world = new World();
        for (var i = 0; i < 5; i++)
        {
            var e = world.CreateEntity(new Position { X = i });
            world.AddManaged(e, new Label("e" + i));
            // Adding the tag moves the entity to another archetype, and its label has to move
            // along with its position.
            if (i % 2 == 0) world.Add<EnemyTag>(e);
        }
        var seen = new List<string>();
        world.Query().With<Position>().With<Label>().RunChunks(new ReadLabels(seen));
        // Archetypes in creation order: the plain one first (e0 passed through it), then the tagged one.
        Assert.Equal(["e1:1", "e3:3", "e0:0", "e2:2", "e4:4"], seen);
    }

    readonly struct ReadLabels(List<string> seen) : IJobChunk
    {
        public void Execute(in ChunkContext chunk)
        {
            var labels = chunk.GetManaged<Label>();
            var positions = chunk.Get<Position>();
            // Both spans are read at the same row, so columns out of step would show as a mixed
            // pair such as "e1:3".
            for (var i = 0; i < chunk.Count; i++) seen.Add(labels[i].Text + ":" + positions[i].X);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(1_000_000)]
    public void BufferColumnsAreTheEntitiesOwnBuffersRowForRow(int minBatch)
    {
        // 3,000 rows in two archetypes: a small minimum splits them into slices, a large one keeps one slice each.
        using var world = new World();
        var entities = new Entity[3000];
        for (var i = 0; i < entities.Length; i++)
        {
            entities[i] = world.CreateEntity(new Position { X = i });
            // The first element equals the entity's X, which ties each buffer to its owner. It is
            // added before the tag, so half of the buffers also go through an archetype move.
            world.AddBuffer<Hit>(entities[i]).Add(new Hit { Damage = i });
            if (i % 2 == 0) world.Add<EnemyTag>(entities[i]);
        }
        var slices = new int[1];
        world.Query<Position>().WithPresent<Hit>().RunChunksParallel(new DoubleHits(slices), minBatch);

        foreach (var e in entities)
        {
            var hits = world.GetBuffer<Hit>(e);
            var x = (int)world.Get<Position>(e).X;
            // For X = 7 the buffer must read 7, 15. A row visited twice would have a third
            // element, and one missed only the first.
            Assert.Equal([x, 2 * x + 1], hits.AsSpan().ToArray().Select(h => h.Damage));
        }
        // A minimum above the row count leaves one slice for each of the two archetypes; a minimum
        // of 1 must split them further.
        if (minBatch > entities.Length) Assert.Equal(2, slices[0]);
        else Assert.True(slices[0] > 2);

        var refused = false;
        try { world.Query<Position>().RunChunks(new AskForMissingBuffer()); }
        catch (InvalidOperationException) { refused = true; }
        Assert.True(refused);
    }

    readonly struct DoubleHits(int[] slices) : IJobChunk
    {
        public void Execute(in ChunkContext chunk)
        {
            // Slices may run on several threads at once, where a plain increment could lose
            // counts.
            Interlocked.Increment(ref slices[0]);
            var hits = chunk.GetBuffers<Hit>();
            Assert.Equal(chunk.Count, hits.Length);
            hits.Prefetch(-1);   // a hint for a row outside the chunk is ignored
            for (var i = 0; i < hits.Length; i++)
            {
                // Asked ahead, past the chunk's end too: a hint changes no buffer.
                hits.Prefetch(i + 4);
                var buffer = hits[i];
                buffer.Add(new Hit { Damage = buffer[0].Damage * 2 + 1 });
            }
        }
    }

    readonly struct AskForMissingBuffer : IJobChunk
    {
        public void Execute(in ChunkContext chunk) => chunk.GetBuffers<Queue>();
    }

    readonly struct Inspect(List<(bool, bool, int)> seen) : IJobChunk
    {
        public void Execute(in ChunkContext chunk)
        {
            var refused = false;
            // A lambda can't capture an in parameter, so the exception is caught here by hand
            // instead of with Assert.Throws. No entity in this world has Health.
            try { chunk.Get<Health>(); }
            catch (InvalidOperationException) { refused = true; }
            Assert.True(refused);
            // WithPresent ignores the enabled bit, so even the chunk whose Stunned is off has no
            // row left out.
            Assert.True(chunk.AllMatch);
            // Reading the bit of row 0 is enough, as each chunk in this test holds a single row.
            seen.Add((chunk.Has<EnemyTag>(), chunk.IsEnabled<Stunned>(0), chunk.Count));
        }
    }
}
