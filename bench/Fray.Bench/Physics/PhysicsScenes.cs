using System.Numerics;
using Fray.Engine.Ecs;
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
        var physics = new PhysicsWorld { Deterministic = deterministic, MultiThreaded = multiThreaded };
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
}
