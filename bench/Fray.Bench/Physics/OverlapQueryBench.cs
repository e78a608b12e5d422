/*
 * Counts what 10,000 query spheres touch by an all-pairs loop, by the grid, by the grid with a
 * refresh first, and by Jitter2's tree. Setup scatters the bodies and steps the physics once, so
 * there is a filled tree and grid to query. No row moves a body, so each call answers the same
 * queries. PhysicsQuickRun reuses BruteForce and Query for its own figures.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray.Bench.Physics;

// 10,000 bodies and 10,000 overlap spheres of radius 2 per step, one thread. The plain loop tests every
// body for every query; the engine rows rebuild the grid (once per step) and answer through it.
[MemoryDiagnoser]
public class OverlapQueryBench
{
    const int Bodies = 10_000, Queries = 10_000;
    const float Radius = 2f;
    World _world = null!;
    PhysicsWorld _physics = null!;
    Vector3[] _positions = null!, _centres = null!;
    float[] _radii = null!;
    /// <summary>
    /// Shared by the grid rows, so the list keeps its grown capacity from one query to the next.
    /// </summary>
    readonly List<DistanceHit> _hits = new(64);
    static readonly CollisionFilter Filter = new(~0u, 4);

    [GlobalSetup]
    public void Setup()
    {
        (_world, _physics, _positions, _radii) = PhysicsScenes.ScatteredBodies(Bodies);
        _centres = PhysicsScenes.QueryCentres(Queries, MathF.Sqrt(Bodies * 4f));
        _physics.Step(_world, 0.02f);
    }

    readonly List<Jitter2.Collision.IDynamicTreeProxy> _proxies = new(64);

    /// <summary>Jitter2's own tree, bounding boxes only: what a query built on it would pay before any exact test.</summary>
    [Benchmark]
    public int JitterTreeBoxesOnly()
    {
        var n = 0;
        foreach (var c in _centres)
        {
            _proxies.Clear();
            // The box encloses the query sphere, so bodies near its corners count here though the
            // sphere may miss them.
            var box = new Jitter2.LinearMath.JBoundingBox(new Jitter2.LinearMath.JVector(c.X - Radius, c.Y - Radius, c.Z - Radius), new Jitter2.LinearMath.JVector(c.X + Radius, c.Y + Radius, c.Z + Radius));
            _physics.Jitter.DynamicTree.Query(_proxies, box);
            n += _proxies.Count;
        }
        return n;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _physics.Dispose();
        _world.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int BruteForceOverAllBodies() => BruteForce(_positions, _radii, _centres, Radius);

    [Benchmark]
    public int GridQueries() => Query(_physics.CollisionWorld, _centres, _hits);

    [Benchmark]
    public int RefreshAndGridQueries()
    {
        _physics.Refresh(_world);
        return Query(_physics.CollisionWorld, _centres, _hits);
    }

    internal static int BruteForce(Vector3[] positions, float[] radii, Vector3[] centres, float radius)
    {
        var found = 0;
        foreach (var c in centres)
            for (var i = 0; i < positions.Length; i++)
            {
                // Spheres touch when their centres are no farther apart than both radii together.
                // A body of radius 0.5 is found up to 2.5 away, compared as 6.25 to save the
                // square root.
                var reach = radius + radii[i];
                if (Vector3.DistanceSquared(c, positions[i]) <= reach * reach) found++;
            }
        return found;
    }

    /// <summary>
    /// The radius is the constant 2, not an argument, so a brute-force figure set beside this must
    /// use 2 as well.
    /// </summary>
    internal static int Query(CollisionWorld world, Vector3[] centres, List<DistanceHit> hits)
    {
        var found = 0;
        foreach (var c in centres)
        {
            hits.Clear();
            world.OverlapSphere(c, Radius, hits, Filter);
            found += hits.Count;
        }
        return found;
    }
}
