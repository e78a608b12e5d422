// Exact tests against one world-space shape: closest surface point, ray and swept sphere. Pure functions on
// value types, so any number of query threads can run them at once. The geometry is placed and solved in
// double: in single precision a cast from 30 units away, or along a long wall, drifts by millimetres
// (squares of distances cancel), and the battle reaches 300 units from the origin.
using System.Numerics;
using System.Runtime.CompilerServices;
using Fray.Engine.Ecs;

namespace Fray.Engine.Physics;

/// <summary>A collider placed in the world by its body's pose (and uniform scale).</summary>
internal struct WorldShape
{
    public ColliderKind Kind;
    /// <summary>False for a slot of the query snapshot whose body has no shape.</summary>
    public bool Present;
    public Entity Entity;
    public CollisionFilter Filter;
    /// <summary>Bounds for the grid, a little outside the exact ones so rounding never drops a touching query.</summary>
    /// <remarks>Kept next to the fields above: the grid build reads only these, one cache line per shape.</remarks>
    public Vector3 Min, Max;
    /// <summary>Sphere and box centre; capsule midpoint.</summary>
    public D3 Center;
    /// <summary>The box's own axes in world space.</summary>
    public D3 AxisX, AxisY, AxisZ;
    /// <summary>Box half size.</summary>
    public D3 HalfExtents;
    public double Radius;
    /// <summary>Capsule segment.</summary>
    public D3 A, B;

    public static WorldShape From(Collider collider, Entity entity, Vector3 position, Quaternion rotation, float scale)
    {
        // The common body (a creature or bullet): a sphere on the body's origin needs no rotation.
        if (collider.Kind == ColliderKind.Sphere && collider.Center == Vector3.Zero)
        {
            var radius = (double)collider.Radius * scale;
            var r = new Vector3((float)radius);
            return new WorldShape
            {
                Kind = ColliderKind.Sphere, Present = true, Entity = entity, Filter = collider.Filter, Center = D3.From(position), Radius = radius,
                Min = position - r, Max = position + r,
            };
        }
        var body = DQuat.From(rotation);
        var orientation = body * DQuat.From(collider.Orientation);
        var s = (double)scale;
        var shape = new WorldShape
        {
            Kind = collider.Kind,
            Present = true,
            Entity = entity,
            Filter = collider.Filter,
            Center = D3.From(position) + body.Rotate(D3.From(collider.Center) * s),
            Radius = collider.Radius * s,
        };
        D3 min, max;
        switch (collider.Kind)
        {
            case ColliderKind.Sphere:
                // Sphere bounds stay exactly centre +- radius: the overlap test of spheres reads them back.
                var r = (float)shape.Radius;
                var c = shape.Center.ToVector();
                shape.Min = c - new Vector3(r);
                shape.Max = c + new Vector3(r);
                return shape;
            case ColliderKind.Capsule:
                var half = orientation.Rotate(new D3(0.0, collider.Size.Y * 0.5 * s, 0.0));
                shape.A = shape.Center - half;
                shape.B = shape.Center + half;
                min = D3.Min(shape.A, shape.B) - new D3(shape.Radius);
                max = D3.Max(shape.A, shape.B) + new D3(shape.Radius);
                break;
            default:
                shape.HalfExtents = D3.From(collider.Size) * (0.5 * s);
                shape.AxisX = orientation.Rotate(new D3(1.0, 0.0, 0.0));
                shape.AxisY = orientation.Rotate(new D3(0.0, 1.0, 0.0));
                shape.AxisZ = orientation.Rotate(new D3(0.0, 0.0, 1.0));
                var h = shape.HalfExtents;
                var extent = D3.Abs(shape.AxisX) * h.X + D3.Abs(shape.AxisY) * h.Y + D3.Abs(shape.AxisZ) * h.Z;
                min = shape.Center - extent;
                max = shape.Center + extent;
                break;
        }
        shape.Min = Outward(min, -1.0);
        shape.Max = Outward(max, 1.0);
        return shape;
    }

    static Vector3 Outward(D3 v, double sign) => new(Pad(v.X, sign), Pad(v.Y, sign), Pad(v.Z, sign));

    static float Pad(double v, double sign) => (float)(v + sign * (1e-5 + Math.Abs(v) * 1e-6));

