/*
 * Tests the crowd simulation: walking, keeping apart, going round obstacles, falling, driving
 * physics bodies, and giving equal results on one thread or several. Most tests create walkers
 * with Agent and obstacles with Static, advance them with Steps, then read LocalTransform and
 * AgentBody back from the world. When obstacles count, Steps refreshes the physics world before
 * each crowd step; otherwise the crowd gets null and sees no colliders. Tests that need their own
 * scheduler or systems build a separate World.
 */
using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Engine.Navigation;
using Fray.Engine.Physics;

namespace Fray.Engine.Tests.Navigation;

public sealed class CrowdTests : IDisposable
{
    /// <summary>
    /// Seconds per step, so 50 steps make one second; the step counts and expected speeds below
    /// follow from it.
    /// </summary>
    const float Dt = 0.02f;
    readonly World _world = new("crowd");
    readonly Crowd _crowd = new();
    readonly PhysicsWorld _physics = new();
    /// <summary>
    /// Colliders made by a test are collected here because removing the world does not stand in for
    /// disposing them; Dispose releases each one.
    /// </summary>
    readonly List<ColliderRef> _colliders = [];

    /// <summary>
    /// xUnit calls this after each test, also when an assertion failed, so the worlds and colliders
    /// of one test do not reach the next.
    /// </summary>
    public void Dispose()
    {
        _physics.Dispose();
        _world.Dispose();
        foreach (var c in _colliders) c.Dispose();
    }

    /// <summary>
    /// Creates a walker without PhysicsVelocity, so the crowd step itself moves its LocalTransform.
    /// With the default radius of 0.5, two agents touch when their centres are 1 apart.
    /// </summary>
    Entity Agent(Vector3 position, Vector3 destination, float speed = 3f, float radius = 0.5f, float stopping = 0f, float acceleration = 10f)
    {
        var e = _world.CreateEntity();
        _world.Add(e, LocalTransform.FromPosition(position));
        var body = new AgentBody();
        body.SetDestination(destination);
        _world.Add(e, body);
        _world.Add(e, new AgentLocomotion { Speed = speed, StoppingDistance = stopping, Acceleration = acceleration });
        _world.Add(e, new AgentShape { Radius = radius });
        return e;
    }

    void Steps(int count, bool withObstacles = false)
    {
        for (var i = 0; i < count; i++)
        {
            // The refresh must come before the crowd step: the collision world handed over below
            // is built from the entities as they stand now.
            if (withObstacles) _physics.Refresh(_world);
            _crowd.Step(_world, Dt, withObstacles ? _physics.CollisionWorld : null);
        }
    }

    Vector3 Position(Entity e) => _world.Get<LocalTransform>(e).Position;

    [Fact]
    public void An_agent_speeds_up_by_its_acceleration_keeps_its_top_speed_and_stops_at_the_stopping_distance()
    {
        var agent = Agent(Vector3.Zero, new Vector3(10f, 0f, 0f), speed: 3f, stopping: 1f, acceleration: 10f);

        // One step from rest gains acceleration times time: 10 * 0.02 = 0.2.
        Steps(1);
        Assert.Equal(0.2f, _world.Get<AgentBody>(agent).Velocity.X, 4);

        var fastest = 0f;
        // 300 steps are 6 seconds, about twice what 9 units at speed 3 take, so the agent has come
        // to rest by the end. It stops at x 9, which is the destination at 10 less the stopping
        // distance of 1.
        for (var i = 0; i < 300; i++)
        {
            Steps(1);
            fastest = MathF.Max(fastest, _world.Get<AgentBody>(agent).Velocity.Length());
        }

        Assert.True(fastest <= 3f + 1e-4f);
        Assert.Equal(3f, fastest, 2);
        Assert.Equal(9f, Position(agent).X, 1);
        Assert.True(_world.Get<AgentBody>(agent).Velocity.Length() < 0.01f);
        Assert.Equal(0f, Position(agent).Y);
    }

    [Fact]
    public void A_stopped_agent_does_not_walk()
    {
        var agent = Agent(Vector3.Zero, new Vector3(10f, 0f, 0f));
        Steps(10);
        // GetRef gives the stored component, so Stop changes the agent in the world and not a
        // local copy.
        ref var body = ref _world.GetRef<AgentBody>(agent);
        body.Stop();
        // Taken after Stop but before the next step, while the agent has been speeding up for 10
        // steps. The exact comparison below therefore means it halts at once, without gliding to a
        // stop.
        var at = Position(agent);

        Steps(20);

        Assert.Equal(at, Position(agent));
        Assert.Equal(Vector3.Zero, _world.Get<AgentBody>(agent).Velocity);
    }

