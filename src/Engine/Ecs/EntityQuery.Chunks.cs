// Column access by slice: a chunk job gets a run of rows of one archetype and takes each component column as a
// span, so a system can write its own loop over plain arrays (SIMD casts included) instead of one call per entity.
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Fray.Engine.Ecs;

/// <summary>A job run once per archetype slice of a query, writing its own loop over the slice's columns.</summary>
public interface IJobChunk
{
    /// <summary>Processes one slice; may run on a worker thread.</summary>
    void Execute(in ChunkContext chunk);
}

/// <summary>A run of rows of one archetype: spans over its component columns, all of length <see cref="Count"/>.
/// Rows of a query with switchable filters may not all match: check <see cref="AllMatch"/>, else <see cref="Matches"/>.</summary>
public readonly ref struct ChunkContext
{
    readonly Archetype _archetype;
    readonly Column[] _mustBeOn;
    readonly Column[] _mustBeOff;
    readonly int _start;

    internal ChunkContext(in EntityQuery.Match match, int start, int end, int firstIndex, int thread)
    {
        _archetype = match.Archetype;
        _mustBeOn = match.MustBeOn;
        _mustBeOff = match.MustBeOff;
        AllMatch = !match.Filtered;
        _start = start;
        Count = end - start;
        FirstIndexInQuery = firstIndex;
        ThreadIndex = thread;
    }

    /// <summary>Rows in the slice; every column span has this length.</summary>
    public int Count { get; }

    /// <summary>True when every row matches the query; false when switchable filters leave some out.</summary>
    public bool AllMatch { get; }

    /// <summary>Query position of the chunk's first matching row; later matches follow in row order.</summary>
    public int FirstIndexInQuery { get; }

    internal int ThreadIndex { get; }

    /// <summary>The slice's entities, row by row.</summary>
    public ReadOnlySpan<Entity> Entities => new(_archetype.Entities, _start, Count);

    /// <summary>Whether row <paramref name="i"/> of the chunk passes the query's switchable filters.</summary>
    public bool Matches(int i)
    {
        if (AllMatch) return true;
        var row = _start + i;
        foreach (var column in _mustBeOn)
            if (!column.IsEnabled(row)) return false;
        foreach (var column in _mustBeOff)
            if (column.IsEnabled(row)) return false;
        return true;
    }

    /// <summary>Whether the slice's archetype has component <typeparamref name="T"/>.</summary>
    public bool Has<T>() => _archetype.ColumnIndex(ComponentType<T>.Id) >= 0;

    /// <summary>The chunk's rows of a plain component column; throws when the archetype lacks it. Switched-off values are included.</summary>
    public Span<T> Get<T>() where T : unmanaged
    {
        var at = _archetype.ColumnIndex(ComponentType<T>.Id);
        if (at < 0 || _archetype.Columns[at] is not DataColumn<T> column) return Missing<T>();
        return new Span<T>(column.Data, _start, Count);
    }

    /// <summary>The chunk's rows of a buffer column, one buffer per row; throws when the archetype lacks it. Saves the
    /// look-up by entity a <see cref="BufferLookup{T}"/> makes for each row.</summary>
    public BufferAccessor<T> GetBuffers<T>() where T : unmanaged, IBufferElement
    {
        var at = _archetype.ColumnIndex(ComponentType<T>.Id);
        if (at < 0 || _archetype.Columns[at] is not BufferColumn<T> column) return MissingBuffers<T>();
        return new BufferAccessor<T>(new ReadOnlySpan<BufferList<T>>(column.Data, _start, Count));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static BufferAccessor<T> MissingBuffers<T>() where T : unmanaged, IBufferElement =>
        throw new InvalidOperationException($"The chunk has no {typeof(T).Name} buffer column");

    /// <summary>The chunk's rows of a managed (class) component column; throws when the archetype lacks it.</summary>
    public ReadOnlySpan<T> GetManaged<T>() where T : class
    {
        var at = _archetype.ColumnIndex(ComponentType<T>.Id);
        if (at < 0 || _archetype.Columns[at] is not ManagedColumn<T> column) return MissingManaged<T>();
        return new ReadOnlySpan<T>(column.Data, _start, Count);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static ReadOnlySpan<T> MissingManaged<T>() => throw new InvalidOperationException($"The chunk has no managed {typeof(T).Name} column");

    /// <summary>The enabled bit of row <paramref name="i"/> for a switchable component (true for others that are present).</summary>
    public bool IsEnabled<T>(int i)
    {
        var at = _archetype.ColumnIndex(ComponentType<T>.Id);
        return at >= 0 && _archetype.Columns[at].IsEnabled(_start + i);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static Span<T> Missing<T>() => throw new InvalidOperationException($"The chunk has no plain {typeof(T).Name} column");
}

/// <summary>A chunk's buffers of <typeparamref name="T"/>, row by row; valid while the chunk job runs.</summary>
public readonly ref struct BufferAccessor<T> where T : unmanaged, IBufferElement
{
    readonly ReadOnlySpan<BufferList<T>> _lists;

    internal BufferAccessor(ReadOnlySpan<BufferList<T>> lists) => _lists = lists;

    /// <summary>Rows in the chunk.</summary>
    public int Length => _lists.Length;

    /// <summary>The buffer of row <paramref name="i"/>, 0 to <see cref="Length"/> - 1.</summary>
    public DynamicBuffer<T> this[int i]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => new(_lists[i]);
    }

    /// <summary>
    /// Asks the processor to start loading row <paramref name="i"/>'s buffer (its length and first elements) before it
    /// is read, for a loop that reads the rows' buffers in turn: each buffer is an object of its own, and a pass over a
    /// thousand that only asks for their lengths otherwise waits on memory at each. A hint only: a row outside the chunk,
    /// or a processor without the instruction, is ignored.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public unsafe void Prefetch(int i)
    {
        if (!Sse.IsSupported || (uint)i >= (uint)_lists.Length) return;
        // The list's address read as a number, not through the list, which would wait for the very load this is to
        // hide; its length lies two words past the start. The address may be stale by the time the line arrives (the
        // collector moves objects): a prefetch never faults.
        var address = Unsafe.As<BufferList<T>, nint>(ref Unsafe.AsRef(in _lists[i]));
        Sse.Prefetch0((void*)(address + 2 * sizeof(nint)));
    }
}

public partial class EntityQuery
{
    /// <summary>Runs the chunk job over every matching archetype slice on the calling thread, in query order.</summary>
    public void RunChunks<TJob>(TJob job) where TJob : struct, IJobChunk
    {
        BeginRun();
        RunChunksHere(job);
    }

    // The loop of RunChunks without finishing the world's running job first: for a job beside that one.
    void RunChunksHere<TJob>(TJob job) where TJob : struct, IJobChunk
    {
        JobScheduler.EnterJob();
        try
        {
            BuildBatches(1);
            var thread = JobScheduler.CurrentThreadIndex;
            for (var i = 0; i < BatchCount; i++) RunChunk(job, i, thread);
        }
        finally
        {
            JobScheduler.ExitJob();
        }
    }

    /// <summary>
    /// Runs the chunk job on all cores and waits for it. A slice holds at least <paramref name="minBatch"/> rows: a
    /// query of no more rows runs as one slice per archetype on the calling thread and wakes no worker, as does one of
    /// no more than <paramref name="inlineUpTo"/> rows (small slices for costly rows, without waking workers for a
    /// query too small to share).
    /// </summary>
    public void RunChunksParallel<TJob>(TJob job, int minBatch = DefaultMinBatch, int inlineUpTo = 0) where TJob : struct, IJobChunk
    {
        BeginRun();
        BuildBatches(World.Jobs.ThreadCount, minBatch, inlineUpTo);
        // No more rows than one slice holds (split only where archetypes end): run here, as in RunParallel.
        if (FitsOneBatch)
        {
            BeginInline();
            try
            {
                var thread = JobScheduler.CurrentThreadIndex;
                for (var i = 0; i < BatchCount; i++) RunChunk(job, i, thread);
            }
            catch (Exception e) { throw JobFailed(e); }
            finally { JobScheduler.ExitJob(); }
            return;
        }
        ScheduleChunks(job).Complete();
    }

    /// <summary>
    /// Runs the chunk job on the workers while <paramref name="beside"/> runs over <paramref name="besideQuery"/> on the
    /// calling thread, then helps with what the workers left and waits for both. Neither job may write what the other
    /// reads; work that belongs to the calling thread alone goes beside. A query too small to share (as in
    /// <see cref="RunChunksParallel"/>) runs both here, this job first. When the job beside throws, the workers' job is
    /// still finished before the exception leaves (a failure of that one too is logged).
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="besideQuery"/> is this query (a query holds one job's slices
    /// at a time) or belongs to another world.</exception>
    public void RunChunksParallelBeside<TJob, TBeside>(TJob job, EntityQuery besideQuery, TBeside beside, int minBatch = DefaultMinBatch, int inlineUpTo = 0)
        where TJob : struct, IJobChunk where TBeside : struct, IJobChunk
    {
        ArgumentNullException.ThrowIfNull(besideQuery);
        if (ReferenceEquals(besideQuery, this)) throw new ArgumentException("The job beside needs a query of its own", nameof(besideQuery));
        if (!ReferenceEquals(besideQuery.World, World)) throw new ArgumentException("The job beside must run over the same world", nameof(besideQuery));
        BeginRun();
        besideQuery.Refresh();
        BuildBatches(World.Jobs.ThreadCount, minBatch, inlineUpTo);
        if (FitsOneBatch)
        {
            RunChunksParallel(job, minBatch, inlineUpTo);
            besideQuery.RunChunksHere(beside);
            return;
        }
        var handle = ScheduleChunks(job);
        try
        {
            besideQuery.RunChunksHere(beside);
        }
        catch
        {
            try { handle.Complete(); }
            catch (Exception e) { Diagnostics.Log.Exception(e, $"{typeof(TJob).Name} beside a failed {typeof(TBeside).Name}"); }
            throw;
        }
        handle.Complete();
    }

    /// <summary>Starts the chunk job on all cores; complete the handle (or let the next reader of the world do it).</summary>
    public JobHandle ScheduleChunksParallel<TJob>(TJob job, int minBatch = DefaultMinBatch) where TJob : struct, IJobChunk
    {
        BeginRun();
        BuildBatches(World.Jobs.ThreadCount, minBatch);
        return ScheduleChunks(job);
    }

    JobHandle ScheduleChunks<TJob>(TJob job) where TJob : struct, IJobChunk
    {
        var work = WorkPool<ChunkWork<TJob>>.Rent();
        work.Job = job;
        work.Query = this;
        work.BatchCount = BatchCount;
        return World.ScheduleTracked(work);
    }

    void RunChunk<TJob>(TJob job, int batch, int thread) where TJob : struct, IJobChunk
    {
        ref var b = ref Batches[batch];
        if (b.End > b.Start) job.Execute(new ChunkContext(Matches[b.Match], b.Start, b.End, b.QueryBase, thread));
    }

    sealed class ChunkWork<TJob> : JobWork where TJob : struct, IJobChunk
    {
        public TJob Job;
        public EntityQuery? Query;

        protected override void Execute(int batch) => Query!.RunChunk(Job, batch, JobScheduler.CurrentThreadIndex);

        protected override void Finished()
        {
            Job = default;
            Query = null;
            WorkPool<ChunkWork<TJob>>.Return(this);
        }
    }
}
