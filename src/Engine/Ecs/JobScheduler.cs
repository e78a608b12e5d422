// Persistent worker threads that run one parallel job at a time, split into batches the workers (and the
// waiting thread) claim in turn. Work objects are pooled, so scheduling allocates nothing when warm.
// Between jobs a worker spins for a few microseconds (the next system's job usually comes within them, and
// catching it costs no kernel call), then blocks: an idle scheduler costs no CPU.
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Fray.Engine.Diagnostics;

namespace Fray.Engine.Ecs;

/// <summary>
/// Owns the worker threads that run one parallel job at a time, split into batches the workers and the waiting thread
/// claim.
/// </summary>
public sealed class JobScheduler : IDisposable
{
    static readonly Lazy<JobScheduler> SharedInstance = new(() => new JobScheduler(Environment.ProcessorCount - 1));

    [ThreadStatic] static int t_threadIndex;
    [ThreadStatic] static int t_insideJob;

    /// <summary>How long a worker looks for the next job before it blocks.</summary>
    static readonly long SpinTicks = Stopwatch.Frequency * 20 / 1_000_000;

    readonly Thread[] _threads;
    readonly Lock _scheduleGate = new();
    // Bumped for every job that wants helpers; workers wait for it to move. Sleepers wait on _sleepGate.
    int _epoch;
    int _sleepers;
    readonly object _sleepGate = new();
    JobWork? _current;
    volatile bool _disposed;

    /// <summary>A scheduler with <paramref name="workers"/> threads besides the one that waits (0 runs everything inline).</summary>
    public JobScheduler(int workers)
    {
        WorkerCount = Math.Max(0, workers);
        _threads = new Thread[WorkerCount];
        for (var i = 0; i < WorkerCount; i++)
        {
            var index = i + 1;
            _threads[i] = new Thread(() => WorkerLoop(index)) { IsBackground = true, Name = $"Job worker {index}" };
            _threads[i].Start();
        }
    }

    /// <summary>The process's scheduler, made on first use: one worker fewer than processors, the waiting thread making up the last.</summary>
    public static JobScheduler Shared => SharedInstance.Value;

    internal int WorkerCount { get; }

    /// <summary>Threads that may run batches of one job: the workers plus the waiting thread.</summary>
    public int ThreadCount => WorkerCount + 1;

    /// <summary>0 on any thread that is not a worker, 1..WorkerCount on workers.</summary>
    public static int CurrentThreadIndex => t_threadIndex;

    internal static bool IsInsideJob => t_insideJob > 0;

    void WorkerLoop(int index)
    {
        t_threadIndex = index;
        var seen = Volatile.Read(ref _epoch);
        while (true)
        {
            seen = WaitForWork(seen);
            if (_disposed) return;
            Volatile.Read(ref _current)?.RunBatches();
        }
    }

    /// <summary>Returns once the epoch has moved past <paramref name="seen"/>: spinning at first, then blocked.</summary>
    int WaitForWork(int seen)
    {
        var deadline = Stopwatch.GetTimestamp() + SpinTicks;
        while (Volatile.Read(ref _epoch) == seen)
        {
            if (Stopwatch.GetTimestamp() > deadline) return Block(seen);
            Thread.SpinWait(16);
        }
        return Volatile.Read(ref _epoch);
    }

    int Block(int seen)
    {
        lock (_sleepGate)
        {
            // Counted before the epoch is read again, and the waker bumps the epoch before it reads the count
            // (both full fences): either this sees the new epoch or the waker sees this sleeper and pulses.
            Interlocked.Increment(ref _sleepers);
            while (Volatile.Read(ref _epoch) == seen && !_disposed) Monitor.Wait(_sleepGate);
            Interlocked.Decrement(ref _sleepers);
        }
        return Volatile.Read(ref _epoch);
    }

    /// <summary>Lets up to <paramref name="helpers"/> workers in on the current job: spinning ones see it at once,
    /// sleeping ones are woken (all of them when the job has work for all).</summary>
    void Wake(int helpers)
    {
        Interlocked.Increment(ref _epoch);
        if (Volatile.Read(ref _sleepers) == 0) return;
        lock (_sleepGate)
        {
            if (helpers >= _sleepers) Monitor.PulseAll(_sleepGate);
            else
                for (var i = 0; i < helpers; i++) Monitor.Pulse(_sleepGate);
        }
    }

    internal JobHandle Schedule(JobWork work)
    {
        if (IsInsideJob) throw new InvalidOperationException("A job cannot schedule another job");
        lock (_scheduleGate)
        {
            // One job at a time: a job still running is finished before the next starts. Only helped to the
            // end, not completed: completing claims the job's error and its return to the pool, and both belong
            // to whoever holds its handle (another world, or another test on another thread), whose Complete
            // would otherwise return quietly while the error surfaced here.
            Volatile.Read(ref _current)?.RunToEnd(this);
            work.Start(this);
            Volatile.Write(ref _current, work);
            if (work.BatchCount > 1 && WorkerCount > 0) Wake(Math.Min(WorkerCount, work.BatchCount - 1));
            return new JobHandle(work, work.Generation);
        }
    }

