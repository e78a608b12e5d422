// Written out once per arity (0 to 4 component parameters); the five shapes must stay alike, so change them together.
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Fray.Engine.Ecs;

public partial class EntityQuery
{
    /// <summary>Runs the job over every match on the calling thread, in query order.</summary>
    public void Run<TJob>(TJob job) where TJob : struct, IJobEntity
    {
        BeginRun();
        JobScheduler.EnterJob();
        try
        {
            // Same slices and loop as the parallel path (measured faster than one pass over each archetype).
            BuildBatches(1);
            var thread = JobScheduler.CurrentThreadIndex;
            for (var i = 0; i < BatchCount; i++)
            {
                ref var b = ref Batches[i];
                RunRange(job, Matches[b.Match], b.Start, b.End, b.QueryBase, thread);
            }
        }
        finally
        {
            JobScheduler.ExitJob();
        }
    }

    /// <summary>
    /// Runs the job over every match on all cores and waits for it. A batch holds at least <paramref name="minBatch"/>
    /// rows: a job of no more rows runs as one batch on the calling thread and wakes no worker, as does one of no
    /// more than <paramref name="inlineUpTo"/> rows (small batches for costly rows, without waking workers for a job too
    /// small to share).
    /// </summary>
    public void RunParallel<TJob>(TJob job, int minBatch = DefaultMinBatch, int inlineUpTo = 0) where TJob : struct, IJobEntity
    {
        BeginRun();
        BuildBatches(World.Jobs.ThreadCount, minBatch, inlineUpTo);
        // No more rows than one batch holds (split only where archetypes end): waking a worker for a slice of a few
        // rows costs more than the rows, and the pooled work, scheduler lock and handle are not needed either.
        if (FitsOneBatch)
        {
            BeginInline();
            try
            {
                var thread = JobScheduler.CurrentThreadIndex;
                for (var i = 0; i < BatchCount; i++)
                {
                    ref var b = ref Batches[i];
                    RunRange(job, Matches[b.Match], b.Start, b.End, b.QueryBase, thread);
                }
            }
            catch (Exception e) { throw JobFailed(e); }
            finally { JobScheduler.ExitJob(); }
            return;
        }
        Schedule(job).Complete();
    }

    /// <summary>Starts the job on all cores. Complete the handle (or let the next reader of the world do it) before using what it writes.</summary>
    public JobHandle ScheduleParallel<TJob>(TJob job, int minBatch = DefaultMinBatch) where TJob : struct, IJobEntity
    {
        BeginRun();
        BuildBatches(World.Jobs.ThreadCount, minBatch);
        return Schedule(job);
    }

    JobHandle Schedule<TJob>(TJob job) where TJob : struct, IJobEntity
    {
        var work = WorkPool<Work0<TJob>>.Rent();
        work.Job = job;
        work.Query = this;
        work.BatchCount = BatchCount;
        return World.ScheduleTracked(work);
    }

    // Kept out of line: inlined into a caller with a try block it ran about 40% slower. The job comes by value:
    // a copy of its own lets the compiler keep the job's fields in registers, where through a reference it
    // re-read them for every entity (the component writes might have changed them).
    [MethodImpl(MethodImplOptions.NoInlining)]
    static int RunRange<TJob>(TJob job, in Match match, int start, int end, int index, int thread) where TJob : struct, IJobEntity
    {
        var archetype = match.Archetype;
        // Unchecked: rows start..end lie inside the archetype's count, which no array is shorter than, and
        // nothing can change the archetype while a job runs.
        Debug.Assert(end <= archetype.Count);
        ref var entities = ref MemoryMarshal.GetArrayDataReference(archetype.Entities);
        if (!match.Filtered)
        {
            // Every row matches: a row's index in the query follows from the row, so nothing is counted per row,
            // and a native-sized row needs no widening per access.
            var first = index - start;
            for (nint row = start; row < end; row++)
                job.Execute(new EntityContext(ref Unsafe.Add(ref entities, row), (int)(first + row), thread));
            return index + (end - start);
        }
        for (var row = start; row < end; row++)
            if (match.RowMatches(row))
                job.Execute(new EntityContext(ref Unsafe.Add(ref entities, row), index++, thread));
        return index;
    }

    sealed class Work0<TJob> : JobWork where TJob : struct, IJobEntity
    {
        public TJob Job;
        public EntityQuery? Query;