    /// <summary>A point of the box's own space in world space.</summary>
    public readonly D3 BoxToWorld(D3 local) => Center + AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    public readonly D3 BoxDirectionToWorld(D3 local) => AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    public readonly D3 WorldToBox(D3 p) => WorldDirectionToBox(p - Center);

    public readonly D3 WorldDirectionToBox(D3 d) => new(D3.Dot(d, AxisX), D3.Dot(d, AxisY), D3.Dot(d, AxisZ));
}

internal static class ShapeGeometry
{
    /// <summary>The surface point closest to <paramref name="p"/>, the outward normal there and the signed distance (negative inside).</summary>
    public static float Closest(in WorldShape s, Vector3 p, out Vector3 point, out Vector3 normal)
    {
        var d = Closest(s, D3.From(p), out var dp, out var dn);
        point = dp.ToVector();
        normal = dn.ToVector();
        return (float)d;
    }

    public static double Closest(in WorldShape s, D3 p, out D3 point, out D3 normal)
    {
        switch (s.Kind)
        {
            case ColliderKind.Sphere:
                return RoundClosest(s.Center, s.Radius, p, out point, out normal);
            case ColliderKind.Capsule:
                return RoundClosest(ClosestOnSegment(s.A, s.B, p), s.Radius, p, out point, out normal);
            default:
                return BoxClosest(s, p, out point, out normal);
        }
    }

    static double RoundClosest(D3 core, double radius, D3 p, out D3 point, out D3 normal)
    {
        var d = p - core;
        var len = d.Length();
        // A centre exactly on the core has no direction of its own; up is as good as any and stays finite.
        normal = len > 1e-12 ? d / len : new D3(0.0, 1.0, 0.0);
        point = core + normal * radius;
        return len - radius;
    }

    static double BoxClosest(in WorldShape s, D3 p, out D3 point, out D3 normal)
    {
        var local = s.WorldToBox(p);
        var h = s.HalfExtents;
        var clamped = D3.Clamp(local, -h, h);
        D3 localPoint, localNormal;
        double distance;
        if (clamped != local)
        {
            var d = local - clamped;
            distance = d.Length();
            localPoint = clamped;
            localNormal = d / distance;
        }
        else
        {
            // Inside: the nearest face is the surface point, reached by moving along that face's axis.
            var gap = h - D3.Abs(local);
            int axis = gap.X <= gap.Y && gap.X <= gap.Z ? 0 : gap.Y <= gap.Z ? 1 : 2;
            var sign = local[axis] >= 0.0 ? 1.0 : -1.0;
            localPoint = local.With(axis, h[axis] * sign);
            localNormal = default(D3).With(axis, sign);
            distance = -gap[axis];
        }
        point = s.BoxToWorld(localPoint);
        normal = s.BoxDirectionToWorld(localNormal);
        return distance;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static D3 ClosestOnSegment(D3 a, D3 b, D3 p)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        if (len2 < 1e-24) return a;
        var t = Math.Clamp(D3.Dot(p - a, ab) / len2, 0.0, 1.0);
        return a + ab * t;
    }

    /// <summary>
    /// First contact of a sphere of radius <paramref name="inflate"/> (0 for a ray) moving from <paramref name="o"/>
    /// along the unit <paramref name="dir"/> for at most <paramref name="maxT"/>: distance travelled and the normal of the
    /// grown shape there. A start inside or touching gives distance 0.
    /// </summary>
    public static bool Cast(in WorldShape s, D3 o, D3 dir, double maxT, double inflate, out double t, out D3 normal)
    {
        if (Closest(s, o, out _, out var startNormal) <= inflate)
        {
            t = 0.0;
            normal = startNormal;
            return true;
        }
        switch (s.Kind)
        {
            case ColliderKind.Sphere:
                if (RaySphere(o, dir, s.Center, s.Radius + inflate, out t) && t <= maxT)
                {
                    normal = D3.Normalize(o + dir * t - s.Center);
                    return true;
                }
                break;
            case ColliderKind.Capsule:
                if (RayCapsule(o, dir, s.A, s.B, s.Radius + inflate, out t) && t <= maxT)
                {
                    var hit = o + dir * t;
                    normal = D3.Normalize(hit - ClosestOnSegment(s.A, s.B, hit));
                    return true;
                }
                break;
            default:
                if (BoxCast(s, o, dir, maxT, inflate, out t, out normal)) return true;
                break;
        }
        t = 0.0;
        normal = default;
        return false;
    }