    [Fact]
    public void Two_groups_crossing_reach_their_destinations_without_overlapping()
    {
        var agents = new List<(Entity Entity, Vector3 Goal)>();
        for (var i = 0; i < 8; i++)
        {
            // Each pair swaps ends, so its two agents walk the same line towards each other and
            // must step aside. Rows are 1.5 apart, which leaves 0.5 between neighbours of width 1.
            var left = new Vector3(-8f, 0f, i * 1.5f);
            var right = new Vector3(8f, 0f, i * 1.5f + 0.3f);
            agents.Add((Agent(left, right, stopping: 0.1f), right));
            agents.Add((Agent(right, left, stopping: 0.1f), left));
        }

        // Overlap is the agent width of 1 less the distance between centres: 0.9 apart gives 0.1.
        // Starting from 0 ignores pairs that are clear of each other, whose value is negative. It
        // is measured after each step, since agents could pass through one another midway and
        // still end up apart.
        var worstOverlap = 0f;
        for (var step = 0; step < 900; step++)
        {
            Steps(1);
            for (var a = 0; a < agents.Count; a++)
                for (var b = a + 1; b < agents.Count; b++)
                {
                    var d = Vector3.Distance(Position(agents[a].Entity), Position(agents[b].Entity));
                    worstOverlap = MathF.Max(worstOverlap, 1f - d);
                }
        }

        Assert.True(worstOverlap < 0.15f, $"agents overlapped by {worstOverlap}");
        foreach (var (entity, goal) in agents)
            Assert.True(Vector3.Distance(Position(entity), goal) < 0.6f, $"{entity} ended at {Position(entity)}, wanted {goal}");
    }

    [Fact]
    public void Agents_sent_to_one_point_gather_around_it_without_piling_up()
    {
        var agents = new List<Entity>();
        for (var i = 0; i < 12; i++)
        {
            // Twelve agents stand 30 degrees apart on a circle of radius 10 and all head for its
            // centre.
            var angle = i * MathF.Tau / 12f;
            agents.Add(Agent(new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * 10f, Vector3.Zero, radius: 0.4f));
        }
        // Two of them start on the very same spot.
        agents.Add(Agent(new Vector3(0f, 0f, -12f), Vector3.Zero, radius: 0.4f));
        // The offset between these two is zero and gives no direction to part them in. If they
        // stayed together, the pair check at the end would find a distance of 0.
        agents.Add(Agent(new Vector3(0f, 0f, -12f), Vector3.Zero, radius: 0.4f));

        Steps(600);

        for (var a = 0; a < agents.Count; a++)
        {
            // Fourteen agents cannot all stand on one point, so being within 3 of it is enough.
            // Two agents of radius 0.4 touch at 0.8, and the 0.7 below allows a slight overlap.
            Assert.True(Vector3.Distance(Position(agents[a]), Vector3.Zero) < 3f);
            for (var b = a + 1; b < agents.Count; b++)
                Assert.True(Vector3.Distance(Position(agents[a]), Position(agents[b])) > 0.7f);
        }
    }

    [Fact]
    public void A_packed_pile_spreads_out_without_flinging_anyone_away()
    {
        // Forty agents dropped inside one agent's width: each overlaps every other, and their pushes used to add up
        // to tens of metres a second.
        var agents = new List<Entity>();
        // A fixed seed gives the same pile on each run; the centres lie within 0.4 of the origin
        // on x and z.
        var random = new Random(3);
        for (var i = 0; i < 40; i++)
            agents.Add(Agent(new Vector3(random.NextSingle() - 0.5f, 0f, random.NextSingle() - 0.5f) * 0.8f, Vector3.Zero, radius: 0.5f));

        Steps(1);

        // No push moves an agent further in a step than half the deepest overlap it has (under one agent width).
        foreach (var a in agents)
        {
            // The bound is a distance for one step. Overlap is at most 1, so a push moves an agent
            // up to 0.5, and its own walking at speed 3 adds 3 * 0.02 = 0.06.
            var v = _world.Get<AgentBody>(a).Velocity;
            Assert.True(v.Length() * Dt <= 0.5f + 3f * Dt, $"velocity {v}");
        }
        Steps(300);
        foreach (var a in agents) Assert.True(Vector3.Distance(Position(a), Vector3.Zero) < 6f, $"at {Position(a)}");
    }

