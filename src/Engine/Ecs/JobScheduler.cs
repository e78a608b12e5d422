// Persistent worker threads that run one parallel job at a time, split into batches the workers (and the
// waiting thread) claim in turn. Work objects are pooled, so scheduling allocates nothing when warm.
// A job asks for only as many workers as it has batches to share, each of them on a line of its own. The
// scheduling thread raises every asked worker's ticket but makes the kernel call that wakes a sleeping one only for
// worker 1; each woken worker passes the call on to two more (a tree, not a chain: passing it from one worker to the
// next was measured slower, a sleeping worker taking tens of microseconds to wake on these machines). Waking all
// seven itself cost the scheduling thread about 35 us a job on a busy machine, a tenth of a crowded battle frame,
// before it ran a batch of its own. Between jobs a worker spins for a few microseconds (a job right behind the last
// one is caught without a kernel call), then sleeps until it is asked again: an idle scheduler costs no CPU, and a
// worker a job does not need is not disturbed. On Linux a worker sleeps on its ticket word through the kernel, which
// cost the scheduling thread a third less time per wake-up than a monitor's pulse. (Worker 1 looking a quarter of a millisecond, so that within a frame
// the scheduling thread would wake no one, cost a fifth more processor time and gave no steadier frame.)
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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

    // How long a worker looks for the next job before it sleeps. Short: in a battle frame most jobs follow the one before by more than 20 us, so a longer look mostly
    // burns a core; a job scheduled straight after the last one is still caught.
    static readonly long SpinTicks = Stopwatch.Frequency * 5 / 1_000_000;

    // One worker's wake-up state, a cache line away from the next worker's: the thread that wakes a worker
    // writes only its line, and a spinning worker reads only its own.
    [StructLayout(LayoutKind.Explicit, Size = 128)]
    struct Slot
    {
        // The newest job number this worker is asked to help with; it only grows.
        [FieldOffset(0)] public int Ticket;
        // Set while the worker sleeps (or is about to): a waker that sees it must signal the worker's gate.
        [FieldOffset(4)] public int Sleeping;
    }

    readonly Thread[] _threads;
    readonly Slot[] _slots;
    readonly object[] _gates;
    readonly Lock _scheduleGate = new();
    // Workers sleep on their tickets through the kernel (see Futex), else on their gates' monitors.
    readonly bool _kernelWait;
    // Numbers the jobs that want helpers.
    int _epoch;
    JobWork? _current;
    volatile bool _disposed;

    /// <summary>A scheduler with <paramref name="workers"/> threads besides the one that waits (0 runs everything inline).</summary>
    public JobScheduler(int workers) : this(workers, Futex.Available)
    {
    }

    /// <summary>With <paramref name="kernelWait"/> false the workers sleep on monitors even where the kernel call is
    /// there (for the tests of that path).</summary>
    internal JobScheduler(int workers, bool kernelWait)
    {
        _kernelWait = kernelWait && Futex.Available;
        WorkerCount = Math.Max(0, workers);
        _threads = new Thread[WorkerCount];
        // On the pinned heap: a worker sleeps on its ticket's address (see Futex).
        _slots = GC.AllocateArray<Slot>(WorkerCount + 1, pinned: true);
        _gates = new object[WorkerCount + 1];
        for (var i = 0; i <= WorkerCount; i++) _gates[i] = new object();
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

    // Counted under the schedule lock, for the benchmarks: jobs that went through the scheduler and the workers
    // they asked in (each one a wake-up when it sleeps).
    internal long ScheduledJobs;
    internal long AskedWorkers;
    // The scheduling threads' time in kernel calls waking workers, in stopwatch ticks (counted under the lock too).
    internal long WakeTicks;

    /// <summary>Threads that may run batches of one job: the workers plus the waiting thread.</summary>
    public int ThreadCount => WorkerCount + 1;

    /// <summary>0 on any thread that is not a worker, 1..WorkerCount on workers.</summary>
    public static int CurrentThreadIndex => t_threadIndex;

    internal static bool IsInsideJob => t_insideJob > 0;

    void WorkerLoop(int index)
    {
        t_threadIndex = index;
        var seen = 0;
        while (true)
        {
            seen = WaitForTicket(index, seen);
            if (_disposed) return;
            PassOn(index, Volatile.Read(ref _wakeCount));
            Volatile.Read(ref _current)?.RunBatches(index);
        }
    }

    /// <summary>Returns the worker's ticket once it has moved past <paramref name="seen"/>: spinning at first, then asleep.</summary>
    int WaitForTicket(int index, int seen)
    {
        ref var slot = ref _slots[index];
        var deadline = Stopwatch.GetTimestamp() + SpinTicks;
        while (Volatile.Read(ref slot.Ticket) == seen)
        {
            if (Stopwatch.GetTimestamp() > deadline) return Sleep(index, seen);
            Thread.SpinWait(16);
        }
        return Volatile.Read(ref slot.Ticket);
    }

    int Sleep(int index, int seen)
    {
        ref var slot = ref _slots[index];
        if (_kernelWait)
        {
            // The same order as below: marked, then the ticket read again; the kernel reads it once more as it puts the
            // thread to sleep, so a ticket raised after the mark but before the sleep ends the wait at once.
            Interlocked.Exchange(ref slot.Sleeping, 1);
            while (Volatile.Read(ref slot.Ticket) == seen && !_disposed) Futex.Wait(ref slot.Ticket, seen);
            Volatile.Write(ref slot.Sleeping, 0);
            return Volatile.Read(ref slot.Ticket);
        }
        var gate = _gates[index];
        lock (gate)
        {
            // Marked before the ticket is read again, and a waker raises the ticket before it reads the mark
            // (both full fences): either this sees the new ticket or the waker sees the mark and pulses, which
            // it can only do once this thread waits, since it holds the gate until then.
            Interlocked.Exchange(ref slot.Sleeping, 1);
            while (Volatile.Read(ref slot.Ticket) == seen && !_disposed) Monitor.Wait(gate);
            Volatile.Write(ref slot.Sleeping, 0);
        }
        return Volatile.Read(ref slot.Ticket);
    }

    /// <summary>Raises worker <paramref name="index"/>'s ticket to job <paramref name="epoch"/> (a full fence).</summary>
    void Raise(int index, int epoch)
    {
        ref var slot = ref _slots[index];
        // Raised, never lowered: a ticket that went back could be taken for one already seen.
        var ticket = Volatile.Read(ref slot.Ticket);
        while (ticket - epoch < 0)
        {
            var was = Interlocked.CompareExchange(ref slot.Ticket, epoch, ticket);
            if (was == ticket) break;
            ticket = was;
        }
    }

    /// <summary>Wakes worker <paramref name="index"/> if it sleeps; its ticket must already be raised.</summary>
    void Signal(int index)
    {
        if (Volatile.Read(ref _slots[index].Sleeping) == 0) return;
        if (_kernelWait)
        {
            Futex.WakeAll(ref _slots[index].Ticket);
            return;
        }
        var gate = _gates[index];
        lock (gate) Monitor.Pulse(gate);
    }

    // The workers the newest job asked in, read by each woken worker to pass the call on.
    int _wakeCount;

    /// <summary>Wakes the workers below <paramref name="from"/> in the tree, up to worker <paramref name="count"/>:
    /// the scheduling thread (0) wakes worker 1 only, worker i wakes workers 2i and 2i + 1.</summary>
    void PassOn(int from, int count)
    {
        if (from == 0)
        {
            if (count >= 1) Signal(1);
            return;
        }
        if (2 * from <= count) Signal(2 * from);
        if (2 * from + 1 <= count) Signal(2 * from + 1);
    }

    /// <summary>Lets the first <paramref name="helpers"/> workers in on the current job.</summary>
    void Wake(int helpers)
    {
        var epoch = Interlocked.Increment(ref _epoch);
        Volatile.Write(ref _wakeCount, helpers);
        // Highest first: a worker that sees its own ticket raised finds those of the workers it wakes (all numbered
        // above it) raised too, so none it wakes goes back to sleep on an old ticket. Each raise is a full fence, and
        // a worker marks itself sleeping with one before it reads its ticket: a waker that comes later sees the mark.
        for (var i = helpers; i >= 1; i--) Raise(i, epoch);
        var start = Stopwatch.GetTimestamp();
        PassOn(0, helpers);
        WakeTicks += Stopwatch.GetTimestamp() - start;
    }

    /// <summary>Raises every worker's ticket and wakes each one from this thread.</summary>
    void WakeAll()
    {
        var epoch = Interlocked.Increment(ref _epoch);
        for (var i = WorkerCount; i >= 1; i--) Raise(i, epoch);
        for (var i = 1; i <= WorkerCount; i++) Signal(i);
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
            var helpers = work.BatchCount > 1 ? Math.Min(WorkerCount, work.BatchCount - 1) : 0;
            ScheduledJobs++;
            AskedWorkers += helpers;
            work.Start(this, helpers + 1);
            Volatile.Write(ref _current, work);
            if (helpers > 0) Wake(helpers);
            return new JobHandle(work, work.Generation);
        }
    }

    /// <summary>A finished work stops being current before it can go back to its pool and be reused.</summary>
    internal void Release(JobWork work) => Interlocked.CompareExchange(ref _current, null, work);

    internal void WakeWorkers()
    {
        if (WorkerCount > 0) WakeAll();
    }

    /// <summary>For the benchmarks: called with each completed job's timing on the thread that completed it.</summary>
    internal static Action<JobTiming>? Traced;

    internal static void EnterJob() => t_insideJob++;
    internal static void ExitJob() => t_insideJob--;

    /// <summary>For the tests: whether every worker thread has ended within <paramref name="timeout"/> (after Dispose).</summary>
    internal bool WorkersEnded(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        foreach (var thread in _threads)
            if (!thread.Join(Math.Max(0, (int)(deadline - DateTime.UtcNow).TotalMilliseconds))) return false;
        return true;
    }

    /// <summary>Tells the workers to end and wakes them so they do.</summary>
    public void Dispose()
    {
        _disposed = true;
        WakeAll();
    }
}