        protected override void Execute(int batch)
        {
            var query = Query!;
            ref var b = ref query.Batches[batch];
            RunRange(Job, query.Matches[b.Match], b.Start, b.End, b.QueryBase, JobScheduler.CurrentThreadIndex);
        }

        protected override void Finished()
        {
            Job = default;
            Query = null;
            WorkPool<Work0<TJob>>.Return(this);
        }
    }
}

/// <summary>
/// A job run once per matching entity of a query with one component parameter, given the component by reference.
/// </summary>
public interface IJobEntity<T1> where T1 : unmanaged
{
    /// <summary>Processes one entity and its components; may run on a worker thread.</summary>
    void Execute(in EntityContext context, ref T1 c1);
}
/// <summary>A query whose matches have the component type it names; its jobs receive it by reference.</summary>
public sealed class EntityQuery<T1> : EntityQuery where T1 : unmanaged
{
    internal EntityQuery(World world) : base(world)
    {
        CheckPlain<T1>();
        AddParameter(ComponentType<T1>.Id);
    }

    /// <inheritdoc cref="EntityQuery.With{T}"/>
    public new EntityQuery<T1> With<T>() { base.With<T>(); return this; }
    /// <inheritdoc cref="EntityQuery.WithPresent{T}"/>
    public new EntityQuery<T1> WithPresent<T>() { base.WithPresent<T>(); return this; }
    /// <inheritdoc cref="EntityQuery.WithDisabled{T}"/>
    public new EntityQuery<T1> WithDisabled<T>() { base.WithDisabled<T>(); return this; }
    /// <inheritdoc cref="EntityQuery.Without{T}"/>
    public new EntityQuery<T1> Without<T>() { base.Without<T>(); return this; }
    /// <inheritdoc cref="EntityQuery.WithAbsent{T}"/>
    public new EntityQuery<T1> WithAbsent<T>() { base.WithAbsent<T>(); return this; }
    /// <inheritdoc cref="EntityQuery.IncludeTemplates"/>
    public new EntityQuery<T1> IncludeTemplates() { base.IncludeTemplates(); return this; }

    /// <summary>Runs the job over every match on the calling thread, in query order.</summary>
    public new void Run<TJob>(TJob job) where TJob : struct, IJobEntity<T1>
    {
        BeginRun();
        JobScheduler.EnterJob();
        try
        {
            // Same slices and loop as the parallel path (measured faster than one pass over each archetype).
            BuildBatches(1);
            var thread = JobScheduler.CurrentThreadIndex;
            for (var i = 0; i < BatchCount; i++)
            {
                ref var b = ref Batches[i];
                RunRange(job, Matches[b.Match], b.Start, b.End, b.QueryBase, thread);
            }
        }
        finally
        {
            JobScheduler.ExitJob();
        }
    }

    /// <summary>
    /// Runs the job over every match on all cores and waits for it. A batch holds at least <paramref name="minBatch"/>
    /// rows: a job of no more rows runs as one batch on the calling thread and wakes no worker, as does one of no
    /// more than <paramref name="inlineUpTo"/> rows (small batches for costly rows, without waking workers for a job too
    /// small to share).
    /// </summary>
    public new void RunParallel<TJob>(TJob job, int minBatch = DefaultMinBatch, int inlineUpTo = 0) where TJob : struct, IJobEntity<T1>
    {
        BeginRun();
        BuildBatches(World.Jobs.ThreadCount, minBatch, inlineUpTo);
        // No more rows than one batch holds (split only where archetypes end): waking a worker for a slice of a few
        // rows costs more than the rows, and the pooled work, scheduler lock and handle are not needed either.
        if (FitsOneBatch)
        {
            BeginInline();
            try
            {
                var thread = JobScheduler.CurrentThreadIndex;
                for (var i = 0; i < BatchCount; i++)
                {
                    ref var b = ref Batches[i];
                    RunRange(job, Matches[b.Match], b.Start, b.End, b.QueryBase, thread);
                }
            }
            catch (Exception e) { throw JobFailed(e); }
            finally { JobScheduler.ExitJob(); }
            return;
        }
        Schedule(job).Complete();
    }

    /// <summary>Starts the job on all cores. Complete the handle (or let the next reader of the world do it) before using what it writes.</summary>
    public new JobHandle ScheduleParallel<TJob>(TJob job, int minBatch = DefaultMinBatch) where TJob : struct, IJobEntity<T1>
    {
        BeginRun();
        BuildBatches(World.Jobs.ThreadCount, minBatch);
        return Schedule(job);
    }

