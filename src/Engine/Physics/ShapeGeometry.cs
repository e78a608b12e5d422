// Exact tests against one world-space shape: closest surface point, ray and swept sphere. Pure functions on
// value types, so any number of query threads can run them at once.
using System.Numerics;
using System.Runtime.CompilerServices;
using Fray.Engine.Ecs;

namespace Fray.Engine.Physics;

/// <summary>A collider placed in the world by its body's pose (and uniform scale).</summary>
internal struct WorldShape
{
    public ColliderKind Kind;
    public Entity Entity;
    public CollisionFilter Filter;
    public Vector3 Center;
    public Quaternion Rotation;
    public Quaternion InverseRotation;
    /// <summary>Box half size.</summary>
    public Vector3 HalfExtents;
    public float Radius;
    /// <summary>Capsule segment.</summary>
    public Vector3 A, B;
    public Vector3 Min, Max;

    public static WorldShape From(Collider collider, Entity entity, Vector3 position, Quaternion rotation, float scale)
    {
        var shape = new WorldShape
        {
            Kind = collider.Kind,
            Entity = entity,
            Filter = collider.Filter,
            Center = position + Vector3.Transform(collider.Center * scale, rotation),
            Rotation = rotation * collider.Orientation,
            Radius = collider.Radius * scale,
        };
        shape.Rotation = Quaternion.Normalize(shape.Rotation);
        shape.InverseRotation = Quaternion.Conjugate(shape.Rotation);
        switch (collider.Kind)
        {
            case ColliderKind.Sphere:
                shape.Min = shape.Center - new Vector3(shape.Radius);
                shape.Max = shape.Center + new Vector3(shape.Radius);
                break;
            case ColliderKind.Capsule:
                var half = Vector3.Transform(new Vector3(0f, collider.Size.Y * 0.5f * scale, 0f), shape.Rotation);
                shape.A = shape.Center - half;
                shape.B = shape.Center + half;
                shape.Min = Vector3.Min(shape.A, shape.B) - new Vector3(shape.Radius);
                shape.Max = Vector3.Max(shape.A, shape.B) + new Vector3(shape.Radius);
                break;
            default:
                shape.HalfExtents = collider.Size * 0.5f * scale;
                var m = Matrix4x4.CreateFromQuaternion(shape.Rotation);
                var h = shape.HalfExtents;
                var extent = new Vector3(
                    MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                    MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                    MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
                shape.Min = shape.Center - extent;
                shape.Max = shape.Center + extent;
                break;
        }
        return shape;
    }
}

internal static class ShapeGeometry
{
    /// <summary>The surface point closest to <paramref name="p"/>, the outward normal there and the signed distance (negative inside).</summary>
    public static float Closest(in WorldShape s, Vector3 p, out Vector3 point, out Vector3 normal)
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

    static float RoundClosest(Vector3 core, float radius, Vector3 p, out Vector3 point, out Vector3 normal)
    {
        var d = p - core;
        var len = d.Length();
        // A centre exactly on the core has no direction of its own; up is as good as any and stays finite.
        normal = len > 1e-7f ? d / len : Vector3.UnitY;
        point = core + normal * radius;
        return len - radius;
    }

    static float BoxClosest(in WorldShape s, Vector3 p, out Vector3 point, out Vector3 normal)
    {
        var local = Vector3.Transform(p - s.Center, s.InverseRotation);
        var h = s.HalfExtents;
        var clamped = Vector3.Clamp(local, -h, h);
        Vector3 localPoint, localNormal;
        float distance;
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
            var gap = h - Vector3.Abs(local);
            int axis = gap.X <= gap.Y && gap.X <= gap.Z ? 0 : gap.Y <= gap.Z ? 1 : 2;
            localPoint = local;
            localNormal = Vector3.Zero;
            var sign = local[axis] >= 0f ? 1f : -1f;
            localPoint[axis] = h[axis] * sign;
            localNormal[axis] = sign;
            distance = -gap[axis];
        }
        point = s.Center + Vector3.Transform(localPoint, s.Rotation);
        normal = Vector3.Transform(localNormal, s.Rotation);
        return distance;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>
    /// First contact of a sphere of radius <paramref name="inflate"/> (0 for a ray) moving from <paramref name="o"/>
    /// along the unit <paramref name="dir"/> for at most <paramref name="maxT"/>: distance travelled and the normal of the
    /// grown shape there. A start inside or touching gives distance 0.
    /// </summary>
    public static bool Cast(in WorldShape s, Vector3 o, Vector3 dir, float maxT, float inflate, out float t, out Vector3 normal)
    {
        if (Closest(s, o, out _, out var startNormal) <= inflate)
        {
            t = 0f;
            normal = startNormal;
            return true;
        }
        switch (s.Kind)
        {
            case ColliderKind.Sphere:
                if (RaySphere(o, dir, s.Center, s.Radius + inflate, out t) && t <= maxT)
                {
                    normal = Vector3.Normalize(o + dir * t - s.Center);
                    return true;
                }
                break;
            case ColliderKind.Capsule:
                if (RayCapsule(o, dir, s.A, s.B, s.Radius + inflate, out t) && t <= maxT)
                {
                    var hit = o + dir * t;
                    normal = Vector3.Normalize(hit - ClosestOnSegment(s.A, s.B, hit));
                    return true;
                }
                break;
            default:
                if (BoxCast(s, o, dir, maxT, inflate, out t, out normal)) return true;
                break;
        }
        t = 0f;
        normal = default;
        return false;
    }