/// <summary>
/// One job's run as its completing thread saw it: scheduled, the first worker in (0 if none came), done with the
/// batches it ran itself, done waiting for the workers' batches (timestamps), with the batches, workers asked in and
/// batches run by the completing thread.
/// </summary>
internal readonly record struct JobTiming(Type Job, long Scheduled, long FirstWorker, long OwnDone, long Ended, int Batches, int Helpers, int RanHere);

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
    // Each taking part thread owns a contiguous range of the batches and claims them from a word of its own (a
    // cache line apart from the others'), then takes what is left in the other ranges: the split is fixed while
    // every thread keeps up, and a thread the machine holds back has its share taken over. A word holds the
    // range's end above its next batch, so one atomic add claims a batch of exactly the run that word was set
    // for: a late thread still holding a word of a finished run finds it spent, never a batch index it would
    // read against another run's end.
    const int WordStride = 16;
    long[] _claims = new long[WordStride];
    int _ranges = 1;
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

    internal void Start(JobScheduler scheduler, int ranges)
    {
        _scheduledAt = JobScheduler.Traced is null ? 0 : Stopwatch.GetTimestamp();
        _firstWorkerAt = 0;
        _scheduler = scheduler;
        _owner = Environment.CurrentManagedThreadId;
        _logCapture = Log.FlowCapture;
        _done = 0;
        _error = null;
        Generation++;
        var batches = BatchCount;
        _limit = batches;
        ranges = Math.Clamp(ranges, 1, Math.Max(1, batches));
        // A new array only when the scheduler has more threads than any before: a late thread holding the old
        // one finds its words spent.
        if (_claims.Length < ranges * WordStride) _claims = new long[ranges * WordStride];
        // The words last: a thread that claims a batch of this run must find the run's count and capture set.
        for (var r = 0; r < ranges; r++)
        {
            var first = (int)((long)batches * r / ranges);
            var end = (int)((long)batches * (r + 1) / ranges);
            Volatile.Write(ref _claims[r * WordStride], ((long)end << 32) | (uint)first);
        }
        Volatile.Write(ref _ranges, ranges);
        _helpers = ranges - 1;
    }

    long _scheduledAt;
    long _firstWorkerAt;
    int _helpers;

    /// <summary>Runs batches until none is left unclaimed: those of range <paramref name="home"/> first, then the others'.
    /// Returns how many this thread ran.</summary>
    public int RunBatches(int home)
    {
        JobScheduler.EnterJob();
        if (home != 0 && _scheduledAt != 0 && Volatile.Read(ref _firstWorkerAt) == 0)
            Interlocked.CompareExchange(ref _firstWorkerAt, Stopwatch.GetTimestamp(), 0);
        var flowCapture = Log.FlowCapture;
        var ran = 0;
        try
        {
            var claims = Volatile.Read(ref _claims);
            var ranges = Math.Min(Volatile.Read(ref _ranges), claims.Length / WordStride);
            var start = home % ranges;
            for (var k = 0; k < ranges; k++)
            {
                var r = start + k;
                if (r >= ranges) r -= ranges;
                ref var word = ref claims[r * WordStride];
                while (true)
                {
                    var claim = Interlocked.Increment(ref word);
                    var batch = (int)(uint)claim - 1;
                    if (batch >= (int)(claim >> 32)) break;
                    // Set for each batch: a thread that came late to the previous run may take batches of this one.
                    Log.FlowCapture = _logCapture;
                    try { Execute(batch); }
                    catch (Exception e) { Interlocked.CompareExchange(ref _error, e, null); }
                    ran++;
                }
            }
        }
        finally
        {
            // Counted once per thread: the run cannot finish, nor this work be reused, while batches this thread
            // ran are uncounted, so all of them belong to the run counted into.
            if (ran > 0) Interlocked.Add(ref _done, ran);
            Log.FlowCapture = flowCapture;
            JobScheduler.ExitJob();
        }
        return ran;
    }

    /// <summary>Runs what is left and waits for batches other threads hold, leaving completion to the handle.</summary>
    public void RunToEnd(JobScheduler scheduler)
    {
        if (IsDone) return;
        // Another thread's job runs on the workers: slot 0 is its scheduling thread's, which may be running
        // batches of it at the same time, and per-thread slots (command streams, counters) must not be shared.
        if (Environment.CurrentManagedThreadId == _owner || scheduler.WorkerCount == 0) RunBatches(0);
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
        var ranHere = RunBatches(0);
        if (JobScheduler.Traced is { } traced)
        {
            var ownDone = Stopwatch.GetTimestamp();
            WaitDone();
            traced(new JobTiming(GetType(), _scheduledAt, Volatile.Read(ref _firstWorkerAt), ownDone, Stopwatch.GetTimestamp(), _limit, _helpers, ranHere));
        }
        else WaitDone();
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

// One pool per scheduling thread: a job's work object is rented and returned by the thread that schedules and
// completes it, so a warm frame of one world allocates nothing even while another thread's world runs jobs of the
// same kind (with one shared pool that thread could hold the pooled object just when this one rents).
internal static class WorkPool<TWork> where TWork : JobWork, new()
{
    [ThreadStatic] static Stack<TWork>? t_pool;

    public static TWork Rent() => t_pool is { Count: > 0 } pool ? pool.Pop() : new TWork();

    public static void Return(TWork work) => (t_pool ??= new Stack<TWork>()).Push(work);
}
