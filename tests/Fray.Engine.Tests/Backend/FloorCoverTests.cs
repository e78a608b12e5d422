using System.Numerics;
using Fray.Engine.Backend;

namespace Fray.Engine.Tests.Backend;

public sealed class FloorCoverTests
{
    static readonly (int X, int Y, int Width, int Height) Viewport = (10, 20, 360, 640);
    static readonly Vector3 PlaneMin = new(-0.5f, 0f, -0.5f), PlaneMax = new(0.5f, 0f, 0.5f);

    static Matrix4x4 View(Vector3 position, Vector3 target, bool mirrored = false) =>
        Matrix4x4.CreateLookAt(position, target, Vector3.UnitY)
        * Matrix4x4.CreatePerspectiveFieldOfView(50f * MathF.PI / 180f, Viewport.Width / (float)Viewport.Height, 0.01f, 1000f)
        * (mirrored ? Matrix4x4.CreateScale(-1f, 1f, 1f) : Matrix4x4.Identity);

    // Whether the ray through a framebuffer point (from the bottom left) meets the floor: worked out from the camera
    // backwards, not by projecting the floor's corners.
    static bool OnFloor(in Matrix4x4 world, in Matrix4x4 worldToClip, float x, float y)
    {
        Matrix4x4.Invert(worldToClip, out var clipToWorld);
        float nx = (x - Viewport.X) / Viewport.Width * 2f - 1f, ny = (y - Viewport.Y) / Viewport.Height * 2f - 1f;
        var near = Vector4.Transform(new Vector4(nx, ny, 0f, 1f), clipToWorld);
        var far = Vector4.Transform(new Vector4(nx, ny, 1f, 1f), clipToWorld);
        Vector3 from = new Vector3(near.X, near.Y, near.Z) / near.W, to = new Vector3(far.X, far.Y, far.Z) / far.W;
        Matrix4x4.Invert(world, out var toFloor);
        from = Vector3.Transform(from, toFloor);
        to = Vector3.Transform(to, toFloor);
        if (!(from.Y > 0f && to.Y < 0f)) return false;
        var hit = Vector3.Lerp(from, to, from.Y / (from.Y - to.Y));
        return MathF.Abs(hit.X) <= 0.5f && MathF.Abs(hit.Z) <= 0.5f;
    }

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
        Assert.InRange(low, Viewport.Y, high - 1);
        Assert.InRange(high, low + 1, Viewport.Y + Viewport.Height);
        for (var row = low; row < high; row++) Assert.True(RowOnFloor(world, worldToClip, row), $"{why}: row {row}");
        // Only a few rows at the floor's edges are left to the clear.
        if (low > Viewport.Y) Assert.False(RowOnFloor(world, worldToClip, low - 4), why);
        if (high < Viewport.Y + Viewport.Height) Assert.False(RowOnFloor(world, worldToClip, high + 3), why);
    }

    [Fact]
    public void AFloorUnderTheWholeViewCoversEveryRow()
    {
        Assert.True(FloorCover.Rows(Matrix4x4.CreateScale(200f, 1f, 200f), View(new Vector3(0, 20, -5), Vector3.Zero), PlaneMin, PlaneMax, Viewport, out var low, out var high));
        Assert.Equal((Viewport.Y, Viewport.Y + Viewport.Height), (low, high));
    }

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
        Assert.Equal((0, 0), (low, high));
    }
}
