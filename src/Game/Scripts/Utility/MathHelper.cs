// Ground-plane maths shared by every battle system: the ground is the XZ plane of a Y-up world, angles are in
// degrees with 0 along +Z and 90 along +X (clockwise seen from above). Everything here is pure and allocation-free
// (except the list overload of ConvertFloatToIndices) so it can run inside parallel per-entity jobs.
using System.Numerics;
using Fray.Engine.Diagnostics;

namespace Fray;

public static class MathHelper
{
    public const float Deg2Rad = 0.017453292f;
    public const float Rad2Deg = 57.29578f;
    const float MinNormal = 1.1754944e-38f;

    public static readonly Vector3 Up = new(0, 0, 1);
    public static readonly Vector3 Down = new(0, 0, -1);

    // Trigonometry in double of the single-precision argument, rounded back, as the battle's replays expect.
    static float Sin(float radians) => (float)Math.Sin(radians);
    static float Cos(float radians) => (float)Math.Cos(radians);

    /// <summary>The vector scaled to length 1, or zero when its squared length is not above the smallest normal float.</summary>
    public static Vector3 NormalizeSafe(Vector3 v)
    {
        var sq = v.Z * v.Z + (v.X * v.X + v.Y * v.Y);
        if (!(sq > MinNormal)) return Vector3.Zero;
        var inv = 1f / MathF.Sqrt(sq);
        return new Vector3(v.X * inv, v.Y * inv, v.Z * inv);
    }

