/*
 * Checks the rays, sphere casts and overlaps of CollisionWorld against answers reached another
 * way: exact geometry in double, a test of each body, the same query under another cell size, or
 * points worked out by hand. A test places bodies through the fixture's Body, then calls Snapshot,
 * which refreshes the physics world, and queries what that returns. After bodies or the cell size
 * change, it takes a Snapshot again. The random scenes use fixed seeds, so a failure repeats. The
 * test of the filed grid leaves the physics world out and fills a CollisionWorld slot by slot.
 */
using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray.Engine.Tests.Physics;

public sealed class CollisionQueryTests() : BodiesFixture("queries")
{
    /// <summary>
    /// Layers are single bits and can be combined: the mask 48 in the downward cast below is Ground
    /// (16) together with 32, the layer of the block.
    /// </summary>
    const uint Monster = 4, Character = 8, Ground = 16;
    static readonly CollisionFilter QueryAll = new(0xFFFFFFFFu, 0xFFFFFFFFu);

    /// <summary>
    /// Refreshes before it hands the world out, so bodies added, moved or destroyed since the last
    /// call are taken in. Callers use the value returned here after a change, not one they held
    /// before.
    /// </summary>
    CollisionWorld Snapshot()
    {
        _physics.Refresh(_world);
        return _physics.CollisionWorld;
    }

    /// <summary>
    /// Each of 400 casts is checked against the whole crowd: a monster must be reported exactly
    /// when its distance to the cast's segment is less than the two radii together, and a character
    /// must not be reported at all.
    /// </summary>
    [Theory]
    [InlineData(4f, 1)]
    [InlineData(1f, 2)]       // the large spheres spread over many cells
    [InlineData(16f, 3)]      // few cells: casts mostly take the whole box
    public void Long_casts_across_a_crowd_find_exactly_the_bodies_a_test_of_every_body_finds(float cellSize, int seed)
    {
        var random = new Random(seed);
        // Keeps what the exact test needs, so the expected answer does not depend on anything the
        // physics world stores.
        var spheres = new List<(Entity Entity, Vector3 Centre, float Radius, uint Layer)>();
        for (var i = 0; i < 1500; i++)
        {
            var centre = new Vector3(Next(random, 50f), random.NextSingle(), Next(random, 50f));
            // Indices 0, 50, 100 and so on get a radius from 2 to 7, which makes 30 large spheres
            // among the 1500.
            var radius = i % 50 == 0 ? 2f + random.NextSingle() * 5f : 0.5f;
            var layer = i % 7 == 0 ? Character : Monster;
            spheres.Add((Body(Collider.CreateSphere(Vector3.Zero, radius, Layer(layer)), centre), centre, radius, layer));
        }
        // The cell size is set on the refreshed world, and Snapshot then refreshes again so that
        // the bodies are filed under the new size before the first query.
        _physics.Refresh(_world);
        var world = _physics.CollisionWorld;
        world.CellSize = cellSize;
        world = Snapshot();
        var sweeps = new List<ColliderCastHit>();
        var rays = new List<RaycastHit>();
        var filter = new CollisionFilter(0xFFFFFFFFu, Monster);
        // Counts the pairs that were really decided, so the test cannot pass by waving everything
        // through as a graze.
        var compared = 0;
        for (var q = 0; q < 400; q++)
        {
            var origin = new Vector3(Next(random, 60f), 0.5f, Next(random, 60f));
            var angle = random.NextSingle() * MathF.Tau;
            // One cast in five climbs or falls a little; the rest stay level at height 0.5, among
            // the sphere centres, which lie between 0 and 1.
            var direction = Vector3.Normalize(new Vector3(MathF.Sin(angle), q % 5 == 0 ? Next(random, 0.3f) : 0f, MathF.Cos(angle)));
            // Axis-aligned now and then: the band is then one row or one column.
            if (q % 17 == 0) direction = q % 2 == 0 ? Vector3.UnitX : -Vector3.UnitZ;
            var length = 5f + random.NextSingle() * 140f;
            // Radius 0 marks a ray in this loop: every fourth query goes through CastRay, the
            // others sweep a sphere of 0.3.
            var radius = q % 4 == 0 ? 0f : 0.3f;
            var found = new List<Entity>();
            if (radius == 0f)
            {
                rays.Clear();
                world.CastRay(origin, origin + direction * length, filter, rays);
                found.AddRange(rays.Select(h => h.Entity));
            }
            else
            {
                sweeps.Clear();
                world.SphereCastAll(origin, radius, direction, length, sweeps, filter);
                found.AddRange(sweeps.Select(h => h.Entity));
            }
            // A body that reaches into several cells must still be reported once.
            Assert.Equal(found.Count, found.Distinct().Count());
            // The exact cast in double: a ray runs between its two float points, a sweep along its normalised direction.
            var (dx, dy, dz) = ((double)direction.X, (double)direction.Y, (double)direction.Z);
            if (radius == 0f)
            {
                var end = origin + direction * length;
                (dx, dy, dz) = ((double)end.X - origin.X, (double)end.Y - origin.Y, (double)end.Z - origin.Z);
            }
            var norm = Math.Sqrt(dx * dx + dy * dy + dz * dz);
            (dx, dy, dz) = (dx / norm, dy / norm, dz / norm);
            // For a ray the difference was taken over the whole segment, so its length is the
            // reach. A sweep goes as far as the length it was given.
            var reach = radius == 0f ? norm : length;
            foreach (var (entity, centre, r, layer) in spheres)
            {
                if (layer != Monster)
                {
                    Assert.DoesNotContain(entity, found);
                    continue;
                }
                double cx = centre.X - origin.X, cy = centre.Y - origin.Y, cz = centre.Z - origin.Z;
                // Projects the centre on the cast and clamps to its ends, which gives the nearest
                // point of the segment. A centre 3 ahead and 4 aside has t = 3 and distance 4, so
                // with radii 0.5 and 0.3 the gap is 3.2. A centre behind the origin is measured
                // from the origin itself.
                var t = Math.Clamp(cx * dx + cy * dy + cz * dz, 0.0, reach);
                double ex = cx - dx * t, ey = cy - dy * t, ez = cz - dz * t;
                var gap = Math.Sqrt(ex * ex + ey * ey + ez * ez) - (r + radius);
                if (Math.Abs(gap) < 1e-4) continue;     // a graze within rounding: either answer is right
                // The comparison binds before the equality, so this asks whether "gap below zero"
                // and "reported" agree. A missed body and a wrongly reported one both fail.
                Assert.True(gap < 0 == found.Contains(entity), $"query {q}: body at {centre} gap {gap}, reported {found.Contains(entity)}");
                compared++;
            }
        }
        // There are 1285 monsters, so 400 queries offer 514,000 pairs; the bound leaves ample room
        // for grazes.
        Assert.True(compared > 100_000, $"{compared} bodies compared");
    }