    JobHandle Schedule<TJob>(TJob job) where TJob : struct, IJobEntity<T1>
    {
        var work = WorkPool<Work1<TJob>>.Rent();
        work.Job = job;
        work.Query = this;
        work.BatchCount = BatchCount;
        return World.ScheduleTracked(work);
    }

    // Kept out of line: inlined into a caller with a try block it ran about 40% slower. The job comes by value:
    // a copy of its own lets the compiler keep the job's fields in registers, where through a reference it
    // re-read them for every entity (the component writes might have changed them).
    [MethodImpl(MethodImplOptions.NoInlining)]
    static int RunRange<TJob>(TJob job, in Match match, int start, int end, int index, int thread) where TJob : struct, IJobEntity<T1>
    {
        var archetype = match.Archetype;
        // Unchecked: rows start..end lie inside the archetype's count, which no array is shorter than, and
        // nothing can change the archetype while a job runs.
        Debug.Assert(end <= archetype.Count);
        ref var entities = ref MemoryMarshal.GetArrayDataReference(archetype.Entities);
        ref var d1 = ref MemoryMarshal.GetArrayDataReference(DataOf<T1>(archetype));
        if (!match.Filtered)
        {
            // Every row matches: a row's index in the query follows from the row, so nothing is counted per row,
            // and a native-sized row needs no widening per access.
            var first = index - start;
            for (nint row = start; row < end; row++)
                job.Execute(new EntityContext(ref Unsafe.Add(ref entities, row), (int)(first + row), thread), ref Unsafe.Add(ref d1, row));
            return index + (end - start);
        }
        for (var row = start; row < end; row++)
            if (match.RowMatches(row))
                job.Execute(new EntityContext(ref Unsafe.Add(ref entities, row), index++, thread), ref Unsafe.Add(ref d1, row));
        return index;
    }

    sealed class Work1<TJob> : JobWork where TJob : struct, IJobEntity<T1>
    {
        public TJob Job;
        public EntityQuery<T1>? Query;

        protected override void Execute(int batch)
        {
            var query = Query!;
            ref var b = ref query.Batches[batch];
            RunRange(Job, query.Matches[b.Match], b.Start, b.End, b.QueryBase, JobScheduler.CurrentThreadIndex);
        }

        protected override void Finished()
        {
            Job = default;
            Query = null;
            WorkPool<Work1<TJob>>.Return(this);
        }
    }
}

/// <summary>
/// A job run once per matching entity of a query with 2 component parameters, given the components by reference.
/// </summary>
public interface IJobEntity<T1, T2> where T1 : unmanaged where T2 : unmanaged
{
    /// <summary>Processes one entity and its components; may run on a worker thread.</summary>
    void Execute(in EntityContext context, ref T1 c1, ref T2 c2);
}
/// <summary>A query whose matches have the 2 component types it names; its jobs receive them by reference.</summary>
public sealed class EntityQuery<T1, T2> : EntityQuery where T1 : unmanaged where T2 : unmanaged
{
    internal EntityQuery(World world) : base(world)
    {
        CheckPlain<T1>();
        AddParameter(ComponentType<T1>.Id);
        CheckPlain<T2>();
        AddParameter(ComponentType<T2>.Id);
    }

    /// <inheritdoc cref="EntityQuery.With{T}"/>
    public new EntityQuery<T1, T2> With<T>() { base.With<T>(); return this; }
    /// <inheritdoc cref="EntityQuery.WithPresent{T}"/>
    public new EntityQuery<T1, T2> WithPresent<T>() { base.WithPresent<T>(); return this; }
    /// <inheritdoc cref="EntityQuery.WithDisabled{T}"/>
    public new EntityQuery<T1, T2> WithDisabled<T>() { base.WithDisabled<T>(); return this; }
    /// <inheritdoc cref="EntityQuery.Without{T}"/>
    public new EntityQuery<T1, T2> Without<T>() { base.Without<T>(); return this; }
    /// <inheritdoc cref="EntityQuery.WithAbsent{T}"/>
    public new EntityQuery<T1, T2> WithAbsent<T>() { base.WithAbsent<T>(); return this; }
    /// <inheritdoc cref="EntityQuery.IncludeTemplates"/>
    public new EntityQuery<T1, T2> IncludeTemplates() { base.IncludeTemplates(); return this; }