    [Fact]
    public void Static_obstacles_push_an_agent_out_and_keep_it_out()
    {
        var wall = _world.CreateEntity();
        _world.Add(wall, LocalTransform.FromPosition(new Vector3(5f, 1f, 0f)));
        // The box is centred at x 5 and is 2 wide, so its near face is at x 4; it runs from z -10
        // to 10.
        var box = Collider.CreateBox(Vector3.Zero, Quaternion.Identity, new Vector3(2f, 2f, 20f), new CollisionFilter(32, ~0u));
        _colliders.Add(box);
        _world.Add(wall, new PhysicsCollider { Value = box });
        var walker = Agent(Vector3.Zero, new Vector3(10f, 0f, 0f));
        // Starts 0.3 behind the near face. To be clear of the wall its centre must go back to x
        // 3.5, the face at 4 less its radius of 0.5; the check below allows 0.05 more.
        var stuckInside = Agent(new Vector3(4.3f, 0f, 6f), new Vector3(4.3f, 0f, 6f));

        var closest = float.PositiveInfinity;
        for (var i = 0; i < 300; i++)
        {
            Steps(1, withObstacles: true);
            if (i > 10) closest = MathF.Min(closest, FromBox(Position(walker), new Vector3(5f, 0f, 0f), 1f, 10f));
        }

        Assert.True(closest > 0.45f, $"walker came within {closest} of the wall");
        Assert.True(Position(stuckInside).X <= 3.55f, $"agent left at {Position(stuckInside)}");
        // Its destination lies in the wall: it waits at the face rather than walk round the wall for ever.
        Assert.Equal(6f, Position(stuckInside).Z, 0.3f);
    }

