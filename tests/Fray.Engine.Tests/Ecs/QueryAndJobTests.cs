/*
 * Runs jobs over entity queries and checks which rows they visit, in what order, on which threads,
 * and how failures come back. Each test builds its own world, passes a job struct to Run,
 * RunParallel, RunChunksParallel or ScheduleParallel, then asserts on the world or on arrays the
 * job filled. The job structs get those arrays through their constructors; being references, they
 * stay shared however the struct is copied. Counts go into a slot per thread, where slot 0 is the
 * calling thread, and row results into a slot per query index.
 */
using Fray.Engine.Ecs;

namespace Fray.Engine.Tests.Ecs;

public class QueryAndJobTests
{
    [Fact]
    public void OrderIsArchetypeThenRowAndIndexInQueryCountsOnlyMatches()
    {
        using var world = new World();
        var plain = new List<Entity>();
        for (var i = 0; i < 4; i++)
        {
            // Health lands before Stunned each time, so these four share one archetype in creation
            // order. Only the entity with value 1 has Stunned switched off, which With<Stunned>
            // must treat as no match.
            var e = world.CreateEntity();
            world.Add(e, new Health { Value = i });
            world.Add(e, new Stunned(), enabled: i != 1);
            plain.Add(e);
        }
        var tagged = world.CreateEntity();
        world.Add(tagged, new Health { Value = 9 });
        world.Add(tagged, new Stunned());
        // The extra tag puts this entity in another archetype, so it comes after the four plain
        // ones.
        world.Add<EnemyTag>(tagged);
        var query = world.Query<Health>().With<Stunned>();

        var seen = new List<(int, int)>();
        query.Run(new Record(seen));

        // The switched-off row takes no index: values 0, 2 and 3 get indices 0, 1 and 2, and the
        // count carries on into the second archetype, where value 9 gets 3.
        Assert.Equal([(0, 0), (1, 2), (2, 3), (3, 9)], seen);
        Assert.Equal([plain[0], plain[2], plain[3], tagged], WorldTests.Entities(query));
    }

    /// <summary>
    /// Appends to a plain List, which is not thread-safe, so this job fits Run but not RunParallel.
    /// </summary>
    readonly struct Record(List<(int, int)> seen) : IJobEntity<Health>
    {
        public void Execute(in EntityContext context, ref Health health) => seen.Add((context.IndexInQuery, health.Value));
    }

    [Fact]
    public void ParallelJobMatchesSingleThreadAndUsesSeveralThreads()
    {
        using var world = new World();
        for (var i = 0; i < 100_000; i++)
        {
            var e = world.CreateEntity();
            world.Add(e, new Position { X = i });
            world.Add(e, new Velocity { X = 1, Y = 2 });
        }
        var query = world.Query<Position, Velocity>();
        // One slot for each thread that can run a batch; Move indexes it by ThreadIndex, so a
        // shorter array would throw inside the job.
        var threads = new int[world.Jobs.ThreadCount];

        query.RunParallel(new Move(0.5f, threads));

        var i2 = 0;
        foreach (var e in query)
        {
            // The walk follows creation order here, so row i began at X = i and one Move adds 1 *
            // 0.5 to X and 2 * 0.5 to Y. Halves are exact in a float at this size, so exact
            // equality holds.
            Assert.Equal(i2 + 0.5f, world.Get<Position>(e).X);
            Assert.Equal(1f, world.Get<Position>(e).Y);
            i2++;
        }
        // The counts add up to the number of rows only if no row was skipped or run twice in
        // total.
        Assert.Equal(100_000, threads.Sum());
        // Without workers the calling thread does all the work, so there is no sharing left to
        // check.
        if (world.Jobs.WorkerCount == 0) return;
        // On a busy machine the calling thread can take every batch before a worker wakes; the workers must
        // take part in some run, not in every one.
        for (var run = 0; run < 50 && threads.Count(t => t > 0) < 2; run++)
        {
            // Cleared before each run, or the sum below would count earlier runs as well.
            // Positions keep moving in this loop and are not checked again.
            Array.Clear(threads);
            query.RunParallel(new Move(0.5f, threads));
            Assert.Equal(100_000, threads.Sum());
        }
        Assert.True(threads.Count(t => t > 0) > 1);
    }