    /// <summary>Runs the job over every match on the calling thread, in query order.</summary>
    public new void Run<TJob>(TJob job) where TJob : struct, IJobEntity<T1, T2>
    {
        BeginRun();
        JobScheduler.EnterJob();
        try
        {
            // Same slices and loop as the parallel path (measured faster than one pass over each archetype).
            BuildBatches(1);
            var thread = JobScheduler.CurrentThreadIndex;
            for (var i = 0; i < BatchCount; i++)
            {
                ref var b = ref Batches[i];
                RunRange(job, Matches[b.Match], b.Start, b.End, b.QueryBase, thread);
            }
        }
        finally
        {
            JobScheduler.ExitJob();
        }
    }

    /// <summary>
    /// Runs the job over every match on all cores and waits for it. A batch holds at least <paramref name="minBatch"/>
    /// rows: a job of no more rows runs as one batch on the calling thread and wakes no worker, as does one of no
    /// more than <paramref name="inlineUpTo"/> rows (small batches for costly rows, without waking workers for a job too
    /// small to share).
    /// </summary>
    public new void RunParallel<TJob>(TJob job, int minBatch = DefaultMinBatch, int inlineUpTo = 0) where TJob : struct, IJobEntity<T1, T2>
    {
        BeginRun();
        BuildBatches(World.Jobs.ThreadCount, minBatch, inlineUpTo);
        // No more rows than one batch holds (split only where archetypes end): waking a worker for a slice of a few
        // rows costs more than the rows, and the pooled work, scheduler lock and handle are not needed either.
        if (FitsOneBatch)
        {
            BeginInline();
            try
            {
                var thread = JobScheduler.CurrentThreadIndex;
                for (var i = 0; i < BatchCount; i++)
                {
                    ref var b = ref Batches[i];
                    RunRange(job, Matches[b.Match], b.Start, b.End, b.QueryBase, thread);
                }
            }
            catch (Exception e) { throw JobFailed(e); }
            finally { JobScheduler.ExitJob(); }
            return;
        }
        Schedule(job).Complete();
    }

    /// <summary>Starts the job on all cores. Complete the handle (or let the next reader of the world do it) before using what it writes.</summary>
    public new JobHandle ScheduleParallel<TJob>(TJob job, int minBatch = DefaultMinBatch) where TJob : struct, IJobEntity<T1, T2>
    {
        BeginRun();
        BuildBatches(World.Jobs.ThreadCount, minBatch);
        return Schedule(job);
    }

    JobHandle Schedule<TJob>(TJob job) where TJob : struct, IJobEntity<T1, T2>
    {
        var work = WorkPool<Work2<TJob>>.Rent();
        work.Job = job;
        work.Query = this;
        work.BatchCount = BatchCount;
        return World.ScheduleTracked(work);
    }

    // Kept out of line: inlined into a caller with a try block it ran about 40% slower. The job comes by value:
    // a copy of its own lets the compiler keep the job's fields in registers, where through a reference it
    // re-read them for every entity (the component writes might have changed them).
    [MethodImpl(MethodImplOptions.NoInlining)]
    static int RunRange<TJob>(TJob job, in Match match, int start, int end, int index, int thread) where TJob : struct, IJobEntity<T1, T2>
    {
        var archetype = match.Archetype;
        // Unchecked: rows start..end lie inside the archetype's count, which no array is shorter than, and
        // nothing can change the archetype while a job runs.
        Debug.Assert(end <= archetype.Count);
        ref var entities = ref MemoryMarshal.GetArrayDataReference(archetype.Entities);
        ref var d1 = ref MemoryMarshal.GetArrayDataReference(DataOf<T1>(archetype));
        ref var d2 = ref MemoryMarshal.GetArrayDataReference(DataOf<T2>(archetype));
        if (!match.Filtered)
        {
            // Every row matches: a row's index in the query follows from the row, so nothing is counted per row,
            // and a native-sized row needs no widening per access.
            var first = index - start;
            for (nint row = start; row < end; row++)
                job.Execute(new EntityContext(ref Unsafe.Add(ref entities, row), (int)(first + row), thread), ref Unsafe.Add(ref d1, row), ref Unsafe.Add(ref d2, row));
            return index + (end - start);
        }
        for (var row = start; row < end; row++)
            if (match.RowMatches(row))
                job.Execute(new EntityContext(ref Unsafe.Add(ref entities, row), index++, thread), ref Unsafe.Add(ref d1, row), ref Unsafe.Add(ref d2, row));
        return index;
    }

