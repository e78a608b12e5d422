/*
 * Random spheres, capsules and boxes are cast against with rays and spheres, and every reported
 * hit is compared with a slow reference worked out in double. BuildScene puts each body in the ECS
 * world and adds a RefShape with the same pose and collider; Refresh then hands the bodies to the
 * physics world, so it has to run after the scene is built and before any query. The reference
 * finds the first contact by searching its own signed distance, and hit or miss, distance, contact
 * point and nearest body must agree. Two further tests check that capsules keep the end points
 * they were created with. xUnit makes a new instance for each test case, so the lists start empty
 * every time.
 */
using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray.Engine.Tests.Physics;

// Casts on random battle-sized scenes against a reference of our own that shares no code with the queries:
// the signed distance of each shape in double, marched along the cast (its first root), so an error in the
// closed-form solutions shows up as a distance, not as the same error twice.
public sealed class QueryPrecisionTests : IDisposable
{
    /// <summary>
    /// Allowed error in world units, used for the cast distance and the contact point, and also as
    /// the gap below which two hits count as equally near.
    /// </summary>
    const double Tolerance = 1e-5;
    /// <summary>
    /// All bits are set in both masks, and colliders and queries share this filter, so a missing
    /// hit cannot be put down to filtering.
    /// </summary>
    static readonly CollisionFilter QueryAll = new(~0u, ~0u);

    readonly World _world = new("precision");
    readonly PhysicsWorld _physics = new();
    readonly List<ColliderRef> _colliders = [];
    /// <summary>
    /// The reference's copy of the scene, one entry for each body BuildScene adds to _world.
    /// </summary>
    readonly List<RefShape> _shapes = [];

    public void Dispose()
    {
        _physics.Dispose();
        _world.Dispose();
        // The colliders go last because components in the world and the physics data built from it
        // refer to them.
        foreach (var c in _colliders) c.Dispose();
    }

    [Theory]
    [InlineData(0f, 0f, 1)]
    [InlineData(25f, -30f, 2)]
    [InlineData(-210f, 180f, 3)]
    [InlineData(290f, 285f, 4)]
    public void Ray_and_sphere_casts_land_within_a_hundredth_of_a_millimetre_of_the_exact_contact(float centreX, float centreZ, int seed)
    {
        // A fixed seed makes a failing query repeatable: the query number in the message finds the
        // same cast again, as long as the order of the random draws is unchanged.
        var random = new Random(seed);
        var centre = new Vector3(centreX, 0f, centreZ);
        BuildScene(random, centre, 160);
        var world = Refresh();
        var rays = new List<RaycastHit>();
        var sweeps = new List<ColliderCastHit>();
        // Counts the comparisons really made, so the test cannot pass on scenes the casts hardly
        // touch.
        var checkedHits = 0;

        for (var q = 0; q < 300; q++)
        {
            // Origins spread 45 units out while bodies stand within 40, so some casts begin beyond
            // the bodies' positions and some among them, even inside a shape.
            var origin = centre + new Vector3(Spread(random, 45f), random.NextSingle() * 4f, Spread(random, 45f));
            var direction = RandomDirection(random, q % 3 == 0);
            // Mostly battle ranges, now and then a cast right across a 300-unit field.
            var length = q % 10 == 0 ? 150f + random.NextSingle() * 150f : 5f + random.NextSingle() * 60f;
            // Even queries are rays and odd ones spheres of radius 0.1 to 1.3. A multiple of 10 is
            // even, so the casts of 150 units and more are all rays.
            var radius = q % 2 == 0 ? 0f : 0.1f + random.NextSingle() * 1.2f;
            var o = ToD(origin);
            Vector3 end = default;
            Vector3d dir;
            double reach = length;
            if (radius == 0f)
            {
                // A ray runs between two float points: the exact cast is the one between those.
                end = origin + direction * length;
                var d = ToD(end) - o;
                reach = d.Length;
                dir = d / reach;
            }
            else dir = ToD(direction).Normalized;

            rays.Clear();
            sweeps.Clear();
            // Keyed by entity because each body has one collider. The hits can then come in any
            // order, as the reference looks them up by shape.
            var found = new Dictionary<Entity, (float Fraction, Vector3 Position)>();
            if (radius == 0f)
            {
                world.CastRay(origin, end, QueryAll, rays);
                foreach (var h in rays) found[h.Entity] = (h.Fraction, h.Position);
            }
            else
            {
                world.SphereCastAll(origin, radius, direction, length, sweeps, QueryAll);
                foreach (var h in sweeps) found[h.Entity] = (h.Fraction, h.Position);
            }

            (Entity Entity, double T)? nearest = null;
            var nearestTie = false;
            foreach (var shape in _shapes)
            {
                // Each shape is tested against each cast with no broad phase, so a body the
                // engine's culling wrongly drops shows up as a missing hit.
                var hit = shape.FirstContact(o, dir, reach, radius, out var t, out var grazing);
                if (grazing) continue;          // a touch within rounding of the surface: either answer is right
                // Checked both ways: a hit the engine missed and a hit it made up both fail here.
                Assert.True(hit == found.ContainsKey(shape.Entity), $"query {q}: {shape.Kind} {shape.Entity} hit {hit}, reported {found.ContainsKey(shape.Entity)}");
                if (!hit) continue;
                var (fraction, position) = found[shape.Entity];
                // The fraction is a float. Near 1 it rounds by up to 2^-25, which over a reach of
                // 300 is about 9e-6, just inside the tolerance.
                var measured = fraction * reach;
                Assert.True(Math.Abs(measured - t) <= Tolerance, $"query {q}: {shape.Kind} at {measured:R}, exact {t:R} (off by {Math.Abs(measured - t):E2})");
                // A cast that starts touching reports the surface point nearest its start.
                var expected = radius == 0f && t > 0 ? o + dir * t : shape.SurfacePoint(o + dir * t);
                AssertNear(expected, position, $"query {q}: {shape.Kind} contact point");
                checkedHits++;
                // A hit replaces the nearest only when it is nearer by more than the tolerance,
                // and that clears the tie. With the nearest at 5, a hit at 5.000004 marks a tie; a
                // later one at 3 takes over and the tie is gone.
                if (nearest is null || t < nearest.Value.T - Tolerance) { nearest = (shape.Entity, t); nearestTie = false; }
                else if (Math.Abs(t - nearest.Value.T) <= Tolerance) nearestTie = true;
            }

            // With two bodies equally near, rounding decides which one the engine names, so the
            // closest-hit check is left out.
            if (nearest is null || nearestTie) continue;
            // The overloads that return one hit are held to the same nearest body as the full
            // lists. A miss becomes Entity.Null, which fails the comparison because a real entity
            // is expected here.
            var closestFound = radius == 0f
                ? world.CastRay(origin, end, QueryAll, out RaycastHit ray) ? ray.Entity : Entity.Null
                : world.SphereCast(origin, radius, direction, length, QueryAll, out var sweep) ? sweep.Entity : Entity.Null;
            Assert.Equal(nearest.Value.Entity, closestFound);
        }
        Assert.True(checkedHits > 300, $"the scenes should be hit often; {checkedHits} hits");
    }

