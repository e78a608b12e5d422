// The simulated world: one Jitter2 body per entity with a collider, kept in step with the entity's
// transform, velocity and mass around each fixed step, and the query snapshot rebuilt after it.
// Nothing outside this file touches Jitter2 types.
using System.Diagnostics;
using System.Numerics;
using Fray.Engine.Ecs;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;
using SolveMode = Jitter2.SolveMode;
using ThreadPool = Jitter2.Parallelization.ThreadPool;
using World = Fray.Engine.Ecs.World;

namespace Fray.Engine.Physics;

/// <summary>
/// Owns the simulated world: one body per entity with a collider, kept in step with its entity around each fixed
/// step.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    readonly JWorld _jitter = new();
    readonly List<Body> _bodies = [];
    Body?[] _byIndex = new Body?[256];
    uint _stamp;
    EntityQuery<PhysicsCollider, LocalTransform>? _query;
    World? _queryWorld;

    /// <summary>An empty world with default settings.</summary>
    public PhysicsWorld()
    {
        _placeShapes = PlaceShapes;
        _readBackAndPlace = ReadBackAndPlace;
        _poolBatch = PoolBatch;
        _onSolverThreads = OnSolverThreads;
        _jitter.AllowDeactivation = false;
        // Gravity is ours so that each body can scale it; Jitter2 integrates none.
        _jitter.Gravity = JVector.Zero;
        _jitter.SolveMode = SolveMode.Deterministic;
        // Layers are tested in the tree, so pairs that can never meet (a monster over the ground it does not
        // collide with) never enter the pair set; a collider change re-adds the shape, which asks again.
        _jitter.DynamicTree.Filter = static (a, b) => JWorld.DefaultDynamicTreeFilter(a, b) && LayerFilter.Meet(a, b);
        _jitter.BroadPhaseFilter = new SphereGapFilter();
    }

    /// <summary>Acceleration on dynamic bodies in units per second squared; (0, -9.81, 0) by default.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Solves contacts in a repeatable order (on by default); off trades repeatability for speed.</summary>
    public bool Deterministic
    {
        get => _jitter.SolveMode == SolveMode.Deterministic;
        set => _jitter.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    /// <summary>Lets Jitter2 spread a step over its worker threads once the world has <see cref="MultiThreadedFromBodies"/> moving bodies.</summary>
    public bool MultiThreaded { get; set; } = true;

    /// <summary>
    /// Fewer moving (dynamic or kinematic) bodies than this step on the calling thread: waking the workers
    /// costs more than they save on a small world, and workers woken every step keep whole cores busy on an
    /// idle screen. In the battle quick run of bench/Fray.Bench (FRAY_BENCH_PHYSICS=crossover) threads won from
    /// between 800 and 2,000 moving bodies on a shared 15-core machine.
    /// </summary>
    public int MultiThreadedFromBodies { get; set; } = DefaultMultiThreadedFromBodies;

    internal const int DefaultMultiThreadedFromBodies = 1_500;

    /// <summary>Whether the next step uses the worker threads.</summary>
    public bool UseThreads => MultiThreaded && _movingBodies >= MultiThreadedFromBodies;

    int _movingBodies;

    /// <summary>Threads of the solver's pool, the calling thread included; shared by every world of the process.</summary>
    public static int WorkerThreads
    {
        get => ThreadPool.Instance.ThreadCount;
        set
        {
            using (ThreadedSteps.EnterScope()) ThreadPool.Instance.ChangeThreadCount(Math.Clamp(value, 1, Environment.ProcessorCount));
        }
    }

    internal int SolverIterations
    {
        get => _jitter.SolverIterations.solver;
        set => _jitter.SolverIterations = (Math.Max(1, value), _jitter.SolverIterations.relaxation);
    }

    /// <summary>The bodies as queries see them after the last step (or refresh).</summary>
    public CollisionWorld CollisionWorld { get; } = new();

    /// <summary>The solver's own world, for measuring its queries beside ours.</summary>
    internal JWorld Jitter => _jitter;

    /// <summary>Bodies in the simulated world.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Writes entities to bodies, advances the simulation by <paramref name="dt"/> and reads the bodies back.</summary>
    public void Step(World world, float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        var t0 = Stopwatch.GetTimestamp();
        SyncIn(world, dt);
        var t1 = Stopwatch.GetTimestamp();
        long t2, t3;
        if (UseThreads)
        {
            // The solver's pool is one per process: two worlds must not queue work on it at once.
            using (ThreadedSteps.EnterScope())
            {
                _jitter.Step(dt, multiThread: true);
                t2 = Stopwatch.GetTimestamp();
                // Read back and placed in one pass over the bodies (each body's placing reads only what its own
                // read-back wrote): one wait for the solver's threads instead of two.
                BeginPlacing();
                SetReadBackLookups(world);
                Jitter2.Parallelization.Parallel.ForBatch(0, _bodies.Count, PlacingBatches, _readBackAndPlace);
                _outTransforms = default;
                _outVelocities = default;
                t3 = _placedAt = Stopwatch.GetTimestamp();
                FinishRebuild(threads: true);
            }
        }
        else
        {
            _jitter.Step(dt, multiThread: false);
            t2 = Stopwatch.GetTimestamp();
            SyncOut(world);
            t3 = Stopwatch.GetTimestamp();
            RebuildCollisionWorld();
        }
        LastStep = new StepTimes(t0, t1, t2, t3, _placedAt, Stopwatch.GetTimestamp());
    }

    static readonly Lock ThreadedSteps = new();

    /// <summary>Where the last step's time went, for the benchmarks.</summary>
    internal StepTimes LastStep { get; private set; }

    long _placedAt;

    // A threaded step reads back and places in one pass: its placing is counted in SyncOut and Place is zero.
    internal readonly struct StepTimes(long start, long synced, long solved, long readBack, long placed, long end)
    {
        public double SyncIn => Ms(start, synced);
        public double Solver => Ms(synced, solved);
        public double SyncOut => Ms(solved, readBack);
        public double Rebuild => Ms(readBack, end);
        public double Place => Ms(readBack, placed);
        public double Total => Ms(start, end);
        /// <summary>When the step ended, as a timestamp: tells one step from the next.</summary>
        public long Ended => end;

        static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;
    }

    /// <summary>Takes in new, changed and removed bodies and rebuilds the query snapshot without simulating.</summary>
    public void Refresh(World world)
    {
        SyncIn(world, 0f);
        if (!UseThreads)
        {
            RebuildCollisionWorld();
            return;
        }
        using (ThreadedSteps.EnterScope()) RebuildCollisionWorld();
    }

    void SyncIn(World world, float dt)
    {
        if (!ReferenceEquals(world, _queryWorld))
        {
            Clear();
            _queryWorld = world;
            _query = world.Query<PhysicsCollider, LocalTransform>();
        }
        _stamp++;
        _movingBodies = 0;
        var parents = world.GetComponentLookup<Parent>(readOnly: true);
        var locals = world.GetComponentLookup<LocalTransform>(readOnly: true);
        if (MultiThreaded && _bodies.Count >= ParallelSyncFromBodies)
        {
            // Bodies that only take new velocities and headings are written on every core, each writing its own;
            // the rest (new bodies, moves, shape, motion or mass changes: what touches the solver's shared lists
            // and tree) follow here on this thread in query order, as a one-thread pass would write them.
            var rows = _query!.Count();
            if (_deferred.Length < rows) _deferred = new bool[Math.Max(rows, _deferred.Length * 2)];
            _deferredCount = 0;
            _query.RunChunksParallel(new SyncInJob(this, dt, parents, locals, SyncPass.InPlace), BodiesPerSlice);
            if (_deferredCount > 0) _query.RunChunks(new SyncInJob(this, dt, parents, locals, SyncPass.Deferred));
        }
        else _query!.RunChunks(new SyncInJob(this, dt, parents, locals, SyncPass.All));
        for (var i = _bodies.Count - 1; i >= 0; i--)
        {
            if (_bodies[i].Stamp == _stamp) continue;
            RemoveAt(i);
        }
    }

    /// <summary>From this many bodies the bodies are written on every core (see <see cref="SyncIn"/>).</summary>
    internal const int ParallelSyncFromBodies = 1_024;

    // Writing a body into the solver costs far more than a plain row: slices of the default 512 left a 2,000-body
    // world in a few slices, the last of them run alone while the other threads waited.
    const int BodiesPerSlice = 128;

    // Per query row of the in-place pass: left for the pass on this thread.
    bool[] _deferred = [];
    int _deferredCount;

    enum SyncPass : byte
    {
        /// <summary>Every body, on this thread.</summary>
        All,
        /// <summary>Bodies whose writes stay inside their own body, on any thread; the others are marked.</summary>
        InPlace,
        /// <summary>The marked bodies, on this thread in query order.</summary>
        Deferred,
    }

    // Chunk by chunk, in query order (bodies are made in the order met, which the solver's order follows): the
    // optional components are read as column spans, not looked up per entity.
    readonly struct SyncInJob(
        PhysicsWorld physics, float dt,
        ComponentLookup<Parent> parents,
        ComponentLookup<LocalTransform> locals,
        SyncPass pass) : IJobChunk
    {
        public void Execute(in ChunkContext chunk)
        {
            var entities = chunk.Entities;
            var colliders = chunk.Get<PhysicsCollider>();
            var transforms = chunk.Get<LocalTransform>();
            var worldIndices = chunk.Has<PhysicsWorldIndex>() ? chunk.Get<PhysicsWorldIndex>() : default;
            // A child body stands where its parents put it and moves only with them: it is static whatever it
            // carries, so the step never writes a world pose into its local transform.
            var isChild = chunk.Has<Parent>();
            var parentValues = isChild ? chunk.Get<Parent>() : default;
            var velocities = !isChild && chunk.Has<PhysicsVelocity>() ? chunk.Get<PhysicsVelocity>() : default;
            var masses = !velocities.IsEmpty && chunk.Has<PhysicsMass>() ? chunk.Get<PhysicsMass>() : default;
            var gravityFactors = chunk.Has<PhysicsGravityFactor>() ? chunk.Get<PhysicsGravityFactor>() : default;
            var dampings = chunk.Has<PhysicsDamping>() ? chunk.Get<PhysicsDamping>() : default;
            var deferred = physics._deferred;
            int moving = 0, marked = 0;
            var index = chunk.FirstIndexInQuery;
            for (var row = 0; row < chunk.Count; row++)
            {
                if (!chunk.Matches(row)) continue;
                var at = index++;
                if (pass == SyncPass.Deferred)
                {
                    if (!deferred[at]) continue;
                    deferred[at] = false;
                }
                else if (pass == SyncPass.InPlace) deferred[at] = false;
                if (!worldIndices.IsEmpty && worldIndices[row].Value != PhysicsWorldIndex.Simulated) continue;
                if (colliders[row].Value.Value is not { } shape) continue;
                var transform = isChild ? WorldPose(transforms[row], parentValues[row].Value, parents, locals) : transforms[row];
                var hasVelocity = !velocities.IsEmpty;
                var velocity = hasVelocity ? velocities[row] : default;
                var mass = !masses.IsEmpty ? masses[row] : default;
                var motion = !hasVelocity ? MotionType.Static : !masses.IsEmpty ? MotionType.Dynamic : MotionType.Kinematic;
                if (pass == SyncPass.InPlace && !WritesInPlace(physics.BodyOf(entities[row]), entities[row], shape, transform, motion, mass))
                {
                    deferred[at] = true;
                    marked++;
                    continue;
                }
                Sync(entities[row], shape, transform, motion, velocity, mass,
                    gravityFactors.IsEmpty ? 1f : gravityFactors[row].Value, dampings.IsEmpty ? default : dampings[row]);
                if (motion != MotionType.Static) moving++;
            }
            if (moving > 0) Interlocked.Add(ref physics._movingBodies, moving);
            if (marked > 0) Interlocked.Add(ref physics._deferredCount, marked);
        }

        void Sync(Entity entity, Collider shape, in LocalTransform transform, MotionType motion, PhysicsVelocity velocity,
            in PhysicsMass mass, float factor, in PhysicsDamping damping)
        {
            var body = physics.GetOrCreate(entity, motion);
            body.Stamp = physics._stamp;
            var rb = body.Rigid;

            var scale = transform.Scale > 0f && float.IsFinite(transform.Scale) ? transform.Scale : 1f;
            if (!ReferenceEquals(body.Collider, shape) || body.Scale != scale)
            {
                rb.ClearShapes();
                rb.AddShape(BuildShape(shape, scale));
                body.BelongsTo = shape.Filter.BelongsTo;
                body.CollidesWith = shape.Filter.CollidesWith;
                body.SphereRadius = shape.Kind == ColliderKind.Sphere && shape.Center == Vector3.Zero ? shape.Radius * scale : 0f;
                body.Upright = IsUpright(shape);
                body.Collider = shape;
                body.Scale = scale;
                body.MassWritten = false;
            }
            if (rb.MotionType != motion)
            {
                rb.MotionType = motion;
                body.MassWritten = false;
            }

            var rotation = transform.SafeRotation;
            // A non-finite position would spread NaN through every body it touches; the body stays where it was.
            if (IsFinite(transform.Position) && (transform.Position != body.Position || rotation != body.Rotation))
            {
                if (TurnsInPlace(body, transform.Position, rotation, motion, mass))
                {
                    // A creature turning to face where it walks: an upright round shape turned about the vertical
                    // covers the same space and its inertia is the same, so the new heading is written without the
                    // tree update and the dropped contacts that setting the orientation costs.
                    rb.Data.Orientation = ToJ(rotation);
                }
                else
                {
                    rb.Position = ToJ(transform.Position);
                    rb.Orientation = ToJ(rotation);
                }
                body.Position = transform.Position;
                body.Rotation = rotation;
            }
            if (motion == MotionType.Static) return;

            if (motion == MotionType.Dynamic)
            {
                if (!body.MassWritten || !SameMass(mass, body.Mass))
                {
                    var ii = mass.InverseInertia;
                    var inverseInertia = new JSymmetricMatrix(Finite(ii.X), 0f, 0f, Finite(ii.Y), 0f, Finite(ii.Z));
                    rb.SetMassInertia(inverseInertia, Finite(mass.InverseMass), setAsInverse: true);
                    body.Mass = mass;
                    body.MassWritten = true;
                }
                if (dt > 0f && mass.InverseMass > 0f) velocity.Linear += physics.Gravity * (factor * dt);
                var linear = Math.Clamp(damping.Linear * dt, 0f, 1f);
                var angular = Math.Clamp(damping.Angular * dt, 0f, 1f);
                if (body.Damping != (linear, angular))
                {
                    rb.Damping = (linear, angular);
                    body.Damping = (linear, angular);
                }
            }
            if (!IsFinite(velocity.Linear)) velocity.Linear = Vector3.Zero;
            if (!IsFinite(velocity.Angular)) velocity.Angular = Vector3.Zero;
            if (velocity.Linear != body.Linear || velocity.Angular != body.Angular)
            {
                rb.Velocity = ToJ(velocity.Linear);
                rb.AngularVelocity = ToJ(velocity.Angular);
                body.Linear = velocity.Linear;
                body.Angular = velocity.Angular;
            }
        }

        // The local pose carried up the parent chain (as the transform system composes world matrices).
        static LocalTransform WorldPose(LocalTransform pose, Entity parent, ComponentLookup<Parent> parents, ComponentLookup<LocalTransform> locals)
        {
            for (var depth = 0; depth < 256 && locals.TryGet(parent, out var up); depth++)
            {
                var rotation = up.SafeRotation;
                var scale = up.Scale > 0f && float.IsFinite(up.Scale) ? up.Scale : 1f;
                pose.Position = up.Position + Vector3.Transform(pose.Position * scale, rotation);
                pose.Rotation = rotation * pose.SafeRotation;
                pose.Scale = (pose.Scale > 0f && float.IsFinite(pose.Scale) ? pose.Scale : 1f) * scale;
                if (!parents.TryGet(parent, out var next)) break;
                parent = next.Value;
            }
            return pose;
        }

        // An existing body keeping its shape, motion and mass, moved by no more than a turn about the vertical, and
        // awake: its writes (velocities, heading, damping) reach no list or tree the solver shares between bodies.
        // Decided before anything is written, from the same tests Sync makes.
        public static bool WritesInPlace(Body? body, Entity entity, Collider shape, in LocalTransform transform, MotionType motion, in PhysicsMass mass)
        {
            if (body is null || body.Entity != entity) return false;
            var scale = transform.Scale > 0f && float.IsFinite(transform.Scale) ? transform.Scale : 1f;
            if (!ReferenceEquals(body.Collider, shape) || body.Scale != scale) return false;
            var rb = body.Rigid;
            if (rb.MotionType != motion || (motion != MotionType.Static && !rb.IsActive)) return false;
            var rotation = transform.SafeRotation;
            if (IsFinite(transform.Position) && (transform.Position != body.Position || rotation != body.Rotation)
                && !TurnsInPlace(body, transform.Position, rotation, motion, mass)) return false;
            return motion != MotionType.Dynamic || (body.MassWritten && SameMass(mass, body.Mass));
        }

        static bool TurnsInPlace(Body body, Vector3 position, Quaternion rotation, MotionType motion, in PhysicsMass mass) =>
            position == body.Position && motion != MotionType.Static && body.Upright && SameUp(rotation, body.Rotation)
            && (motion == MotionType.Kinematic || mass.InverseInertia.X == mass.InverseInertia.Z);

        static bool SameUp(Quaternion a, Quaternion b) =>
            Vector3.DistanceSquared(Vector3.Transform(Vector3.UnitY, a), Vector3.Transform(Vector3.UnitY, b)) < 1e-12f;

        static bool SameMass(in PhysicsMass a, in PhysicsMass b) =>
    a.InverseMass == b.InverseMass && a.InverseInertia == b.InverseInertia && a.CenterOfMass == b.CenterOfMass;

        static float Finite(float v) => float.IsFinite(v) && v > 0f ? v : 0f;
    }

    Body? BodyOf(Entity entity) => entity.Index < _byIndex.Length ? _byIndex[entity.Index] : null;

    Body GetOrCreate(Entity entity, MotionType motion)
    {
        if (entity.Index >= _byIndex.Length) Array.Resize(ref _byIndex, Math.Max(entity.Index + 1, _byIndex.Length * 2));
        var body = _byIndex[entity.Index];
        if (body is not null && body.Entity == entity) return body;
        if (body is not null) RemoveAt(_bodies.IndexOf(body));

        var rb = _jitter.CreateRigidBody();
        rb.AffectedByGravity = false;
        rb.Damping = (0f, 0f);
        body = new Body { Entity = entity, Rigid = rb, Collider = null, Damping = (0f, 0f), ListIndex = _bodies.Count };
        // Force a first write of everything.
        body.Position = new Vector3(float.NaN);
        body.Linear = new Vector3(float.NaN);
        rb.Tag = body;
        rb.MotionType = motion;
        _bodies.Add(body);
        _byIndex[entity.Index] = body;
        _membershipChanged = true;
        return body;
    }

    void RemoveAt(int i)
    {
        var body = _bodies[i];
        _jitter.Remove(body.Rigid);
        _membershipChanged = true;
        if (body.Entity.Index < _byIndex.Length && ReferenceEquals(_byIndex[body.Entity.Index], body)) _byIndex[body.Entity.Index] = null;
        var last = _bodies.Count - 1;
        _bodies[i] = _bodies[last];
        _bodies[i].ListIndex = i;
        _bodies.RemoveAt(last);
    }

    void Clear()
    {
        for (var i = _bodies.Count - 1; i >= 0; i--) RemoveAt(i);
    }

    void SyncOut(World world)
    {
        SetReadBackLookups(world);
        ReadBack(new Jitter2.Parallelization.Parallel.Batch(0, _bodies.Count));
        _outTransforms = default;
        _outVelocities = default;
    }

    void SetReadBackLookups(World world)
    {
        _outTransforms = world.GetComponentLookup<LocalTransform>();
        _outVelocities = world.GetComponentLookup<PhysicsVelocity>();
    }

    // Each body writes only its own entity and its own slot, so batches may run on any thread.
    void ReadBackAndPlace(Jitter2.Parallelization.Parallel.Batch batch)
    {
        ReadBack(batch);
        PlaceShapes(batch);
    }

    ComponentLookup<LocalTransform> _outTransforms;
    ComponentLookup<PhysicsVelocity> _outVelocities;
    readonly Action<Jitter2.Parallelization.Parallel.Batch> _readBackAndPlace;

    void ReadBack(Jitter2.Parallelization.Parallel.Batch batch)
    {
        var transforms = _outTransforms;
        var velocities = _outVelocities;
        for (var i = batch.Start; i < batch.End; i++)
        {
            var body = _bodies[i];
            var rb = body.Rigid;
            if (rb.MotionType == MotionType.Static) continue;
            ref var transform = ref transforms.GetRef(body.Entity);
            body.Position = transform.Position = ToV(rb.Position);
            body.Rotation = transform.Rotation = ToQ(rb.Orientation);
            ref var velocity = ref velocities.GetRef(body.Entity);
            body.Linear = velocity.Linear = ToV(rb.Velocity);
            body.Angular = velocity.Angular = ToV(rb.AngularVelocity);
        }
    }

    void RebuildCollisionWorld()
    {
        // Bodies that did not move or change keep the placed shape of the last rebuild; when none changed
        // and none came or went, the snapshot itself stands. Placing is per body, so a big world places on
        // the solver's threads (each batch writes only its own bodies).
        BeginPlacing();
        var threads = UseThreads;
        if (threads) Jitter2.Parallelization.Parallel.ForBatch(0, _bodies.Count, PlacingBatches, _placeShapes);
        else PlaceShapes(new Jitter2.Parallelization.Parallel.Batch(0, _bodies.Count));
        _placedAt = Stopwatch.GetTimestamp();
        FinishRebuild(threads);
    }

    // How many batches a pass over the bodies on the solver's threads is cut into.
    int PlacingBatches => Math.Min(ThreadPool.Instance.ThreadCount * 2, _bodies.Count / 64 + 1);

    void BeginPlacing()
    {
        _shapesChanged = _membershipChanged;
        _slots = CollisionWorld.Slots(_bodies.Count);
    }

    // With the shapes placed: the grid filed again if any changed, and the solver's workers sent back to wait.
    void FinishRebuild(bool threads)
    {
        var snapshot = CollisionWorld;
        if (_shapesChanged || snapshot.CellSizeChanged)
        {
            _membershipChanged = false;
            // The grid is filed on the solver's threads too while they are awake.
            snapshot.Build(threads ? _onSolverThreads : null);
        }
        // Workers left running between steps spin; they block again until the next step.
        if (threads) ThreadPool.Instance.PauseWorkers();
    }

    // Runs work(0) .. work(count - 1) as one batch each on the solver's pool.
    void OnSolverThreads(int count, Action<int> work)
    {
        _poolWork = work;
        Jitter2.Parallelization.Parallel.ForBatch(0, count, count, _poolBatch);
        _poolWork = null;
    }

    void PoolBatch(Jitter2.Parallelization.Parallel.Batch batch)
    {
        for (var i = batch.Start; i < batch.End; i++) _poolWork!(i);
    }

    Action<int>? _poolWork;
    readonly Action<Jitter2.Parallelization.Parallel.Batch> _poolBatch;
    readonly CollisionWorld.ParallelFor _onSolverThreads;

    // Writes each body's placed shape into its slot of the snapshot (slot = the body's place in the list).
    void PlaceShapes(Jitter2.Parallelization.Parallel.Batch batch)
    {
        var slots = _slots;
        var changed = false;
        for (var i = batch.Start; i < batch.End; i++)
        {
            var body = _bodies[i];
            ref var slot = ref slots[i];
            if (body.Collider is null || !IsFinite(body.Position))
            {
                changed |= slot.Present;
                slot.Present = false;
                body.Slot = -1;
                continue;
            }
            // A body that moved to another place in the list (a removal swapped it) writes its new slot.
            if (body.Slot == i && body.ShapePosition == body.Position && body.ShapeRotation == body.Rotation
                && ReferenceEquals(body.ShapeCollider, body.Collider) && body.ShapeScale == body.Scale) continue;
            slot = WorldShape.From(body.Collider, body.Entity, body.Position, body.Rotation, body.Scale);
            body.Slot = i;
            body.ShapePosition = body.Position;
            body.ShapeRotation = body.Rotation;
            body.ShapeCollider = body.Collider;
            body.ShapeScale = body.Scale;
            changed = true;
        }
        // Every batch that writes, writes true: the order of the writes does not matter.
        if (changed) _shapesChanged = true;
    }

    WorldShape[] _slots = [];
    volatile bool _shapesChanged;
    readonly Action<Jitter2.Parallelization.Parallel.Batch> _placeShapes;

    bool _membershipChanged = true;

    /// <summary>A sphere or capsule standing on the body's vertical axis: turning the body about that axis leaves it where it was.</summary>
    internal static bool IsUpright(Collider collider)
    {
        if (collider.Center.X != 0f || collider.Center.Z != 0f) return false;
        if (collider.Kind == ColliderKind.Sphere) return true;
        if (collider.Kind != ColliderKind.Capsule) return false;
        var axis = Vector3.Transform(Vector3.UnitY, collider.Orientation);
        return MathF.Abs(axis.X) < 1e-6f && MathF.Abs(axis.Z) < 1e-6f;
    }

    internal static RigidBodyShape BuildShape(Collider collider, float scale)
    {
        RigidBodyShape shape = collider.Kind switch
        {
            ColliderKind.Sphere => new SphereShape(collider.Radius * scale),
            ColliderKind.Capsule => new CapsuleShape(collider.Radius * scale, collider.Size.Y * scale),
            _ => new BoxShape(collider.Size.X * scale, collider.Size.Y * scale, collider.Size.Z * scale),
        };
        var center = collider.Center * scale;
        if (center == Vector3.Zero && collider.Orientation == Quaternion.Identity) return shape;
        return new TransformedShape(shape, ToJ(center), JMatrix.CreateFromQuaternion(ToJ(collider.Orientation)));
    }

    /// <summary>Removes every body and frees the underlying world.</summary>
    public void Dispose()
    {
        Clear();
        _jitter.Dispose();
    }

    static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);
    static Quaternion ToQ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    sealed class Body
    {
        public Entity Entity;
        /// <summary>The collider's layers; none until it has one.</summary>
        public uint BelongsTo, CollidesWith;
        /// <summary>Whether the shape is round about the body's vertical axis (see <see cref="IsUpright"/>).</summary>
        public bool Upright;
        /// <summary>Radius of a sphere centred on the body; 0 for any other shape.</summary>
        public float SphereRadius;
        public RigidBody Rigid = null!;
        public Collider? Collider;
        public float Scale = 1f;
        public uint Stamp;
        public int ListIndex;
        public PhysicsMass Mass;
        public bool MassWritten;
        public (float, float) Damping;
        // What the entity held when we last wrote or read it: an unchanged component is not written again.
        public Vector3 Position, Linear, Angular;
        public Quaternion Rotation;
        /// <summary>The snapshot slot this body's shape was last written to; -1 for none.</summary>
        public int Slot = -1;
        public Vector3 ShapePosition;
        public Quaternion ShapeRotation;
        public Collider? ShapeCollider;
        public float ShapeScale;
    }

    // Pairs meet only when both filters accept each other.
    static class LayerFilter
    {
        public static bool Meet(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            if (a.RigidBody.Tag is not Body ba || b.RigidBody.Tag is not Body bb) return true;
            // Asked for every pair of the tree on every step: the masks are read off the body, not its collider.
            return (ba.BelongsTo & bb.CollidesWith) != 0 && (ba.CollidesWith & bb.BelongsTo) != 0;
        }
    }

    // A crowd packs its spheres so that each has several neighbours inside its padded tree box but few it
    // touches; the general contact search (MPR) would answer "apart" for each of them. Two centred spheres
    // further apart than their radii are skipped here, before it: the same answer for a fraction of the cost.
    sealed class SphereGapFilter : IBroadPhaseFilter
    {
        // Wider than the contact search's own tolerance, so no pair it would call touching is skipped.
        const float Slack = 1e-3f;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            if (a.RigidBody.Tag is not Body ba || b.RigidBody.Tag is not Body bb) return true;
            if (ba.SphereRadius <= 0f || bb.SphereRadius <= 0f) return true;
            var reach = ba.SphereRadius + bb.SphereRadius + Slack;
            return (a.RigidBody.Position - b.RigidBody.Position).LengthSquared() <= reach * reach;
        }
    }
}