    sealed class Work2<TJob> : JobWork where TJob : struct, IJobEntity<T1, T2>
    {
        public TJob Job;
        public EntityQuery<T1, T2>? Query;

        protected override void Execute(int batch)
        {
            var query = Query!;
            ref var b = ref query.Batches[batch];
            RunRange(Job, query.Matches[b.Match], b.Start, b.End, b.QueryBase, JobScheduler.CurrentThreadIndex);
        }

        protected override void Finished()
        {
            Job = default;
            Query = null;
            WorkPool<Work2<TJob>>.Return(this);
        }
    }
}

/// <summary>
/// A job run once per matching entity of a query with 3 component parameters, given the components by reference.
/// </summary>
public interface IJobEntity<T1, T2, T3> where T1 : unmanaged where T2 : unmanaged where T3 : unmanaged
{
    /// <summary>Processes one entity and its components; may run on a worker thread.</summary>
    void Execute(in EntityContext context, ref T1 c1, ref T2 c2, ref T3 c3);
}
/// <summary>A query whose matches have the 3 component types it names; its jobs receive them by reference.</summary>
public sealed class EntityQuery<T1, T2, T3> : EntityQuery where T1 : unmanaged where T2 : unmanaged where T3 : unmanaged
{
    internal EntityQuery(World world) : base(world)
    {
        CheckPlain<T1>();
        AddParameter(ComponentType<T1>.Id);
        CheckPlain<T2>();
        AddParameter(ComponentType<T2>.Id);
        CheckPlain<T3>();
        AddParameter(ComponentType<T3>.Id);
    }

    /// <inheritdoc cref="EntityQuery.With{T}"/>
    public new EntityQuery<T1, T2, T3> With<T>() { base.With<T>(); return this; }
    /// <inheritdoc cref="EntityQuery.WithPresent{T}"/>
    public new EntityQuery<T1, T2, T3> WithPresent<T>() { base.WithPresent<T>(); return this; }
    /// <inheritdoc cref="EntityQuery.WithDisabled{T}"/>
    public new EntityQuery<T1, T2, T3> WithDisabled<T>() { base.WithDisabled<T>(); return this; }
    /// <inheritdoc cref="EntityQuery.Without{T}"/>
    public new EntityQuery<T1, T2, T3> Without<T>() { base.Without<T>(); return this; }
    /// <inheritdoc cref="EntityQuery.WithAbsent{T}"/>
    public new EntityQuery<T1, T2, T3> WithAbsent<T>() { base.WithAbsent<T>(); return this; }
    /// <inheritdoc cref="EntityQuery.IncludeTemplates"/>
    public new EntityQuery<T1, T2, T3> IncludeTemplates() { base.IncludeTemplates(); return this; }

    /// <summary>Runs the job over every match on the calling thread, in query order.</summary>
    public new void Run<TJob>(TJob job) where TJob : struct, IJobEntity<T1, T2, T3>
    {
        BeginRun();
        JobScheduler.EnterJob();
        try
        {
            // Same slices and loop as the parallel path (measured faster than one pass over each archetype).
            BuildBatches(1);
            var thread = JobScheduler.CurrentThreadIndex;
            for (var i = 0; i < BatchCount; i++)
            {
                ref var b = ref Batches[i];
                RunRange(job, Matches[b.Match], b.Start, b.End, b.QueryBase, thread);
            }
        }
        finally
        {
            JobScheduler.ExitJob();
        }
    }

    /// <summary>
    /// Runs the job over every match on all cores and waits for it. A batch holds at least <paramref name="minBatch"/>
    /// rows: a job of no more rows runs as one batch on the calling thread and wakes no worker, as does one of no
    /// more than <paramref name="inlineUpTo"/> rows (small batches for costly rows, without waking workers for a job too
    /// small to share).
    /// </summary>
    public new void RunParallel<TJob>(TJob job, int minBatch = DefaultMinBatch, int inlineUpTo = 0) where TJob : struct, IJobEntity<T1, T2, T3>
    {
        BeginRun();
        BuildBatches(World.Jobs.ThreadCount, minBatch, inlineUpTo);
        // No more rows than one batch holds (split only where archetypes end): waking a worker for a slice of a few
        // rows costs more than the rows, and the pooled work, scheduler lock and handle are not needed either.
        if (FitsOneBatch)
        {
            BeginInline();
            try
            {
                var thread = JobScheduler.CurrentThreadIndex;
                for (var i = 0; i < BatchCount; i++)
                {
                    ref var b = ref Batches[i];
                    RunRange(job, Matches[b.Match], b.Start, b.End, b.QueryBase, thread);
                }
            }
            catch (Exception e) { throw JobFailed(e); }
            finally { JobScheduler.ExitJob(); }
            return;
        }
        Schedule(job).Complete();
    }

