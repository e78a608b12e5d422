using System.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray.Engine.Tests.Ecs;

public class JobSchedulerTests
{
    // Batches of 512 rows: 1,024 entities make two batches, so one worker helps; 2,048 make four, three workers.
    // A worker a job does not need is never woken for it, so it never runs a row of it.
    [Theory]
    [InlineData(1024, 2)]
    [InlineData(2048, 4)]
    public void AJobWakesOnlyTheWorkersItsBatchesNeed(int entities, int threadsAllowed)
    {
        using var jobs = new JobScheduler(7);
        using var world = new World("few batches", jobs);
        for (var i = 0; i < entities; i++) world.CreateEntity(new Position(), new Velocity { X = 1 });
        var query = world.Query<Position, Velocity>();
        var threads = new int[jobs.ThreadCount];
        for (var run = 0; run < 50; run++) query.RunParallel(new CountThreads(threads));

        Assert.Equal(50 * entities, threads.Sum());
        Assert.All(threads[threadsAllowed..], count => Assert.Equal(0, count));
    }

    readonly struct CountThreads(int[] threads) : IJobEntity<Position, Velocity>
    {
        public void Execute(in EntityContext context, ref Position position, ref Velocity velocity)
        {
            position.X += velocity.X;
            Interlocked.Increment(ref threads[context.ThreadIndex]);
        }
    }

    // The scheduling thread wakes only the first worker and each woken worker wakes the next ones: every worker a job
    // asks in must still come, also when all of them slept. Each thread's first batch waits until every thread has
    // come, so a worker left asleep shows as a round that times out.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EveryAskedWorkerComesEvenWhenAllSlept(bool kernelWait)
    {
        using var jobs = new JobScheduler(7, kernelWait);
        for (var round = 0; round < 20; round++)
        {
            Thread.Sleep(2);
            var work = new GatheringWork(jobs.ThreadCount, batches: jobs.ThreadCount * 4);
            jobs.Schedule(work).Complete();
            Assert.True(work.AllCame, $"round {round}: {work.Came} of {jobs.ThreadCount} threads came");
        }
    }

    // Jobs that follow the last one after pauses around the time a worker spins before it sleeps: the scheduling
    // thread raises a ticket just as a worker marks itself sleeping, or just after it fell asleep. Each time every
    // worker must still come.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WorkersComeWhenAJobArrivesAsTheyFallAsleep(bool kernelWait)
    {
        using var jobs = new JobScheduler(3, kernelWait);
        var pause = Stopwatch.Frequency / 1_000_000;
        for (var round = 0; round < 400; round++)
        {
            var until = Stopwatch.GetTimestamp() + pause * (round % 16);
            while (Stopwatch.GetTimestamp() < until) Thread.SpinWait(1);
            var work = new GatheringWork(jobs.ThreadCount, batches: jobs.ThreadCount);
            jobs.Schedule(work).Complete();
            Assert.True(work.AllCame, $"round {round}: {work.Came} of {jobs.ThreadCount} threads came");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DisposingEndsSleepingWorkers(bool kernelWait)
    {
        var jobs = new JobScheduler(3, kernelWait);
        jobs.Schedule(new GatheringWork(jobs.ThreadCount, batches: jobs.ThreadCount)).Complete();
        Thread.Sleep(20);

        jobs.Dispose();

        Assert.True(jobs.WorkersEnded(TimeSpan.FromSeconds(5)));
    }

    sealed class GatheringWork : JobWork
    {
        readonly int _threads;
        readonly int[] _seen;
        int _came;
        public bool AllCame = true;

        public GatheringWork(int threads, int batches)
        {
            _threads = threads;
            _seen = new int[threads];
            BatchCount = batches;
        }

        public int Came => Volatile.Read(ref _came);

        protected override void Execute(int batch)
        {
            if (Interlocked.Exchange(ref _seen[JobScheduler.CurrentThreadIndex], 1) == 1) return;
            Interlocked.Increment(ref _came);
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while (Came < _threads)
            {
                if (DateTime.UtcNow > deadline)
                {
                    AllCame = false;
                    return;
                }
                Thread.Yield();
            }
        }
    }

    // One work object run again and again, as the pools do, with a batch count that changes from run to run:
    // workers still leaving one run must neither run a batch of it twice nor take one of the next run's
    // batches without running it.
    [Fact]
    public void EveryBatchRunsOnceInEachRunOfAReusedWork()
    {
        using var jobs = new JobScheduler(3);
        var work = new CountingWork();
        for (var run = 0; run < 3000; run++)
        {
            var batches = 1 + run * 7 % 64;
            work.Reset(batches);
            jobs.Schedule(work).Complete();
            for (var b = 0; b < batches; b++)
                if (work.Runs[b] != 1) Assert.Fail($"run {run}: batch {b} of {batches} ran {work.Runs[b]} times");
        }
    }

    sealed class CountingWork : JobWork
    {
        public readonly int[] Runs = new int[64];

        public void Reset(int batches)
        {
            Array.Clear(Runs);
            BatchCount = batches;
        }

        protected override void Execute(int batch)
        {
            Interlocked.Increment(ref Runs[batch]);
            Thread.SpinWait(50);
        }
    }

    // Each thread starts on a range of its own, but one the machine holds back (here: stuck in its first batch
    // until the rest is done) must not hold up the job: the others take over what it has not started.
    [Fact]
    public void AHeldBackThreadsShareIsTakenOver()
    {
        using var jobs = new JobScheduler(1);
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var work = new StuckWorkerWork(8);
            jobs.Schedule(work).Complete();

            Assert.All(work.Runs, runs => Assert.Equal(1, runs));
            Assert.False(work.TimedOut);
            if (work.WorkerRan > 0)
            {
                // The worker took part, sat in one batch, and the calling thread ran all the others.
                Assert.Equal(1, work.WorkerRan);
                return;
            }
        }
        Assert.Fail("the worker never took part in 20 runs");
    }

    sealed class StuckWorkerWork : JobWork
    {
        public readonly int[] Runs;
        public int WorkerRan;
        public bool TimedOut;
        int _callerRan;

        public StuckWorkerWork(int batches)
        {
            Runs = new int[batches];
            BatchCount = batches;
        }

        protected override void Execute(int batch)
        {
            Interlocked.Increment(ref Runs[batch]);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            if (JobScheduler.CurrentThreadIndex == 0)
            {
                // Gives the worker time to wake and start on its range (a sleeping worker takes tens of
                // microseconds), or the calling thread would run everything before it came.
                while (Volatile.Read(ref WorkerRan) == 0 && clock.ElapsedMilliseconds < 200) Thread.Yield();
                Interlocked.Increment(ref _callerRan);
                return;
            }
            Interlocked.Increment(ref WorkerRan);
            // Held until the calling thread has run every other batch; a fixed split would leave three undone.
            while (Volatile.Read(ref _callerRan) < Runs.Length - 1)
            {
                if (clock.ElapsedMilliseconds > 10_000) { TimedOut = true; return; }
                Thread.Yield();
            }
        }
    }
}
