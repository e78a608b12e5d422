using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Engine.Navigation;
using Fray.Engine.Physics;

namespace Fray.Bench.Physics;

// The worlds the physics suites measure, shared by BenchmarkDotNet and the quick run.
static class PhysicsScenes
{
    /// <summary>Static spheres of radius 0.5 scattered at one per 4 square units, the size of a busy battle.</summary>
    public static (World World, PhysicsWorld Physics, Vector3[] Positions, float[] Radii) ScatteredBodies(int count, int seed = 1)
    {
        var world = new World("bodies", new JobScheduler(0));
        var physics = new PhysicsWorld { MultiThreaded = false };
        var random = new Random(seed);
        var side = MathF.Sqrt(count * 4f);
        var positions = new Vector3[count];
        var radii = new float[count];
        var collider = Collider.CreateSphere(Vector3.Zero, 0.5f, new CollisionFilter(4, ~0u));
        for (var i = 0; i < count; i++)
        {
            var p = new Vector3(random.NextSingle() * side, 0.5f, random.NextSingle() * side);
            positions[i] = p;
            radii[i] = 0.5f;
            var e = world.CreateEntity();
            world.Add(e, LocalTransform.FromPosition(p));
            world.Add(e, new PhysicsCollider { Value = collider });
        }
        physics.Refresh(world);
        return (world, physics, positions, radii);
    }

    public static Vector3[] QueryCentres(int count, float side, int seed = 2)
    {
        var random = new Random(seed);
        var centres = new Vector3[count];
        for (var i = 0; i < count; i++) centres[i] = new Vector3(random.NextSingle() * side, 0.5f, random.NextSingle() * side);
        return centres;
    }

    /// <summary>Dynamic spheres packed on a ground box, each touching its neighbours; the ground grows with the count.</summary>
    public static (World World, PhysicsWorld Physics) RestingPile(int count, bool deterministic, bool multiThreaded)
    {
        var world = new World("pile", new JobScheduler(0));
        var physics = new PhysicsWorld { Deterministic = deterministic, MultiThreaded = multiThreaded, MultiThreadedFromBodies = 0 };
        var row = (int)MathF.Ceiling(MathF.Sqrt(count));
        var spacing = 0.98f;
        var side = row * spacing + 4f;
        // The ground is tiled: one static body under thousands of resting bodies makes Jitter2 keep one
        // huge contact list on it, which costs more than linear as the count grows.
        const float tile = 8f;
        var tileCollider = Collider.CreateBox(Vector3.Zero, Quaternion.Identity, new Vector3(tile, 1f, tile), new CollisionFilter(16, ~0u));
        var tiles = (int)MathF.Ceiling(side / tile);
        for (var tx = 0; tx < tiles; tx++)
            for (var tz = 0; tz < tiles; tz++)
            {
                var ground = world.CreateEntity();
                world.Add(ground, LocalTransform.FromPosition(new Vector3((tx + 0.5f) * tile, -0.5f, (tz + 0.5f) * tile)));
                world.Add(ground, new PhysicsCollider { Value = tileCollider });
            }
        var ball = Collider.CreateSphere(Vector3.Zero, 0.5f, new CollisionFilter(4, ~0u));
        for (var i = 0; i < count; i++)
        {
            var e = world.CreateEntity();
            world.Add(e, LocalTransform.FromPosition(new Vector3(2f + i % row * spacing, 0.5f, 2f + i / row * spacing)));
            world.Add(e, new PhysicsCollider { Value = ball });
            world.Add(e, new PhysicsVelocity());
            world.Add(e, PhysicsMass.CreateSphere(1f, 0.5f));
        }
        // Settle first: the first steps after placing the pile push every overlap apart at once.
        for (var s = 0; s < 100; s++) physics.Step(world, 0.02f);
        return (world, physics);
    }

    /// <summary>
    /// A battle's shape: monsters walked by the crowd toward the player at the centre, on a tiled ground among
    /// obstacles. Monsters are dynamic (knock-back needs mass) but only the crowd moves them: no gravity, and
    /// their layers leave out the ground, so they hover a hair above it with no resting contacts.
    /// </summary>
    public static (World World, PhysicsWorld Physics, Crowd Crowd) Battle(int monsters, bool deterministic, bool multiThreaded, int seed = 3)
    {
        var world = new World("battle", new JobScheduler(0));
        var physics = new PhysicsWorld { Deterministic = deterministic, MultiThreaded = multiThreaded, MultiThreadedFromBodies = 0 };
        var crowd = new Crowd();
        var random = new Random(seed);
        const uint MonsterLayer = 4, CharacterLayer = 8, GroundLayer = 16, ObstacleLayer = 32, BulletLayer = 64;
        const float half = 80f, tile = 16f;
        var tileCollider = Collider.CreateBox(Vector3.Zero, Quaternion.Identity, new Vector3(tile, 1f, tile), new CollisionFilter(GroundLayer, ~0u));
        for (var x = -half; x < half; x += tile)
            for (var z = -half; z < half; z += tile)
            {
                var ground = world.CreateEntity();
                world.Add(ground, LocalTransform.FromPosition(new Vector3(x + tile * 0.5f, -0.5f, z + tile * 0.5f)));
                world.Add(ground, new PhysicsCollider { Value = tileCollider });
            }
        for (var i = 0; i < 40; i++)
        {
            var size = new Vector3(1f + random.NextSingle() * 4f, 2f, 1f + random.NextSingle() * 4f);
            var box = Collider.CreateBox(Vector3.Zero, Quaternion.Identity, size, new CollisionFilter(ObstacleLayer, ~0u));
            var obstacle = world.CreateEntity();
            var angle = random.NextSingle() * MathF.Tau;
            var distance = 6f + random.NextSingle() * 50f;
            world.Add(obstacle, LocalTransform.FromPosition(new Vector3(MathF.Cos(angle) * distance, 1f, MathF.Sin(angle) * distance)));
            world.Add(obstacle, new PhysicsCollider { Value = box });
        }
        var body = Collider.CreateSphere(Vector3.Zero, 0.5f, new CollisionFilter(MonsterLayer, MonsterLayer | CharacterLayer | ObstacleLayer | BulletLayer));
        for (var i = 0; i < monsters; i++)
        {
            var angle = random.NextSingle() * MathF.Tau;
            var distance = 12f + random.NextSingle() * 60f;
            var e = world.CreateEntity();
            world.Add(e, LocalTransform.FromPosition(new Vector3(MathF.Cos(angle) * distance, 0.55f, MathF.Sin(angle) * distance)));
            world.Add(e, new PhysicsCollider { Value = body });
            world.Add(e, new PhysicsVelocity());
            world.Add(e, PhysicsMass.CreateNonRotating(1f));
            world.Add(e, new PhysicsGravityFactor { Value = 0f });
            var agent = new AgentBody();
            agent.SetDestination(Vector3.Zero);
            world.Add(e, agent);
            world.Add(e, new AgentLocomotion { Speed = 2f + random.NextSingle() * 2f, StoppingDistance = 1.5f, Acceleration = 20f });
        }
        physics.Refresh(world);
        return (world, physics, crowd);
    }
}