    [Theory]
    [InlineData(0f, 6)]
    [InlineData(3000f, 7)]    // far from the origin, where the bounds round most
    public void Long_casts_report_grazing_spheres_exactly_as_a_query_of_their_whole_box_does(float offset, int seed)
    {
        // Spheres placed at the cast's reach, give or take less than the rounding of their bounds, around casts
        // chosen first: the band of cells with its eight-at-a-time pass against the whole box (one cell holding
        // everything) tested copy by copy.
        var random = new Random(seed);
        // The offset moves the scene along +x and -z together, so 3000 centres it on (3000, 0,
        // -3000).
        var far = new Vector3(offset, 0f, -offset);
        const float castRadius = 0.3f, radius = 0.5f;
        // Distance from exact touching: negative values overlap, positive ones leave a gap. Near a
        // coordinate of 3000 neighbouring floats are about 0.00024 apart, so the smaller values
        // drown in rounding there, which is what the second case is after.
        float[] slack = [-1e-3f, -1e-4f, -1e-5f, -1e-6f, 0f, 1e-6f, 1e-5f, 1e-4f, 1e-3f];
        var casts = new List<(Vector3 Origin, Vector3 Direction, float Length)>();
        for (var q = 0; q < 150; q++)
        {
            var origin = far + new Vector3(Next(random, 40f), 0.5f, Next(random, 40f));
            var angle = random.NextSingle() * MathF.Tau;
            var direction = Vector3.Normalize(new Vector3(MathF.Sin(angle), q % 6 == 0 ? Next(random, 0.2f) : 0f, MathF.Cos(angle)));
            var length = 10f + random.NextSingle() * 60f;
            casts.Add((origin, direction, length));
            // A level direction at right angles to the cast, on alternating sides from one cast to
            // the next. A sloping cast gives a cross product shorter than 1, hence the
            // normalising.
            var across = Vector3.Normalize(Vector3.Cross(direction, q % 2 == 0 ? Vector3.UnitY : -Vector3.UnitY));
            foreach (var d in slack)
            {
                var along = origin + direction * (random.NextSingle() * length);
                // The centre lies 0.5 + 0.3 + d from the cast's line, so the swept sphere and this
                // one are d apart when they pass.
                Body(Collider.CreateSphere(Vector3.Zero, radius, Layer(Monster)), along + across * (radius + castRadius + d));
                // Beyond either end as well.
                var end = q % 3 == 0 ? origin - direction * (radius + castRadius + d) : origin + direction * (length + radius + castRadius + d);
                // Every third cast gets this sphere behind its start and the others past their
                // end, again d away from touching. With nine slacks and two spheres for each, the
                // 150 casts place 2700 bodies.
                Body(Collider.CreateSphere(Vector3.Zero, radius, Layer(Monster)), end);
            }
        }
        // A crowd of 600 around the grazing spheres, 15 of them with radius 3, adds hits that do
        // not hang on rounding.
        for (var i = 0; i < 600; i++)
            Body(Collider.CreateSphere(Vector3.Zero, i % 40 == 0 ? 3f : radius, Layer(Monster)), far + new Vector3(Next(random, 50f), random.NextSingle(), Next(random, 50f)));
        var filter = new CollisionFilter(0xFFFFFFFFu, Monster);

        // Runs the same casts over the same bodies under the given cell size; only the way the
        // bodies are filed differs between two calls.
        List<List<ColliderCastHit>> Sweep(float cellSize)
        {
            _physics.Refresh(_world);
            _physics.CollisionWorld.CellSize = cellSize;
            var world = Snapshot();
            // ToList runs the casts here and now. Left lazy, they would run only when compared,
            // after the next call had changed the cell size.
            return casts.Select(c =>
            {
                var hits = new List<ColliderCastHit>();
                world.SphereCastAll(c.Origin, castRadius, c.Direction, c.Length, hits, filter);
                return hits;
            }).ToList();
        }

        var banded = Sweep(1f);
        var whole = Sweep(100_000f);
        var contacts = 0;
        for (var q = 0; q < casts.Count; q++)
        {
            // Compares the entities as sequences, so the order of the hits has to match as well as
            // the set.
            Assert.Equal(whole[q].Select(h => h.Entity), banded[q].Select(h => h.Entity));
            for (var i = 0; i < whole[q].Count; i++)
            {
                // Exact equality without a tolerance: both ways through the grid must end in the
                // same float results, not merely close ones.
                Assert.Equal(whole[q][i].Position, banded[q][i].Position);
                Assert.Equal(whole[q][i].SurfaceNormal, banded[q][i].SurfaceNormal);
                Assert.Equal(whole[q][i].Fraction, banded[q][i].Fraction);
            }
            contacts += whole[q].Count;
        }
        // Two empty answers would also be equal, so a fair number of contacts is demanded.
        Assert.True(contacts > 1000, $"{contacts} contacts");
    }