    /// <summary>Starts the job on all cores. Complete the handle (or let the next reader of the world do it) before using what it writes.</summary>
    public new JobHandle ScheduleParallel<TJob>(TJob job, int minBatch = DefaultMinBatch) where TJob : struct, IJobEntity<T1, T2, T3>
    {
        BeginRun();
        BuildBatches(World.Jobs.ThreadCount, minBatch);
        return Schedule(job);
    }

    JobHandle Schedule<TJob>(TJob job) where TJob : struct, IJobEntity<T1, T2, T3>
    {
        var work = WorkPool<Work3<TJob>>.Rent();
        work.Job = job;
        work.Query = this;
        work.BatchCount = BatchCount;
        return World.ScheduleTracked(work);
    }

    // Kept out of line: inlined into a caller with a try block it ran about 40% slower. The job comes by value:
    // a copy of its own lets the compiler keep the job's fields in registers, where through a reference it
    // re-read them for every entity (the component writes might have changed them).
    [MethodImpl(MethodImplOptions.NoInlining)]
    static int RunRange<TJob>(TJob job, in Match match, int start, int end, int index, int thread) where TJob : struct, IJobEntity<T1, T2, T3>
    {
        var archetype = match.Archetype;
        // Unchecked: rows start..end lie inside the archetype's count, which no array is shorter than, and
        // nothing can change the archetype while a job runs.
        Debug.Assert(end <= archetype.Count);
        ref var entities = ref MemoryMarshal.GetArrayDataReference(archetype.Entities);
        ref var d1 = ref MemoryMarshal.GetArrayDataReference(DataOf<T1>(archetype));
        ref var d2 = ref MemoryMarshal.GetArrayDataReference(DataOf<T2>(archetype));
        ref var d3 = ref MemoryMarshal.GetArrayDataReference(DataOf<T3>(archetype));
        if (!match.Filtered)
        {
            // Every row matches: a row's index in the query follows from the row, so nothing is counted per row,
            // and a native-sized row needs no widening per access.
            var first = index - start;
            for (nint row = start; row < end; row++)
                job.Execute(new EntityContext(ref Unsafe.Add(ref entities, row), (int)(first + row), thread), ref Unsafe.Add(ref d1, row), ref Unsafe.Add(ref d2, row), ref Unsafe.Add(ref d3, row));
            return index + (end - start);
        }
        for (var row = start; row < end; row++)
            if (match.RowMatches(row))
                job.Execute(new EntityContext(ref Unsafe.Add(ref entities, row), index++, thread), ref Unsafe.Add(ref d1, row), ref Unsafe.Add(ref d2, row), ref Unsafe.Add(ref d3, row));
        return index;
    }

    sealed class Work3<TJob> : JobWork where TJob : struct, IJobEntity<T1, T2, T3>
    {
        public TJob Job;
        public EntityQuery<T1, T2, T3>? Query;

        protected override void Execute(int batch)
        {
            var query = Query!;
            ref var b = ref query.Batches[batch];
            RunRange(Job, query.Matches[b.Match], b.Start, b.End, b.QueryBase, JobScheduler.CurrentThreadIndex);
        }

        protected override void Finished()
        {
            Job = default;
            Query = null;
            WorkPool<Work3<TJob>>.Return(this);
        }
    }
}