    [Theory]
    [InlineData(0.0, 1.0, 0.0)]
    [InlineData(0.0, -1.0, 0.0)]
    [InlineData(0.01, 1.0, 0.0)]            // about 0.6 degrees off up: used to snap to it
    [InlineData(0.0, -1.0, 0.013)]          // about 0.75 degrees off down
    [InlineData(1e-4, -1.0, -1e-4)]
    [InlineData(1.0, 0.0, 0.0)]
    [InlineData(-0.3, 0.2, 0.9)]
    public void Capsule_keeps_the_end_points_it_was_given(double x, double y, double z)
    {
        // The direction is normalised before scaling, so each row gives a segment 1.8 long
        // whatever the length of its numbers.
        var a = new Vector3(0.5f, 1f, -2f);
        var b = a + Vector3.Normalize(new Vector3((float)x, (float)y, (float)z)) * 1.8f;
        var collider = Collider.CreateCapsule(a, b, 0.4f, QueryAll);
        _colliders.Add(collider);

        var (sa, sb) = collider.Value!.CapsuleSegment;

        // The ends are compared in order, so a capsule stored with its ends swapped fails too,
        // although it would fill the same space.
        Assert.True(Vector3.Distance(a, sa) < 1e-6f && Vector3.Distance(b, sb) < 1e-6f, $"segment {sa} {sb}, given {a} {b}");
    }

