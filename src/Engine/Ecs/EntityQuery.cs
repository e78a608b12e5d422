// A query is built once (usually in a system's OnCreate) and keeps its list of matching archetypes up to
// date as new ones appear. Order is stable: archetypes in creation order, rows in storage order.
using System.Runtime.CompilerServices;

namespace Fray.Engine.Ecs;

internal enum QueryFilter : byte
{
    /// <summary>Present and, if switchable, switched on.</summary>
    Enabled,
    /// <summary>Present, switched on or off.</summary>
    Present,
    /// <summary>Present and switched off.</summary>
    Disabled,
    /// <summary>Absent, or present and switched off.</summary>
    None,
    /// <summary>Absent.</summary>
    Absent,
}

/// <summary>What a per-entity job learns about the entity it is called for. The entity is read only when
/// asked for, so jobs that never look at it do not pay for streaming the entity column.</summary>
public readonly ref struct EntityContext
{
    readonly ref readonly Entity _entity;

    internal EntityContext(ref Entity entity, int indexInQuery, int threadIndex)
    {
        _entity = ref entity;
        IndexInQuery = indexInQuery;
        ThreadIndex = threadIndex;
    }

    /// <summary>The entity the job is called for.</summary>
    public Entity Entity => _entity;
    /// <summary>Position among the query's matches in iteration order; the natural sort key for command writers.</summary>
    public int IndexInQuery { get; }
    internal int ThreadIndex { get; }
}

/// <summary>A job run once per matching entity, given what <see cref="EntityContext"/> tells of it.</summary>
public interface IJobEntity
{
    /// <summary>Processes one entity; may run on a worker thread.</summary>
    void Execute(in EntityContext context);
}

/// <summary>
/// Owns the list of archetypes matching a set of component filters, kept up to date as archetypes appear; iteration
/// order is stable (archetypes in creation order, rows in storage order).
/// </summary>
public partial class EntityQuery
{
    internal struct Match
    {
        public Archetype Archetype;
        public Column[] MustBeOn;
        public Column[] MustBeOff;
        public bool Filtered;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly bool RowMatches(int row)
        {
            foreach (var column in MustBeOn)
                if (!column.IsEnabled(row)) return false;
            foreach (var column in MustBeOff)
                if (column.IsEnabled(row)) return false;
            return true;
        }

        // Sixty-four rows a step through the enabled bits: a system waiting on a switch that is off in thousands of
        // rows asks this every frame.
        public readonly bool AnyRow(int count)
        {
            for (var word = 0; word << 6 < count; word++)
            {
                var rest = count - (word << 6);
                var bits = rest >= 64 ? ~0UL : (1UL << rest) - 1;
                foreach (var column in MustBeOn)
                    if (column.Info.IsEnableable) bits &= Volatile.Read(ref column.Enabled[word]);
                foreach (var column in MustBeOff)
                    bits &= column.Info.IsEnableable ? ~Volatile.Read(ref column.Enabled[word]) : 0;
                if (bits != 0) return true;
            }
            return false;
        }
    }

    internal struct Batch
    {
        public int Match;
        public int Start;
        public int End;
        public int QueryBase;
    }

    internal readonly World World;
    readonly List<(QueryFilter Filter, int TypeId)> _filters = [];
    bool _includeTemplates;
    bool _frozen;
    ComponentMask _required;
    ComponentMask _absent;
    internal Match[] Matches = new Match[4];
    internal int MatchCount;
    int _seenArchetypes;
    internal Batch[] Batches = new Batch[16];
    internal int BatchCount;

    internal EntityQuery(World world) => World = world;

    // ---- building ----

    readonly List<int> _parameters = [];

    /// <summary>A type the query's jobs receive by reference: it must stay required.</summary>
    internal void AddParameter(int typeId)
    {
        AddFilter(QueryFilter.Enabled, typeId);
        _parameters.Add(typeId);
    }

    internal void AddFilter(QueryFilter filter, int typeId)
    {
        if (_frozen) throw new InvalidOperationException("A query cannot change after its first use; build another");
        if (filter is QueryFilter.None or QueryFilter.Absent && _parameters.Contains(typeId))
            throw new InvalidOperationException($"{ComponentRegistry.Get(typeId).Type.Name} is a job parameter of this query and cannot be excluded");
        _filters.RemoveAll(f => f.TypeId == typeId);
        _filters.Add((filter, typeId));
    }

