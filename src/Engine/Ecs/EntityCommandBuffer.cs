// Structural changes recorded now and applied later, all at once, on the world's thread. Commands live in
// typed arrays and a byte arena that are kept between uses, so a warm buffer records and plays back
// without allocating. Jobs record through a ParallelWriter, one stream per worker thread, and playback
// orders those records by (sort key, recording order) so the result does not depend on thread timing.
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Fray.Engine.Ecs;

/// <summary>
/// Owns structural changes recorded now and applied together at <see cref="Playback"/> on the world's thread, in
/// (sort key, record order).
/// </summary>
public sealed partial class EntityCommandBuffer
{
    enum Op : byte { Create, Instantiate, Add, AddManaged, Set, Remove, SetEnabled, Append, Destroy, SetParent }

    // 32 bytes: two to a cache line. Type ids stay below the registry's limit of 1024, so 16 bits hold them;
    // a record's place in its stream is its recording order, so it needs no field of its own.
    struct Command
    {
        public Op Op;
        public bool Flag;
        public ushort TypeId;
        public Entity Target;
        public Entity Other;
        public int Data;
        public int Size;
        public int SortKey;
    }

    sealed class Stream(int id)
    {
        /// <summary>Position in the buffer's table of streams: gathered records name their stream by it, so they hold no references.</summary>
        public readonly int Id = id;
        public Command[] Commands = new Command[64];
        public int Count;
        public byte[] Bytes = new byte[1024];
        public int ByteCount;
        public object?[] Objects = new object?[4];
        public int ObjectCount;

        public ref Command Next()
        {
            // Records are written whole before they are read: no need to zero the new room.
            if (Count == Commands.Length) DataColumn<Command>.GrowUninitialized(ref Commands, Count * 2);
            return ref Commands[Count++];
        }

        public int Write<T>(in T value) where T : unmanaged
        {
            var size = Unsafe.SizeOf<T>();
            if (ByteCount + size > Bytes.Length) DataColumn<byte>.GrowUninitialized(ref Bytes, Math.Max(Bytes.Length * 2, ByteCount + size));
            var at = ByteCount;
            Unsafe.WriteUnaligned(ref Bytes[at], value);
            ByteCount += size;
            return at;
        }

        public int Keep(object value)
        {
            if (ObjectCount == Objects.Length) Array.Resize(ref Objects, ObjectCount * 2);
            Objects[ObjectCount] = value;
            return ObjectCount++;
        }

        /// <summary>Room for at least this much, the contents dropped (it runs just before a clear). Sizes go up in
        /// powers of two: a load that wanders a little above its last high would otherwise allocate every stream
        /// again each time it did.</summary>
        public void Reserve(int commands, int bytes)
        {
            if (Commands.Length < commands) Commands = GC.AllocateUninitializedArray<Command>(RoomFor(commands));
            if (Bytes.Length < bytes) Bytes = GC.AllocateUninitializedArray<byte>(RoomFor(bytes));
        }

        static int RoomFor(int count) => count > 1 << 30 ? count : (int)BitOperations.RoundUpToPowerOf2((uint)count);

        public void Clear()
        {
            Count = 0;
            ByteCount = 0;
            Array.Clear(Objects, 0, ObjectCount);
            ObjectCount = 0;
        }
    }

    readonly World _world;
    readonly Stream _main;
    readonly Stream[] _parallel;
    readonly Stream _foreign;
    // Values playback makes itself (the Parent of a gathered parenting).
    readonly Stream _local;
    // Every stream by its id: the parallel ones, then foreign, main and local.
    readonly Stream[] _streams;
    readonly Lock _foreignGate = new();
    int _deferredCount;
    Entity[] _deferred = new Entity[64];
    // Playback order of parallel records: sort key in the high half, position across the streams (stream by
    // stream, each in recording order) in the low half. Sorting plain longs needs no comparer and allocates nothing.
    long[] _order = new long[64];
    readonly int[] _streamStart;
    // Playback gathers a run of component records on one entity (Add, AddBuffer, AddManaged, Set, SetEnabled,
    // AppendToBuffer, and its first SetParent) and moves the entity once, straight to the archetype the run ends
    // in, then writes the values in recording order; a fresh copy of a template is placed there directly. Moving
    // it through every archetype on the way cost a full row copy per Add. The archetypes on the way are still
    // looked up (and made) in the same order as before, so archetype order and row order are what one move per
    // record would give. Any other record, or a record on another entity, applies the gathered run first.
    Entity _open;
    // Set while the open entity is a copy still to be placed (reserved, in no archetype): its template.
    Entity _openSource;
    // Set while the open entity is a new entity still to be placed (reserved, in no archetype).
    bool _openNew;
    // For an open copy: how many copies of its template its run still holds, itself included (0 when unknown).
    int _openRun;
    Archetype? _openTarget;
    Gathered[] _gathered = new Gathered[32];
    int _gatheredCount;
    // A parenting gathered into the open run: the parent, where the child stood then, and the parent's next archetype.
    Entity _linkParent;
    Archetype? _linkChildTarget;
    Archetype? _linkParentTarget;
    int _linkWrites;

    // Copies in a row of one template that end in one archetype with no parenting wait here and are placed
    // together, in recording order (so in the rows one placement each would give), before anything else is applied.
    const int MaxPending = 256;
    Entity _pendingSource;
    Archetype? _pendingTarget;
    Entity[] _pendingEntities = new Entity[64];
    int _pendingCount;
    // Copy i's records are _pendingRecords[_pendingStarts[i] .. _pendingStarts[i + 1]).
    int[] _pendingStarts = new int[65];
    Gathered[] _pendingRecords = new Gathered[64];
    int _pendingRecordCount;

    struct Gathered
    {
        public Op Op;
        public bool Flag;
        public int TypeId;
        public int Stream;
        public int Data;
        public int Size;
    }

    /// <summary>An empty buffer for changes to <paramref name="world"/>.</summary>
    public EntityCommandBuffer(World world)
    {
        _world = world;
        _parallel = new Stream[world.Jobs.ThreadCount];
        for (var i = 0; i < _parallel.Length; i++) _parallel[i] = new Stream(i);
        _foreign = new Stream(_parallel.Length);
        _main = new Stream(_parallel.Length + 1);
        _local = new Stream(_parallel.Length + 2);
        _streams = [.. _parallel, _foreign, _main, _local];
        _streamStart = new int[_parallel.Length + 2];
    }

    /// <summary>The world the buffer plays back into.</summary>
    public World World => _world;

    /// <summary>Whether nothing is recorded, on the owning thread or by any parallel writer.</summary>
    public bool IsEmpty
    {
        get
        {
            if (_main.Count > 0 || _foreign.Count > 0) return false;
            foreach (var stream in _parallel)
                if (stream.Count > 0) return false;
            return true;
        }
    }

    Entity NewDeferred() => new(-Interlocked.Increment(ref _deferredCount), 0);
}