    [Fact]
    public void Capsule_axes_a_hair_off_vertical_keep_their_end_points_in_queries_too()
    {
        var random = new Random(9);
        for (var i = 0; i < 200; i++)
        {
            // Within a degree of up or down, where a snap would show.
            var tilt = random.NextDouble() * 0.017;
            var turn = random.NextDouble() * Math.Tau;
            var dir = new Vector3((float)(Math.Sin(tilt) * Math.Cos(turn)), (float)(Math.Cos(tilt) * (i % 2 == 0 ? 1 : -1)), (float)(Math.Sin(tilt) * Math.Sin(turn)));
            var a = new Vector3(Spread(random, 3f), Spread(random, 3f), Spread(random, 3f));
            var b = a + dir * (0.5f + random.NextSingle() * 3f);
            var collider = Collider.CreateCapsule(a, b, 0.3f, QueryAll);
            _colliders.Add(collider);
            var body = new Vector3(200f, 0f, -150f);
            var shape = WorldShape.From(collider.Value!, new Entity(1, 1), body, Quaternion.Identity, 1f);

            // With no rotation and a scale of 1 only the move to the body's place is left, so the
            // expected ends are plain sums, made in double to keep rounding out of them.
            var expectedA = ToD(body) + ToD(a);
            var expectedB = ToD(body) + ToD(b);
            Assert.True((new Vector3d(shape.A.X, shape.A.Y, shape.A.Z) - expectedA).Length < 1e-5);
            Assert.True((new Vector3d(shape.B.X, shape.B.Y, shape.B.Z) - expectedB).Length < 1e-5);
        }
    }