    /// <summary>Requires the component, switched on.</summary>
    public EntityQuery With<T>() { AddFilter(QueryFilter.Enabled, ComponentType<T>.Id); return this; }
    /// <summary>Requires the component, switched on or off.</summary>
    public EntityQuery WithPresent<T>() { AddFilter(QueryFilter.Present, ComponentType<T>.Id); return this; }
    /// <summary>Requires the component, switched off.</summary>
    public EntityQuery WithDisabled<T>() { AddFilter(QueryFilter.Disabled, ComponentType<T>.Id); return this; }
    /// <summary>Excludes entities where the component is present and switched on.</summary>
    public EntityQuery Without<T>() { AddFilter(QueryFilter.None, ComponentType<T>.Id); return this; }
    /// <summary>Excludes entities that carry the component at all.</summary>
    public EntityQuery WithAbsent<T>() { AddFilter(QueryFilter.Absent, ComponentType<T>.Id); return this; }
    /// <summary>Lets template entities match too (they never do otherwise).</summary>
    public EntityQuery IncludeTemplates()
    {
        if (_frozen) throw new InvalidOperationException("A query cannot change after its first use; build another");
        _includeTemplates = true;
        return this;
    }

    void Freeze()
    {
        _frozen = true;
        foreach (var (filter, typeId) in _filters)
        {
            if (filter is QueryFilter.Enabled or QueryFilter.Present or QueryFilter.Disabled) _required.Set(typeId);
            else if (filter == QueryFilter.Absent) _absent.Set(typeId);
        }
    }

    // ---- matching ----

    internal void Refresh()
    {
        if (!_frozen) Freeze();
        var archetypes = World.Archetypes;
        for (; _seenArchetypes < archetypes.Count; _seenArchetypes++)
        {
            var archetype = archetypes[_seenArchetypes];
            if (TryMatch(archetype, out var match))
            {
                if (MatchCount == Matches.Length) Array.Resize(ref Matches, MatchCount * 2);
                Matches[MatchCount++] = match;
            }
        }
    }

    bool TryMatch(Archetype archetype, out Match match)
    {
        match = default;
        if (archetype.IsTemplate && !_includeTemplates) return false;
        if (!archetype.Mask.ContainsAll(_required) || archetype.Mask.Intersects(_absent)) return false;
        List<Column>? on = null, off = null;
        foreach (var (filter, typeId) in _filters)
        {
            var column = archetype.GetColumn(typeId);
            switch (filter)
            {
                case QueryFilter.Enabled when column!.Info.IsEnableable:
                    (on ??= []).Add(column);
                    break;
                case QueryFilter.Disabled:
                    if (!column!.Info.IsEnableable) return false;
                    (off ??= []).Add(column);
                    break;
                case QueryFilter.None when column is not null:
                    if (!column.Info.IsEnableable) return false;
                    (off ??= []).Add(column);
                    break;
            }
        }
        match = new Match
        {
            Archetype = archetype, MustBeOn = on?.ToArray() ?? [], MustBeOff = off?.ToArray() ?? [],
            Filtered = on is not null || off is not null,
        };
        return true;
    }

    // ---- counting and enumerating (main thread) ----

    int CountIn(in Match match, int start, int end)
    {
        if (!match.Filtered) return end - start;
        var n = 0;
        for (var row = start; row < end; row++)
            if (match.RowMatches(row)) n++;
        return n;
    }

    /// <summary>How many entities match now; completes outstanding jobs first.</summary>
    public int Count()
    {
        World.CompleteJobs();
        Refresh();
        var n = 0;
        for (var i = 0; i < MatchCount; i++) n += CountIn(Matches[i], 0, Matches[i].Archetype.Count);
        return n;
    }

    /// <summary>True when at least one entity matches; stops at the first.</summary>
    public bool Any()
    {
        World.CompleteJobs();
        Refresh();
        for (var i = 0; i < MatchCount; i++)
        {
            ref var match = ref Matches[i];
            if (!match.Filtered) { if (match.Archetype.Count > 0) return true; continue; }
            if (match.AnyRow(match.Archetype.Count)) return true;
        }
        return false;
    }

    /// <summary>Whether no entity matches; the opposite of <see cref="Any"/>.</summary>
    public bool IsEmpty => !Any();

    /// <summary>The first match in iteration order, or Entity.Null.</summary>
    public Entity First()
    {
        foreach (var entity in this) return entity;
        return Entity.Null;
    }