    // A bullet's re-hit list as a sweep leaves it out: every body whose index is a multiple of three.
    readonly struct EveryThird : IBodySkip
    {
        public bool Skips(Entity entity) => entity.Index % 3 == 0;

        /// <summary>
        /// An empty list leaves Skips as the one source of what is passed over. With a count of 0
        /// there is no valid index for ListedAt, so its default result carries no meaning.
        /// </summary>
        public int ListedCount => 0;

        public Entity ListedAt(int i) => default;
    }

    /// <summary>
    /// Names its bodies in two ways, through Skips and as a list. Both read the same array and so
    /// cannot disagree, whichever a sweep consults.
    /// </summary>
    readonly struct Listing(Entity[] entities) : IBodySkip
    {
        public bool Skips(Entity entity) => Array.IndexOf(entities, entity) >= 0;

        public int ListedCount => entities.Length;

        public Entity ListedAt(int i) => entities[i];
    }

    /// <summary>
    /// Three checks for each query: a skip by rule, a skip by list, and a layer that is missing
    /// from half of the field. The first two are held against the same sweep without a skip, the
    /// third against a test of each character.
    /// </summary>
    [Theory]
    [InlineData(4f, 4)]
    [InlineData(1f, 5)]
    public void A_sweep_that_skips_bodies_gives_the_other_hits_unchanged_and_a_layer_found_in_few_cells_is_found_there(float cellSize, int seed)
    {
        var random = new Random(seed);
        var characterBodies = new List<(Entity Entity, Vector3 Centre, float Radius)>();
        for (var i = 0; i < 1500; i++)
        {
            var centre = new Vector3(Next(random, 50f), random.NextSingle(), Next(random, 50f));
            // Characters stand only in the field's east half: the west half's cells hold none.
            var layer = i % 7 == 0 && centre.X > 0f ? Character : Monster;
            var radius = i % 50 == 0 ? 3f : 0.5f;
            var e = Body(Collider.CreateSphere(Vector3.Zero, radius, Layer(layer)), centre);
            // Only characters are remembered, as the geometric check below is made for them alone;
            // monsters are compared sweep against sweep.
            if (layer == Character) characterBodies.Add((e, centre, radius));
        }
        // A wall the sweeps may meet: a box is never passed over by the sphere shortcut.
        Body(Collider.CreateBox(Vector3.Zero, Quaternion.CreateFromYawPitchRoll(0.4f, 0f, 0f), new Vector3(30f, 2f, 1f), Layer(Monster)), new Vector3(5f, 0.5f, 5f));
        _physics.Refresh(_world);
        _physics.CollisionWorld.CellSize = cellSize;
        var world = Snapshot();
        var all = new List<ColliderCastHit>();
        var skipped = new List<ColliderCastHit>();
        var rays = new List<RaycastHit>();
        var monsters = new CollisionFilter(0xFFFFFFFFu, Monster);
        var characters = new CollisionFilter(0xFFFFFFFFu, Character);
        var (compared, characterHits) = (0, 0);
        for (var q = 0; q < 400; q++)
        {
            var origin = new Vector3(Next(random, 60f), 0.5f, Next(random, 60f));
            var angle = random.NextSingle() * MathF.Tau;
            var direction = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
            var length = 5f + random.NextSingle() * 140f;
            all.Clear();
            skipped.Clear();
            world.SphereCastAll(origin, 0.3f, direction, length, all, monsters);
            world.SphereCastAll(origin, 0.3f, direction, length, skipped, monsters, new EveryThird());
            // The same records, bit for bit and in the same order, less the skipped bodies.
            var expected = all.Where(h => h.Entity.Index % 3 != 0).ToList();
            Assert.Equal(expected.Count, skipped.Count);
            for (var i = 0; i < expected.Count; i++)
            {
                Assert.Equal(expected[i].Entity, skipped[i].Entity);
                Assert.Equal(expected[i].Position, skipped[i].Position);
                Assert.Equal(expected[i].SurfaceNormal, skipped[i].SurfaceNormal);
                Assert.Equal(expected[i].Fraction, skipped[i].Fraction);
            }
            // Has to be added here, because the list is cleared and filled with character hits
            // further down.
            compared += all.Count;

            // A skip that is a list: the same again, whether the list is short enough to be dropped in bulk or not,
            // and an entity of the same index but another version named in it leaves the body in.
            var hitEntities = all.Select(h => h.Entity).ToList();
            // Names every other hit, then a twin of each hit with a different version. Hits A, B,
            // C give A, C, A', B', C', so B must stay although its twin is named. The result is
            // cut to 40 names in every fifth query and to 20 in the others.
            var named = hitEntities.Where((_, i) => i % 2 == 0).Concat(hitEntities.Select(e => new Entity(e.Index, e.Version + 1)))
                .Take(q % 5 == 0 ? 40 : 20).ToArray();
            var listed = new List<ColliderCastHit>();
            world.SphereCastAll(origin, 0.3f, direction, length, listed, monsters, new Listing(named));
            // The expectation is filtered by the array after the cut, so a hit whose name fell off
            // the end is rightly expected to be reported.
            Assert.Equal(all.Where(h => Array.IndexOf(named, h.Entity) < 0), listed);

            // Characters: exactly those a test of every character finds, though most cells hold none.
            all.Clear();
            world.SphereCastAll(origin, 0.3f, direction, length, all, characters);
            foreach (var (entity, centre, r) in characterBodies)
            {
                var offset = centre - origin;
                // The same projection and clamp as in the test in double above, with the start
                // moved to zero.
                var along = Math.Clamp(Vector3.Dot(offset, direction), 0f, length);
                var gap = (offset - direction * along).Length() - (r + 0.3f);
                // The sums here are in float, so the undecided margin is 1e-3, ten times that of
                // the test in double.
                if (Math.Abs(gap) < 1e-3f) continue;
                Assert.True(gap < 0f == all.Any(h => h.Entity == entity), $"query {q}: character at {centre} gap {gap}");
            }
            rays.Clear();
            world.CastRay(origin, origin + direction * length, characters, rays);
            // A ray is the thinnest case of the sweep along the same path, so what it hits the
            // sweep of radius 0.3 must have hit too. The reverse does not hold: the sweep also
            // meets bodies the ray passes by.
            Assert.All(rays, ray => Assert.Contains(ray.Entity, all.Select(h => h.Entity)));
            characterHits += all.Count;
        }
        // Both kinds of contact must really have occurred, or the comparisons above would have
        // proved nothing.
        Assert.True(compared > 1000 && characterHits > 20, $"{compared} monster and {characterHits} character contacts");
        // A layer no body belongs to finds nothing, by any query.
        var nobody = new CollisionFilter(0xFFFFFFFFu, Ground);
        // Only the return value is judged here, since the list was last used for the character
        // sweep and is not cleared. The three queries run through the middle of the crowd, so the
        // layer is the sole reason to find nothing.
        Assert.False(world.SphereCastAll(Vector3.Zero, 0.3f, Vector3.UnitX, 100f, all, nobody));
        Assert.False(world.CastRay(new Vector3(-60f, 0.5f, 0f), new Vector3(60f, 0.5f, 0f), nobody, out _));
        Assert.False(world.OverlapSphere(Vector3.Zero, 60f, new List<DistanceHit>(), nobody));
    }

