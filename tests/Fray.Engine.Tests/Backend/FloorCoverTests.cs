/*
 * Checks FloorCover.Rows, which gives the framebuffer rows, low included and high excluded, that a
 * flat floor covers from the left edge of the viewport to the right. The expected answer is found
 * the other way round: OnFloor sends a ray back through a pixel and looks where it meets the
 * floor. Fixed cameras check that the range is both correct and nearly as large as it could be,
 * random cameras only that no row in it is wrong, and the last cases that nothing is given where
 * no whole row is covered.
 */
using System.Numerics;
using Fray.Engine.Backend;

namespace Fray.Engine.Tests.Backend;

public sealed class FloorCoverTests
{
    /// <summary>
    /// The offsets are not 0, so a result that left out the viewport's position would fail: valid
    /// rows run from 20 up to, but not including, 660.
    /// </summary>
    static readonly (int X, int Y, int Width, int Height) Viewport = (10, 20, 360, 640);
    /// <summary>
    /// A unit square at height 0. The 0.5 limits in OnFloor are its half size, so the two must
    /// change together.
    /// </summary>
    static readonly Vector3 PlaneMin = new(-0.5f, 0f, -0.5f), PlaneMax = new(0.5f, 0f, 0.5f);

    /// <summary>
    /// System.Numerics transforms row vectors, so the product applies from left to right: view,
    /// projection, then the mirror. The mirror negates clip X, which swaps left and right but
    /// leaves every point in its row.
    /// </summary>
    static Matrix4x4 View(Vector3 position, Vector3 target, bool mirrored = false) =>
        Matrix4x4.CreateLookAt(position, target, Vector3.UnitY)
        * Matrix4x4.CreatePerspectiveFieldOfView(50f * MathF.PI / 180f, Viewport.Width / (float)Viewport.Height, 0.01f, 1000f)
        * (mirrored ? Matrix4x4.CreateScale(-1f, 1f, 1f) : Matrix4x4.Identity);

    // Whether the ray through a framebuffer point (from the bottom left) meets the floor: worked out from the camera
    // backwards, not by projecting the floor's corners.
    static bool OnFloor(in Matrix4x4 world, in Matrix4x4 worldToClip, float x, float y) => OnFloor(world, worldToClip, Viewport, x, y);

    /// <summary>
    /// Both matrices must be invertible, as the results of Invert are not looked at. By default
    /// only a ray that comes down onto the floor's upper side counts; fromBelowToo also accepts one
    /// that rises through it.
    /// </summary>
    static bool OnFloor(in Matrix4x4 world, in Matrix4x4 worldToClip, (int X, int Y, int Width, int Height) viewport, float x, float y,
        bool fromBelowToo = false)
    {
        Matrix4x4.Invert(worldToClip, out var clipToWorld);
        // Maps the pixel into clip space from -1 to 1: with X 10 and width 360, x = 190 gives 180
        // / 360 * 2 - 1 = 0, the middle.
        float nx = (x - viewport.X) / viewport.Width * 2f - 1f, ny = (y - viewport.Y) / viewport.Height * 2f - 1f;
        // Depth 0 is the near plane and depth 1 the far plane. The inverse leaves a W that must be
        // divided out to get world points.
        var near = Vector4.Transform(new Vector4(nx, ny, 0f, 1f), clipToWorld);
        var far = Vector4.Transform(new Vector4(nx, ny, 1f, 1f), clipToWorld);
        Vector3 from = new Vector3(near.X, near.Y, near.Z) / near.W, to = new Vector3(far.X, far.Y, far.Z) / far.W;
        // In the floor's own space it is the square at Y = 0 however it is turned, tilted or
        // moved, so meeting it is only a change of sign in Y.
        Matrix4x4.Invert(world, out var toFloor);
        from = Vector3.Transform(from, toFloor);
        to = Vector3.Transform(to, toFloor);
        // No change of sign means no hit between the near and far planes; a ray along the floor
        // ends here too, before the division below could be by zero.
        if (!(from.Y > 0f && to.Y < 0f) && !(fromBelowToo && from.Y < 0f && to.Y > 0f)) return false;
        // The share of the way at which Y reaches 0: from Y 3 to Y -1 it is 3 / 4.
        var hit = Vector3.Lerp(from, to, from.Y / (from.Y - to.Y));
        return MathF.Abs(hit.X) <= 0.5f && MathF.Abs(hit.Z) <= 0.5f;
    }