    static float Dot(Vector3 a, Vector3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    public static Vector3 Vector3Minus(Vector3 a, Vector3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static Vector3 Vector3Plus(Vector3 a, Vector3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);

    public static float magXZ(Vector3 v) => (float)Math.Sqrt((double)v.X * v.X + (double)v.Z * v.Z);

    public static float DistanceXZ(Vector3 a, Vector3 b)
    {
        var dz = b.Z - a.Z;
        var dx = b.X - a.X;
        return MathF.Sqrt(dz * dz + dx * dx);
    }

    public static Vector3 ForwardXZ(Vector3 end, Vector3 start) => NormalizeSafe(new Vector3(end.X - start.X, 0, end.Z - start.Z));

    public static Vector3 CalcForward(Vector3 target, Vector3 self) => NormalizeSafe(new Vector3(target.X - self.X, 0, target.Z - self.Z));

    public static Vector3 Angle2Forward(float angle)
    {
        var a = angle * Deg2Rad;
        return new Vector3(Sin(a), 0, Cos(a));
    }

    /// <summary>The heading of a ground direction in degrees, in [0, 360].</summary>
    public static float Forward2Angle(Vector3 forward)
    {
        var angle = (float)Math.Atan2(forward.X, forward.Z) * Rad2Deg;
        return angle < 0 ? angle + 360f : angle;
    }

    public static Vector3 GetCirclePos(float angle, float radius)
    {
        var a = angle * Deg2Rad;
        return new Vector3(Sin(a) * radius, 0, Cos(a) * radius);
    }

    /// <summary>A point of the ellipse; unlike the other angles here, 0 degrees is +X and 90 is +Z.</summary>
    public static Vector3 GetEllipsePosition(float angle, float width, float height)
    {
        var a = angle * Deg2Rad;
        return new Vector3(Cos(a) * width, 0, Sin(a) * height);
    }

    // The dot of two unit vectors can leave [-1, 1] by rounding; clamped so nearly parallel vectors give 0 or 180, not NaN.
    static float AcosDegrees(float dot) => (float)Math.Acos(Math.Clamp(dot, -1f, 1f)) * Rad2Deg;

    public static float Angle(Vector3 from, Vector3 to) => AcosDegrees(Dot(NormalizeSafe(from), NormalizeSafe(to)));

    public static float AngleXZ(Vector3 from, Vector3 to) => Angle(new Vector3(from.X, 0, from.Z), new Vector3(to.X, 0, to.Z));

    /// <summary>Exactly opposite vectors have no turning side and give 0.</summary>
    public static float AngleSigned(Vector3 from, Vector3 to, Vector3 axis)
    {
        var side = Dot(axis, Vector3.Cross(from, to));
        float sign = side > 0 ? 1f : side < 0 ? -1f : 0f;
        return Angle(from, to) * sign;
    }

    static Quaternion TurnAboutY(float angle)
    {
        var half = angle * Deg2Rad * 0.5f;
        return new Quaternion(0, Sin(half), 0, Cos(half));
    }

    public static Vector3 RotateForward(Vector3 direction, float angle) => NormalizeSafe(Vector3.Transform(direction, TurnAboutY(angle)));

    /// <summary>A turn about the rotation's own vertical axis.</summary>
    public static Quaternion RotateQuaternion(Quaternion rotation, float angle) => rotation * TurnAboutY(angle);

    /// <summary>The look rotation with +Z along the given unit forward and Y up; false when forward is zero or vertical.</summary>
    public static bool forward2Rotation(Vector3 forward, out Quaternion rotation)
    {
        var t = Vector3.Cross(Vector3.UnitY, forward);
        t /= MathF.Sqrt(Dot(t, t));
        var u = Vector3.Cross(forward, t);
        rotation = FromBasis(t, u, forward);
        return !float.IsNaN(rotation.X);
    }

    public static Quaternion forward2RotationSafe(Vector3 forward) =>
        forward2Rotation(forward, out var rotation) ? rotation : Quaternion.Identity;

    public static bool rotation2Forward(Quaternion rotation, out Vector3 forward)
    {
        forward = NormalizeSafe(Vector3.Transform(Vector3.UnitY, rotation));
        return !float.IsNaN(forward.X);
    }

    // Rotation matrix with columns x, y, z to a quaternion (largest-diagonal branch keeps it stable).
    static Quaternion FromBasis(Vector3 x, Vector3 y, Vector3 z)
    {
        float m00 = x.X, m10 = x.Y, m20 = x.Z;
        float m01 = y.X, m11 = y.Y, m21 = y.Z;
        float m02 = z.X, m12 = z.Y, m22 = z.Z;
        var trace = m00 + m11 + m22;
        if (trace > 0)
        {
            var s = MathF.Sqrt(trace + 1f) * 2f;
            return new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        if (m00 > m11 && m00 > m22)
        {
            var s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            return new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        if (m11 > m22)
        {
            var s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            return new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        var s2 = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
        return new Quaternion((m02 + m20) / s2, (m12 + m21) / s2, 0.25f * s2, (m10 - m01) / s2);
    }

    public static Vector3 ReflectSafe(Vector3 direction, Vector3 normal)
    {
        if (IsZero(direction)) return direction;
        return direction - 2f * Dot(direction, normal) * normal;
    }

    /// <summary>A negative step moves away from the target.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        var d = target - current;
        var s = Dot(d, d);
        if (s == 0 || (maxDistanceDelta >= 0 && maxDistanceDelta * maxDistanceDelta >= s)) return target;
        return current + d / MathF.Sqrt(s) * maxDistanceDelta;
    }

    /// <summary>True when any component is not exactly 0 (NaN is not tested).</summary>
    public static bool IsValid(Vector3 v) => v.X != 0 || v.Y != 0 || v.Z != 0;
    public static bool IsZero(Vector3 v) => v.X == 0 && v.Y == 0 && v.Z == 0;
    public static bool IsZero(Vector2 v) => v.X == 0 && v.Y == 0;

    public static bool Float3Equal(Vector3 a, Vector3 b) =>
        MathF.Abs(a.X - b.X) < 0.001f && MathF.Abs(a.Y - b.Y) < 0.001f && MathF.Abs(a.Z - b.Z) < 0.001f;

    public static bool QuaternionEqual(Quaternion a, Quaternion b) =>
        MathF.Abs(a.X - b.X) < 0.001f && MathF.Abs(a.Y - b.Y) < 0.001f && MathF.Abs(a.Z - b.Z) < 0.001f && MathF.Abs(a.W - b.W) < 0.001f;

    public static float ToFloat(double value) => (float)value;

    public static int ToInt(double value) => TruncateToInt(value);

    /// <summary>
    /// An integer carried in a float, converted toward zero. NaN, infinities and values outside the int range give
    /// -2147483648 (the classic truncating conversion); a bare cast would saturate instead.
    /// </summary>
    public static int FloatToInt(float value) => TruncateToInt(value);

    static int TruncateToInt(double value)
    {
        if (!(value > -2147483649.0 && value < 2147483648.0)) return int.MinValue;
        return (int)value;
    }

    /// <summary>f + 0.5 truncated toward zero: halves round up for positive values.</summary>
    public static int Round(float f) => FloatToInt(f + 0.5f);

    public static float SpeedToCircleAngle(float speed, float deltaTime, float radius)
    {
        if (radius <= 0)
        {
            Log.Error("speedToCircleAngle error, radius <= 0");
            radius = 1;
        }
        return speed * deltaTime / radius * 180f / 3.1415927f;
    }

    static float Side(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    /// <summary>True when the segments cross properly: each one's ends lie strictly on opposite sides of the other.</summary>
    public static bool IsIntersect(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        var d1 = Side(q1, q2, p1);
        var d2 = Side(q1, q2, p2);
        if (!(d1 > 0 && d2 < 0 || d1 < 0 && d2 > 0)) return false;
        var d3 = Side(p1, p2, q1);
        var d4 = Side(p1, p2, q2);
        return d3 > 0 && d4 < 0 || d3 < 0 && d4 > 0;
    }

    public static bool IsPointInPolygon(ReadOnlySpan<Vector2> polygon, Vector2 point)
    {
        var far = new Vector2(9999, point.Y);
        var count = 0;
        for (var i = 0; i < polygon.Length; i++)
            if (IsIntersect(point, far, polygon[i], polygon[(i + 1) % polygon.Length])) count++;
        return (count & 1) == 1;
    }

    /// <summary>Characters needed to write the number: sign, integer digits, point and fraction digits.</summary>
    public static int GetFloatLength(float number)
    {
        var length = 0;
        if (number < 0) { length++; number = -number; }
        var integer = Math.Truncate((double)number);
        var digits = 1;
        for (var rest = Math.Floor(integer / 10); rest >= 1; rest = Math.Floor(rest / 10)) digits++;
        length += digits;
        var fraction = number - (float)integer;
        if (fraction > 0)
        {
            length++;
            // Each multiply moves the lowest set bit of the fraction up one place, so this ends within the float's bits.
            while (fraction > 0)
            {
                length++;
                fraction *= 10f;
                fraction -= MathF.Truncate(fraction);
            }
        }
        return length;
    }

    public const int DecimalPointGlyph = 12;

    /// <summary>Glyph indexes of |number| for a damage number, last glyph first; appended to the caller's list.</summary>
    public static void ConvertFloatToIndices(float number, List<int> result)
    {
        var abs = MathF.Abs(number);
        var integer = Math.Truncate((double)abs);
        var fraction = abs - (float)integer;
        if (fraction > 0)
        {
            var scaled = fraction * 10f;
            var first = (int)scaled;
            var rest = scaled - first;
            if (rest < 0.000001f) result.Add(first);
            else
            {
                result.Add((int)(rest * 10f));
                result.Add(first);
            }
            result.Add(DecimalPointGlyph);
        }
        var digits = 0;
        do
        {
            result.Add((int)(integer % 10));
            integer = Math.Floor(integer / 10);
        } while (integer >= 1 && ++digits < 10);
    }

    public static List<int> ConvertFloatToIndices(float number)
    {
        var result = new List<int>(14);
        ConvertFloatToIndices(number, result);
        return result;
    }

    /// <summary>Two draws: an angle in [0, 360), then a radius in [min, max).</summary>
    public static Vector3 RandomRangePos(ref RandomSeeds random, Vector3 centre, float min, float max)
    {
        var angle = random.NextFloat(0f, 360f);
        var radius = random.NextFloat(min, max);
        return centre + Angle2Forward(angle) * radius;
    }

    /// <summary>Three draws, x, y, z; y's range is [0, 0] but its draw is still made.</summary>
    public static Vector3 RandomRange(ref RandomSeeds random, float dist)
    {
        var half = dist / 2f;
        var x = random.NextFloat(-half, half);
        var y = random.NextFloat(0f, 0f);
        var z = random.NextFloat(-half, half);
        return new Vector3(x, y, z);
    }
}