    /// <summary>The single match; throws unless exactly one entity matches.</summary>
    public Entity Single()
    {
        var count = Count();
        if (count != 1) throw new InvalidOperationException($"Expected one matching entity, found {count}");
        return First();
    }

    /// <summary>Clears <paramref name="into"/> and fills it with the matches in iteration order.</summary>
    public void GetEntities(List<Entity> into)
    {
        into.Clear();
        foreach (var entity in this) into.Add(entity);
    }

    /// <summary>Walks the matches in iteration order; completes outstanding jobs first.</summary>
    public Enumerator GetEnumerator()
    {
        World.CompleteJobs();
        Refresh();
        return new Enumerator(this);
    }

    /// <summary>Walks the matches on the calling thread. A structural change during the walk ends it with an exception.</summary>
    public struct Enumerator
    {
        readonly EntityQuery _query;
        readonly int _version;
        int _match;
        int _row;

        internal Enumerator(EntityQuery query)
        {
            _query = query;
            _version = query.World.StructuralVersion;
            _match = 0;
            _row = -1;
        }

        /// <summary>The entity the walk is on.</summary>
        public Entity Current { get; private set; }

        /// <summary>
        /// Steps to the next match; false at the end. Throws when the world changed structurally since the walk
        /// began.
        /// </summary>
        public bool MoveNext()
        {
            if (_query.World.StructuralVersion != _version)
                throw new InvalidOperationException("The world changed structurally while a query was walked; use a command buffer");
            while (_match < _query.MatchCount)
            {
                ref var match = ref _query.Matches[_match];
                while (++_row < match.Archetype.Count)
                {
                    if (match.Filtered && !match.RowMatches(_row)) continue;
                    Current = match.Archetype.Entities[_row];
                    return true;
                }
                _match++;
                _row = -1;
            }
            return false;
        }
    }

    // ---- jobs ----

    internal void BeginRun()
    {
        World.CompleteJobs();
        Refresh();
    }

    // A parallel job of one batch's rows, run on the calling thread as the scheduler would run it there: refused inside
    // another job, and its failure reported the same way.
    internal static void BeginInline()
    {
        if (JobScheduler.IsInsideJob) throw new InvalidOperationException("A job cannot schedule another job");
        JobScheduler.EnterJob();
    }

    internal static AggregateException JobFailed(Exception e) => new("A job failed", e);

    // Set by BuildBatches: all the rows fit in one batch, so the batches differ only by archetype.
    internal bool FitsOneBatch;

    /// <summary>The fewest rows of a parallel job's batch unless the caller asks for more.</summary>
    public const int DefaultMinBatch = 512;

    /// <summary>Splits the matches into contiguous slices, about four per thread, each with its first index in the query.</summary>
    internal void BuildBatches(int threads, int minBatch = DefaultMinBatch, int inlineUpTo = 0)
    {
        var total = 0;
        for (var i = 0; i < MatchCount; i++) total += Matches[i].Archetype.Count;
        var size = Math.Max(Math.Max(1, minBatch), (total + threads * 4 - 1) / Math.Max(1, threads * 4));
        FitsOneBatch = total <= size || total <= inlineUpTo;
        BatchCount = 0;
        var queryBase = 0;
        for (var i = 0; i < MatchCount; i++)
        {
            ref var match = ref Matches[i];
            var count = match.Archetype.Count;
            for (var start = 0; start < count; start += size)
            {
                var end = Math.Min(count, start + size);
                if (BatchCount == Batches.Length) Array.Resize(ref Batches, BatchCount * 2);
                Batches[BatchCount++] = new Batch { Match = i, Start = start, End = end, QueryBase = queryBase };
                queryBase += CountIn(match, start, end);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static T[] DataOf<T>(Archetype archetype)
    {
        var at = archetype.ColumnIndex(ComponentType<T>.Id);
        System.Diagnostics.Debug.Assert(at >= 0 && archetype.Columns[at] is Column<T>, $"DataOf<{typeof(T).Name}>: the archetype has no plain column of it; the query must require the type");
        return Unsafe.As<Column<T>>(archetype.Columns[at]).Data;
    }

    internal static void CheckPlain<T>()
    {
        if (ComponentType<T>.Info.Kind is not (ComponentKind.Data or ComponentKind.Tag))
            throw new InvalidOperationException($"{typeof(T).Name} cannot be a job parameter; read buffers through a BufferLookup");
    }
}
