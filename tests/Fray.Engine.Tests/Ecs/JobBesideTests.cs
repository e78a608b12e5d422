using Fray.Engine.Ecs;

namespace Fray.Engine.Tests.Ecs;

// A chunk job on the workers with another one on the calling thread at the same time: both must land whole, whatever
// the number of workers (none at all must still finish, not hang), and a failure of either must leave no job running.
public class JobBesideTests
{
    static World Build(JobScheduler jobs, int count)
    {
        var world = new World("beside", jobs);
        for (var i = 0; i < count; i++)
        {
            var e = world.CreateEntity(new Position { X = i }, new Velocity { X = 1 });
            // A second archetype, so slices split where archetypes end.
            if (i % 4 == 0) world.Add<EnemyTag>(e);
        }
        return world;
    }

    [Theory]
    [InlineData(0, 100)]
    [InlineData(0, 20_000)]
    [InlineData(3, 100)]
    [InlineData(7, 20_000)]
    public void BothJobsCoverEveryRowAndTheOneBesideStaysOnThisThread(int workers, int count)
    {
        using var jobs = new JobScheduler(workers);
        using var world = Build(jobs, count);
        var moved = world.Query<Position, Velocity>();
        var counted = world.Query<Velocity>();
        var besideThreads = new HashSet<int>();

        moved.RunChunksParallelBeside(new Move(), counted, new CountOnThread(besideThreads), minBatch: 64);

        var positions = new List<float>();
        foreach (var e in world.Query<Position>()) positions.Add(world.Get<Position>(e).X);
        positions.Sort();
        Assert.Equal(Enumerable.Range(1, count).Select(i => (float)i), positions);
        foreach (var e in world.Query<Velocity>()) Assert.Equal(2, world.Get<Velocity>(e).Y);
        Assert.Equal([Environment.CurrentManagedThreadId], besideThreads);
    }

    // Too few rows to share: both run here, the workers' job first, so the one beside sees its writes.
    [Fact]
    public void ASmallQueryRunsBothHereInOrder()
    {
        using var world = Build(JobScheduler.Shared, 10);
        var seen = new List<float>();

        world.Query<Position, Velocity>().RunChunksParallelBeside(new Move(), world.Query<Position>(), new ReadPositions(seen), inlineUpTo: 512);

        seen.Sort();
        Assert.Equal(Enumerable.Range(1, 10).Select(i => (float)i), seen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFailureOnEitherSideLeavesNoJobRunning(bool besideFails)
    {
        using var jobs = new JobScheduler(3);
        using var world = Build(jobs, 20_000);
        var moved = world.Query<Position, Velocity>();
        var other = world.Query<Velocity>();

        if (besideFails)
            Assert.Throws<InvalidOperationException>(() => moved.RunChunksParallelBeside(new Move(), other, new Fail(), minBatch: 64));
        else
        {
            var error = Assert.Throws<AggregateException>(() => other.RunChunksParallelBeside(new Fail(), moved, new Move(), minBatch: 64));
            Assert.IsType<InvalidOperationException>(error.InnerException);
        }

        // Whichever failed, the moving job ran to its end, and the next job over the same rows runs as usual.
        foreach (var e in world.Query<Position>()) Assert.True(world.Get<Position>(e).X >= 1);
        moved.RunChunksParallel(new Move(), minBatch: 64);
        var total = 0.0;
        foreach (var e in world.Query<Position>()) total += world.Get<Position>(e).X;
        Assert.Equal(20_000.0 * 19_999 / 2 + 2 * 20_000, total);
    }

    [Fact]
    public void TheJobBesideNeedsAQueryOfItsOwnInTheSameWorld()
    {
        using var world = Build(JobScheduler.Shared, 10);
        using var other = Build(JobScheduler.Shared, 10);
        var query = world.Query<Position, Velocity>();

        Assert.Throws<ArgumentException>(() => query.RunChunksParallelBeside(new Move(), query, new Move()));
        Assert.Throws<ArgumentException>(() => query.RunChunksParallelBeside(new Move(), other.Query<Position, Velocity>(), new Move()));
    }

    readonly struct Move : IJobChunk
    {
        public void Execute(in ChunkContext chunk)
        {
            var p = chunk.Get<Position>();
            var v = chunk.Get<Velocity>();
            for (var i = 0; i < chunk.Count; i++) p[i].X += v[i].X;
        }
    }

    // Writes only the velocity's Y, which the moving job never reads.
    readonly struct CountOnThread(HashSet<int> threads) : IJobChunk
    {
        public void Execute(in ChunkContext chunk)
        {
            threads.Add(Environment.CurrentManagedThreadId);
            var v = chunk.Get<Velocity>();
            for (var i = 0; i < chunk.Count; i++) v[i].Y += 2;
        }
    }

    readonly struct ReadPositions(List<float> seen) : IJobChunk
    {
        public void Execute(in ChunkContext chunk)
        {
            foreach (var p in chunk.Get<Position>()) seen.Add(p.X);
        }
    }

    readonly struct Fail : IJobChunk
    {
        public void Execute(in ChunkContext chunk) => throw new InvalidOperationException("failed on purpose");
    }
}
