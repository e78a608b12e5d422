// What the endless map's child bodies cost the physics step: 2,000 static obstacles under 330 chunk roots (their
// world pose carried up the parent chain each step) beside the same obstacles as root bodies (the baseline).
// Quick run: dotnet run -c Release --project bench/Fray.Bench -- map
using System.Diagnostics;
using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray.Bench.Physics;

public static class ChildBodyQuickRun
{
    const int Chunks = 330, PerChunk = 6, Steps = 400;

    public static void Run()
    {
        var roots = Measure(children: false);
        var children = Measure(children: true);
        Console.WriteLine($"{Chunks * PerChunk} static bodies, mean step: roots {roots:F3} ms (baseline), children {children:F3} ms ({children / roots:F2}x)");
    }

    static double Measure(bool children)
    {
        using var world = new World("map bench");
        var physics = new PhysicsWorld();
        var box = Collider.CreateBox(Vector3.Zero, Quaternion.Identity, Vector3.One, new CollisionFilter(32, ~0u));
        for (var c = 0; c < Chunks; c++)
        {
            var origin = new Vector3(c % 20 * 20f, 0f, c / 20 * 20f);
            var root = world.CreateEntity();
            world.Add(root, LocalTransform.FromPosition(origin));
            for (var i = 0; i < PerChunk; i++)
            {
                var local = new Vector3(i * 3f - 8f, 0.5f, i % 2 * 6f - 3f);
                var body = world.CreateEntity();
                world.Add(body, LocalTransform.FromPosition(children ? local : origin + local));
                world.Add(body, new PhysicsCollider { Value = box });
                if (children) world.SetParent(body, root);
            }
        }
        for (var i = 0; i < 20; i++) physics.Step(world, 0.02f);
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < Steps; i++) physics.Step(world, 0.02f);
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds / Steps;
        physics.Dispose();
        box.Dispose();
        return ms;
    }
}