    /// <summary>A finished work stops being current before it can go back to its pool and be reused.</summary>
    internal void Release(JobWork work) => Interlocked.CompareExchange(ref _current, null, work);

    internal void WakeWorkers() => Wake(WorkerCount);

    internal static void EnterJob() => t_insideJob++;
    internal static void ExitJob() => t_insideJob--;

    /// <summary>Tells the workers to end and wakes them so they do.</summary>
    public void Dispose()
    {
        _disposed = true;
        if (WorkerCount > 0) Wake(WorkerCount);
    }
}

/// <summary>A scheduled job. Complete it before touching what it writes.</summary>
public readonly struct JobHandle
{
    readonly JobWork? _work;
    readonly int _generation;

    internal JobHandle(JobWork work, int generation)
    {
        _work = work;
        _generation = generation;
    }

    internal bool IsCompleted => _work is null || _work.Generation != _generation || _work.IsDone;

    /// <summary>Names a job at all (not the default handle).</summary>
    internal bool IsSet => _work is not null;

    /// <summary>Waits (helping with the batches) and rethrows the job's first exception. Safe to call twice.</summary>
    public void Complete()
    {
        if (_work is null || _work.Generation != _generation) return;
        _work.Complete(_generation);
    }
}

internal abstract class JobWork
{
    int _next;
    int _done;
    // The generation whose completion has been claimed: exactly one caller per run finishes it, even when
    // a stale handle races a reuse of this work for a later run.
    int _completedGeneration;
    // The batch count of the run in progress; BatchCount is only the request for the next run, so a pooled
    // work being filled in never changes what a running or finished run counts to.
    int _limit;
    Exception? _error;
    JobScheduler? _scheduler;
    int _owner;
    LogCapture? _logCapture;
    public int BatchCount;
    public int Generation;

    public bool IsDone => Volatile.Read(ref _done) >= Volatile.Read(ref _limit);

    internal void Start(JobScheduler scheduler)
    {
        _scheduler = scheduler;
        _owner = Environment.CurrentManagedThreadId;
        _logCapture = Log.FlowCapture;
        // _next last: a late worker that claims a batch of the new run must count it after _done is reset.
        _done = 0;
        _error = null;
        Generation++;
        _limit = BatchCount;
        Volatile.Write(ref _next, 0);
    }

    public void RunBatches()
    {
        JobScheduler.EnterJob();
        var flowCapture = Log.FlowCapture;
        Log.FlowCapture = _logCapture;
        try
        {
            while (true)
            {
                var batch = Interlocked.Increment(ref _next) - 1;
                if (batch >= Volatile.Read(ref _limit)) return;
                try { Execute(batch); }
                catch (Exception e) { Interlocked.CompareExchange(ref _error, e, null); }
                Interlocked.Increment(ref _done);
            }
        }
        finally
        {
            Log.FlowCapture = flowCapture;
            JobScheduler.ExitJob();
        }
    }

    /// <summary>Runs what is left and waits for batches other threads hold, leaving completion to the handle.</summary>
    public void RunToEnd(JobScheduler scheduler)
    {
        if (IsDone) return;
        // Another thread's job runs on the workers: slot 0 is its scheduling thread's, which may be running
        // batches of it at the same time, and per-thread slots (command streams, counters) must not be shared.
        if (Environment.CurrentManagedThreadId == _owner || scheduler.WorkerCount == 0) RunBatches();
        else scheduler.WakeWorkers();
        WaitDone();
    }

    public void Complete(int generation)
    {
        if (Interlocked.CompareExchange(ref _completedGeneration, generation, generation - 1) != generation - 1)
        {
            if (Volatile.Read(ref Generation) == generation) WaitDone();
            return;
        }
        RunBatches();
        WaitDone();
        var error = _error;
        _error = null;
        _scheduler?.Release(this);
        _scheduler = null;
        _logCapture = null;
        Finished();
        if (error is not null) throw new AggregateException("A job failed", error);
    }

    void WaitDone()
    {
        var spin = new SpinWait();
        while (!IsDone) spin.SpinOnce(sleep1Threshold: -1);   // a 1 ms sleep would dwarf most jobs
    }

    protected abstract void Execute(int batch);

    /// <summary>Called once after the last batch: return to a pool, drop references.</summary>
    protected virtual void Finished() { }
}

internal static class WorkPool<TWork> where TWork : JobWork, new()
{
    static readonly Stack<TWork> Pool = new();
    static readonly Lock Gate = new();

    public static TWork Rent()
    {
        lock (Gate) return Pool.TryPop(out var work) ? work : new TWork();
    }

    public static void Return(TWork work)
    {
        lock (Gate) Pool.Push(work);
    }
}