    // The box grown by a sphere is the union of the box stretched along each axis and the capsules on its
    // twelve edges; the nearest entry into any of them is the entry into the rounded box.
    static bool BoxCast(in WorldShape s, Vector3 o, Vector3 dir, float maxT, float inflate, out float t, out Vector3 normal)
    {
        var lo = Vector3.Transform(o - s.Center, s.InverseRotation);
        var ld = Vector3.Transform(dir, s.InverseRotation);
        var h = s.HalfExtents;
        var best = float.PositiveInfinity;
        var bestNormal = Vector3.Zero;
        for (var axis = 0; axis < (inflate > 0f ? 3 : 1); axis++)
        {
            var grown = h;
            if (inflate > 0f) grown[axis] += inflate;
            if (RayBox(lo, ld, grown, out var tb, out var nb) && tb < best)
            {
                best = tb;
                bestNormal = nb;
            }
        }
        if (inflate > 0f)
        {
            Span<float> signs = [-1f, 1f];
            for (var axis = 0; axis < 3; axis++)
            {
                int u = (axis + 1) % 3, v = (axis + 2) % 3;
                foreach (var su in signs)
                foreach (var sv in signs)
                {
                    var a = Vector3.Zero;
                    a[u] = h[u] * su;
                    a[v] = h[v] * sv;
                    var b = a;
                    a[axis] = -h[axis];
                    b[axis] = h[axis];
                    if (RayCapsule(lo, ld, a, b, inflate, out var tc) && tc < best)
                    {
                        best = tc;
                        var hit = lo + ld * tc;
                        bestNormal = Vector3.Normalize(hit - ClosestOnSegment(a, b, hit));
                    }
                }
            }
        }
        if (best <= maxT)
        {
            t = best;
            normal = Vector3.Transform(bestNormal, s.Rotation);
            return true;
        }
        t = 0f;
        normal = default;
        return false;
    }

    static bool RayBox(Vector3 o, Vector3 d, Vector3 h, out float t, out Vector3 normal)
    {
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        var enterAxis = -1;
        var enterSign = 0f;
        for (var i = 0; i < 3; i++)
        {
            if (MathF.Abs(d[i]) < 1e-12f)
            {
                if (o[i] < -h[i] || o[i] > h[i]) { t = 0f; normal = default; return false; }
                continue;
            }
            var inv = 1f / d[i];
            var t1 = (-h[i] - o[i]) * inv;
            var t2 = (h[i] - o[i]) * inv;
            var sign = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tMin) { tMin = t1; enterAxis = i; enterSign = sign; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) { t = 0f; normal = default; return false; }
        }
        normal = Vector3.Zero;
        if (tMax < 0f || enterAxis < 0) { t = 0f; return false; }
        t = MathF.Max(tMin, 0f);
        normal[enterAxis] = enterSign;
        return true;
    }

    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        var oc = o - c;
        var b = Vector3.Dot(oc, d);
        var cc = oc.LengthSquared() - r * r;
        var disc = b * b - cc;
        t = 0f;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0f)
        {
            if (cc > 0f) return false;
            t = 0f;
        }
        return true;
    }

    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 pa, Vector3 pb, float r, out float t)
    {
        var ba = pb - pa;
        var oa = o - pa;
        var baba = Vector3.Dot(ba, ba);
        var bard = Vector3.Dot(ba, d);
        var baoa = Vector3.Dot(ba, oa);
        var rdoa = Vector3.Dot(d, oa);
        var oaoa = Vector3.Dot(oa, oa);
        var a = baba - bard * bard;
        var best = float.PositiveInfinity;
        if (a > 1e-9f * MathF.Max(baba, 1f))
        {
            var b = baba * rdoa - baoa * bard;
            var c = baba * oaoa - baoa * baoa - r * r * baba;
            var h = b * b - a * c;
            if (h >= 0f)
            {
                var tc = (-b - MathF.Sqrt(h)) / a;
                var y = baoa + tc * bard;
                if (tc >= 0f && y > 0f && y < baba) best = tc;
            }
        }
        if (RaySphere(o, d, pa, r, out var t1) && t1 < best) best = t1;
        if (RaySphere(o, d, pb, r, out var t2) && t2 < best) best = t2;
        t = best;
        return best < float.PositiveInfinity;
    }
}