    // The box grown by a sphere is the union of the box stretched along each axis and the capsules on its
    // twelve edges; the nearest entry into any of them is the entry into the rounded box.
    static bool BoxCast(in WorldShape s, D3 o, D3 dir, double maxT, double inflate, out double t, out D3 normal)
    {
        var lo = s.WorldToBox(o);
        var ld = s.WorldDirectionToBox(dir);
        var h = s.HalfExtents;
        var best = double.PositiveInfinity;
        var bestNormal = default(D3);
        for (var axis = 0; axis < (inflate > 0.0 ? 3 : 1); axis++)
        {
            var grown = inflate > 0.0 ? h.With(axis, h[axis] + inflate) : h;
            if (RayBox(lo, ld, grown, out var tb, out var nb) && tb < best)
            {
                best = tb;
                bestNormal = nb;
            }
        }
        if (inflate > 0.0)
        {
            for (var axis = 0; axis < 3; axis++)
            {
                int u = (axis + 1) % 3, v = (axis + 2) % 3;
                for (var su = -1.0; su <= 1.0; su += 2.0)
                    for (var sv = -1.0; sv <= 1.0; sv += 2.0)
                    {
                        var corner = default(D3).With(u, h[u] * su).With(v, h[v] * sv);
                        var a = corner.With(axis, -h[axis]);
                        var b = corner.With(axis, h[axis]);
                        if (RayCapsule(lo, ld, a, b, inflate, out var tc) && tc < best)
                        {
                            best = tc;
                            var hit = lo + ld * tc;
                            bestNormal = D3.Normalize(hit - ClosestOnSegment(a, b, hit));
                        }
                    }
            }
        }
        if (best <= maxT)
        {
            t = best;
            normal = s.BoxDirectionToWorld(bestNormal);
            return true;
        }
        t = 0.0;
        normal = default;
        return false;
    }

    static bool RayBox(D3 o, D3 d, D3 h, out double t, out D3 normal)
    {
        var tMin = double.NegativeInfinity;
        var tMax = double.PositiveInfinity;
        var enterAxis = -1;
        var enterSign = 0.0;
        for (var i = 0; i < 3; i++)
        {
            if (Math.Abs(d[i]) < 1e-15)
            {
                if (o[i] < -h[i] || o[i] > h[i]) { t = 0.0; normal = default; return false; }
                continue;
            }
            var inv = 1.0 / d[i];
            var t1 = (-h[i] - o[i]) * inv;
            var t2 = (h[i] - o[i]) * inv;
            var sign = -1.0;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1.0; }
            if (t1 > tMin) { tMin = t1; enterAxis = i; enterSign = sign; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) { t = 0.0; normal = default; return false; }
        }
        normal = default;
        if (tMax < 0.0 || enterAxis < 0) { t = 0.0; return false; }
        t = Math.Max(tMin, 0.0);
        normal = normal.With(enterAxis, enterSign);
        return true;
    }

    public static bool RaySphere(D3 o, D3 d, D3 c, double r, out double t)
    {
        var oc = o - c;
        var b = D3.Dot(oc, d);
        // |oc|^2 - b^2 is the squared miss distance: taken from the part of oc across the ray it does not
        // cancel, however far away the start is.
        var across = oc - d * b;
        var disc = r * r - across.LengthSquared();
        t = 0.0;
        if (disc < 0.0) return false;
        t = -b - Math.Sqrt(disc);
        if (t < 0.0)
        {
            if (oc.LengthSquared() > r * r) return false;
            t = 0.0;
        }
        return true;
    }

    public static bool RayCapsule(D3 o, D3 d, D3 pa, D3 pb, double r, out double t)
    {
        var best = double.PositiveInfinity;
        var ba = pb - pa;
        var baba = D3.Dot(ba, ba);
        if (baba > 1e-24)
        {
            // The infinite cylinder around the axis, solved in the plane across it: the ray's and the start's
            // parts across the axis, so that neither the length of the segment nor the distance cancels.
            var axis = ba / Math.Sqrt(baba);
            var oa = o - pa;
            var dAcross = d - axis * D3.Dot(d, axis);
            var oAcross = oa - axis * D3.Dot(oa, axis);
            var a = dAcross.LengthSquared();
            if (a > 1e-18)
            {
                // Nearest approach of the across-parts first, then back along the ray by the chord.
                var tMid = -D3.Dot(oAcross, dAcross) / a;
                var miss = oAcross + dAcross * tMid;
                var h = r * r - miss.LengthSquared();
                if (h >= 0.0)
                {
                    var tc = tMid - Math.Sqrt(h / a);
                    var y = D3.Dot(oa + d * tc, axis);
                    if (tc >= 0.0 && y > 0.0 && y * y < baba) best = tc;
                }
            }
        }
        if (RaySphere(o, d, pa, r, out var t1) && t1 < best) best = t1;
        if (RaySphere(o, d, pb, r, out var t2) && t2 < best) best = t2;
        t = best;
        return best < double.PositiveInfinity;
    }
}