/// <summary>
/// A job run once per matching entity of a query with 4 component parameters, given the components by reference.
/// </summary>
public interface IJobEntity<T1, T2, T3, T4> where T1 : unmanaged where T2 : unmanaged where T3 : unmanaged where T4 : unmanaged
{
    /// <summary>Processes one entity and its components; may run on a worker thread.</summary>
    void Execute(in EntityContext context, ref T1 c1, ref T2 c2, ref T3 c3, ref T4 c4);
}
/// <summary>A query whose matches have the 4 component types it names; its jobs receive them by reference.</summary>
public sealed class EntityQuery<T1, T2, T3, T4> : EntityQuery where T1 : unmanaged where T2 : unmanaged where T3 : unmanaged where T4 : unmanaged
{
    internal EntityQuery(World world) : base(world)
    {
        CheckPlain<T1>();
        AddParameter(ComponentType<T1>.Id);
        CheckPlain<T2>();
        AddParameter(ComponentType<T2>.Id);
        CheckPlain<T3>();
        AddParameter(ComponentType<T3>.Id);
        CheckPlain<T4>();
        AddParameter(ComponentType<T4>.Id);
    }

    /// <inheritdoc cref="EntityQuery.With{T}"/>
    public new EntityQuery<T1, T2, T3, T4> With<T>() { base.With<T>(); return this; }
    /// <inheritdoc cref="EntityQuery.WithPresent{T}"/>
    public new EntityQuery<T1, T2, T3, T4> WithPresent<T>() { base.WithPresent<T>(); return this; }
    /// <inheritdoc cref="EntityQuery.WithDisabled{T}"/>
    public new EntityQuery<T1, T2, T3, T4> WithDisabled<T>() { base.WithDisabled<T>(); return this; }
    /// <inheritdoc cref="EntityQuery.Without{T}"/>
    public new EntityQuery<T1, T2, T3, T4> Without<T>() { base.Without<T>(); return this; }
    /// <inheritdoc cref="EntityQuery.WithAbsent{T}"/>
    public new EntityQuery<T1, T2, T3, T4> WithAbsent<T>() { base.WithAbsent<T>(); return this; }
    /// <inheritdoc cref="EntityQuery.IncludeTemplates"/>
    public new EntityQuery<T1, T2, T3, T4> IncludeTemplates() { base.IncludeTemplates(); return this; }

    /// <summary>Runs the job over every match on the calling thread, in query order.</summary>
    public new void Run<TJob>(TJob job) where TJob : struct, IJobEntity<T1, T2, T3, T4>
    {
        BeginRun();
        JobScheduler.EnterJob();
        try
        {
            // Same slices and loop as the parallel path (measured faster than one pass over each archetype).
            BuildBatches(1);
            var thread = JobScheduler.CurrentThreadIndex;
            for (var i = 0; i < BatchCount; i++)
            {
                ref var b = ref Batches[i];
                RunRange(job, Matches[b.Match], b.Start, b.End, b.QueryBase, thread);
            }
        }
        finally
        {
            JobScheduler.ExitJob();
        }
    }

    /// <summary>
    /// Runs the job over every match on all cores and waits for it. A batch holds at least <paramref name="minBatch"/>
    /// rows: a job of no more rows runs as one batch on the calling thread and wakes no worker, as does one of no
    /// more than <paramref name="inlineUpTo"/> rows (small batches for costly rows, without waking workers for a job too
    /// small to share).
    /// </summary>
    public new void RunParallel<TJob>(TJob job, int minBatch = DefaultMinBatch, int inlineUpTo = 0) where TJob : struct, IJobEntity<T1, T2, T3, T4>
    {
        BeginRun();
        BuildBatches(World.Jobs.ThreadCount, minBatch, inlineUpTo);
        // No more rows than one batch holds (split only where archetypes end): waking a worker for a slice of a few
        // rows costs more than the rows, and the pooled work, scheduler lock and handle are not needed either.
        if (FitsOneBatch)
        {
            BeginInline();
            try
            {
                var thread = JobScheduler.CurrentThreadIndex;
                for (var i = 0; i < BatchCount; i++)
                {
                    ref var b = ref Batches[i];
                    RunRange(job, Matches[b.Match], b.Start, b.End, b.QueryBase, thread);
                }
            }
            catch (Exception e) { throw JobFailed(e); }
            finally { JobScheduler.ExitJob(); }
            return;
        }
        Schedule(job).Complete();
    }

    /// <summary>Starts the job on all cores. Complete the handle (or let the next reader of the world do it) before using what it writes.</summary>
    public new JobHandle ScheduleParallel<TJob>(TJob job, int minBatch = DefaultMinBatch) where TJob : struct, IJobEntity<T1, T2, T3, T4>
    {
        BeginRun();
        BuildBatches(World.Jobs.ThreadCount, minBatch);
        return Schedule(job);
    }

