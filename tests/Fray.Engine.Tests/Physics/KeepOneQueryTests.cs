/*
 * Compares the world's and the body subset's nearest-hit and first-hit sphere queries with
 * reference answers, and with each other. The main test gathers all hits with OverlapSphere and
 * picks the expected winner from that list, while the small-subset test takes the world's own
 * answer as the reference. Each test places its bodies, calls Refresh so the collision world sees
 * them, and only then builds a subset from that world. The accept structs are passed by ref, so a
 * query works on the caller's own copy and can leave a count in it.
 */
using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray.Engine.Tests.Physics;

// The keep-one queries (and the same over a body subset) must name the body a walk over OverlapSphere's hits names:
// the nearest accepted hit point (strictly nearer wins, so equal distances keep the lower entity), or the first
// accepted hit.
public sealed class KeepOneQueryTests() : BodiesFixture("keep one")
{
    /// <summary>
    /// Each layer is a single bit, so layers can be joined or tested as masks. The queries below
    /// put the searched layer in the second argument of CollisionFilter and leave the first all
    /// ones.
    /// </summary>
    const uint Monster = 4, Character = 8, Bullet = 64;

    // Takes every third entity by index, and counts how often it is asked.
    struct EveryThird : IBodyAccept
    {
        /// <summary>
        /// Rises by one per question. It survives a query only because the struct is passed by ref;
        /// passed by value, the caller would still read its old count.
        /// </summary>
        public int Asked;

        public bool Accepts(Entity entity)
        {
            Asked++;
            // Refuses indices 1, 4, 7 and so on, and accepts the other two of every three. The
            // expected answers below repeat this same expression, so the two must change together.
            return entity.Index % 3 != 1;
        }
    }

    struct Everyone : IBodyAccept
    {
        public readonly bool Accepts(Entity entity) => true;
    }

    struct Nobody : IBodyAccept
    {
        public readonly bool Accepts(Entity entity) => false;
    }

    /// <summary>
    /// Reference answer for the nearest query: one pass over the hits in the order given, measuring
    /// from the centre to each hit point. The strict comparison leaves an equal later hit out, so
    /// the order of the list decides ties. Returns null when the list is empty or every hit is
    /// refused.
    /// </summary>
    static DistanceHit? WalkNearest(List<DistanceHit> hits, Vector3 centre, Func<Entity, bool> accept)
    {
        DistanceHit? best = null;
        var bestDistance = float.MaxValue;
        foreach (var hit in hits)
        {
            if (!accept(hit.Entity)) continue;
            var d = Vector3.DistanceSquared(centre, hit.Position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = hit;
            }
        }
        return best;
    }

