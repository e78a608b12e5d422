using System.Numerics;

namespace Fray.Engine.Backend;

/// <summary>
/// Where a flat floor covers the whole width of the picture: a device can let such a floor stand in for the colour's
/// clear in those rows (it writes every pixel there) and clear only the rest.
/// </summary>
public static class FloorCover
{
    /// <summary>
    /// The framebuffer rows, from the bottom, in which the floor covers every pixel of the viewport's width:
    /// <paramref name="low"/> up to <paramref name="high"/> (exclusive). The floor is the top face of its mesh's box
    /// (<paramref name="min"/>, <paramref name="max"/>, which must be flat) placed by <paramref name="world"/> and seen
    /// through <paramref name="worldToClip"/> (a projection whose depth runs from 0 at the near plane to w at the far
    /// one), cut at the near and far planes as the device cuts it. A row within a pixel of the floor's edge is not
    /// counted, so rounding in the device's own projection cannot leave a counted pixel out. False when no row is
    /// covered, the box is not flat or a number is not one.
    /// </summary>
    public static bool Rows(in Matrix4x4 world, in Matrix4x4 worldToClip, Vector3 min, Vector3 max,
        (int X, int Y, int Width, int Height) viewport, out int low, out int high)
    {
        (low, high) = (0, 0);
        if (!(MathF.Abs(max.Y - min.Y) <= 1e-6f) || viewport.Width <= 0 || viewport.Height <= 0) return false;
        var toClip = world * worldToClip;
        // Around the face: (min, min), (max, min), (max, max), (min, max) in x and z; each plane cut adds a corner at most.
        Span<Vector4D> face = stackalloc Vector4D[6], cut = stackalloc Vector4D[6];
        for (var i = 0; i < 4; i++)
        {
            var clip = Vector4.Transform(new Vector4(i is 1 or 2 ? max.X : min.X, max.Y, i >= 2 ? max.Z : min.Z, 1f), toClip);
            if (!float.IsFinite(clip.X) || !float.IsFinite(clip.Y) || !float.IsFinite(clip.Z) || !float.IsFinite(clip.W)) return false;
            face[i] = new Vector4D(clip.X, clip.Y, clip.Z, clip.W);
        }
        var count = Cut(face[..4], cut, static p => p.Z);
        count = Cut(cut[..count], face, static p => p.W - p.Z);
        if (count < 3) return false;
        Span<(double X, double Y)> corners = stackalloc (double, double)[count];
        for (var i = 0; i < count; i++)
        {
            var p = face[i];
            if (!(p.W > 1e-9)) return false;
            corners[i] = (viewport.X + (p.X / p.W + 1) * 0.5 * viewport.Width, viewport.Y + (p.Y / p.W + 1) * 0.5 * viewport.Height);
        }
        var area = 0.0;
        for (var i = 0; i < count; i++)
        {
            var (p, q) = (corners[i], corners[(i + 1) % count]);
            area += p.X * q.Y - q.X * p.Y;
        }
        if (!(Math.Abs(area) > 1)) return false;
        var sign = Math.Sign(area);
        // The face is convex: a row lies inside it when both of its ends do, and the heights at which an end lies
        // inside are one range, cut by each edge's half-plane.
        double bottom = double.NegativeInfinity, top = double.PositiveInfinity;
        foreach (var end in (ReadOnlySpan<double>)[viewport.X, viewport.X + viewport.Width])
        {
            for (var i = 0; i < count; i++)
            {
                var (p, q) = (corners[i], corners[(i + 1) % count]);
                double ex = q.X - p.X, ey = q.Y - p.Y;
                // Inside when sign * cross(e, (end, y) - p) >= 0, which is a * y + c >= 0.
                double a = sign * ex, c = sign * (-ex * p.Y - ey * (end - p.X));
                if (Math.Abs(a) < 1e-9)
                {
                    if (c < 0) return false;
                    continue;
                }
                if (a > 0) bottom = Math.Max(bottom, -c / a);
                else top = Math.Min(top, -c / a);
            }
        }
        int viewBottom = viewport.Y, viewTop = viewport.Y + viewport.Height;
        low = bottom <= viewBottom ? viewBottom : (int)Math.Min(Math.Ceiling(bottom) + 1, viewTop);
        high = top >= viewTop ? viewTop : (int)Math.Max(Math.Floor(top) - 1, viewBottom);
        if (high > low) return true;
        (low, high) = (0, 0);
        return false;
    }

    readonly record struct Vector4D(double X, double Y, double Z, double W);

    // The polygon's part where the plane's distance is not negative (one plane of the clip volume).
    static int Cut(ReadOnlySpan<Vector4D> polygon, Span<Vector4D> kept, Func<Vector4D, double> distance)
    {
        var count = 0;
        for (var i = 0; i < polygon.Length; i++)
        {
            var (p, q) = (polygon[i], polygon[(i + 1) % polygon.Length]);
            double dp = distance(p), dq = distance(q);
            if (dp >= 0) kept[count++] = p;
            if ((dp >= 0) != (dq >= 0))
            {
                var t = dp / (dp - dq);
                kept[count++] = new Vector4D(p.X + (q.X - p.X) * t, p.Y + (q.Y - p.Y) * t, p.Z + (q.Z - p.Z) * t, p.W + (q.W - p.W) * t);
            }
        }
        return count;
    }
}