    JobHandle Schedule<TJob>(TJob job) where TJob : struct, IJobEntity<T1, T2, T3, T4>
    {
        var work = WorkPool<Work4<TJob>>.Rent();
        work.Job = job;
        work.Query = this;
        work.BatchCount = BatchCount;
        return World.ScheduleTracked(work);
    }

    // Kept out of line: inlined into a caller with a try block it ran about 40% slower. The job comes by value:
    // a copy of its own lets the compiler keep the job's fields in registers, where through a reference it
    // re-read them for every entity (the component writes might have changed them).
    [MethodImpl(MethodImplOptions.NoInlining)]
    static int RunRange<TJob>(TJob job, in Match match, int start, int end, int index, int thread) where TJob : struct, IJobEntity<T1, T2, T3, T4>
    {
        var archetype = match.Archetype;
        // Unchecked: rows start..end lie inside the archetype's count, which no array is shorter than, and
        // nothing can change the archetype while a job runs.
        Debug.Assert(end <= archetype.Count);
        ref var entities = ref MemoryMarshal.GetArrayDataReference(archetype.Entities);
        ref var d1 = ref MemoryMarshal.GetArrayDataReference(DataOf<T1>(archetype));
        ref var d2 = ref MemoryMarshal.GetArrayDataReference(DataOf<T2>(archetype));
        ref var d3 = ref MemoryMarshal.GetArrayDataReference(DataOf<T3>(archetype));
        ref var d4 = ref MemoryMarshal.GetArrayDataReference(DataOf<T4>(archetype));
        if (!match.Filtered)
        {
            // Every row matches: a row's index in the query follows from the row, so nothing is counted per row,
            // and a native-sized row needs no widening per access.
            var first = index - start;
            for (nint row = start; row < end; row++)
                job.Execute(new EntityContext(ref Unsafe.Add(ref entities, row), (int)(first + row), thread), ref Unsafe.Add(ref d1, row), ref Unsafe.Add(ref d2, row), ref Unsafe.Add(ref d3, row), ref Unsafe.Add(ref d4, row));
            return index + (end - start);
        }
        for (var row = start; row < end; row++)
            if (match.RowMatches(row))
                job.Execute(new EntityContext(ref Unsafe.Add(ref entities, row), index++, thread), ref Unsafe.Add(ref d1, row), ref Unsafe.Add(ref d2, row), ref Unsafe.Add(ref d3, row), ref Unsafe.Add(ref d4, row));
        return index;
    }

    sealed class Work4<TJob> : JobWork where TJob : struct, IJobEntity<T1, T2, T3, T4>
    {
        public TJob Job;
        public EntityQuery<T1, T2, T3, T4>? Query;

        protected override void Execute(int batch)
        {
            var query = Query!;
            ref var b = ref query.Batches[batch];
            RunRange(Job, query.Matches[b.Match], b.Start, b.End, b.QueryBase, JobScheduler.CurrentThreadIndex);
        }

        protected override void Finished()
        {
            Job = default;
            Query = null;
            WorkPool<Work4<TJob>>.Return(this);
        }
    }
}

public sealed partial class World
{
    /// <summary>A query over entities without component parameters; add filters before first use.</summary>
    public EntityQuery Query() => new(this);

    /// <summary>
    /// A query over entities with this component, passed to its jobs by reference; add filters before first use.
    /// </summary>
    public EntityQuery<T1> Query<T1>() where T1 : unmanaged => new(this);

    /// <summary>
    /// A query over entities with these 2 components, passed to its jobs by reference; add filters before first use.
    /// </summary>
    public EntityQuery<T1, T2> Query<T1, T2>() where T1 : unmanaged where T2 : unmanaged => new(this);

    /// <summary>
    /// A query over entities with these 3 components, passed to its jobs by reference; add filters before first use.
    /// </summary>
    public EntityQuery<T1, T2, T3> Query<T1, T2, T3>() where T1 : unmanaged where T2 : unmanaged where T3 : unmanaged => new(this);

    /// <summary>
    /// A query over entities with these 4 components, passed to its jobs by reference; add filters before first use.
    /// </summary>
    public EntityQuery<T1, T2, T3, T4> Query<T1, T2, T3, T4>() where T1 : unmanaged where T2 : unmanaged where T3 : unmanaged where T4 : unmanaged => new(this);

}
