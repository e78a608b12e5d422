// Steps every crowd agent once: desired velocity toward the destination (braking to arrive), limited by
// acceleration, plus a push apart from neighbours found in a ground-plane grid; an agent that walks into a static
// obstacle (found through the physics queries) is pushed out of it and walks on along its face, round it. All agents
// are solved from the same start state, so the result does not depend on their storage order, nor on how many
// threads solve them: from ParallelFromAgents on, steering runs on all threads in small batches of the gathered
// arrays (each agent writes only its own slots), then the results go back to the entities chunk by chunk.
using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray.Engine.Navigation;

/// <summary>
/// Owns the crowd step: steering every agent of a world toward its destination, apart from its neighbours and round
/// static obstacles.
/// </summary>
public sealed class Crowd
{
    Vector3[] _positions = new Vector3[64];
    Vector3[] _velocities = new Vector3[64];
    Vector3[] _results = new Vector3[64];
    Vector3[] _walks = new Vector3[64];
    float[] _radii = new float[64];
    Vector3[] _destinations = new Vector3[64];
    AgentLocomotion[] _locomotions = new AgentLocomotion[64];
    bool[] _stopped = new bool[64];
    sbyte[] _sides = new sbyte[64];
    int[] _entities = new int[64];
    int _count;
    float _lowest;
    readonly AgentGrid _grid = new();
    readonly SteerWork _steerWork;
    [ThreadStatic] static List<DistanceHit>? t_obstacleHits;
    [ThreadStatic] static List<DistanceHit>? t_destinationHits;
    EntityQuery<AgentBody, AgentLocomotion, LocalTransform>? _query;
    World? _queryWorld;

    /// <summary>A crowd with the default settings and no agents yet.</summary>
    public Crowd() => _steerWork = new SteerWork(this);

    /// <summary>Layers the agents treat as static obstacles (queried with this filter).</summary>
    public CollisionFilter ObstacleFilter { get; set; } = new(~0u, 32u);

    /// <summary>Layers an agent stands on: one raised above the crowd's lowest agent falls to the first of them below it.</summary>
    public CollisionFilter GroundFilter { get; set; } = new(~0u, 16u | 32u);

    /// <summary>How fast an agent above the ground falls, in units per second.</summary>
    public float FallSpeed { get; set; } = 10f;

    /// <summary>How far beyond touching an agent starts to steer away from another, in radii.</summary>
    public float AvoidanceRange { get; set; } = 1f;

    /// <summary>Strength of that steering, as a share of the agent's speed.</summary>
    public float AvoidanceWeight { get; set; } = 0.6f;

    /// <summary>Agents found by the last step.</summary>
    public int AgentCount => _count;

    /// <summary>Below this many agents a step stays on the calling thread: waking workers would cost more than it saves.</summary>
    public int ParallelFromAgents { get; set; } = 256;

    /// <summary>
    /// Steps every agent of <paramref name="world"/> by <paramref name="dt"/> seconds (nothing for a non-positive or
    /// non-finite one), with static obstacles from <paramref name="obstacles"/> when given.
    /// </summary>
    public void Step(World world, float dt, CollisionWorld? obstacles)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        if (!ReferenceEquals(world, _queryWorld))
        {
            _queryWorld = world;
            _query = world.Query<AgentBody, AgentLocomotion, LocalTransform>();
        }
        // Gathered chunk by chunk, each agent in its own slot of the query's order: the columns are read as spans
        // instead of looked up per agent. The gathering is a copy, quicker on this thread than waking workers.
        // Steering reads only the gathered arrays, so it is split by agents rather than by chunks: a chunk job's
        // batches are hundreds of rows, and a crowd of a couple of thousand made only a few of them, leaving most
        // threads idle while the obstacle queries ran.
        _count = _query!.Count();
        Ensure(_count);
        _query.RunChunks(new GatherJob(this));
        _lowest = float.PositiveInfinity;
        for (var i = 0; i < _count; i++) _lowest = MathF.Min(_lowest, _positions[i].Y);
        _grid.Build(_positions, _radii, _count);

        var parallel = _count >= ParallelFromAgents && world.Jobs.ThreadCount > 1;
        if (parallel)
        {
            var work = _steerWork;
            work.Dt = dt;
            work.Obstacles = obstacles;
            work.BatchSize = Math.Max(SteerWork.MinBatch, _count / (world.Jobs.ThreadCount * 8));
            work.BatchCount = (_count + work.BatchSize - 1) / work.BatchSize;
            try
            {
                world.ScheduleTracked(work).Complete();
            }
            finally
            {
                work.Obstacles = null;
            }
        }
        else
            for (var i = 0; i < _count; i++) Steer(i, dt, obstacles);