    /// <summary>
    /// Tests the centres of the first and last pixels and the middle of the row. The floor is
    /// convex, so with both ends on it the pixels between are on it as well.
    /// </summary>
    static bool RowOnFloor(in Matrix4x4 world, in Matrix4x4 worldToClip, int row) =>
        OnFloor(world, worldToClip, Viewport.X + 0.5f, row + 0.5f)
        && OnFloor(world, worldToClip, Viewport.X + Viewport.Width / 2f, row + 0.5f)
        && OnFloor(world, worldToClip, Viewport.X + Viewport.Width - 0.5f, row + 0.5f);

    public static TheoryData<string, Matrix4x4, Matrix4x4> Covering => new()
    {
        // The title's camera over its ground: the far edge is in view, the sky above it.
        { "far edge in view", Matrix4x4.CreateScale(24f, 1f, 24f), View(new Vector3(0, 14, -12), new Vector3(0, 14 - MathF.Sin(0.862f), -12 + MathF.Cos(0.862f))) },
        { "far edge in view, mirrored", Matrix4x4.CreateScale(24f, 1f, 24f), View(new Vector3(0, 14, -12), new Vector3(0, 2, 2), mirrored: true) },
        { "under the whole view", Matrix4x4.CreateScale(200f, 1f, 200f), View(new Vector3(0, 20, -5), Vector3.Zero) },
        // Reaching behind the camera and out to the horizon: cut at the near plane as the device cuts it.
        { "corners behind the camera", Matrix4x4.CreateScale(200f, 1f, 200f), View(new Vector3(0, 2, 0), new Vector3(0, 1.5f, 10)) },
        { "turned and moved", Matrix4x4.CreateScale(30f, 1f, 30f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(3f, -1f, 8f), View(new Vector3(2, 16, -10), new Vector3(3, 0, 6)) },
    };

    [Theory]
    [MemberData(nameof(Covering))]
    public void TheRowsGivenLieOnTheFloorEndToEndAndReachNearlyToItsEdges(string why, Matrix4x4 world, Matrix4x4 worldToClip)
    {
        Assert.True(FloorCover.Rows(world, worldToClip, PlaneMin, PlaneMax, Viewport, out var low, out var high), why);
        // Together with the next check this asks for at least one row, inside the viewport, with
        // high one past the last.
        Assert.InRange(low, Viewport.Y, high - 1);
        Assert.InRange(high, low + 1, Viewport.Y + Viewport.Height);
        for (var row = low; row < high; row++) Assert.True(RowOnFloor(world, worldToClip, row), $"{why}: row {row}");
        // Only a few rows at the floor's edges are left to the clear.
        if (low > Viewport.Y) Assert.False(RowOnFloor(world, worldToClip, low - 4), why);
        // The range may not be too cautious either: at most three covered rows may be missing at
        // each end. Where it already reaches the viewport's edge there is no further row to test.
        if (high < Viewport.Y + Viewport.Height) Assert.False(RowOnFloor(world, worldToClip, high + 3), why);
    }

    [Fact]
    public void AFloorUnderTheWholeViewCoversEveryRow()
    {
        Assert.True(FloorCover.Rows(Matrix4x4.CreateScale(200f, 1f, 200f), View(new Vector3(0, 20, -5), Vector3.Zero), PlaneMin, PlaneMax, Viewport, out var low, out var high));
        // Exact here: a floor that goes on past the viewport must lose no row at its edges, so the
        // range is 20 to 660.
        Assert.Equal((Viewport.Y, Viewport.Y + Viewport.Height), (low, high));
    }

    // Cameras of every kind the scenes could hold: rolled, looking up or down, orthographic, over floors turned, tilted
    // and raised, seen from either side, in a picture placed anywhere in the framebuffer (a letterbox). Whatever rows
    // come back lie on the floor end to end, by the ray test above.
    [Fact]
    public void RowsGivenForAnyCameraLieOnTheFloor()
    {
        // The fixed seed gives the same cameras on each run, so the camera number in a failure
        // message can be found again.
        var random = new Random(49);
        float Next(float from, float to) => from + (float)random.NextDouble() * (to - from);
        var covered = 0;
        for (var n = 0; n < 2000; n++)
        {
            var viewport = (random.Next(0, 300), random.Next(0, 300), random.Next(50, 900), random.Next(50, 1300));
            var aspect = viewport.Item3 / (float)viewport.Item4;
            var position = new Vector3(Next(-20, 20), Next(-5, 35), Next(-20, 20));
            var target = position + new Vector3(Next(-1, 1), Next(-1.5f, 0.5f), Next(-1, 1));
            var up = Vector3.Normalize(new Vector3(Next(-1, 1), Next(-0.5f, 1.5f), Next(-1, 1)));
            var size = Next(1, 30);
            // About one camera in three is orthographic, whose rays are parallel instead of
            // meeting at the eye.
            var projection = random.Next(3) == 0
                ? Matrix4x4.CreateOrthographicOffCenter(-size * aspect, size * aspect, -size, size, 0.01f, 1000f)
                : Matrix4x4.CreatePerspectiveFieldOfView(Next(20, 90) * MathF.PI / 180f, aspect, 0.01f, 1000f);
            var worldToClip = Matrix4x4.CreateLookAt(position, target, up) * projection * Matrix4x4.CreateScale(random.Next(2) == 0 ? -1f : 1f, 1f, 1f);
            var scale = Next(1, 200);
            var world = Matrix4x4.CreateScale(scale, 1f, scale * Next(0.2f, 1.2f)) * Matrix4x4.CreateRotationY(Next(0, 6.3f))
                * Matrix4x4.CreateRotationX(Next(-0.3f, 0.3f)) * Matrix4x4.CreateTranslation(Next(-10, 10), Next(-2, 2), Next(-10, 10));
            // A refusal is not judged here, as many of these cameras see no covered row; the count
            // after the loop keeps a method that refuses everything from passing.
            if (!FloorCover.Rows(world, worldToClip, PlaneMin, PlaneMax, viewport, out var low, out var high)) continue;
            covered++;
            Assert.InRange(low, viewport.Item2, high - 1);
            Assert.InRange(high, low + 1, viewport.Item2 + viewport.Item4);
            // The camera may be under the floor, so hits from below count as well.
            for (var row = low; row < high; row++)
                foreach (var x in (ReadOnlySpan<float>)[viewport.Item1 + 0.5f, viewport.Item1 + viewport.Item3 / 2f, viewport.Item1 + viewport.Item3 - 0.5f])
                    Assert.True(OnFloor(world, worldToClip, viewport, x, row + 0.5f, fromBelowToo: true), $"camera {n}: row {row} at {x}");
        }
        Assert.True(covered > 200, $"only {covered} cameras saw a floor across whole rows");
    }

    /// <summary>
    /// The plane's upper corner is part of each case so that one of them can give the floor a
    /// thickness, which Rows must refuse.
    /// </summary>
    public static TheoryData<string, Matrix4x4, Matrix4x4, Vector3> NotCovering => new()
    {
        { "beyond the far plane", Matrix4x4.CreateScale(2000f, 1f, 2000f) * Matrix4x4.CreateTranslation(0f, 0f, 4000f), View(new Vector3(0, 14, 2000), new Vector3(0, 0, 2100)), PlaneMax },
        { "seen edge-on", Matrix4x4.CreateScale(24f, 1f, 24f), View(new Vector3(0, 0, -30), new Vector3(0, 0, 0)), PlaneMax },
        { "off to the side", Matrix4x4.CreateScale(2f, 1f, 2f) * Matrix4x4.CreateTranslation(40f, 0f, 0f), View(new Vector3(0, 14, -12), Vector3.Zero), PlaneMax },
        { "narrower than the view", Matrix4x4.CreateScale(1f, 1f, 24f), View(new Vector3(0, 14, -12), Vector3.Zero), PlaneMax },
        { "not flat", Matrix4x4.CreateScale(24f, 1f, 24f), View(new Vector3(0, 14, -12), Vector3.Zero), new Vector3(0.5f, 0.5f, 0.5f) },
        { "not a number", Matrix4x4.CreateScale(float.NaN, 1f, 24f), View(new Vector3(0, 14, -12), Vector3.Zero), PlaneMax },
    };

    [Theory]
    [MemberData(nameof(NotCovering))]
    public void AFloorThatCoversNoWholeRowOrCannotBeToldGivesNone(string why, Matrix4x4 world, Matrix4x4 worldToClip, Vector3 max)
    {
        Assert.False(FloorCover.Rows(world, worldToClip, PlaneMin, max, Viewport, out var low, out var high), why);
        // A refusal also sets both bounds to 0, so a loop from low to high would run over no rows.
        Assert.Equal((0, 0), (low, high));
    }
}