    // A light job asks for batches at least as large as it is: one batch, on the calling thread, with the same
    // results and query indices as the split run.
    [Fact]
    public void ParallelJobNoLargerThanItsBatchRunsOnTheCallingThreadOnly()
    {
        // Three workers plus the calling thread give the four slots compared below.
        using var jobs = new JobScheduler(3);
        using var world = new World("light job", jobs);
        for (var i = 0; i < 3000; i++)
        {
            var e = world.CreateEntity();
            world.Add(e, new Position { X = i });
            world.Add(e, new Velocity { X = 1, Y = 2 });
        }
        var query = world.Query<Position, Velocity>();
        for (var run = 0; run < 20; run++)
        {
            var threads = new int[jobs.ThreadCount];
            // The batch size equals the row count, the smallest batch that still takes the whole
            // query at once.
            query.RunParallel(new Move(0.5f, threads), 3000);
            Assert.Equal([3000, 0, 0, 0], threads);
        }
        var i2 = 0;
        // Twenty runs each added 0.5 to X, so every row stands 10 above its starting index.
        foreach (var e in query) Assert.Equal(i2++ + 10f, world.Get<Position>(e).X);
        var seen = new int[3000];
        // A batch larger than the query must also work, and still number the rows from 0 to 2999.
        query.RunParallel(new Indices(seen), 4096);
        Assert.Equal(Enumerable.Range(0, 3000), seen);
    }

    // A few rows spread over several archetypes are still one batch's worth: slices cut only where the archetypes
    // end must not each wake a worker. Both job kinds run them all on the calling thread, in query order.
    [Fact]
    public void RowsOfOneBatchSpreadOverArchetypesRunOnTheCallingThread()
    {
        using var jobs = new JobScheduler(3);
        using var world = new World("spread light job", jobs);
        for (var i = 0; i < 400; i++)
        {
            var e = world.CreateEntity();
            world.Add(e, new Health { Value = i });
            // The two conditions split the rows by i % 4 into four archetypes of 100: Health
            // alone, with EnemyTag, with Stunned, and with both.
            if (i % 2 == 1) world.Add<EnemyTag>(e);
            if (i % 4 >= 2) world.Add(e, new Stunned());
        }
        var query = world.Query<Health>();
        for (var run = 0; run < 20; run++)
        {
            var threads = new int[jobs.ThreadCount];
            // The job writes each query index into its own slot, so an index above 0 that was
            // never handed out would leave a 0 behind and break the comparison with the range.
            var order = new int[400];
            query.RunParallel(new OnThread(threads, order));
            Assert.Equal([400, 0, 0, 0], threads);
            Assert.Equal(Enumerable.Range(0, 400), order);
            // Both job kinds count into the same array; without clearing, slot 0 would reach 800.
            Array.Clear(threads);
            query.RunChunksParallel(new ChunkOnThread(threads));
            Assert.Equal([400, 0, 0, 0], threads);
        }
        // Run there, a job still may not start another, and its failure still comes as a job's failure.
        var error = Assert.Throws<AggregateException>(() => query.RunParallel(new Nested(query)));
        Assert.IsType<InvalidOperationException>(error.InnerException);
    }

    // Small slices for costly rows, yet a query no larger than the bound stays on the calling thread and sends no
    // job through the scheduler; above it (or without one) the rows go out in slices no longer than asked.
    [Theory]
    [InlineData(300, 512, true)]
    [InlineData(512, 512, true)]
    [InlineData(513, 512, false)]
    [InlineData(300, 0, false)]
    public void ChunkJobsRunInlineUpToTheirBound(int rows, int inlineUpTo, bool inline)
    {
        using var jobs = new JobScheduler(3);
        using var world = new World("inline bound", jobs);
        for (var i = 0; i < rows; i++) world.CreateEntity(new Health { Value = i });
        var query = world.Query<Health>();
        var threads = new int[jobs.ThreadCount];
        // One element in an array, because the job is a struct and a plain int field could not
        // carry the result back.
        var longest = new int[1];
        // ScheduledJobs is a running total, so the test compares it before and after rather than
        // reading it alone.
        var scheduled = jobs.ScheduledJobs;
        query.RunChunksParallel(new SlicesOnThread(threads, longest), minBatch: 64, inlineUpTo);
        Assert.Equal(rows, threads.Sum());
        // Inline work adds nothing to the total and a split run adds one job, however many slices
        // it has. The bound is inclusive: 512 rows with a bound of 512 stay inline, 513 do not,
        // and a bound of 0 sends even 300 rows out.
        Assert.Equal(inline ? 0 : 1, jobs.ScheduledJobs - scheduled);
        // Inline, slot 0 must hold all the rows. Otherwise only the slice length is checked, since
        // which thread takes a slice depends on timing.
        if (inline) Assert.Equal(rows, threads[0]);
        else Assert.True(longest[0] <= 64, $"a slice of {longest[0]} rows");

        // The per-entity job keeps the same bound, in query order either way.
        Array.Clear(threads);
        var order = new int[rows];
        scheduled = jobs.ScheduledJobs;
        query.RunParallel(new OnThread(threads, order), minBatch: 64, inlineUpTo);
        Assert.Equal(inline ? 0 : 1, jobs.ScheduledJobs - scheduled);
        if (inline) Assert.Equal(rows, threads[0]);
        Assert.Equal(rows, threads.Sum());
        Assert.Equal(Enumerable.Range(0, rows), order);
    }