    /// <summary>
    /// Fills _world, _colliders and _shapes together. The random draws are taken in a fixed order,
    /// so adding or moving one changes everything generated after it, the casts included.
    /// </summary>
    void BuildScene(Random random, Vector3 centre, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var position = centre + new Vector3(Spread(random, 40f), random.NextSingle() * 3f, Spread(random, 40f));
            var rotation = Quaternion.Normalize(new Quaternion(Spread(random, 1f), Spread(random, 1f), Spread(random, 1f), Spread(random, 1f) + 0.01f));
            ColliderRef collider;
            // Of 160 bodies 32 are spheres, 32 capsules, 32 long walls and 64 ordinary boxes, as
            // both remaining values of i % 5 fall to the default.
            switch (i % 5)
            {
                case 0:
                    collider = Collider.CreateSphere(new Vector3(Spread(random, 0.5f), 0f, 0f), 0.2f + random.NextSingle() * 2f, QueryAll);
                    break;
                // Here i runs 1, 6, 11, 16 and so on, so i % 2 alternates and every second capsule
                // gets the nearly vertical axis.
                case 1:
                    // Some axes nearly vertical, the case that used to snap.
                    var axis = i % 2 == 0 ? new Vector3(Spread(random, 0.01f), 1f, Spread(random, 0.01f)) : RandomDirection(random, false);
                    var a = new Vector3(Spread(random, 0.5f), Spread(random, 0.5f), Spread(random, 0.5f));
                    collider = Collider.CreateCapsule(a, a + Vector3.Normalize(axis) * (0.5f + random.NextSingle() * 4f), 0.2f + random.NextSingle(), QueryAll);
                    break;
                case 2:
                    // A long wall: the case whose edges drifted most.
                    collider = Collider.CreateBox(Vector3.Zero, Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6.3f, 0f, 0f),
                        new Vector3(20f + random.NextSingle() * 40f, 2f + random.NextSingle() * 3f, 0.3f + random.NextSingle()), QueryAll);
                    break;
                default:
                    // The rotation goes into the collider and, unless i % 3 is 0, into the body as
                    // well, so both have to be applied along with the off-centre position.
                    collider = Collider.CreateBox(new Vector3(Spread(random, 0.5f), 0f, Spread(random, 0.5f)), rotation,
                        new Vector3(0.3f + random.NextSingle() * 4f, 0.3f + random.NextSingle() * 4f, 0.3f + random.NextSingle() * 4f), QueryAll);
                    break;
            }
            _colliders.Add(collider);
            var bodyRotation = i % 3 == 0 ? Quaternion.Identity : rotation;
            var e = _world.CreateEntity();
            // The scale must stay 1, since RefShape knows no scale.
            var transform = LocalTransform.FromPositionRotationScale(position, bodyRotation, 1f);
            _world.Add(e, transform);
            _world.Add(e, new PhysicsCollider { Value = collider });
            // The pose is read back from the transform, so the reference starts from the very
            // floats the engine is given.
            _shapes.Add(new RefShape(e, collider.Value!, transform.Position, transform.SafeRotation));
        }
    }

    CollisionWorld Refresh()
    {
        _physics.Refresh(_world);
        return _physics.CollisionWorld;
    }

    static float Spread(Random random, float half) => (random.NextSingle() * 2f - 1f) * half;

    /// <summary>
    /// Draws points in a cube and keeps those inside the unit ball, so the cube's corners are not
    /// favoured. Points within 0.1 of the middle are dropped too, as normalising a tiny vector
    /// magnifies its rounding.
    /// </summary>
    static Vector3 RandomDirection(Random random, bool flat)
    {
        while (true)
        {
            var v = new Vector3(Spread(random, 1f), flat ? 0f : Spread(random, 1f), Spread(random, 1f));
            if (v.LengthSquared() is > 0.01f and < 1f) return Vector3.Normalize(v);
        }
    }

    static Vector3d ToD(Vector3 v) => new(v.X, v.Y, v.Z);

    // A float coordinate near 300 is itself only good to 1.5e-5, so a point is held to the tolerance plus
    // the rounding of the number it is reported in.
    static void AssertNear(Vector3d expected, Vector3 actual, string what)
    {
        for (var axis = 0; axis < 3; axis++)
        {
            var e = expected[axis];
            var a = axis == 0 ? actual.X : axis == 1 ? actual.Y : actual.Z;
            // Half a float step at most: for a coordinate of 300 it adds about 1.8e-5, which
            // allows 2.8e-5 in all.
            var allowed = Tolerance + Math.Abs(e) * Math.Pow(2, -24);
            Assert.True(Math.Abs(a - e) <= allowed, $"{what}: axis {axis} {a:R}, exact {e:R}");
        }
    }

    // One body as the reference sees it: its pose and collider in double, and the exact signed distance.
    sealed class RefShape
    {
        public readonly Entity Entity;
        public readonly ColliderKind Kind;
        readonly Vector3d _position, _center, _size;
        readonly QuatD _body, _orientation;
        readonly double _radius;

        public RefShape(Entity entity, Collider collider, Vector3 position, Quaternion rotation)
        {
            Entity = entity;
            Kind = collider.Kind;
            _position = ToD(position);
            // InverseRotate needs a unit quaternion. A float one is off by around 1e-7, and over
            // the 30-unit half of a long wall that error would come near the tolerance.
            _body = QuatD.Normalized(rotation);
            _orientation = QuatD.Normalized(collider.Orientation);
            _center = ToD(collider.Center);
            _size = ToD(collider.Size);
            _radius = collider.Radius;
        }

        public double Distance(Vector3d p)
        {
            // Undoes the pose from the outside in: first the body's position and rotation, then
            // the collider's centre and orientation. In another order the centre offset would be
            // turned wrongly.
            var local = _orientation.InverseRotate(_body.InverseRotate(p - _position) - _center);
            switch (Kind)
            {
                case ColliderKind.Sphere:
                    return local.Length - _radius;
                case ColliderKind.Capsule:
                    // The segment lies along local Y and the clamp picks its nearest point. With
                    // half 1 and radius 0.4, the point (0, 2, 0) is clamped to y = 1 and is 0.6
                    // away.
                    var half = _size.Y * 0.5;
                    return (local - new Vector3d(0, Math.Clamp(local.Y, -half, half), 0)).Length - _radius;
                default:
                    // How far the point lies past each pair of faces, negative between them. For a
                    // cube of side 2, (2, 0, 0) gives (1, -1, -1) and a distance of 1; the centre
                    // gives -1 on each axis and a distance of -1, the depth to the nearest face.
                    var q = new Vector3d(Math.Abs(local.X) - _size.X * 0.5, Math.Abs(local.Y) - _size.Y * 0.5, Math.Abs(local.Z) - _size.Z * 0.5);
                    var outside = new Vector3d(Math.Max(q.X, 0), Math.Max(q.Y, 0), Math.Max(q.Z, 0)).Length;
                    return outside + Math.Min(Math.Max(q.X, Math.Max(q.Y, q.Z)), 0);
            }
        }

        /// <summary>
        /// The first point of the cast within <paramref name="inflate"/> of the shape. The distance is convex along
        /// a line: the lowest point is found by golden section, the first root before it by bisection.
        /// </summary>
        public bool FirstContact(Vector3d o, Vector3d dir, double length, double inflate, out double t, out bool grazing)
        {
            // Growing the shape by the cast's radius turns a sphere cast into a ray cast; a ray
            // passes 0.
            double F(double s) => Distance(o + dir * s) - inflate;
            t = 0;
            grazing = false;
            var start = F(0);
            // Already touching at the start: the contact is at t = 0 and no search is needed. Less
            // than 1e-7 deep counts as grazing.
            if (start <= 0)
            {
                grazing = start > -1e-7;
                return true;
            }
            double lo = 0, hi = length;
            // The golden ratio lets each step keep one of its two samples. On 0 to 10 they sit at
            // 3.82 and 6.18; if the left is lower, the range becomes 0 to 6.18, 3.82 serves as the
            // right sample and only 2.36 is new.
            var g = (Math.Sqrt(5) - 1) / 2;
            double x1 = hi - g * (hi - lo), x2 = lo + g * (hi - lo), f1 = F(x1), f2 = F(x2);
            for (var i = 0; i < 200 && hi - lo > 1e-12; i++)
            {
                if (f1 <= f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - g * (hi - lo); f1 = F(x1); }
                else { lo = x1; x1 = x2; f1 = f2; x2 = lo + g * (hi - lo); f2 = F(x2); }
            }
            // The end is sampled as well, because when the distance falls all the way the search
            // only closes in on it without reaching it.
            var lowest = Math.Min(F(length), Math.Min(f1, f2));
            var at = F(length) <= Math.Min(f1, f2) ? length : f1 <= f2 ? x1 : x2;
            // Touching within rounding, or reaching the shape right at the end of the cast: either answer is right.
            if (Math.Abs(lowest) < 1e-6 || Math.Abs(F(length)) < 1e-6) grazing = true;
            if (lowest > 0) return false;
            // F is above zero at a and not above zero at b throughout. Convexity leaves a single
            // crossing between them, so bisection cannot land on the point where the cast leaves
            // the shape.
            double a = 0, b = at;
            for (var i = 0; i < 200 && b - a > 1e-13; i++)
            {
                var m = (a + b) / 2;
                if (F(m) > 0) a = m; else b = m;
            }
            t = b;
            return true;
        }

        /// <summary>The surface point nearest <paramref name="centre"/>: back along the distance's slope.</summary>
        public Vector3d SurfacePoint(Vector3d centre)
        {
            const double h = 1e-6;
            // The differences are not divided by 2h, since only their direction is used. Inside a
            // shape the distance is negative, so the step goes outward: either way it ends on the
            // surface.
            var gradient = new Vector3d(
                Distance(centre + new Vector3d(h, 0, 0)) - Distance(centre - new Vector3d(h, 0, 0)),
                Distance(centre + new Vector3d(0, h, 0)) - Distance(centre - new Vector3d(0, h, 0)),
                Distance(centre + new Vector3d(0, 0, h)) - Distance(centre - new Vector3d(0, 0, h)));
            return centre - gradient.Normalized * Distance(centre);
        }
    }

    readonly record struct Vector3d(double X, double Y, double Z)
    {
        public double this[int axis] => axis == 0 ? X : axis == 1 ? Y : Z;
        public double Length => Math.Sqrt(X * X + Y * Y + Z * Z);
        /// <summary>
        /// Needs a length above zero; a zero vector divides to NaN.
        /// </summary>
        public Vector3d Normalized => this / Length;
        public static Vector3d operator +(Vector3d a, Vector3d b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
        public static Vector3d operator -(Vector3d a, Vector3d b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
        public static Vector3d operator *(Vector3d a, double s) => new(a.X * s, a.Y * s, a.Z * s);
        public static Vector3d operator /(Vector3d a, double s) => new(a.X / s, a.Y / s, a.Z / s);
    }

    // Rotation by the matrix of a unit quaternion; the inverse is its transpose.
    readonly record struct QuatD(double X, double Y, double Z, double W)
    {
        public static QuatD Normalized(Quaternion q)
        {
            // Widened before multiplying, so the squares are not rounded to float first. An
            // all-zero quaternion has no direction and becomes the identity.
            var n = Math.Sqrt((double)q.X * q.X + (double)q.Y * q.Y + (double)q.Z * q.Z + (double)q.W * q.W);
            return n > 0 ? new QuatD(q.X / n, q.Y / n, q.Z / n, q.W / n) : new QuatD(0, 0, 0, 1);
        }

        /// <summary>
        /// For a quarter turn about Y (Y = W = √½) this gives (-v.Z, v.Y, v.X), so (1, 0, 0) goes
        /// back to (0, 0, 1).
        /// </summary>
        public Vector3d InverseRotate(Vector3d v)
        {
            double xx = X * X, yy = Y * Y, zz = Z * Z, xy = X * Y, xz = X * Z, yz = Y * Z, wx = W * X, wy = W * Y, wz = W * Z;
            // Columns of the rotation matrix dotted with v.
            return new Vector3d(
                (1 - 2 * (yy + zz)) * v.X + 2 * (xy + wz) * v.Y + 2 * (xz - wy) * v.Z,
                2 * (xy - wz) * v.X + (1 - 2 * (xx + zz)) * v.Y + 2 * (yz + wx) * v.Z,
                2 * (xz + wy) * v.X + 2 * (yz - wx) * v.Y + (1 - 2 * (xx + yy)) * v.Z);
        }
    }
}