    /// <summary>
    /// Spreads a draw from 0 to 1 evenly over -half to half: 0.75 with a half of 50 gives 25. Each
    /// call takes one number from the generator, so adding or reordering calls changes the scene
    /// that a seed gives.
    /// </summary>
    static float Next(Random random, float half) => (random.NextSingle() * 2f - 1f) * half;

    /// <summary>
    /// The shapes stand at the origin: a sphere of radius 1, a capsule whose tips reach y = -2 and
    /// 2, and a box with half sizes 2, 1, 1. From (4, 3, 0) the box's nearest point is its edge at
    /// (2, 1), 2 away on both axes, hence the root of 8. The last centre is inside the box, 0.2
    /// short of the face at x = 2, so the distance is negative.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float> ClosestPointCases => new()
    {
        // shape, query centre, expected surface point, expected distance
        { "sphere", new Vector3(5f, 0f, 0f), new Vector3(1f, 0f, 0f), 4f },
        { "capsule", new Vector3(3f, 0.5f, 0f), new Vector3(1f, 0.5f, 0f), 2f },
        { "capsule", new Vector3(0f, 4f, 0f), new Vector3(0f, 2f, 0f), 2f },
        { "box", new Vector3(4f, 0.2f, 0f), new Vector3(2f, 0.2f, 0f), 2f },
        { "box", new Vector3(4f, 3f, 0f), new Vector3(2f, 1f, 0f), MathF.Sqrt(8f) },
        { "box", new Vector3(1.8f, 0f, 0f), new Vector3(2f, 0f, 0f), -0.2f },
    };

    [Theory]
    [MemberData(nameof(ClosestPointCases))]
    public void Overlap_reports_the_closest_surface_point_not_the_centre(string kind, Vector3 centre, Vector3 expectedPoint, float expectedDistance)
    {
        var collider = kind switch
        {
            "sphere" => Collider.CreateSphere(Vector3.Zero, 1f, Layer(Monster)),
            "capsule" => Collider.CreateCapsule(new Vector3(0f, -1f, 0f), new Vector3(0f, 1f, 0f), 1f, Layer(Monster)),
            _ => Collider.CreateBox(Vector3.Zero, Quaternion.Identity, new Vector3(4f, 2f, 2f), Layer(Monster)),
        };
        var e = Body(collider, Vector3.Zero);
        var hits = new List<DistanceHit>();

        // The radius of 5 is above the greatest distance in the cases, 4, so each of them must
        // give a hit.
        Assert.True(Snapshot().OverlapSphere(centre, 5f, hits, QueryAll));

        var hit = Assert.Single(hits);
        Assert.Equal(e, hit.Entity);
        AssertNear(expectedPoint, hit.Position);
        Assert.Equal(expectedDistance, hit.Distance, 3);
    }

    [Fact]
    public void A_big_body_reaching_into_the_sphere_is_found_though_its_centre_is_outside()
    {
        // The box spans x from 3 to 13. Its centre is 7 from the query's centre, but its near face
        // is only 2 away, within the radius of 2.5.
        var big = Body(Collider.CreateBox(Vector3.Zero, Quaternion.Identity, new Vector3(10f, 2f, 10f), Layer(Monster)), new Vector3(8f, 0f, 0f));
        // A decoy: its surface is about 7.3 from the query's centre, so it must stay out of the
        // result.
        Body(Collider.CreateSphere(Vector3.Zero, 0.5f, Layer(Monster)), new Vector3(6f, 0f, 6f));
        var hits = new List<DistanceHit>();

        Snapshot().OverlapSphere(new Vector3(1f, 0f, 0f), 2.5f, hits, QueryAll);

        var hit = Assert.Single(hits);
        Assert.Equal(big, hit.Entity);
        AssertNear(new Vector3(3f, 0f, 0f), hit.Position);
    }