    /// <summary>
    /// Records the rows run per thread and the longest slice seen.
    /// </summary>
    readonly struct SlicesOnThread(int[] threads, int[] longest) : IJobChunk
    {
        public void Execute(in ChunkContext chunk)
        {
            Interlocked.Add(ref threads[JobScheduler.CurrentThreadIndex], chunk.Count);
            // Reading the old maximum and writing the new one must happen as one step, or two
            // slices ending together could lose the larger value.
            lock (longest) longest[0] = Math.Max(longest[0], chunk.Count);
        }
    }

    /// <summary>
    /// The thread slot may be shared, so it is incremented atomically; the order slot belongs to
    /// one query index, so a plain write is enough.
    /// </summary>
    readonly struct OnThread(int[] threads, int[] order) : IJobEntity<Health>
    {
        public void Execute(in EntityContext context, ref Health health)
        {
            Interlocked.Increment(ref threads[JobScheduler.CurrentThreadIndex]);
            order[context.IndexInQuery] = context.IndexInQuery;
        }
    }

    readonly struct ChunkOnThread(int[] threads) : IJobChunk
    {
        public void Execute(in ChunkContext chunk) => Interlocked.Add(ref threads[JobScheduler.CurrentThreadIndex], chunk.Count);
    }

    /// <summary>
    /// Starts a second job over the same query from within the first, which the scheduler must
    /// refuse with an exception.
    /// </summary>
    readonly struct Nested(EntityQuery<Health> query) : IJobEntity<Health>
    {
        public void Execute(in EntityContext context, ref Health health) => query.RunParallel(new Double());
    }

    readonly struct Indices(int[] seen) : IJobEntity<Position, Velocity>
    {
        public void Execute(in EntityContext context, ref Position position, ref Velocity velocity) => seen[context.IndexInQuery] = context.IndexInQuery;
    }

    /// <summary>
    /// Moves each row by velocity times dt, touching only that row's components, and counts it
    /// under the thread given by the context instead of JobScheduler.CurrentThreadIndex.
    /// </summary>
    readonly struct Move(float dt, int[] threads) : IJobEntity<Position, Velocity>
    {
        public void Execute(in EntityContext context, ref Position position, ref Velocity velocity)
        {
            position.X += velocity.X * dt;
            position.Y += velocity.Y * dt;
            Interlocked.Increment(ref threads[context.ThreadIndex]);
        }
    }

