/*
 * Checks what a physics step does to entity components: gravity, contacts, filters, impulses, and
 * bodies being added, changed or removed. Most tests make entities in the shared world, call
 * Steps, and read LocalTransform and PhysicsVelocity back, since the results are written there.
 * The components decide the kind of body: a collider alone stays still, a velocity without a mass
 * is kinematic, and a velocity with a mass is dynamic. Tests that compare whole runs or thread
 * modes make their own World and PhysicsWorld, so that nothing carries over. Colliders made
 * through Keep are released when the test ends.
 */
using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray.Engine.Tests.Physics;

public sealed class PhysicsStepTests : IDisposable
{
    const uint Monster = 4, Ground = 16;
    /// <summary>
    /// All bits are set on both sides, so a body with this filter is on every layer, and a query
    /// with it asks for every layer.
    /// </summary>
    static readonly CollisionFilter Everything = new(~0u, ~0u);

    readonly World _world = new("physics");
    readonly PhysicsSystem _system;
    /// <summary>
    /// Holds the colliders this test must release; a collider shared by several entities is entered
    /// once, when it is made.
    /// </summary>
    readonly List<ColliderRef> _colliders = [];

    public PhysicsStepTests() => _system = _world.CreateSystem<PhysicsSystem>();

    /// <summary>
    /// The world goes first, so no entity still holds a collider when the colliders are released.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        foreach (var c in _colliders) c.Dispose();
    }

    PhysicsWorld Physics => _system.PhysicsWorld;

    /// <summary>
    /// Wrap each new collider in this at the point of creation. It returns the same reference, so
    /// it fits inside an initializer.
    /// </summary>
    ColliderRef Keep(ColliderRef c)
    {
        _colliders.Add(c);
        return c;
    }

    /// <summary>
    /// A dynamic sphere whose own filter accepts every layer, so whether it meets something depends
    /// on the other body's filter. Gravity acts on it unless the test adds a PhysicsGravityFactor
    /// of 0.
    /// </summary>
    Entity Ball(Vector3 position, float radius = 0.5f, uint layer = Monster, float mass = 1f)
    {
        var e = _world.CreateEntity();
        _world.Add(e, LocalTransform.FromPosition(position));
        _world.Add(e, new PhysicsCollider { Value = Keep(Collider.CreateSphere(Vector3.Zero, radius, new CollisionFilter(layer, ~0u))) });
        _world.Add(e, new PhysicsVelocity());
        _world.Add(e, PhysicsMass.CreateSphere(mass, radius));
        return e;
    }

    /// <summary>
    /// A static box, having neither velocity nor mass. It is 1 high and centred at -0.5, so its top
    /// is at height 0 and a ball of radius 0.5 rests with its centre at 0.5.
    /// </summary>
    Entity Floor(uint collidesWith = ~0u)
    {
        var e = _world.CreateEntity();
        _world.Add(e, LocalTransform.FromPosition(new Vector3(0f, -0.5f, 0f)));
        _world.Add(e, new PhysicsCollider { Value = Keep(Collider.CreateBox(Vector3.Zero, Quaternion.Identity, new Vector3(100f, 1f, 100f), new CollisionFilter(Ground, collidesWith))) });
        return e;
    }

    /// <summary>
    /// Steps the physics directly, without World.Update, so the count is exact: 50 steps at the
    /// default length are one second.
    /// </summary>
    void Steps(int count, float dt = 0.02f)
    {
        for (var i = 0; i < count; i++) Physics.Step(_world, dt);
    }

    /// <summary>
    /// After one second the speed is 9.81 times the factor. With 2.5 that is -24.525, and the ball
    /// must be at 37.95 or lower (50 - 12.25 + 0.2). The slack covers the difference between
    /// stepped and exact motion.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(2.5f)]
    public void Gravity_scaled_by_the_body_factor_builds_up_over_the_fixed_step(float factor)
    {
        var ball = Ball(new Vector3(0f, 50f, 0f));
        _world.Add(ball, new PhysicsGravityFactor { Value = factor });

        Steps(50);

        Assert.Equal(-9.81 * factor, _world.Get<PhysicsVelocity>(ball).Linear.Y, 0.005);
        Assert.True(_world.Get<LocalTransform>(ball).Position.Y <= 50f - 4.9f * factor + 0.2f);
    }

    /// <summary>
    /// Goes through World.Update, so the fixed-step group decides how many steps run. Both updates
    /// cover 0.1 seconds and each adds 0.981 of downward speed; the second adds to the first,
    /// giving 1.962.
    /// </summary>
    [Fact]
    public void The_fixed_step_group_runs_the_step_at_its_changeable_length()
    {
        var ball = Ball(new Vector3(0f, 50f, 0f));

        _world.Update(0.1f);                    // five steps of 0.02
        Assert.Equal(-0.981f, _world.Get<PhysicsVelocity>(ball).Linear.Y, 3);

        _world.FixedStep.Timestep = 0.05f;
        _world.Update(0.1f);                    // two steps of 0.05
        Assert.Equal(-1.962f, _world.Get<PhysicsVelocity>(ball).Linear.Y, 3);
    }

    /// <summary>
    /// A shape counts as upright when turning it about the body's vertical axis leaves it filling
    /// the same space. A capsule at x = 1 would circle the axis, a tilted one would sweep a cone,
    /// and a box would swing its corners.
    /// </summary>
    [Theory]
    [InlineData("sphere on the axis", true)]
    [InlineData("upright capsule", true)]
    [InlineData("capsule off the axis", false)]
    [InlineData("tilted capsule", false)]
    [InlineData("box", false)]
    public void Only_round_shapes_on_the_vertical_axis_turn_about_it_in_place(string kind, bool upright)
    {
        var filter = new CollisionFilter(Monster, ~0u);
        var collider = Keep(kind switch
        {
            "sphere on the axis" => Collider.CreateSphere(new Vector3(0, 1, 0), 0.5f, filter),
            "upright capsule" => Collider.CreateCapsule(new Vector3(0, 0.5f, 0), new Vector3(0, 1.5f, 0), 0.5f, filter),
            "capsule off the axis" => Collider.CreateCapsule(new Vector3(1, 0.5f, 0), new Vector3(1, 1.5f, 0), 0.5f, filter),
            "tilted capsule" => Collider.CreateCapsule(new Vector3(0, 0.5f, 0), new Vector3(0.5f, 1.5f, 0), 0.5f, filter),
            _ => Collider.CreateBox(new Vector3(0, 1, 0), Quaternion.Identity, Vector3.One, filter),
        });
        Assert.Equal(upright, PhysicsWorld.IsUpright(collider.Value!));
    }

    /// <summary>
    /// The wall's near face is at z = 2 and the capsule's radius is 0.5, so contact holds the
    /// walker near z = 1.5. Unhindered, 90 steps at speed 3 would carry it to 5.4.
    /// </summary>
    [Fact]
    public void A_creature_turning_as_it_walks_into_a_wall_is_held_by_it_and_queries_see_its_turn()
    {
        var walker = _world.CreateEntity();
        _world.Add(walker, LocalTransform.FromPosition(Vector3.Zero));
        _world.Add(walker, new PhysicsCollider
        {
            Value = Keep(Collider.CreateCapsule(new Vector3(0, 0.5f, 0), new Vector3(0, 1.5f, 0), 0.5f, new CollisionFilter(Monster, ~0u))),
        });
        _world.Add(walker, new PhysicsVelocity());
        _world.Add(walker, PhysicsMass.CreateNonRotating(1f));
        // There is no floor here, so gravity is switched off to keep the walker at height 0.
        _world.Add(walker, new PhysicsGravityFactor { Value = 0f });
        var wall = _world.CreateEntity();
        _world.Add(wall, LocalTransform.FromPosition(new Vector3(0, 1, 2.5f)));
        _world.Add(wall, new PhysicsCollider { Value = Keep(Collider.CreateBox(Vector3.Zero, Quaternion.Identity, new Vector3(4, 2, 1), Everything)) });

        for (var i = 0; i < 90; i++)
        {
            // What the facing rule does every frame: a new heading about the vertical, and the walk toward the wall.
            ref var t = ref _world.GetRef<LocalTransform>(walker);
            t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.3f);
            // Set again before every step, because contact with the wall takes the forward speed
            // away.
            _world.GetRef<PhysicsVelocity>(walker).Linear = new Vector3(0, 0, 3);
            Physics.Step(_world, 0.02f);
        }

        var pose = _world.Get<LocalTransform>(walker);
        Assert.InRange(pose.Position.Z, 1.2f, 1.56f);
        Assert.True(MathF.Abs(pose.Position.X) < 1e-3f && MathF.Abs(pose.Position.Y) < 1e-3f, $"at {pose.Position}");
        // The last heading is the body's and the query snapshot's.
        Assert.True(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 89 * 0.3f), pose.Rotation) is > 0.9999f or < -0.9999f);
        // Coming from behind, the ray reaches the walker's back near z = 1 before the wall's face
        // at z = 2.
        Assert.True(Physics.CollisionWorld.CastRay(new Vector3(0, 1, -3), new Vector3(0, 1, 5), new CollisionFilter(~0u, Monster), out var hit));
        Assert.Equal(walker, hit.Entity);
    }

    /// <summary>
    /// Falling 2.5 takes about 0.7 seconds, and 150 steps are 3 seconds, which leaves over two
    /// seconds to settle.
    /// </summary>
    [Fact]
    public void A_dynamic_body_comes_to_rest_on_the_ground()
    {
        Floor();
        var ball = Ball(new Vector3(0f, 3f, 0f));

        Steps(150);

        Assert.Equal(0.5f, _world.Get<LocalTransform>(ball).Position.Y, 1);
        Assert.True(MathF.Abs(_world.Get<PhysicsVelocity>(ball).Linear.Y) < 0.3f);
    }

    /// <summary>
    /// Only the floor refuses the pair; the ball's filter accepts everything. One refusal is
    /// therefore enough. In 1.2 seconds of free fall the ball gets to about -6, while a held ball
    /// would stay near 0.5.
    /// </summary>
    [Fact]
    public void Bodies_whose_filters_do_not_meet_pass_through_each_other()
    {
        Floor(collidesWith: ~Monster);
        var ball = Ball(new Vector3(0f, 1f, 0f));

        Steps(60);

        Assert.True(_world.Get<LocalTransform>(ball).Position.Y < -2f);
    }

    [Fact]
    public void Velocity_set_by_a_system_moves_the_body_in_the_next_step()
    {
        var ball = Ball(Vector3.Zero);
        _world.Add(ball, new PhysicsGravityFactor { Value = 0f });
        // Replaces the zero velocity that Ball added. Ten steps of 0.02 at speed 5 make a distance
        // of 1.
        _world.Set(ball, new PhysicsVelocity { Linear = new Vector3(5f, 0f, 0f) });

        Steps(10);

        Assert.Equal(1f, _world.Get<LocalTransform>(ball).Position.X, 2);
    }

    /// <summary>
    /// The pusher has a velocity but no mass. It covers 4 units in 2 seconds, from x = -3 to 1,
    /// neither falling nor slowed by the ball. Half its width plus the ball's radius is 1, so the
    /// ball must end at least 0.9 ahead, which allows a little overlap.
    /// </summary>
    [Fact]
    public void A_kinematic_body_follows_its_velocity_without_gravity_and_pushes_dynamic_bodies_aside()
    {
        Floor();
        var pusher = _world.CreateEntity();
        _world.Add(pusher, LocalTransform.FromPosition(new Vector3(-3f, 1f, 0f)));
        _world.Add(pusher, new PhysicsCollider { Value = Keep(Collider.CreateBox(Vector3.Zero, Quaternion.Identity, new Vector3(1f, 2f, 4f), new CollisionFilter(32, ~0u))) });
        _world.Add(pusher, new PhysicsVelocity { Linear = new Vector3(2f, 0f, 0f) });
        var ball = Ball(new Vector3(0f, 0.5f, 0f));

        Steps(100);

        var at = _world.Get<LocalTransform>(pusher).Position;
        Assert.Equal(1f, at.X, 2);
        Assert.Equal(1f, at.Y, 3);
        Assert.True(_world.Get<LocalTransform>(ball).Position.X > at.X + 0.9f);
    }

    [Fact]
    public void Impulses_change_velocity_by_inverse_mass_and_spin_by_their_moment()
    {
        var mass = PhysicsMass.CreateDynamic(2f, new Vector3(1f));
        var velocity = new PhysicsVelocity();
        var at = LocalTransform.FromPosition(new Vector3(3f, 0f, 0f));

        // Applied at the body's own position, the impulse has no lever arm: 4 divided by mass 2
        // gives speed 2 and no spin.
        velocity.ApplyImpulse(mass, at, new Vector3(0f, 0f, 4f), at.Position);
        Assert.Equal(new Vector3(0f, 0f, 2f), velocity.Linear);
        Assert.Equal(Vector3.Zero, velocity.Angular);

        // One unit off centre, the moment is (1,0,0) x (0,0,4) = (0,-4,0), which a moment of
        // inertia of 1 turns into that same spin. The linear part adds to the earlier 2.
        velocity.ApplyImpulse(mass, at, new Vector3(0f, 0f, 4f), at.Position + Vector3.UnitX);
        Assert.Equal(new Vector3(0f, 0f, 4f), velocity.Linear);
        Assert.Equal(new Vector3(0f, -4f, 0f), velocity.Angular);

        var heavy = new PhysicsVelocity { Linear = Vector3.UnitX };
        // An inverse mass of 0 stands for a body no impulse can move, so even 100 changes nothing.
        heavy.ApplyLinearImpulse(new PhysicsMass { InverseMass = 0f }, new Vector3(100f, 0f, 0f));
        Assert.Equal(Vector3.UnitX, heavy.Linear);

        // A NaN impulse must be dropped whole; added in, it would make the velocity NaN for good.
        heavy.ApplyLinearImpulse(mass, new Vector3(float.NaN, 0f, 0f));
        Assert.Equal(Vector3.UnitX, heavy.Linear);
    }

    [Fact]
    public void An_impulse_applied_before_a_step_is_carried_by_the_simulation()
    {
        var ball = Ball(Vector3.Zero, mass: 2f);
        _world.Add(ball, new PhysicsGravityFactor { Value = 0f });
        // Changes the stored component through a ref with no Set afterwards, so the step has to
        // pick up writes made in place. Impulse 10 on mass 2 gives speed 5, and half a second of
        // that is 2.5.
        ref var velocity = ref _world.GetRef<PhysicsVelocity>(ball);
        velocity.ApplyLinearImpulse(_world.Get<PhysicsMass>(ball), new Vector3(0f, 0f, 10f));

        Steps(25);

        Assert.Equal(5f, _world.Get<PhysicsVelocity>(ball).Linear.Z, 3);
        Assert.Equal(2.5f, _world.Get<LocalTransform>(ball).Position.Z, 2);
    }

    /// <summary>
    /// A removed body keeps its entity and components but is not moved, found or counted. The
    /// position is compared exactly, because no step may write to it.
    /// </summary>
    [Fact]
    public void World_index_100_takes_a_body_out_of_steps_and_queries_and_0_puts_it_back()
    {
        var ball = Ball(new Vector3(0f, 10f, 0f));
        _world.Add(ball, new PhysicsWorldIndex { Value = PhysicsWorldIndex.Removed });
        var hits = new List<DistanceHit>();

        Steps(10);
        Assert.Equal(10f, _world.Get<LocalTransform>(ball).Position.Y);
        Assert.False(Physics.CollisionWorld.OverlapSphere(new Vector3(0f, 10f, 0f), 1f, hits, Everything));
        Assert.Equal(0, Physics.BodyCount);

        // Changing the index value alone must bring the body back, without adding any component
        // again.
        _world.Set(ball, new PhysicsWorldIndex { Value = PhysicsWorldIndex.Simulated });
        Steps(10);
        Assert.True(_world.Get<LocalTransform>(ball).Position.Y < 10f);
        Assert.True(Physics.CollisionWorld.OverlapSphere(_world.Get<LocalTransform>(ball).Position, 1f, hits, Everything));
        Assert.Equal(ball, hits[0].Entity);
    }

    /// <summary>
    /// The bad size goes into x and z, while y stays 1. The body must still be made and its
    /// position stay finite, so one bad collider cannot break the step for others.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_collider_of_no_size_becomes_a_tiny_one_instead_of_failing_the_step(float size)
    {
        var e = _world.CreateEntity();
        _world.Add(e, LocalTransform.FromPosition(Vector3.Zero));
        _world.Add(e, new PhysicsCollider { Value = Keep(Collider.CreateBox(Vector3.Zero, Quaternion.Identity, new Vector3(size, 1f, size), Everything)) });
        _world.Add(e, new PhysicsVelocity());
        _world.Add(e, PhysicsMass.CreateSphere(1f, 0.5f));
        _world.Add(e, new PhysicsGravityFactor { Value = 0f });

        Steps(3);

        Assert.Equal(1, Physics.BodyCount);
        Assert.True(float.IsFinite(_world.Get<LocalTransform>(e).Position.X));
    }

    [Fact]
    public void A_destroyed_entity_loses_its_body()
    {
        var ball = Ball(Vector3.Zero);
        Steps(1);
        Assert.Equal(1, Physics.BodyCount);

        _world.Destroy(ball);
        // The body leaves the simulation during the next step, which is why one step runs between
        // Destroy and the checks.
        Steps(1);

        Assert.Equal(0, Physics.BodyCount);
        Assert.False(Physics.CollisionWorld.OverlapSphere(Vector3.Zero, 5f, new List<DistanceHit>(), Everything));
    }

    /// <summary>
    /// Both balls get one shared collider that differs in shape and layer. The step must notice the
    /// new reference on an existing body and update the simulation and the queries alike.
    /// </summary>
    [Fact]
    public void A_collider_swapped_at_run_time_to_one_shared_box_changes_shape_and_layers()
    {
        Floor();
        var a = Ball(new Vector3(0f, 0.5f, 0f));
        var b = Ball(new Vector3(5f, 0.5f, 0f));
        Steps(1);
        var deadBox = Keep(Collider.CreateBox(new Vector3(0f, 0.25f, 0f), Quaternion.Identity, new Vector3(0.5f, 0.5f, 0.5f), new CollisionFilter(64, Ground)));
        var creatures = new CollisionFilter(~0u, Monster);
        var hits = new List<DistanceHit>();
        // The centre lies halfway between the balls, 2.5 from each, so radius 3 reaches both. The
        // same sphere is asked again after the swap, which leaves the layers as the only reason
        // for a different answer.
        Assert.True(Physics.CollisionWorld.OverlapSphere(new Vector3(2.5f, 0.5f, 0f), 3f, hits, creatures));
        Assert.Equal(2, hits.Count);

        _world.Set(a, new PhysicsCollider { Value = deadBox });
        _world.Set(b, new PhysicsCollider { Value = deadBox });
        Steps(30);

        hits.Clear();
        Assert.False(Physics.CollisionWorld.OverlapSphere(new Vector3(2.5f, 0.5f, 0f), 3f, hits, creatures));
        Assert.True(Physics.CollisionWorld.OverlapSphere(new Vector3(2.5f, 0.5f, 0f), 3f, hits, new CollisionFilter(~0u, 64)));
        // The hits must come in this order, a before b, not just contain both entities.
        Assert.Equal([a, b], hits.Select(h => h.Entity));
        // Both boxes rest on the floor: their bottoms (centre offset 0.25, half size 0.25) sit at height 0.
        Assert.Equal(0f, _world.Get<LocalTransform>(a).Position.Y, 1);
        Assert.Equal(0f, _world.Get<LocalTransform>(b).Position.Y, 1);
    }

    /// <summary>
    /// Compares every position exactly, with no tolerance. The run drops eight layers of five balls
    /// so that many contacts are solved, where an unstable order would show.
    /// </summary>
    [Fact]
    public void Two_identical_runs_give_identical_results()
    {
        // Being static, the function cannot capture the test's fields, so the two runs share
        // neither world nor colliders.
        static Vector3[] Run()
        {
            using var world = new World("det");
            using var physics = new PhysicsWorld();
            var colliders = new List<ColliderRef>();
            var ground = world.CreateEntity();
            world.Add(ground, LocalTransform.FromPosition(new Vector3(0f, -0.5f, 0f)));
            var g = Collider.CreateBox(Vector3.Zero, Quaternion.Identity, new Vector3(50f, 1f, 50f), new CollisionFilter(Ground, ~0u));
            colliders.Add(g);
            world.Add(ground, new PhysicsCollider { Value = g });
            var balls = new List<Entity>();
            for (var i = 0; i < 40; i++)
            {
                var e = world.CreateEntity();
                world.Add(e, LocalTransform.FromPosition(new Vector3(i % 5 * 0.7f, 1f + i / 5 * 0.9f, (i * 7 % 5) * 0.3f)));
                var c = Collider.CreateSphere(Vector3.Zero, 0.4f, new CollisionFilter(Monster, ~0u));
                colliders.Add(c);
                world.Add(e, new PhysicsCollider { Value = c });
                world.Add(e, new PhysicsVelocity());
                world.Add(e, PhysicsMass.CreateSphere(1f, 0.4f));
                balls.Add(e);
            }
            for (var s = 0; s < 100; s++) physics.Step(world, 0.02f);
            // ToArray reads the positions at once; left lazy, the query would run after the world
            // was disposed.
            var result = balls.Select(b => world.Get<LocalTransform>(b).Position).ToArray();
            foreach (var c in colliders) c.Dispose();
            return result;
        }

        Assert.Equal(Run(), Run());
    }

    /// <summary>
    /// Both sides of the default threshold of 1500. The 500 static bodies bring the totals to 1999
    /// and 2000, so counting every body would put both rows over it.
    /// </summary>
    [Theory]
    [InlineData(1499, false)]
    [InlineData(1500, true)]
    public void Worker_threads_wake_only_for_a_world_with_many_moving_bodies(int moving, bool threads)
    {
        using var world = new World("threshold");
        using var physics = new PhysicsWorld();
        var sphere = Keep(Collider.CreateSphere(Vector3.Zero, 0.4f, Everything));
        // Static bodies do not count: a big still map with a few monsters steps on one thread.
        for (var i = 0; i < 500; i++) Add(world, sphere, new Vector3(i, -5f, 0f), moving: false);
        // The grid spacing of 1 exceeds the sphere's diameter of 0.8, so the moving bodies start
        // apart.
        for (var i = 0; i < moving; i++) Add(world, sphere, new Vector3(i % 40, 0f, i / 40), moving: true);

        physics.Step(world, 0.02f);

        Assert.Equal(threads, physics.UseThreads);
    }

    [Fact]
    public void A_crowded_step_on_the_worker_threads_matches_the_same_step_on_one_thread()
    {
        Vector3[] Run(bool threads)
        {
            using var world = new World("crowd");
            // A threshold of 0 lets 1200 bodies, fewer than the default needs, use the worker
            // threads. MultiThreaded alone then decides the mode.
            using var physics = new PhysicsWorld { MultiThreaded = threads, MultiThreadedFromBodies = 0 };
            var sphere = Keep(Collider.CreateSphere(Vector3.Zero, 0.5f, new CollisionFilter(Monster, Monster)));
            var bodies = new List<Entity>();
            for (var i = 0; i < 1200; i++)
            {
                // A packed block pushed together from both sides, so bodies touch and islands form.
                var e = Add(world, sphere, new Vector3(i % 40 * 0.95f, 0.5f, i / 40 * 0.95f), moving: true);
                world.GetRef<PhysicsVelocity>(e).Linear = new Vector3(i % 40 < 20 ? 2f : -2f, 0f, 0f);
                bodies.Add(e);
            }
            for (var s = 0; s < 40; s++) physics.Step(world, 0.02f);
            // Confirms that the run used the mode it was asked for; otherwise the test might
            // compare two runs of the same kind.
            Assert.Equal(threads, physics.UseThreads);
            return bodies.Select(b => world.Get<LocalTransform>(b).Position).ToArray();
        }

        Assert.Equal(Run(threads: false), Run(threads: true));
    }

    [Fact]
    public void A_crowd_changed_between_steps_is_written_alike_on_every_core_and_on_one_thread()
    {
        // Each step writes most bodies in place (new velocities and turns about the vertical) and leaves some to the
        // one-thread pass: bodies moved by a system, a collider swap, a mass change, a kinematic body, a child, a
        // body taken out and put back, bodies destroyed and made. Every run must end the same, bit for bit.
        (Vector3, Quaternion, Vector3)[] Run(bool threads)
        {
            using var world = new World("changes");
            using var physics = new PhysicsWorld { MultiThreaded = threads, MultiThreadedFromBodies = 0 };
            var small = Keep(Collider.CreateSphere(Vector3.Zero, 0.4f, new CollisionFilter(Monster, Monster | Ground)));
            var large = Keep(Collider.CreateSphere(Vector3.Zero, 0.6f, new CollisionFilter(Monster, Monster | Ground)));
            var wall = Keep(Collider.CreateBox(Vector3.Zero, Quaternion.Identity, new Vector3(1f, 2f, 30f), new CollisionFilter(Ground, ~0u)));
            var w = world.CreateEntity();
            world.Add(w, LocalTransform.FromPosition(new Vector3(18f, 1f, 15f)));
            world.Add(w, new PhysicsCollider { Value = wall });
            var bodies = new List<Entity>();
            for (var i = 0; i < 1100; i++) bodies.Add(Add(world, small, new Vector3(i % 40 * 0.9f, 0.5f, i / 40 * 0.9f), moving: true));
            var kinematic = Add(world, small, new Vector3(-3f, 0.5f, 0f), moving: true);
            world.Remove<PhysicsMass>(kinematic);
            // A body without velocity or mass whose parent is the moving kinematic body.
            var child = Add(world, small, new Vector3(0f, 1f, 0f), moving: false);
            world.Add(child, new Parent { Value = kinematic });
            bodies.Add(kinematic);
            bodies.Add(child);
            // Seeded inside the run, so both modes draw the same numbers.
            var random = new Random(3);
            for (var s = 0; s < 30; s++)
            {
                for (var k = 0; k < bodies.Count; k++)
                {
                    var e = bodies[k];
                    // Destroyed bodies stay in the list, and the child has no velocity. Skipped
                    // entries draw no random numbers, which is harmless as long as both runs skip
                    // the same ones.
                    if (!world.Exists(e) || !world.Has<PhysicsVelocity>(e)) continue;
                    ref var v = ref world.GetRef<PhysicsVelocity>(e);
                    // Keeps the vertical speed that the last step left, so errors in writing it
                    // back build up and show in the final comparison.
                    v.Linear = new Vector3(random.NextSingle() * 4f - 2f, v.Linear.Y, random.NextSingle() * 4f - 2f);
                    world.GetRef<LocalTransform>(e).Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * 6f);
                }
                world.GetRef<LocalTransform>(bodies[s * 7]).Position += new Vector3(0.3f, 0f, 0f);
                world.GetRef<PhysicsCollider>(bodies[s * 11]).Value = s % 2 == 0 ? large : small;
                world.GetRef<PhysicsMass>(bodies[s * 13 + 1]) = PhysicsMass.CreateNonRotating(2f + s);
                // A tilt about X replaces the vertical turn just given, so this body's rotation is
                // no longer one about the vertical.
                world.GetRef<LocalTransform>(bodies[s * 5 + 2]).Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
                // Destroys indices 4, 89, 174, 259, 344 and 429. The four strides above never land
                // on one of these within 30 steps, so GetRef is not called on a destroyed entity.
                // Check this again when changing a stride or the step count.
                if (s % 5 == 0) world.Destroy(bodies[s * 17 + 4]);
                // New bodies go at the end, so the indices used above keep their meaning.
                if (s % 5 == 1) bodies.Add(Add(world, small, new Vector3(s, 0.5f, -2f), moving: true));
                // The body is out for steps 4 to 8 and back from step 9. The later line may use
                // GetRef because this one has added the component.
                if (s == 4) world.Add(bodies[40], new PhysicsWorldIndex { Value = PhysicsWorldIndex.Removed });
                if (s == 9) world.GetRef<PhysicsWorldIndex>(bodies[40]).Value = PhysicsWorldIndex.Simulated;
                physics.Step(world, 0.02f);
            }
            Assert.Equal(threads, physics.UseThreads);
            return bodies.Where(world.Exists).Select(b => (world.Get<LocalTransform>(b).Position, world.Get<LocalTransform>(b).Rotation,
                world.Has<PhysicsVelocity>(b) ? world.Get<PhysicsVelocity>(b).Linear : default)).ToArray();
        }

        Assert.Equal(Run(threads: false), Run(threads: true));
    }

    /// <summary>
    /// Without moving, the body gets only a transform and a collider and so is static. With it, the
    /// body has unit mass, does not spin from contacts and ignores gravity. The caller keeps
    /// ownership of the collider, which may be shared.
    /// </summary>
    static Entity Add(World world, ColliderRef collider, Vector3 position, bool moving)
    {
        var e = world.CreateEntity();
        world.Add(e, LocalTransform.FromPosition(position));
        world.Add(e, new PhysicsCollider { Value = collider });
        if (!moving) return e;
        world.Add(e, new PhysicsVelocity());
        world.Add(e, PhysicsMass.CreateNonRotating(1f));
        world.Add(e, new PhysicsGravityFactor { Value = 0f });
        return e;
    }

    /// <summary>
    /// The balls are 0.9 apart with radii of 0.5, so they touch, and a NaN could spread through the
    /// contact. Five steps run first so that the body has a good position to keep, and the 0.2
    /// allows for the two pushing apart.
    /// </summary>
    [Fact]
    public void A_body_given_a_non_finite_position_keeps_its_place_and_poisons_nobody()
    {
        Floor();
        var ball = Ball(new Vector3(0f, 0.5f, 0f));
        var other = Ball(new Vector3(0.9f, 0.5f, 0f));
        Steps(5);
        var at = _world.Get<LocalTransform>(ball).Position;

        _world.GetRef<LocalTransform>(ball).Position = new Vector3(float.NaN, 0f, 0f);
        Steps(5);

        Assert.True(float.IsFinite(_world.Get<LocalTransform>(ball).Position.X));
        Assert.True(Vector3.Distance(at, _world.Get<LocalTransform>(ball).Position) < 0.2f);
        Assert.True(float.IsFinite(_world.Get<LocalTransform>(other).Position.X));
    }

    /// <summary>
    /// Covers the queries and Refresh, not Step. The lists start at 32 entries, more than the 21
    /// bodies, so they need not grow.
    /// </summary>
    [Fact]
    public void Queries_and_a_warm_step_of_our_layer_allocate_nothing()
    {
        Floor();
        for (var i = 0; i < 20; i++) Ball(new Vector3(i * 1.1f, 0.5f, 0f));
        var hits = new List<DistanceHit>(32);
        var casts = new List<ColliderCastHit>(32);
        var rays = new List<RaycastHit>(32);
        void Frame()
        {
            hits.Clear(); casts.Clear(); rays.Clear();
            var world = Physics.CollisionWorld;
            world.OverlapSphere(new Vector3(5f, 0.5f, 0f), 3f, hits, Everything);
            world.SphereCastAll(new Vector3(-2f, 0.5f, 0f), 0.3f, Vector3.UnitX, 30f, casts, Everything);
            world.CastRay(new Vector3(-2f, 0.5f, 0f), new Vector3(30f, 0.5f, 0f), Everything, rays);
            world.CastRay(new Vector3(3f, 10f, 0f), new Vector3(3f, -10f, 0f), Everything, out _);
            // Refresh comes last, so the first Frame queries before the bodies are read in, and
            // the second is the first to query them. That is why two warm-up calls precede the
            // measured one.
            Physics.Refresh(_world);
        }
        Frame();
        Frame();

        // Counts this thread's allocations only. The difference is taken before the assertion
        // runs, so the assertion's own allocations stay out of it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.NotEmpty(hits);
        // Shows that the measured frame did real work. The cast sphere's underside is at 0.2,
        // above the floor's top at 0, so it meets the 20 balls and not the floor.
        Assert.Equal(20, casts.Count);
    }
}