    [Fact]
    public void A_rotated_box_is_measured_in_its_own_frame()
    {
        // An eighth of a turn. Without the rotation the nearest point would be on the face at (1,
        // 0, 0), so the expected corner shows that the rotation was applied.
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        Body(Collider.CreateBox(Vector3.Zero, Quaternion.Identity, new Vector3(2f, 2f, 2f), Layer(Monster)), Vector3.Zero, turned);
        var hits = new List<DistanceHit>();

        Snapshot().OverlapSphere(new Vector3(3f, 0f, 0f), 5f, hits, QueryAll);

        // The corner points along +x at distance sqrt(2).
        AssertNear(new Vector3(MathF.Sqrt(2f), 0f, 0f), hits[0].Position);
    }

    [Theory]
    // body belongs, body collides, query collides, found
    [InlineData(Monster, 0xFFFFFFFFu, Monster, true)]
    [InlineData(Monster, 0xFFFFFFFFu, Character, false)]
    [InlineData(Monster, 0u, Monster, false)]              // a body that collides with nothing is never found
    [InlineData(Monster, Ground, Monster, true)]           // queries belong to every layer
    [InlineData(Monster | Character, 0xFFFFFFFFu, Character, true)]
    [InlineData(0u, 0xFFFFFFFFu, 0xFFFFFFFFu, false)]      // belongs to no layer
    public void Filters_must_accept_each_other_both_ways(uint belongs, uint collides, uint queryCollides, bool found)
    {
        Body(Collider.CreateSphere(Vector3.Zero, 1f, new CollisionFilter(belongs, collides)), Vector3.Zero);
        var query = new CollisionFilter(0xFFFFFFFFu, queryCollides);
        var world = Snapshot();
        var hits = new List<DistanceHit>();

        // The three kinds of query and the bare filter check must give the same verdict for a row,
        // so no query can go by a rule of its own.
        Assert.Equal(found, world.OverlapSphere(Vector3.Zero, 2f, hits, query));
        Assert.Equal(found, world.CastRay(new Vector3(-5f, 0f, 0f), new Vector3(5f, 0f, 0f), query, out _));
        Assert.Equal(found, world.SphereCast(new Vector3(-5f, 0f, 0f), 0.5f, Vector3.UnitX, 10f, query, out _));
        // Two overlaps are needed: the body's layers with the query's mask, and the query's layers
        // with the body's mask. A body on layer 4 with mask 16 meets a query with mask 4, as 4 & 4
        // and 0xFFFFFFFF & 16 are both nonzero. With a body mask of 0 the second overlap is empty.
        Assert.Equal(found, CollisionFilter.IsCollisionEnabled(query, new CollisionFilter(belongs, collides)));
    }

    [Fact]
    public void Ray_all_hits_come_nearest_first_and_the_closest_hit_is_the_first()
    {
        // Created out of distance order so that creation order cannot pass for distance order.
        var far = Body(Collider.CreateSphere(Vector3.Zero, 1f, Layer(Monster)), new Vector3(8f, 0f, 0f));
        var near = Body(Collider.CreateSphere(Vector3.Zero, 1f, Layer(Monster)), new Vector3(2f, 0f, 0f));
        var middle = Body(Collider.CreateBox(Vector3.Zero, Quaternion.Identity, new Vector3(2f, 2f, 2f), Layer(Monster)), new Vector3(5f, 0f, 0f));
        var world = Snapshot();
        var all = new List<RaycastHit>();

        Assert.True(world.CastRay(Vector3.Zero, new Vector3(10f, 0f, 0f), QueryAll, all));
        Assert.True(world.CastRay(Vector3.Zero, new Vector3(10f, 0f, 0f), QueryAll, out var closest));

        Assert.Equal([near, middle, far], all.Select(h => h.Entity));
        // The near surfaces are at x = 1, 4 and 7 on a ray of length 10. The rounding makes an
        // exact comparison with these fractions possible.
        Assert.Equal([0.1f, 0.4f, 0.7f], all.Select(h => MathF.Round(h.Fraction, 4)));
        AssertNear(new Vector3(4f, 0f, 0f), all[1].Position);
        AssertNear(-Vector3.UnitX, all[1].SurfaceNormal);
        Assert.Equal(near, closest.Entity);
        AssertNear(new Vector3(1f, 0f, 0f), closest.Position);
        AssertNear(-Vector3.UnitX, closest.SurfaceNormal);
    }

    [Fact]
    public void Ray_misses_what_lies_beyond_its_end_and_a_capsule_is_hit_on_its_side()
    {
        var capsule = Body(Collider.CreateCapsule(new Vector3(0f, -1f, 0f), new Vector3(0f, 1f, 0f), 0.5f, Layer(Monster)), new Vector3(0f, 0f, 3f));
        var world = Snapshot();

        // The capsule's side begins at z = 3 - 0.5 = 2.5, so a ray that ends at 2.4 stops 0.1
        // short.
        Assert.False(world.CastRay(Vector3.Zero, new Vector3(0f, 0f, 2.4f), QueryAll, out _));
        // Height 0.8 is within the capsule's straight part, which runs from -1 to 1, so the ray
        // meets the side and not a rounded cap: 2.5 of 10 is the fraction 0.25.
        Assert.True(world.CastRay(new Vector3(0f, 0.8f, 0f), new Vector3(0f, 0.8f, 10f), QueryAll, out var hit));
        Assert.Equal(capsule, hit.Entity);
        AssertNear(new Vector3(0f, 0.8f, 2.5f), hit.Position);
        Assert.Equal(0.25f, hit.Fraction, 4);
    }

