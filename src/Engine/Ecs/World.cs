// The entity store: entity records, archetypes and every structural change. Structural changes happen on
// the thread that owns the world, never inside a job; jobs record them in a command buffer instead.
namespace Fray.Engine.Ecs;

/// <summary>
/// Owns entities, their components in archetypes, structural changes and the systems over them; changed on its own
/// thread, never inside a job.
/// </summary>
public sealed partial class World : IDisposable
{
    // 16 bytes, four to a cache line: a random read by entity misses on the record and on the value, nothing else.
    internal struct EntityRecord
    {
        public Archetype? Archetype;
        public int Row;
        public int Version;
    }

    sealed class TypeSetComparer : IEqualityComparer<int[]>
    {
        public bool Equals(int[]? a, int[]? b) => a.AsSpan().SequenceEqual(b);
        public int GetHashCode(int[] types)
        {
            var hash = new HashCode();
            foreach (var t in types) hash.Add(t);
            return hash.ToHashCode();
        }
    }

    internal EntityRecord[] Records = new EntityRecord[1024];
    // One bit per record: destroyed while it still had cleanup components; gone once the last is removed.
    // Kept apart from the records, which only structural changes on such entities ever ask about it.
    ulong[] _dying = new ulong[1024 / 64];
    int _recordCount;
    int[] _free = new int[256];
    int _freeCount;
    internal readonly List<Archetype> Archetypes = [];
    readonly Dictionary<int[], Archetype> _byTypes = new(new TypeSetComparer());
    readonly Archetype _empty;
    readonly Dictionary<int, EntityQuery> _singletonQueries = [];
    readonly List<Entity> _scratchEntities = [];
    // The first column made for each buffer type; every later one shares its pool of free lists.
    Column?[] _bufferPoolOwners = [];

    /// <summary>
    /// An empty world with its phase groups, running jobs on <paramref name="jobs"/> (the shared scheduler when
    /// null).
    /// </summary>
    public World(string name = "World", JobScheduler? jobs = null)
    {
        Name = name;
        Jobs = jobs ?? JobScheduler.Shared;
        _empty = GetArchetype([]);
        CreateRootGroups();
    }

    /// <summary>The name given at creation, for logs and tools.</summary>
    public string Name { get; }

    /// <summary>The scheduler the world's parallel jobs run on.</summary>
    public JobScheduler Jobs { get; }

    /// <summary>Bumped by every structural change; enumerators use it to refuse a changed world.</summary>
    internal int StructuralVersion { get; private set; }

    /// <summary>Live entities, templates included.</summary>
    public int EntityCount { get; private set; }

    // ---- safety ----

    void BeginStructuralChange()
    {
        if (JobScheduler.IsInsideJob)
            throw new InvalidOperationException("Structural change inside a job: record it in a command buffer instead");
        CompleteJobs();
        StructuralVersion++;
    }

    /// <summary>Completes jobs, destroys every system (a throw is logged) and then every entity.</summary>
    public void Dispose()
    {
        CompleteJobs();
        foreach (var system in _allSystems) system.Destroy();
        _allSystems.Clear();
        DestroyAll();
    }
}