        // Writing the results back is a few stores per agent: quicker on this thread than waking the workers again.
        _query.RunChunks(new ApplyJob(this, dt));
    }

    void Ensure(int count)
    {
        if (count <= _positions.Length) return;
        var size = Math.Max(count, _positions.Length * 2);
        Array.Resize(ref _positions, size);
        Array.Resize(ref _velocities, size);
        Array.Resize(ref _results, size);
        Array.Resize(ref _walks, size);
        Array.Resize(ref _radii, size);
        Array.Resize(ref _destinations, size);
        Array.Resize(ref _locomotions, size);
        Array.Resize(ref _stopped, size);
        Array.Resize(ref _sides, size);
        Array.Resize(ref _entities, size);
    }

    static float RadiusOf(in AgentShape s) => s.Radius > 0f && float.IsFinite(s.Radius) ? s.Radius : AgentShape.DefaultRadius;

    readonly struct GatherJob(Crowd crowd) : IJobChunk
    {
        public void Execute(in ChunkContext chunk)
        {
            var entities = chunk.Entities;
            var bodies = chunk.Get<AgentBody>();
            var locomotions = chunk.Get<AgentLocomotion>();
            var transforms = chunk.Get<LocalTransform>();
            var shapes = chunk.Has<AgentShape>() ? chunk.Get<AgentShape>() : default;
            var i = chunk.FirstIndexInQuery;
            for (var row = 0; row < chunk.Count; row++)
            {
                if (!chunk.Matches(row)) continue;
                var p = transforms[row].Position;
                crowd._positions[i] = IsFinite(p) ? p : Vector3.Zero;
                ref readonly var body = ref bodies[row];
                var v = body.Walk;
                crowd._velocities[i] = IsFinite(v) ? new Vector3(v.X, 0f, v.Z) : Vector3.Zero;
                crowd._radii[i] = shapes.IsEmpty ? AgentShape.DefaultRadius : RadiusOf(shapes[row]);
                crowd._destinations[i] = body.Destination;
                crowd._stopped[i] = body.IsStopped;
                crowd._sides[i] = body.Side;
                crowd._locomotions[i] = locomotions[row];
                crowd._entities[i] = entities[row].Index;
                i++;
            }
        }
    }

    // Steers a run of consecutive agents of the gathered arrays.
    sealed class SteerWork(Crowd crowd) : JobWork
    {
        // Small enough that every thread gets several batches (one held back by the machine is taken over), large
        // enough that claiming one costs little beside steering it.
        public const int MinBatch = 16;
        public int BatchSize = MinBatch;
        public float Dt;
        public CollisionWorld? Obstacles;

        protected override void Execute(int batch)
        {
            var end = Math.Min(crowd._count, (batch + 1) * BatchSize);
            for (var i = batch * BatchSize; i < end; i++) crowd.Steer(i, Dt, Obstacles);
        }
    }

    // Gives each agent of the chunk the velocity chosen for it.
    readonly struct ApplyJob(Crowd crowd, float dt) : IJobChunk
    {
        public void Execute(in ChunkContext chunk)
        {
            var bodies = chunk.Get<AgentBody>();
            var transforms = chunk.Get<LocalTransform>();
            // A body carries the agent through the physics step (which also keeps it out of walls); without
            // one the crowd moves the transform itself.
            var velocities = chunk.Has<PhysicsCollider>() && chunk.Has<PhysicsVelocity>() ? chunk.Get<PhysicsVelocity>() : default;
            var i = chunk.FirstIndexInQuery;
            for (var row = 0; row < chunk.Count; row++)
            {
                if (!chunk.Matches(row)) continue;
                ref var body = ref bodies[row];
                body.Side = crowd._sides[i];
                if (velocities.IsEmpty) Apply(crowd, i, ref body, ref transforms[row], dt);
                else Apply(crowd, i, ref body, ref velocities[row]);
                i++;
            }
        }
    }

    void Steer(int i, float dt, CollisionWorld? obstacles)
    {
        var position = _positions[i];
        var radius = _radii[i];
        ref readonly var locomotion = ref _locomotions[i];
        var destination = _destinations[i];
        var stopped = _stopped[i];
        var speed = locomotion.Speed > 0f && float.IsFinite(locomotion.Speed) ? locomotion.Speed : 0f;
        var acceleration = locomotion.Acceleration > 0f && float.IsFinite(locomotion.Acceleration) ? locomotion.Acceleration : float.PositiveInfinity;

        var desired = stopped || !IsFinite(destination) ? Vector3.Zero : Arrive(position, destination, speed, locomotion.StoppingDistance, acceleration);
        var push = Vector3.Zero;
        Neighbours(i, position, radius, speed, dt, ref desired, ref push);

        var velocity = _velocities[i];
        var change = desired - velocity;
        var maxChange = acceleration * dt;
        if (change.LengthSquared() > maxChange * maxChange) change = Vector3.Normalize(change) * maxChange;
        velocity += change;
        if (stopped && velocity.LengthSquared() < 1e-8f) velocity = Vector3.Zero;

        var result = velocity + push;
        if (obstacles is not null)
        {
            // Written back only when it changes: neighbouring batches share the cache lines of these bytes.
            var side = _sides[i];
            result = PushOutOfObstacles(obstacles, position, destination, radius, speed, result, dt, ref side, _entities[i]);
            if (side != _sides[i]) _sides[i] = side;
            result.Y = Fall(obstacles, position, dt);
        }
        _results[i] = result;
        // The push is carried into the next step, so a crowd holds its spacing, but never beyond walking speed.
        var carried = velocity + push;
        var top = MathF.Max(speed, velocity.Length());
        if (carried.LengthSquared() > top * top) carried *= top / carried.Length();
        _walks[i] = carried;
    }

    static Vector3 Arrive(Vector3 position, Vector3 destination, float speed, float stoppingDistance, float acceleration)
    {
        var to = new Vector3(destination.X - position.X, 0f, destination.Z - position.Z);
        var distance = to.Length();
        var stop = stoppingDistance > 0f && float.IsFinite(stoppingDistance) ? stoppingDistance : 0f;
        var remaining = distance - stop;
        if (remaining <= 1e-3f) return Vector3.Zero;
        // Brake so that the agent can stop at the stopping distance with its acceleration.
        var braking = float.IsPositiveInfinity(acceleration) ? speed : MathF.Sqrt(2f * acceleration * remaining);
        return to / distance * MathF.Min(speed, braking);
    }

    void Neighbours(int i, Vector3 position, float radius, float speed, float dt, ref Vector3 desired, ref Vector3 push)
    {
        var reach = radius + _grid.MaxRadius + radius * AvoidanceRange;
        var deepest = 0f;
        var rows = _grid.Near(position, reach);
        var items = rows.Items;
        var xs = rows.X;
        var zs = rows.Z;
        var radii = rows.Radii;
        for (var z = rows.First; z <= rows.Last; z++)
        {
            rows.Run(z, out var start, out var end);
            for (var k = start; k < end; k++)
            {
                var j = items[k];
                if (j == i) continue;
                var away = new Vector3(position.X - xs[k], 0f, position.Z - zs[k]);
                var distance = away.Length();
                var touching = radius + radii[k];
                var range = touching + radius * AvoidanceRange;
                if (distance >= range) continue;
                // Agents on the same spot part along a direction fixed by their order, never NaN.
                var normal = distance > 1e-5f ? away / distance : Spread(i, j);
                var overlap = touching - distance;
                if (overlap > 0f)
                {
                    push += normal * (overlap * 0.5f / dt);
                    deepest = MathF.Max(deepest, overlap);
                }
                else
                    desired += normal * (speed * AvoidanceWeight * (1f - (distance - touching) / (range - touching)));
            }
        }
        // Each overlap asks to close half of itself this step; in a packed crowd those asks add up and would fling
        // an agent out of the pack, so together they move it no further than the deepest one alone would.
        var limit = deepest * 0.5f / dt;
        var length = push.Length();
        if (length > limit) push *= limit / length;
    }

    static Vector3 Spread(int i, int j)
    {
        var angle = (i < j ? 0f : MathF.PI) + (Math.Min(i, j) * 2.399963f);
        return new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
    }

    // An agent put down on top of something (a spawn point over an obstacle) walks on at that height when nothing
    // pulls it down; once it stands higher than the crowd's lowest agent, it falls to what is below it. On even ground
    // only such raised agents look down, so a flat field costs no queries.
    float Fall(CollisionWorld ground, Vector3 position, float dt)
    {
        if (!(position.Y > _lowest + 0.05f)) return 0f;
        var from = position + new Vector3(0f, 0.05f, 0f);
        if (!ground.CastRay(from, position - new Vector3(0f, 1000f, 0f), GroundFilter, out var hit)) return 0f;
        var drop = hit.Position.Y - position.Y;
        if (drop > -0.01f) return 0f;
        return MathF.Max(drop / dt, -FallSpeed);
    }

    Vector3 PushOutOfObstacles(CollisionWorld obstacles, Vector3 position, Vector3 destination, float radius, float walkSpeed, Vector3 velocity,
        float dt, ref sbyte side, int index)
    {
        // The sphere sits on the agent's feet, not around them: a wall's bottom face would otherwise be the
        // nearest surface and push the agent down instead of sideways.
        var next = position + velocity * dt + new Vector3(0f, radius, 0f);
        var hits = t_obstacleHits ??= new List<DistanceHit>(8);
        hits.Clear();
        if (!obstacles.OverlapSphere(next, radius, hits, ObstacleFilter))
        {
            side = 0;
            return velocity;
        }
        var blocked = false;
        bool? waits = null;
        foreach (var hit in hits)
        {
            var n = new Vector3(hit.SurfaceNormal.X, 0f, hit.SurfaceNormal.Z);
            var len = n.Length();
            if (len < 1e-5f) continue;              // a floor or roof under or over the agent: nothing to push out of sideways
            n /= len;
            var depth = radius - hit.Distance;
            if (depth <= 0f) continue;
            var into = Vector3.Dot(velocity, n);
            if (into < 0f && (side != 0 || !(waits ??= InObstacle(obstacles, destination, radius))))
            {
                // Walking into the face: on along it at the same speed, the way it leans (a fixed way when it
                // walks straight in), and that way kept until the agent walks free, so it rounds the obstacle. An
                // agent whose destination lies in the obstacle waits at the face instead of circling it.
                blocked = true;
                // (no faster than it walks: a push from the crowd behind does not become a run along the face)
                var speed = MathF.Min(MathF.Sqrt(velocity.X * velocity.X + velocity.Z * velocity.Z), walkSpeed);
                var along = new Vector3(-n.Z, 0f, n.X);
                if (side == 0)
                {
                    var lean = Vector3.Dot(velocity, along);
                    side = (sbyte)(lean > 0.05f * speed ? 1 : lean < -0.05f * speed ? -1 : (index & 1) == 0 ? 1 : -1);
                }
                velocity = along * (side * speed);
                // What the walk into the face would have added to the overlap is not walked now: only what is
                // left is pushed out, so the agent stays against the face and is still blocked next step.
                depth += into * dt;
            }
            if (depth > 0f) velocity += n * (depth / dt);
        }
        if (!blocked) side = 0;
        return velocity;
    }

    bool InObstacle(CollisionWorld obstacles, Vector3 destination, float radius)
    {
        if (!IsFinite(destination)) return true;
        var hits = t_destinationHits ??= new List<DistanceHit>(8);
        hits.Clear();
        var found = obstacles.OverlapSphere(destination + new Vector3(0f, radius, 0f), radius * 0.5f, hits, ObstacleFilter);
        hits.Clear();
        return found;
    }

    static void Apply(Crowd crowd, int i, ref AgentBody body, ref PhysicsVelocity pv)
    {
        var v = crowd._results[i];
        body.Velocity = new Vector3(v.X, 0f, v.Z);
        body.Walk = crowd._walks[i];
        // The fall is the crowd's while it lasts, stopped or not, and ends with the vertical speed taken away.
        var falling = v.Y < 0f;
        if (falling || body.Falling) pv.Linear.Y = v.Y;
        body.Falling = falling;
        // A stopped agent's body is halted once and then left alone, so a push, a knock-back or a death
        // impulse that others give it is not undone every step.
        if (body.IsStopped)
        {
            if (body.Halted) return;
            body.Halted = true;
        }
        pv.Linear = new Vector3(v.X, pv.Linear.Y, v.Z);
    }

    static void Apply(Crowd crowd, int i, ref AgentBody body, ref LocalTransform transform, float dt)
    {
        var v = crowd._results[i];
        body.Velocity = new Vector3(v.X, 0f, v.Z);
        body.Walk = crowd._walks[i];
        transform.Position += v * dt;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