    [Fact]
    public void Sphere_cast_down_finds_the_top_of_the_highest_surface_and_all_hits_in_order()
    {
        // One thick and centred at -0.5, the ground has its top at y = 0. The block is 6 high and
        // centred at 3, so it stands on the ground with its top at 6.
        var ground = Body(Collider.CreateBox(Vector3.Zero, Quaternion.Identity, new Vector3(200f, 1f, 200f), Layer(Ground)), new Vector3(0f, -0.5f, 0f));
        var block = Body(Collider.CreateBox(Vector3.Zero, Quaternion.Identity, new Vector3(2f, 6f, 2f), Layer(32)), new Vector3(0f, 3f, 0f));
        var world = Snapshot();

        Assert.True(world.SphereCast(new Vector3(0.3f, 30f, 0f), 1f, -Vector3.UnitY, 100f, new CollisionFilter(~0u, 48), out var top));
        Assert.Equal(block, top.Entity);
        // The position is the point of contact on the surface; the centre of the cast sphere is
        // then one radius higher, at y = 7.
        AssertNear(new Vector3(0.3f, 6f, 0f), top.Position);
        AssertNear(Vector3.UnitY, top.SurfaceNormal);

        // The block is still in the way, but its layer is not in this mask, so the cast must go
        // through it to the ground.
        Assert.True(world.SphereCast(new Vector3(0.3f, 30f, 0f), 1f, -Vector3.UnitY, 100f, new CollisionFilter(~0u, Ground), out var floor));
        Assert.Equal(ground, floor.Entity);
        AssertNear(new Vector3(0.3f, 0f, 0f), floor.Position);

        var all = new List<ColliderCastHit>();
        Assert.True(world.SphereCastAll(new Vector3(0.3f, 30f, 0f), 1f, -Vector3.UnitY, 100f, all, new CollisionFilter(~0u, 48)));
        Assert.Equal([block, ground], all.Select(h => h.Entity));
        // The sphere's centre travels 23 to the block and 29 to the ground, which makes fractions
        // of 0.23 and 0.29.
        Assert.True(all[0].Fraction < all[1].Fraction);
    }

    [Fact]
    public void Sphere_cast_touches_a_box_edge_with_its_rim()
    {
        var box = Body(Collider.CreateBox(Vector3.Zero, Quaternion.Identity, new Vector3(2f, 2f, 2f), Layer(Monster)), Vector3.Zero);
        var world = Snapshot();

        // Passing above the top edge at height 1.5 with radius 1: the rim meets the edge (x -1, y 1).
        Assert.True(world.SphereCast(new Vector3(-5f, 1.5f, 0f), 1f, Vector3.UnitX, 10f, QueryAll, out var hit));
        Assert.Equal(box, hit.Entity);
        AssertNear(new Vector3(-1f, 1f, 0f), hit.Position);
        var travelled = hit.Fraction * 10f;
        // The centre passes 0.5 above the edge, so with radius 1 it touches when it is still
        // sqrt(1 - 0.25) = sqrt(0.75) short of x = -1. From x = -5 that is a travel of 4 - 0.866,
        // about 3.134.
        Assert.Equal(4f - MathF.Sqrt(0.75f), travelled, 3);
    }

    [Fact]
    public void A_cast_that_starts_inside_reports_fraction_zero()
    {
        Body(Collider.CreateSphere(Vector3.Zero, 1f, Layer(Monster)), Vector3.Zero);
        var world = Snapshot();

        Assert.True(world.SphereCast(new Vector3(0.5f, 0f, 0f), 0.3f, Vector3.UnitX, 5f, QueryAll, out var cast));
        Assert.Equal(0f, cast.Fraction);
        // The ray leaves the sphere at x = 1, a fraction of about 0.11. Zero shows that the start
        // inside counts as the hit, not the way out.
        Assert.True(world.CastRay(new Vector3(0.5f, 0f, 0f), new Vector3(5f, 0f, 0f), QueryAll, out var ray));
        Assert.Equal(0f, ray.Fraction);
    }

