/*
 * Times ray casts and sphere casts through the collision grid and prints each median as a share of
 * a brute-force ray loop's. PhysicsQuickRun calls Run when asked for casts alone, and its Report
 * does the timing. The three loops share the same starts, directions and length.
 */
using System.Diagnostics;
using System.Numerics;
using Fray.Engine.Physics;

namespace Fray.Bench.Physics;

// Ray and sphere casts through the grid beside a plain loop that tests every body, in one run: 10,000 casts
// of 12 units among 10,000 spheres at a busy battle's density.
static class CastQuickRun
{
    public static void Run()
    {
        var (world, physics, positions, radii) = PhysicsScenes.ScatteredBodies(10_000);
        // The side is 200, which leaves four square units for each of the 10,000 bodies.
        var side = MathF.Sqrt(40_000f);
        var starts = PhysicsScenes.QueryCentres(10_000, side, seed: 5);
        var random = new Random(6);
        var directions = new Vector3[starts.Length];
        for (var i = 0; i < directions.Length; i++)
        {
            var angle = random.NextSingle() * MathF.Tau;
            // Directions are flat and of length 1; the brute-force quadratic leaves out its
            // leading factor and relies on that.
            directions[i] = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
        }
        const float length = 12f;
        var filter = new CollisionFilter(~0u, ~0u);
        var cw = physics.CollisionWorld;
        var plain = PhysicsQuickRun.Report("casts 10k x 10k bodies: brute force rays (float)", 5, () =>
        {
            var n = 0;
            for (var q = 0; q < starts.Length; q++)
            {
                var best = float.PositiveInfinity;
                for (var i = 0; i < positions.Length; i++)
                {
                    var oc = starts[q] - positions[i];
                    var b = Vector3.Dot(oc, directions[q]);
                    // The hit distance solves a quadratic in t whose roots are -b plus or minus
                    // the root of disc; a negative disc means the line misses the sphere.
                    var disc = b * b - (oc.LengthSquared() - radii[i] * radii[i]);
                    if (disc < 0f) continue;
                    // The nearer root is where the ray enters. Starting 5 units before the centre
                    // of a sphere of radius 1, b is -5, disc is 25 - 24 = 1 and t is 4. A start
                    // inside the sphere gives a negative t and counts as no hit.
                    var t = -b - MathF.Sqrt(disc);
                    if (t >= 0f && t <= length && t < best) best = t;
                }
                if (best < float.PositiveInfinity) n++;
            }
            return n;
        });
        var rays = PhysicsQuickRun.Report("casts 10k: grid ray closest", 30, () =>
        {
            var n = 0;
            for (var q = 0; q < starts.Length; q++)
                if (cw.CastRay(starts[q], starts[q] + directions[q] * length, filter, out RaycastHit _)) n++;
            return n;
        });
        var spheres = PhysicsQuickRun.Report("casts 10k: grid sphere cast r0.3 closest", 30, () =>
        {
            var n = 0;
            for (var q = 0; q < starts.Length; q++)
                if (cw.SphereCast(starts[q], 0.3f, directions[q], length, filter, out _)) n++;
            return n;
        });
        Console.WriteLine(FormattableString.Invariant($"  ray / brute force = {rays / plain:0.0000}, sphere cast / brute force = {spheres / plain:0.0000}"));
        physics.Dispose();
        world.Dispose();
    }
}