    [Fact]
    public void An_agent_that_walks_into_an_obstacle_goes_round_it_to_its_destination()
    {
        // A crate straight across the way: walked at head-on by two agents (which go round it either way), at a
        // slant by a third, and one whose destination is a wall's length away along it.
        Static(new Vector3(0f, 0.75f, 5f), new Vector3(1.5f, 1.5f, 1.5f), 32);
        // This wall covers x 17 to 23, so the agent walking along x 19 has one end 2 away and the
        // other 4 away.
        Static(new Vector3(20f, 1f, 5f), new Vector3(6f, 2f, 1f), 32);
        // Each agent is paired with its destination for the final check. The first meets the crate
        // dead centre and the second 0.2 off centre. The third crosses z 5 at x -0.5, which is
        // within the crate's half width of 0.75, so its straight line is blocked too.
        var agents = new[]
        {
            (Agent(new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 10f)), new Vector3(0f, 0f, 10f)),
            (Agent(new Vector3(0.2f, 0f, -1f), new Vector3(0.2f, 0f, 13f)), new Vector3(0.2f, 0f, 13f)),
            (Agent(new Vector3(-2f, 0f, 0f), new Vector3(1f, 0f, 10f)), new Vector3(1f, 0f, 10f)),
            (Agent(new Vector3(19f, 0f, 0f), new Vector3(19f, 0f, 10f)), new Vector3(19f, 0f, 10f)),
        };
        for (var i = 0; i < 400; i++)
        {
            Steps(1, withObstacles: true);
            // Checked after each step, because an agent that cut through a corner would still
            // arrive and pass the last check.
            foreach (var (a, _) in agents)
            {
                var p = Position(a);
                // Kept out: no nearer to either than a little under its radius (0.5).
                Assert.True(FromBox(p, new Vector3(0f, 0f, 5f), 0.75f, 0.75f) > 0.4f, $"inside the crate at {p}");
                Assert.True(FromBox(p, new Vector3(20f, 0f, 5f), 3f, 0.5f) > 0.4f, $"inside the wall at {p}");
            }
        }
        foreach (var (a, to) in agents) Assert.True(Vector3.Distance(Position(a), to) < 0.5f, $"at {Position(a)}, not at {to}");
    }

    /// <summary>
    /// Distance on the ground plane from a point to an upright box that is not rotated; height is
    /// ignored. An axis on which the point lies within the box adds 0, so a point inside gives 0.
    /// For x 2, centre 5 and half width 1, dx is 3 - 1 = 2.
    /// </summary>
    static float FromBox(Vector3 p, Vector3 centre, float halfX, float halfZ)
    {
        var dx = MathF.Max(MathF.Abs(p.X - centre.X) - halfX, 0f);
        var dz = MathF.Max(MathF.Abs(p.Z - centre.Z) - halfZ, 0f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    [Fact]
    public void An_agent_put_down_on_a_block_stays_on_it_and_falls_to_the_ground_once_it_walks_off()
    {
        // The slab is 1 thick and centred at y -0.5, which puts its top at y 0. Both blocks reach
        // from there to y 1.5.
        Static(new Vector3(0f, -0.5f, 0f), new Vector3(100f, 1f, 100f), 16);
        Static(new Vector3(0f, 0.75f, 0f), new Vector3(1.5f, 1.5f, 1.5f), 32);
        Static(new Vector3(3f, 0.75f, 0f), new Vector3(1.5f, 1.5f, 1.5f), 32);
        var onGround = Agent(new Vector3(-5f, 0f, 0f), new Vector3(-5f, 0f, 10f));
        var stays = Agent(new Vector3(0f, 1.5f, 0f), new Vector3(0f, 1.5f, 0f));
        // Its destination is also at y 1.5, but nothing stands there, so it must end on the
        // ground: the destination's height does not hold an agent up.
        var walksOff = Agent(new Vector3(3f, 1.5f, 0f), new Vector3(3f, 1.5f, 5f));

        // 1.2 seconds. Reaching speed 3 takes 0.3 seconds and covers about 0.45, and the rest
        // covers about 2.7, so the walker is well past the block's edge at z 0.75.
        Steps(60, withObstacles: true);
        Assert.Equal(1.5f, Position(stays).Y, 3);
        Assert.True(Position(walksOff).Z > 2f, $"at {Position(walksOff)}");
        Assert.Equal(0f, Position(walksOff).Y, 3);
        Assert.Equal(0f, Position(onGround).Y, 3);
        // The crowd's own velocity stays on the ground plane, as its readers expect.
        Assert.Equal(0f, _world.Get<AgentBody>(walksOff).Velocity.Y);
    }

    /// <summary>
    /// Adds an obstacle to the shared world, centred on the given point; a box meant to stand on
    /// the ground needs a y of half its height. The collider is also kept in _colliders so that
    /// Dispose releases it.
    /// </summary>
    void Static(Vector3 at, Vector3 size, uint layer)
    {
        var e = _world.CreateEntity();
        _world.Add(e, LocalTransform.FromPosition(at));
        var box = Collider.CreateBox(Vector3.Zero, Quaternion.Identity, size, new CollisionFilter(layer, ~0u));
        _colliders.Add(box);
        _world.Add(e, new PhysicsCollider { Value = box });
    }

    [Fact]
    public void The_velocity_drives_the_agent_body_through_the_physics_step()
    {
        // A world of its own, because here the physics and crowd systems run through World.Update
        // instead of a direct Crowd.Step.
        var world = new World("crowd+physics");
        try
        {
            world.CreateSystem<PhysicsSystem>();
            world.CreateSystem<CrowdSystem>();
            var collider = Collider.CreateSphere(Vector3.Zero, 0.5f, new CollisionFilter(4, ~0u));
            _colliders.Add(collider);
            var e = world.CreateEntity();
            world.Add(e, LocalTransform.FromPosition(Vector3.Zero));
            world.Add(e, new PhysicsCollider { Value = collider });
            world.Add(e, new PhysicsVelocity());
            world.Add(e, PhysicsMass.CreateNonRotating(1f));
            // Nothing lies beneath the sphere, so with gravity it would fall while the test
            // measures its walk.
            world.Add(e, new PhysicsGravityFactor { Value = 0f });
            var body = new AgentBody();
            body.SetDestination(new Vector3(0f, 0f, 20f));
            world.Add(e, body);
            // 100 * 0.02 = 2, so the top speed is within reach of the first step and the distance
            // is easy to predict.
            world.Add(e, new AgentLocomotion { Speed = 2f, Acceleration = 100f });

            for (var i = 0; i < 50; i++) world.Update(0.02f);

            Assert.Equal(2f, world.Get<AgentBody>(e).Velocity.Z, 3);
            Assert.Equal(2f, world.Get<PhysicsVelocity>(e).Linear.Z, 3);
            // 50 updates at speed 2 cover 2 units, or 0.04 each. The lower limit leaves room for a
            // few updates in which the body is not yet moving at full speed.
            Assert.InRange(world.Get<LocalTransform>(e).Position.Z, 1.8f, 2.05f);
        }
        finally
        {
            world.Dispose();
        }
    }

    [Theory]
    [InlineData(float.NaN, 3f)]
    [InlineData(10f, float.NaN)]
    [InlineData(10f, -1f)]
    public void Bad_destination_or_speed_leaves_the_agent_in_place(float destinationX, float speed)
    {
        // NaN makes ordered comparisons false, so a test such as speed <= 0 would let it through,
        // and one NaN in a sum spoils the position for good. The checks below compare with exact
        // zeros, which NaN does not equal.
        var agent = Agent(Vector3.Zero, new Vector3(destinationX, 0f, 0f), speed: speed);

        Steps(20);

        Assert.Equal(Vector3.Zero, Position(agent));
        Assert.Equal(Vector3.Zero, _world.Get<AgentBody>(agent).Velocity);
    }

    [Fact]
    public void A_warm_crowd_step_allocates_nothing()
    {
        for (var i = 0; i < 30; i++) Agent(new Vector3(i % 6, 0f, i / 6), new Vector3(20f, 0f, 20f));
        // Warm-up steps: buffers that grow to fit these 30 agents and the scene do so here,
        // outside the measured step.
        Steps(2, withObstacles: true);

        // The counter covers this thread only. The measured call includes the physics refresh, so
        // that must not allocate either.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Steps(1, withObstacles: true);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void AParallelStepMovesEveryAgentExactlyAsTheOneThreadStep()
    {
        using var jobs = new JobScheduler(3);
        var positions = new Vector3[2][];
        for (var run = 0; run < 2; run++)
        {
            using var world = new World("crowd " + run, run == 0 ? new JobScheduler(0) : jobs);
            // The threshold picks the path: int.MaxValue keeps 600 agents on one thread, while 1
            // makes the second run parallel on the scheduler with three workers.
            var crowd = new Crowd { ParallelFromAgents = run == 0 ? int.MaxValue : 1 };
            // Both runs draw from the same seed in the same order, so agent i has the same start
            // in each.
            var random = new Random(7);
            var agents = new List<Entity>();
            for (var i = 0; i < 600; i++)
            {
                var e = world.CreateEntity();
                world.Add(e, LocalTransform.FromPosition(new Vector3(random.NextSingle() * 30, 0, random.NextSingle() * 30)));
                var body = new AgentBody();
                body.SetDestination(new Vector3(15, 0, 15));
                world.Add(e, body);
                world.Add(e, new AgentLocomotion { Speed = 3, Acceleration = 10 });
                agents.Add(e);
            }
            for (var step = 0; step < 20; step++) crowd.Step(world, Dt, null);
            positions[run] = agents.Select(a => world.Get<LocalTransform>(a).Position).ToArray();
        }
        // Compared without tolerance, so even a different order of adding up floats, caused by
        // thread timing, would fail.
        Assert.Equal(positions[0], positions[1]);
    }

    [Fact]
    public void Among_obstacles_a_parallel_step_moves_every_agent_exactly_as_the_one_thread_step()
    {
        // Agents of three shapes (so the query spans several chunks and a batch of agents crosses them), some put
        // down on blocks so they fall, all sent through a row of crates so they pick a way round and keep it.
        using var jobs = new JobScheduler(3);
        var states = new (Vector3 Position, Vector3 Velocity)[2][];
        for (var run = 0; run < 2; run++)
        {
            using var world = new World("crowd " + run, run == 0 ? new JobScheduler(0) : jobs);
            using var physics = new PhysicsWorld();
            var colliders = new List<ColliderRef>();
            // Like Static, but it fills the world of the current run; each run owns its obstacles
            // and releases them at its end.
            void Box(Vector3 at, Vector3 size, uint layer)
            {
                var e = world.CreateEntity();
                world.Add(e, LocalTransform.FromPosition(at));
                var box = Collider.CreateBox(Vector3.Zero, Quaternion.Identity, size, new CollisionFilter(layer, ~0u));
                colliders.Add(box);
                world.Add(e, new PhysicsCollider { Value = box });
            }
            Box(new Vector3(10f, -0.5f, 10f), new Vector3(60f, 1f, 60f), 16);
            // Crates stand at x 2, 6, 10, 14 and 18, each 1.5 wide, which leaves gaps of 2.5 to
            // pass through.
            for (var x = 0; x < 5; x++) Box(new Vector3(2f + x * 4f, 0.75f, 12f), new Vector3(1.5f, 1.5f, 1.5f), 32);
            var crowd = new Crowd { ParallelFromAgents = run == 0 ? int.MaxValue : 1 };
            var random = new Random(11);
            var agents = new List<Entity>();
            for (var i = 0; i < 500; i++)
            {
                var e = world.CreateEntity();
                // Each seventh agent starts 2 up. Starting z stays below 8 and the crates begin at
                // z 11.25, so only the ground slab is beneath it and it has to fall.
                var raised = i % 7 == 0;
                world.Add(e, LocalTransform.FromPosition(new Vector3(random.NextSingle() * 20f, raised ? 2f : 0f, random.NextSingle() * 8f)));
                var body = new AgentBody();
                body.SetDestination(new Vector3(random.NextSingle() * 20f, 0f, 20f));
                world.Add(e, body);
                world.Add(e, new AgentLocomotion { Speed = 3f, Acceleration = 10f });
                // A third of the agents get no AgentShape at all, so the crowd has to handle
                // entities with and without that component in one step.
                if (i % 3 == 1) world.Add(e, new AgentShape { Radius = 0.4f });
                else if (i % 3 == 2) world.Add(e, new AgentShape { Radius = 0.6f });
                agents.Add(e);
            }
            // Three seconds, about 8.5 units of walking, which leaves many agents near the crates
            // at z 12 when the states are taken.
            for (var step = 0; step < 150; step++)
            {
                physics.Refresh(world);
                crowd.Step(world, Dt, physics.CollisionWorld);
            }
            states[run] = agents.Select(a => (world.Get<LocalTransform>(a).Position, world.Get<AgentBody>(a).Velocity)).ToArray();
            foreach (var c in colliders) c.Dispose();
        }
        // Equality alone would also hold if no agent had moved, so the checks after it show that
        // the scene did its work.
        Assert.Equal(states[0], states[1]);
        // The crates were in the way: some agents were walking round them (not all straight on), and some fell.
        Assert.Contains(states[0], s => s.Position.Z > 13f);
        Assert.Contains(states[0], s => MathF.Abs(s.Velocity.X) > 1f);
        // Includes the agents that started 2 up, so each of them has landed by now.
        Assert.All(states[0], s => Assert.Equal(0f, s.Position.Y, 2));
    }

    [Fact]
    public void AStoppedAgentsBodyIsHaltedOnceAndThenLeftToPhysics()
    {
        var e = Agent(Vector3.Zero, new Vector3(0, 0, 20));
        _world.Add(e, new PhysicsVelocity());
        var collider = Collider.CreateSphere(Vector3.Zero, 0.5f, new CollisionFilter(4, 0xFFFFFFFFu, 0));
        _colliders.Add(collider);
        _world.Add(e, new PhysicsCollider { Value = collider });
        // These steps run the crowd only and no physics step, so changes to PhysicsVelocity here
        // come from the crowd or from the test itself.
        Steps(5);
        Assert.True(_world.Get<PhysicsVelocity>(e).Linear.Z > 0);
        _world.GetRef<AgentBody>(e).Stop();
        Steps(1);
        Assert.Equal(Vector3.Zero, _world.Get<PhysicsVelocity>(e).Linear);
        // A push given by someone else now stays until the agent walks again.
        _world.GetRef<PhysicsVelocity>(e).Linear = new Vector3(5, 0, 0);
        // Several steps, because a crowd that wrote zero on each step for a stopped agent would
        // wipe out the push.
        Steps(3);
        Assert.Equal(new Vector3(5, 0, 0), _world.Get<PhysicsVelocity>(e).Linear);
        // A new destination makes the crowd write the body's velocity again, replacing the push on
        // the next step.
        _world.GetRef<AgentBody>(e).SetDestination(new Vector3(0, 0, 20));
        Steps(1);
        Assert.NotEqual(new Vector3(5, 0, 0), _world.Get<PhysicsVelocity>(e).Linear);
    }
}