    // The body covers the start, so any accepted cast would hit at once: a miss means the input was refused.
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 10f)]
    [InlineData(float.NaN, 0f, 0f, 1f, 10f)]
    [InlineData(float.PositiveInfinity, 0f, 0f, 1f, 10f)]
    [InlineData(1f, 0f, 0f, 0f, 10f)]
    [InlineData(1f, 0f, 0f, -1f, 10f)]
    [InlineData(1f, 0f, 0f, float.NaN, 10f)]
    [InlineData(1f, 0f, 0f, 1f, float.NaN)]
    [InlineData(1f, 0f, 0f, 1f, float.PositiveInfinity)]
    public void Sphere_cast_with_a_bad_direction_radius_or_length_gives_no_hit(float dx, float dy, float dz, float radius, float length)
    {
        Body(Collider.CreateSphere(Vector3.Zero, 1f, Layer(Monster)), new Vector3(0.5f, 0f, 0f));
        var world = Snapshot();
        // Each row spoils one input and keeps the others valid, so a failing row names the check
        // that is missing.
        var direction = new Vector3(dx, dy, dz);
        var all = new List<ColliderCastHit>();

        Assert.False(world.SphereCast(Vector3.Zero, radius, direction, length, QueryAll, out var hit));
        // A refused cast must also leave the out value at its default, so that a caller who reads
        // it finds no half-filled hit.
        Assert.Equal(default, hit);
        Assert.False(world.SphereCastAll(Vector3.Zero, radius, direction, length, all, QueryAll));
        Assert.Empty(all);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 0f)]
    [InlineData(float.NegativeInfinity, 0f, 0f)]
    public void Ray_with_no_length_or_a_non_finite_end_gives_no_hit(float x, float y, float z)
    {
        // The sphere covers the start, so a ray that was let through would hit at fraction 0. In
        // the first row the end equals the start and the ray has no direction.
        Body(Collider.CreateSphere(Vector3.Zero, 1f, Layer(Monster)), new Vector3(0.5f, 0f, 0f));
        var world = Snapshot();
        var all = new List<RaycastHit>();

        Assert.False(world.CastRay(Vector3.Zero, new Vector3(x, y, z), QueryAll, out var hit));
        Assert.Equal(default, hit);
        Assert.False(world.CastRay(Vector3.Zero, new Vector3(x, y, z), QueryAll, all));
        Assert.Empty(all);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Overlap_with_a_bad_radius_finds_nothing(float radius)
    {
        // The body sits right at the query's centre, so a radius that was accepted would find it.
        Body(Collider.CreateSphere(Vector3.Zero, 1f, Layer(Monster)), Vector3.Zero);
        var hits = new List<DistanceHit>();

        Assert.False(Snapshot().OverlapSphere(Vector3.Zero, radius, hits, QueryAll));
        Assert.Empty(hits);
    }

    [Theory]
    [InlineData(3000, 4f)]
    [InlineData(1500, 1f)]
    public void A_grid_filed_in_runs_side_by_side_is_the_grid_filed_in_one_pass(int count, float cellSize)
    {
        // Spheres, boxes across several cells, empty slots and bodies too big for the cells, in random order.
        var random = new Random(count);
        // No physics world here: the slots are filled by hand, which allows empty ones and leaves
        // the choice of how Build runs its work to the test.
        var world = new CollisionWorld { CellSize = cellSize };
        var slots = world.Slots(count);
        var shapes = new[]
        {
            Collider.CreateSphere(Vector3.Zero, 0.5f, Layer(Monster)),
            Collider.CreateBox(Vector3.Zero, Quaternion.CreateFromYawPitchRoll(0.4f, 0f, 0f), new Vector3(9f, 1f, 3f), Layer(Ground)),
            Collider.CreateCapsule(Vector3.Zero, new Vector3(2f, 0f, 1f), 0.4f, Layer(Character)),
            Collider.CreateBox(Vector3.Zero, Quaternion.Identity, new Vector3(300f, 1f, 300f), Layer(Ground)),
        };
        // Handed to the fixture for disposal, since Body is not used here. Many slots share each
        // of these four colliders.
        _colliders.AddRange(shapes.Select(c => c));
        for (var i = 0; i < count; i++)
        {
            // Out of 100 draws about 80 give the sphere, 10 the turned box, 7 the capsule and 3
            // the box of 300, which is the one meant to be too big for the cells.
            var kind = random.Next(100) switch { < 80 => 0, < 90 => 1, < 97 => 2, _ => 3 };
            var at = new Vector3(random.NextSingle() * 80f - 40f, random.NextSingle(), random.NextSingle() * 80f - 40f);
            // Slots 5, 42, 79 and so on stay empty. The random numbers are drawn before this
            // choice, so an empty slot does not shift the bodies that follow.
            slots[i] = i % 37 == 5 ? default : WorldShape.From(shapes[kind].Value!, new Entity(i + 1, 1), at, Quaternion.Identity, 1f);
        }

        world.Build();
        // The three builds work on one world, so each result is taken before the next Build files
        // the bodies again.
        var onePass = world.FiledCopies();
        // Runs done one after another backwards must file the same as runs on any threads in any order.
        world.Build((n, work) => { for (var r = n - 1; r >= 0; r--) work(r); });
        var backwards = world.FiledCopies();
        // Parallel.For returns only when the last run is done, just as the backwards loop does, so
        // the filed result is read after the work has ended.
        world.Build((n, work) => System.Threading.Tasks.Parallel.For(0, n, work));
        var sideBySide = world.FiledCopies();

        // Without a body on the large list its comparison below would hold for two empty lists.
        Assert.NotEmpty(onePass.Large);
        foreach (var other in new[] { backwards, sideBySide })
        {
            Assert.Equal(onePass.Starts, other.Starts);
            Assert.Equal(onePass.Layers, other.Layers);
            Assert.Equal(onePass.Bounds, other.Bounds);
            Assert.Equal(onePass.Bodies, other.Bodies);
            Assert.Equal(onePass.Lanes, other.Lanes);
            Assert.Equal(onePass.Entities, other.Entities);
            Assert.Equal(onePass.Large, other.Large);
        }
    }

    [Fact]
    public void Grid_answers_match_a_test_of_every_body()
    {
        var random = new Random(7);
        var filterA = Layer(Monster);
        var filterB = Layer(Character);
        for (var i = 0; i < 600; i++)
        {
            var p = new Vector3(random.NextSingle() * 120f - 60f, random.NextSingle() * 2f, random.NextSingle() * 120f - 60f);
            var filter = i % 3 == 0 ? filterB : filterA;
            // Half of the bodies are spheres, a quarter boxes and a quarter capsules. Each gets
            // its own size, so they cover differing numbers of cells.
            var collider = (i % 4) switch
            {
                0 => Collider.CreateBox(Vector3.Zero, Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6f, 0f, 0f), new Vector3(0.5f + random.NextSingle() * 6f, 1f, 0.5f + random.NextSingle() * 3f), filter),
                1 => Collider.CreateCapsule(Vector3.Zero, new Vector3(random.NextSingle() * 3f, 0f, random.NextSingle() * 3f), 0.4f, filter),
                _ => Collider.CreateSphere(Vector3.Zero, 0.2f + random.NextSingle() * 1.5f, filter),
            };
            Body(collider, p);
        }
        // One huge body goes on the large list rather than into the cells.
        Body(Collider.CreateBox(Vector3.Zero, Quaternion.Identity, new Vector3(400f, 1f, 400f), Layer(Monster)), new Vector3(0f, -0.5f, 0f));
        var world = Snapshot();
        var query = new CollisionFilter(~0u, Monster);
        var hits = new List<DistanceHit>();

        for (var q = 0; q < 200; q++)
        {
            var centre = new Vector3(random.NextSingle() * 140f - 70f, random.NextSingle() * 3f, random.NextSingle() * 140f - 70f);
            var radius = 0.5f + random.NextSingle() * 6f;
            hits.Clear();
            world.OverlapSphere(centre, radius, hits, query);

            var expected = new List<Entity>();
            // The expected answer goes over the entities themselves and never asks the grid:
            // filter first, then the distance to the surface.
            foreach (var (e, collider) in AllBodies())
            {
                if (!CollisionFilter.IsCollisionEnabled(query, collider.Filter)) continue;
                // The scale of 1 matches the one Body gives each entity; a body placed with
                // another scale would need it here too.
                var shape = WorldShape.From(collider, e, _world.Get<LocalTransform>(e).Position, _world.Get<LocalTransform>(e).SafeRotation, 1f);
                if (ShapeGeometry.Closest(shape, centre, out _, out _) <= radius) expected.Add(e);
            }
            // Only the expectation is sorted, while the hits are taken as they come. This also
            // holds OverlapSphere to reporting bodies in ascending entity index.
            Assert.Equal(expected.OrderBy(e => e.Index), hits.Select(h => h.Entity));
        }
    }

    [Fact]
    public void Bodies_far_apart_are_found_and_a_changed_cell_size_gives_the_same_answers()
    {
        var near = Body(Collider.CreateSphere(Vector3.Zero, 1f, Layer(Monster)), Vector3.Zero);
        var far = Body(Collider.CreateSphere(Vector3.Zero, 1f, Layer(Monster)), new Vector3(90_000f, 0f, -90_000f));
        var world = Snapshot();
        var hits = new List<DistanceHit>();

        Assert.True(world.OverlapSphere(new Vector3(90_001f, 0f, -90_000f), 1.5f, hits, QueryAll));
        Assert.Equal(far, Assert.Single(hits).Entity);

        // The two bodies are 90,000 apart on both x and z, which is 180,000 cells of 0.5 along
        // each axis. The answers must hold even when so few bodies span so many cells.
        world.CellSize = 0.5f;
        world = Snapshot();
        hits.Clear();
        Assert.True(world.OverlapSphere(new Vector3(0.5f, 0f, 0f), 1f, hits, QueryAll));
        Assert.Equal(near, Assert.Single(hits).Entity);
    }

    [Fact]
    public void After_bodies_leave_and_others_move_each_hit_is_the_right_body_at_its_new_place()
    {
        var bodies = Enumerable.Range(0, 60).Select(i => Body(Collider.CreateSphere(Vector3.Zero, 0.4f, Layer(Monster)), new Vector3(i * 2f, 0f, 0f))).ToList();
        // The returned world is not used, but the refresh matters: it takes in all 60 bodies, so
        // the later one has to cope with removals and moves instead of starting empty.
        Snapshot();
        // Removals reorder the bodies behind the snapshot; moves must land in the reordered places.
        foreach (var e in bodies.Where((_, i) => i % 3 == 1)) _world.Destroy(e);
        var left = bodies.Where((_, i) => i % 3 != 1).ToList();
        // The index counts places in the list of survivors, not the original numbers, so 20 of the
        // 40 remaining bodies move by 5 along z.
        foreach (var e in left.Where((_, i) => i % 2 == 0)) _world.GetRef<LocalTransform>(e).Position += new Vector3(0f, 0f, 5f);
        var world = Snapshot();
        var hits = new List<DistanceHit>();

        foreach (var e in left)
        {
            var at = _world.Get<LocalTransform>(e).Position;
            hits.Clear();
            // The query sits at the body's own centre with radius 0.1. Neighbours were placed 2
            // apart with radius 0.4, so exactly one body is in reach, and a wrong entity or an old
            // position shows at once.
            Assert.True(world.OverlapSphere(at, 0.1f, hits, QueryAll));
            Assert.Equal(e, Assert.Single(hits).Entity);
        }
        // The 20 destroyed bodies must be gone from the count as well, which leaves 40.
        Assert.Equal(left.Count, world.BodyCount);
    }

    [Fact]
    public void Queries_from_many_threads_at_once_agree_with_one_thread()
    {
        var random = new Random(11);
        for (var i = 0; i < 300; i++)
            Body(Collider.CreateSphere(Vector3.Zero, 0.5f, Layer(Monster)), new Vector3(random.NextSingle() * 40f, 0f, random.NextSingle() * 40f));
        var world = Snapshot();
        var centres = Enumerable.Range(0, 400).Select(_ => new Vector3(random.NextSingle() * 40f, 0f, random.NextSingle() * 40f)).ToArray();
        // Puts one overlap and one sphere cast into a single string, so a differing body, order or
        // count shows as a differing text. The hit list belongs to the call; the threads share
        // only the world they query.
        string Answer(Vector3 c)
        {
            var hits = new List<DistanceHit>();
            world.OverlapSphere(c, 3f, hits, QueryAll);
            world.SphereCast(c, 0.3f, Vector3.UnitX, 10f, QueryAll, out var cast);
            return string.Join(",", hits.Select(h => h.Entity.Index)) + "|" + cast.Entity.Index;
        }
        // The answers of one thread are complete before the parallel run begins and serve as the
        // reference.
        var expected = centres.Select(Answer).ToArray();
        var actual = new string[centres.Length];

        // Each index writes its own place in the array, so the threads need no lock, and the order
        // in which they finish does not matter.
        Parallel.For(0, centres.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => actual[i] = Answer(centres[i]));

        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Reads the bodies back from the entity world. The colliders live until the fixture is
    /// disposed, so each handle still yields its collider while a test runs.
    /// </summary>
    IEnumerable<(Entity, Collider)> AllBodies()
    {
        foreach (var e in _world.Query<PhysicsCollider>())
            yield return (e, _world.Get<PhysicsCollider>(e).Value.Value!);
    }

    /// <summary>
    /// A NaN in either point makes the comparison false, so it fails the assert instead of slipping
    /// through.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