/// <summary>A double-precision vector for the exact shape tests.</summary>
internal readonly struct D3(double x, double y, double z) : IEquatable<D3>
{
    public readonly double X = x, Y = y, Z = z;

    public D3(double all) : this(all, all, all) { }

    public double this[int axis] => axis == 0 ? X : axis == 1 ? Y : Z;

    public D3 With(int axis, double value) => axis == 0 ? new(value, Y, Z) : axis == 1 ? new(X, value, Z) : new(X, Y, value);

    public static D3 From(Vector3 v) => new(v.X, v.Y, v.Z);

    public Vector3 ToVector() => new((float)X, (float)Y, (float)Z);

    public static D3 operator +(D3 a, D3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static D3 operator -(D3 a, D3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static D3 operator -(D3 a) => new(-a.X, -a.Y, -a.Z);
    public static D3 operator *(D3 a, double s) => new(a.X * s, a.Y * s, a.Z * s);
    public static D3 operator /(D3 a, double s) => new(a.X / s, a.Y / s, a.Z / s);
    public static bool operator ==(D3 a, D3 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;
    public static bool operator !=(D3 a, D3 b) => !(a == b);

    public static double Dot(D3 a, D3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;
    public static D3 Cross(D3 a, D3 b) => new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);
    public double LengthSquared() => Dot(this, this);
    public double Length() => Math.Sqrt(LengthSquared());
    public static D3 Normalize(D3 a) => a / a.Length();
    public static D3 Abs(D3 a) => new(Math.Abs(a.X), Math.Abs(a.Y), Math.Abs(a.Z));
    public static D3 Min(D3 a, D3 b) => new(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Min(a.Z, b.Z));
    public static D3 Max(D3 a, D3 b) => new(Math.Max(a.X, b.X), Math.Max(a.Y, b.Y), Math.Max(a.Z, b.Z));
    public static D3 Clamp(D3 v, D3 lo, D3 hi) => new(Math.Clamp(v.X, lo.X, hi.X), Math.Clamp(v.Y, lo.Y, hi.Y), Math.Clamp(v.Z, lo.Z, hi.Z));

    public bool Equals(D3 other) => this == other;
    public override bool Equals(object? obj) => obj is D3 other && this == other;
    public override int GetHashCode() => HashCode.Combine(X, Y, Z);
}

/// <summary>A unit quaternion in double, to place shapes without rounding the pose twice.</summary>
internal readonly struct DQuat(double x, double y, double z, double w)
{
    readonly double _x = x, _y = y, _z = z, _w = w;

    /// <summary>Normalised; a zero or non-finite quaternion stands for no rotation.</summary>
    public static DQuat From(Quaternion q)
    {
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        var n = Math.Sqrt(x * x + y * y + z * z + w * w);
        return n > 1e-12 && double.IsFinite(n) ? new DQuat(x / n, y / n, z / n, w / n) : new DQuat(0.0, 0.0, 0.0, 1.0);
    }

    /// <summary><paramref name="b"/> first, then <paramref name="a"/>.</summary>
    public static DQuat operator *(DQuat a, DQuat b) => new(
        a._w * b._x + a._x * b._w + a._y * b._z - a._z * b._y,
        a._w * b._y - a._x * b._z + a._y * b._w + a._z * b._x,
        a._w * b._z + a._x * b._y - a._y * b._x + a._z * b._w,
        a._w * b._w - a._x * b._x - a._y * b._y - a._z * b._z);

    public D3 Rotate(D3 v)
    {
        var u = new D3(_x, _y, _z);
        var t = D3.Cross(u, v) * 2.0;
        return v + t * _w + D3.Cross(u, t);
    }
}