    /// <summary>
    /// Builds one random scene per row, then runs 400 random queries in four ways: world nearest,
    /// world first, and both again on a subset. The seed fixes the scene and the queries, so a
    /// failing row can be repeated; adding or reordering a random draw changes everything after it.
    /// </summary>
    [Theory]
    [InlineData(4f, 1, 700)]
    [InlineData(1f, 2, 700)]    // bodies over many cells, the subset's reach past a body's first cell
    [InlineData(16f, 3, 700)]
    [InlineData(4f, 4, 60)]     // few enough on the searched layer that the subset reads them all, in entity order
    public void Nearest_and_first_name_the_body_a_walk_over_the_overlap_hits_names(float cellSize, int seed, int bodies)
    {
        var random = new Random(seed);
        var side = bodies > 100 ? 100f : 30f;
        // Layers repeat every 5 bodies and shapes every 9, so the two patterns shift against each
        // other and boxes, capsules and spheres all turn up on the searched layer. Three in five
        // bodies are Monster: 420 of 700, or 36 of 60.
        for (var i = 0; i < bodies; i++)
        {
            var p = new Vector3(random.NextSingle() * side - side / 2, random.NextSingle() * 2f, random.NextSingle() * side - side / 2);
            var layer = (i % 5) switch { 0 => Character, 1 => Bullet, _ => Monster };
            var collider = (i % 9) switch
            {
                0 => Collider.CreateBox(Vector3.Zero, Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6f, 0f, 0f),
                    new Vector3(0.5f + random.NextSingle() * 5f, 1f, 0.5f + random.NextSingle() * 3f), Layer(layer)),
                1 => Collider.CreateCapsule(Vector3.Zero, new Vector3(random.NextSingle() * 3f, 0f, random.NextSingle() * 3f), 0.4f, Layer(layer)),
                _ => Collider.CreateSphere(Vector3.Zero, 0.2f + random.NextSingle() * (i % 40 == 0 ? 6f : 1f), Layer(layer)),
            };
            Body(collider, p);
        }
        // Huge bodies go on the large list, one of them on the searched layer.
        Body(Collider.CreateBox(Vector3.Zero, Quaternion.Identity, new Vector3(400f, 1f, 400f), Layer(16)), new Vector3(0f, -0.5f, 0f));
        Body(Collider.CreateBox(Vector3.Zero, Quaternion.Identity, new Vector3(300f, 1f, 2f), Layer(Monster)), new Vector3(0f, 0.5f, 20f));
        _physics.Refresh(_world);
        // The second Refresh follows the change of cell size so that the subset and all queries
        // below work on a world refreshed with the row's size.
        _physics.CollisionWorld.CellSize = cellSize;
        _physics.Refresh(_world);
        var world = _physics.CollisionWorld;
        var filter = new CollisionFilter(0xFFFFFFFFu, Monster);
        var subset = new BodySubset();
        subset.Build(world, filter);
        // The same bodies screened once by the test: asked of every body, after which any query may take all.
        var screened = new BodySubset();
        screened.Build(world, filter);
        var screen = new EveryThird();
        screened.Keep(ref screen);
        // Keep must put its question exactly once to each body in the subset. The next line makes
        // sure that some were refused, or the screened subset would prove nothing.
        Assert.Equal(subset.Count, screen.Asked);
        Assert.True(screened.Count < subset.Count);
        var hits = new List<DistanceHit>();
        var askedLess = 0;
        for (var q = 0; q < 400; q++)
        {
            // Some centres lie outside the bodies' span, some far above them.
            var centre = new Vector3(random.NextSingle() * side * 1.4f - side * 0.7f, q % 11 == 0 ? 9f : random.NextSingle() * 3f, random.NextSingle() * side * 1.4f - side * 0.7f);
            // Every 13th query is tiny, so that misses are covered too; the others range from 0.5
            // to 12.5.
            var radius = q % 13 == 0 ? 0.05f : 0.5f + random.NextSingle() * 12f;
            hits.Clear();
            world.OverlapSphere(centre, radius, hits, filter);
            var expectedNearest = WalkNearest(hits, centre, e => e.Index % 3 != 1);
            // The cast to a nullable makes FirstOrDefault return null when no hit is accepted.
            // Without it a miss would be a default DistanceHit, which could not be told from a
            // result by HasValue.
            var expectedFirst = hits.Where(h => h.Entity.Index % 3 != 1).Cast<DistanceHit?>().FirstOrDefault();

            var accept = new EveryThird();
            Assert.Equal(expectedNearest.HasValue, world.NearestInSphere(centre, radius, filter, ref accept, out var nearest));
            // A miss must also leave the out value at its default, so callers never see a rejected
            // candidate.
            Assert.Equal(expectedNearest ?? default, nearest);
            // Must be read before the FirstInSphere call below, which goes on counting in the same
            // struct.
            if (accept.Asked < hits.Count) askedLess++;
            Assert.Equal(expectedFirst.HasValue, world.FirstInSphere(centre, radius, filter, ref accept, out var first));
            Assert.Equal(expectedFirst ?? default, first);

            // The subset carries the filter it was built with, so its queries take none. Entities
            // are compared before whole hits, which makes a failure name the wrong body first.
            Assert.Equal(expectedNearest.HasValue, subset.NearestInSphere(centre, radius, ref accept, out var subsetNearest));
            Assert.Equal(expectedNearest?.Entity ?? default, subsetNearest.Entity);
            Assert.Equal(nearest, subsetNearest);
            Assert.Equal(expectedFirst.HasValue, subset.FirstInSphere(centre, radius, ref accept, out var subsetFirst));
            Assert.Equal(expectedFirst?.Entity ?? default, subsetFirst.Entity);
            Assert.Equal(first, subsetFirst);

            var everyone = new Everyone();
            // The screened subset has already dropped the refused bodies, so a test that takes
            // everyone must reach the same winners as the unscreened queries did with EveryThird.
            Assert.Equal(expectedNearest?.Entity ?? default, screened.NearestInSphere(centre, radius, ref everyone, out var hit) ? hit.Entity : default);
            Assert.Equal(expectedFirst?.Entity ?? default, screened.FirstInSphere(centre, radius, ref everyone, out hit) ? hit.Entity : default);
        }
        // The test is asked of would-be winners only, so mostly of fewer bodies than the overlap finds.
        Assert.True(askedLess > 40, $"the accept test was asked of fewer bodies than were hit in only {askedLess} queries");
    }

    /// <summary>
    /// Ties are broken by entity order, not by the order in which bodies were created or filed.
    /// Destroying the first sphere and making it again separates the two orders.
    /// </summary>
    [Fact]
    public void Equal_distances_go_to_the_lower_entity_and_the_subset_agrees()
    {
        // Four equal spheres at the same distance around the centre.
        var around = new[] { new Vector3(3f, 0f, 0f), new Vector3(-3f, 0f, 0f), new Vector3(0f, 0f, 3f), new Vector3(0f, 0f, -3f) };
        var made = new List<Entity>();
        foreach (var p in around) made.Add(Body(Collider.CreateSphere(Vector3.Zero, 0.5f, Layer(Monster)), p));
        _world.Destroy(made[0]);
        made[0] = Body(Collider.CreateSphere(Vector3.Zero, 0.5f, Layer(Monster)), around[0]);
        var world = _physics.CollisionWorld;
        _physics.Refresh(_world);
        var lowest = made.OrderBy(e => e.Index).ThenBy(e => e.Version).First();
        var filter = new CollisionFilter(0xFFFFFFFFu, Monster);
        var hits = new List<DistanceHit>();
        world.OverlapSphere(Vector3.Zero, 5f, hits, filter);
        // Guards the premise: the hit points must lie at one identical squared distance, since the
        // slightest rounding difference would pick a winner without any tie.
        Assert.Single(hits.Select(h => Vector3.DistanceSquared(Vector3.Zero, h.Position)).Distinct());
        // The body made last takes the freed lowest index: the lowest entity is not the first body filed.
        Assert.Equal(made[0], lowest);
        var subset = new BodySubset();
        subset.Build(world, filter);

        var everyone = new Everyone();
        Assert.True(world.NearestInSphere(Vector3.Zero, 5f, filter, ref everyone, out var hit));
        Assert.Equal(lowest, hit.Entity);
        Assert.True(world.FirstInSphere(Vector3.Zero, 5f, filter, ref everyone, out hit));
        Assert.Equal(lowest, hit.Entity);
        Assert.True(subset.NearestInSphere(Vector3.Zero, 5f, ref everyone, out hit));
        Assert.Equal(lowest, hit.Entity);
        Assert.True(subset.FirstInSphere(Vector3.Zero, 5f, ref everyone, out hit));
        Assert.Equal(lowest, hit.Entity);
    }

    /// <summary>
    /// The sphere sits at the origin, so a well-formed query there would find it; only the bad
    /// radius or centre can explain a miss. Zero, negative, infinite and NaN values must all return
    /// false with a default hit, without throwing.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, -1f)]
    [InlineData(0f, 0f, 0f, float.PositiveInfinity)]
    [InlineData(0f, 0f, 0f, float.NaN)]
    [InlineData(float.NaN, 0f, 0f, 5f)]
    [InlineData(0f, float.PositiveInfinity, 0f, 5f)]
    public void A_bad_centre_or_radius_keeps_nothing(float x, float y, float z, float radius)
    {
        Body(Collider.CreateSphere(Vector3.Zero, 1f, Layer(Monster)), Vector3.Zero);
        _physics.Refresh(_world);
        var world = _physics.CollisionWorld;
        var filter = new CollisionFilter(0xFFFFFFFFu, Monster);
        var subset = new BodySubset();
        subset.Build(world, filter);
        var centre = new Vector3(x, y, z);
        var everyone = new Everyone();

        Assert.False(world.NearestInSphere(centre, radius, filter, ref everyone, out var hit));
        Assert.Equal(default, hit);
        Assert.False(world.FirstInSphere(centre, radius, filter, ref everyone, out hit));
        Assert.False(subset.NearestInSphere(centre, radius, ref everyone, out hit));
        Assert.False(subset.FirstInSphere(centre, radius, ref everyone, out hit));
        Assert.Equal(default, hit);
    }

    /// <summary>
    /// Covers the ways to find nothing although bodies are in reach: each candidate refused, no
    /// body on the asked layer, and a subset on which Build was never called.
    /// </summary>
    [Fact]
    public void Nothing_is_kept_when_every_body_is_refused_another_layer_is_asked_or_the_subset_was_never_built()
    {
        var monster = Body(Collider.CreateSphere(Vector3.Zero, 1f, Layer(Monster)), Vector3.Zero);
        Body(Collider.CreateSphere(Vector3.Zero, 1f, Layer(Character)), new Vector3(1f, 0f, 0f));
        _physics.Refresh(_world);
        var world = _physics.CollisionWorld;
        var monsters = new CollisionFilter(0xFFFFFFFFu, Monster);
        var nobody = new Nobody();
        var everyone = new Everyone();

        Assert.False(world.NearestInSphere(Vector3.Zero, 5f, monsters, ref nobody, out _));
        Assert.False(world.FirstInSphere(Vector3.Zero, 5f, monsters, ref nobody, out _));
        Assert.False(world.NearestInSphere(Vector3.Zero, 5f, new CollisionFilter(0xFFFFFFFFu, Bullet), ref everyone, out _));
        Assert.False(new BodySubset().NearestInSphere(Vector3.Zero, 5f, ref everyone, out _));

        var subset = new BodySubset();
        subset.Build(world, monsters);
        Assert.Equal(1, subset.Count);
        // The centre is exactly on the Character body, one unit from the monster. The subset still
        // names the monster, because the other layer was left out when it was built.
        Assert.True(subset.NearestInSphere(new Vector3(1f, 0f, 0f), 5f, ref everyone, out var hit));
        Assert.Equal(monster, hit.Entity);
    }

    [Theory]
    [InlineData(0)]     // nothing on the searched layer
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(47)]    // the most the subset reads whole, out of entity order in its cells
    [InlineData(49)]    // the fewest it reads by rows
    public void A_subset_of_few_bodies_names_what_the_world_names_and_forgets_removed_bodies(int bodies)
    {
        var random = new Random(bodies);
        var made = new List<Entity>();
        // Made far to near along x, so that the cells' order is not the entities' order.
        for (var i = 0; i < bodies; i++)
            made.Add(Body(Collider.CreateSphere(Vector3.Zero, 0.3f + random.NextSingle(), Layer(Monster)),
                new Vector3(30f - i * 30f / Math.Max(bodies, 1), random.NextSingle(), random.NextSingle() * 30f)));
        Body(Collider.CreateSphere(Vector3.Zero, 1f, Layer(Bullet)), new Vector3(5f, 0f, 5f));
        _physics.Refresh(_world);
        var world = _physics.CollisionWorld;
        var filter = new CollisionFilter(0xFFFFFFFFu, Monster);
        var subset = new BodySubset();
        var everyone = new Everyone();

        // Runs 200 more random queries against whatever the world and subset hold now. It shares
        // the test's random generator, so the second call asks different questions from the first.
        // The radius of 40 on every seventh query takes in nearly the whole scene.
        void AgreeWithWorld()
        {
            for (var q = 0; q < 200; q++)
            {
                var centre = new Vector3(random.NextSingle() * 40f - 5f, random.NextSingle() * 2f, random.NextSingle() * 40f - 5f);
                var radius = q % 7 == 0 ? 40f : 0.5f + random.NextSingle() * 8f;
                Assert.Equal(world.NearestInSphere(centre, radius, filter, ref everyone, out var expected), subset.NearestInSphere(centre, radius, ref everyone, out var hit));
                Assert.Equal(expected, hit);
                Assert.Equal(world.FirstInSphere(centre, radius, filter, ref everyone, out expected), subset.FirstInSphere(centre, radius, ref everyone, out hit));
                Assert.Equal(expected, hit);
            }
        }

        subset.Build(world, filter);
        Assert.Equal(bodies, subset.Count);
        AgreeWithWorld();

        // Every third body goes; the subset taken after the next rebuild never names one of them.
        var gone = made.Where((_, i) => i % 3 == 0).ToHashSet();
        foreach (var e in gone) _world.Destroy(e);
        _physics.Refresh(_world);
        // The same subset object is built again, so entries from its first build must not remain.
        subset.Build(world, filter);
        Assert.Equal(bodies - gone.Count, subset.Count);
        AgreeWithWorld();
        Assert.False(subset.NearestInSphere(new Vector3(15f, 0f, 15f), 100f, ref everyone, out var any) && gone.Contains(any.Entity));

        // A test that refuses every body leaves none to find.
        var nobody = new Nobody();
        // Keep narrows the subset in place, so the queries after it need no new Build.
        subset.Keep(ref nobody);
        Assert.Equal(0, subset.Count);
        Assert.False(subset.NearestInSphere(new Vector3(15f, 0f, 15f), 100f, ref everyone, out any));
        Assert.Equal(default, any);
        Assert.False(subset.FirstInSphere(new Vector3(15f, 0f, 15f), 100f, ref everyone, out any));
    }
}