    [Fact]
    public void StructuralChangeInsideAJobOrAWalkIsRefused()
    {
        using var world = new World();
        for (var i = 0; i < 3; i++) world.Add(world.CreateEntity(), new Health());
        var query = world.Query<Health>();

        // A parallel job's exception arrives wrapped in an AggregateException, while Run below
        // throws the job's own exception directly.
        var error = Assert.Throws<AggregateException>(() => query.RunParallel(new AddInJob(world)));
        Assert.IsType<InvalidOperationException>(error.InnerException);
        Assert.Throws<InvalidOperationException>(() => query.Run(new AddInJob(world)));
        // A foreach over the query counts as a walk too: adding a tag would move the entity to
        // another archetype while its rows are being read.
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var e in query) world.Add<EnemyTag>(e);
        });
        // After three refusals all the entities are still there and the query can be used again.
        Assert.Equal(3, query.Count());
    }

    // Two worlds on two threads share one scheduler (tests running side by side do). Scheduling on the second
    // thread finishes the first thread's job, but the job's error and its completion stay with the first
    // thread's handle.
    [Fact]
    public void SchedulingFinishesAnotherThreadsJobButLeavesItsErrorToItsHandle()
    {
        // With zero workers only the two threads of this test can run the jobs, which removes
        // timing from the outcome.
        using var jobs = new JobScheduler(0);
        using var first = new World("first", jobs);
        using var second = new World("second", jobs);
        for (var i = 0; i < 3; i++)
        {
            first.Add(first.CreateEntity(), new Health());
            second.Add(second.CreateEntity(), new Health { Value = 1 });
        }
        // Only scheduled: its exception must not appear until Complete is called on this handle.
        var failing = first.Query<Health>().ScheduleParallel(new AddInJob(first));
        Exception? secondError = null;
        var helper = new Thread(() =>
        {
            // Caught here because an unhandled exception on a plain thread would end the test
            // process; the assertion has to wait until after Join.
            try { second.Query<Health>().RunParallel(new Double()); }
            catch (Exception e) { secondError = e; }
        });
        helper.Start();
        helper.Join();

        Assert.Null(secondError);
        // Doubled once from 1 to 2, so the second world's job ran normally despite the other one
        // failing.
        Assert.All(WorldTests.Entities(second.Query<Health>()), e => Assert.Equal(2, second.Get<Health>(e).Value));
        var error = Assert.Throws<AggregateException>(failing.Complete);
        Assert.IsType<InvalidOperationException>(error.InnerException);
    }

    /// <summary>
    /// Tries to add a component to the very entity being visited, a structural change that must
    /// throw in the middle of a job.
    /// </summary>
    readonly struct AddInJob(World world) : IJobEntity<Health>
    {
        public void Execute(in EntityContext context, ref Health health) => world.Add<EnemyTag>(context.Entity);
    }

    [Fact]
    public void JobLeftRunningIsCompletedByTheNextReader()
    {
        using var world = new World();
        for (var i = 0; i < 50_000; i++) world.Add(world.CreateEntity(), new Health { Value = 1 });
        var query = world.Query<Health>();

        // The handle is dropped, so nothing here completes the job explicitly. The reads that
        // follow must wait for it themselves, or they could see a value still at 1.
        query.ScheduleParallel(new Double());
        var first = query.First();

        Assert.Equal(2, world.Get<Health>(first).Value);
        Assert.All(WorldTests.Entities(query), e => Assert.Equal(2, world.Get<Health>(e).Value));
    }

    /// <summary>
    /// Doubling is not repeatable without a trace: a row run twice would show 4 instead of 2, and a
    /// missed one 1.
    /// </summary>
    readonly struct Double : IJobEntity<Health>
    {
        public void Execute(in EntityContext context, ref Health health) => health.Value *= 2;
    }

    [Fact]
    public void LookupsWorkInsideParallelJobs()
    {
        using var world = new World();
        var target = world.CreateEntity();
        world.Add(target, new Health { Value = 7 });
        // Added switched off, so finding it on afterwards proves the job's write arrived.
        world.Add(target, new HitEvent(), enabled: false);
        // All 2000 rows point at one entity, so parallel batches read its Health and switch its
        // HitEvent on at the same time.
        for (var i = 0; i < 2000; i++) world.Add(world.CreateEntity(), new Target { Value = target });

        // Health is only read, so its lookup is asked for as read-only; the HitEvent lookup must
        // be writable for SetEnabled.
        world.Query<Target>().RunParallel(new ReadTarget(world.GetComponentLookup<Health>(true), world.GetComponentLookup<HitEvent>()));

        Assert.True(world.IsEnabled<HitEvent>(target));
        Assert.All(WorldTests.Entities(world.Query<Target>()), e => Assert.Equal(7, world.Get<Target>(e).Slot));
    }

    /// <summary>
    /// Reads another entity through the lookups while writing only its own row's Slot. The flag is
    /// shared by all rows, but each writes the same true, so their order does not matter.
    /// </summary>
    readonly struct ReadTarget(ComponentLookup<Health> health, ComponentLookup<HitEvent> hit) : IJobEntity<Target>
    {
        public void Execute(in EntityContext context, ref Target target)
        {
            if (health.TryGet(target.Value, out var h)) target.Slot = h.Value;
            hit.SetEnabled(target.Value, true);
        }
    }
}
