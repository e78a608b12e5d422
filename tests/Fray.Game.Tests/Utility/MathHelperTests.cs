/*
 * Checks MathHelper's vector, angle, rounding, geometry, rotation and random functions against
 * values worked out by hand. Two tables hold a label, the expected value and the result, which is
 * computed while the table is built, and one theory for vectors and one for scalars compares them.
 * Other tests cover rounding edges, NaN, digit lists for numbers and rotations. The random test
 * runs a second generator from the same seed in step with the first, so the number and order of
 * draws are part of what is checked.
 */
using System.Numerics;
using Fray.Engine.Diagnostics;

namespace Fray.Game.Tests.Utility;

public sealed class MathHelperTests
{
    /// <summary>
    /// Compares with the tolerance of Float3Equal, since sines and square roots rarely give exact
    /// values.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) => Assert.True(MathHelper.Float3Equal(expected, actual), $"{expected} != {actual}");

    /// <summary>
    /// Angles are in degrees, with 0 on +Z and 90 on +X. CalcForward points from its second
    /// argument to its first on the ground plane: (3, 9, 4) has a flat length of 5, which gives
    /// (0.6, 0, 0.8). At angle 0 the ellipse starts on +X but the circle on +Z.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Vectors => new()
    {
        { "Angle2Forward(90)", new(1, 0, 0), MathHelper.Angle2Forward(90) },
        { "Angle2Forward(0)", new(0, 0, 1), MathHelper.Angle2Forward(0) },
        { "ForwardXZ same x and z", Vector3.Zero, MathHelper.ForwardXZ(new(1, 5, 2), new(1, -3, 2)) },
        { "CalcForward ignores y", new(0.6f, 0, 0.8f), MathHelper.CalcForward(new(3, 9, 4), Vector3.Zero) },
        { "GetEllipsePosition(0, 2, 1)", new(2, 0, 0), MathHelper.GetEllipsePosition(0, 2, 1) },
        { "GetCirclePos(0, 2)", new(0, 0, 2), MathHelper.GetCirclePos(0, 2) },
        { "MoveTowards backwards", new(-1, 0, 0), MathHelper.MoveTowards(Vector3.Zero, new(5, 0, 0), -1) },
        { "MoveTowards arrives", new(5, 0, 0), MathHelper.MoveTowards(Vector3.Zero, new(5, 0, 0), 5) },
        { "MoveTowards partway", new(2, 0, 0), MathHelper.MoveTowards(Vector3.Zero, new(5, 0, 0), 2) },
        { "RotateForward adds angles", MathHelper.Angle2Forward(130), MathHelper.RotateForward(MathHelper.Angle2Forward(40), 90) },
        { "ReflectSafe zero", Vector3.Zero, MathHelper.ReflectSafe(Vector3.Zero, Vector3.UnitX) },
        { "ReflectSafe", new(-1, 0, 1), MathHelper.ReflectSafe(new(1, 0, 1), Vector3.UnitX) },
        { "NormalizeSafe tiny", Vector3.Zero, MathHelper.NormalizeSafe(new(1e-20f, 0, 0)) },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void VectorFunctions(string name, Vector3 expected, Vector3 actual)
    {
        // The name only labels the case in the test output.
        Assert.NotNull(name);
        Near(expected, actual);
    }

    /// <summary>
    /// Forward2Angle gives 270 for -X, not -90. For opposite vectors AngleSigned returns 0 while
    /// Angle returns 180, so the two can't be swapped. In the last case an arc of 3.1415927 on
    /// radius 1 is pi radians, or 180 degrees.
    /// </summary>
    public static TheoryData<string, float, float> Scalars => new()
    {
        { "Forward2Angle(-X)", 270, MathHelper.Forward2Angle(new(-1, 0, 0)) },
        { "Forward2Angle(+Z)", 0, MathHelper.Forward2Angle(new(0, 0, 1)) },
        { "AngleSigned opposite", 0, MathHelper.AngleSigned(new(1, 0, 0), new(-1, 0, 0), Vector3.UnitY) },
        { "AngleSigned clockwise", 90, MathHelper.AngleSigned(new(0, 0, 1), new(1, 0, 0), Vector3.UnitY) },
        { "Angle opposite", 180, MathHelper.Angle(new(1, 0, 0), new(-1, 0, 0)) },
        { "AngleXZ ignores y", 0, MathHelper.AngleXZ(new(1, 5, 0), new(2, -1, 0)) },
        { "magXZ", 5, MathHelper.magXZ(new(3, 100, 4)) },
        { "DistanceXZ", 5, MathHelper.DistanceXZ(new(1, 0, 1), new(4, 7, 5)) },
        { "SpeedToCircleAngle", 180, MathHelper.SpeedToCircleAngle(3.1415927f, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(Scalars))]
    public void ScalarFunctions(string name, float expected, float actual)
    {
        Assert.NotNull(name);
        Assert.Equal(expected, actual, 0.001f);
    }

    [Fact]
    public void NearlyParallelVectorsGiveAnAngleNotNaN()
    {
        // The dot of these normalised vectors rounds above 1.
        var a = new Vector3(0.70710677f, 0, 0.70710677f);
        // The steps are smaller than the gap between floats near 0.7, so b takes on just a few
        // neighbouring values. The arc cosine of a dot product even slightly above 1 is NaN.
        for (var i = 0; i < 1000; i++)
        {
            var b = new Vector3(a.X + i * 1e-9f, 0, a.Z);
            Assert.False(float.IsNaN(MathHelper.Angle(a, b)));
            Assert.False(float.IsNaN(MathHelper.AngleXZ(a, b)));
            // Negating b brings the dot close to -1, the other end of the arc cosine's range.
            Assert.False(float.IsNaN(MathHelper.AngleSigned(a, -b, Vector3.UnitY)));
        }
    }

    /// <summary>
    /// Because the sum is truncated toward zero, -1.5 becomes -1.0 and gives -1, where rounding
    /// away from zero would give -2.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 2)]
    [InlineData(-1.5f, -1)]
    [InlineData(2.49f, 2)]
    public void RoundAddsHalfAndTruncates(float f, int expected) => Assert.Equal(expected, MathHelper.Round(f));

    /// <summary>
    /// NaN, both infinities and values beyond the int range all give int.MinValue, so a large
    /// positive input turns negative. The last case is int.MinValue itself, which fits exactly.
    /// </summary>
    [Theory]
    [InlineData(3.9f, 3)]
    [InlineData(-3.9f, -3)]
    [InlineData(float.PositiveInfinity, int.MinValue)]
    [InlineData(float.NegativeInfinity, int.MinValue)]
    [InlineData(float.NaN, int.MinValue)]
    [InlineData(3e9f, int.MinValue)]
    [InlineData(-2147483648f, int.MinValue)]
    public void CarriedIntegersTruncateTowardZero(float f, int expected) => Assert.Equal(expected, MathHelper.FloatToInt(f));

    /// <summary>
    /// Digits come out last first, with 12 for the decimal point, so 1.25 gives 5, 2, 12, 1.
    /// Decimals are cut after two places, not rounded: 2.999 shows 2.99, and 1.05, stored as
    /// slightly less, shows 1.04. A trailing zero is dropped, and so is the sign.
    /// </summary>
    [Theory]
    [InlineData(1.25f, new[] { 5, 2, 12, 1 })]
    [InlineData(1.5f, new[] { 5, 12, 1 })]
    [InlineData(0.1f, new[] { 1, 12, 0 })]
    [InlineData(2.999f, new[] { 9, 9, 12, 2 })]
    [InlineData(30f, new[] { 0, 3 })]
    [InlineData(-7.25f, new[] { 5, 2, 12, 7 })]
    [InlineData(1.05f, new[] { 4, 0, 12, 1 })]
    [InlineData(0f, new[] { 0 })]
    [InlineData(17179869184f, new[] { 4, 8, 1, 9, 6, 8, 9, 7, 1, 7 })]   // at most ten integer digits
    public void DamageNumberGlyphs(float number, int[] expected) => Assert.Equal(expected, MathHelper.ConvertFloatToIndices(number));

    /// <summary>
    /// Counts the characters of the written number, here with the sign and the point: -0.25 has
    /// five.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(-12f, 3)]
    [InlineData(1.5f, 3)]
    [InlineData(-0.25f, 5)]
    public void FloatLength(float number, int expected) => Assert.Equal(expected, MathHelper.GetFloatLength(number));

    [Fact]
    public void SegmentsAndPolygons()
    {
        // The two diagonals cross at (1, 1), inside both segments.
        Assert.True(MathHelper.IsIntersect(new(0, 0), new(2, 2), new(0, 2), new(2, 0)));
        Assert.False(MathHelper.IsIntersect(new(0, 0), new(1, 1), new(1, 1), new(2, 0)));   // touching is not crossing
        Vector2[] square = [new(0, 0), new(4, 0), new(4, 4), new(0, 4)];
        Assert.True(MathHelper.IsPointInPolygon(square, new(2, 1)));
        Assert.False(MathHelper.IsPointInPolygon(square, new(5, 1)));
    }

    [Fact]
    public void LookRotationTurnsPlusZOntoForward()
    {
        var forward = MathHelper.Angle2Forward(30);
        Assert.True(MathHelper.forward2Rotation(forward, out var rotation));
        // Turning +Z by the rotation must give the forward direction back, which checks the result
        // without fixing its components.
        Near(forward, Vector3.Transform(Vector3.UnitZ, rotation));
        Assert.False(MathHelper.forward2Rotation(Vector3.UnitY, out _));
        // The safe variant falls back to the identity rotation where no direction can be derived.
        Assert.Equal(Quaternion.Identity, MathHelper.forward2RotationSafe(Vector3.Zero));
        Assert.True(MathHelper.QuaternionEqual(MathHelper.forward2RotationSafe(MathHelper.Angle2Forward(90)),
            MathHelper.RotateQuaternion(Quaternion.Identity, 90)));
    }

    [Fact]
    public void ZeroRadiusLogsAndUsesOne()
    {
        using var log = Log.Capture();
        // A radius of 0 is replaced by 1, so both calls return the same angle, and the error is
        // logged.
        Assert.Equal(MathHelper.SpeedToCircleAngle(1, 1, 1), MathHelper.SpeedToCircleAngle(1, 1, 0));
        Assert.Contains(log.Entries, e => e.Message == "speedToCircleAngle error, radius <= 0");
    }

    [Fact]
    public void RandomRangeDrawsThreeTimes()
    {
        var random = new RandomSeeds(7);
        var p = MathHelper.RandomRange(ref random, 4);
        // Starting from the same seed, this generator repeats the draws that RandomRange made. A
        // size of 4 means -2 to 2 on each axis.
        var reference = new RandomSeeds(7);
        Assert.Equal(reference.NextFloat(-2, 2), p.X);
        // The second of the three draws doesn't show up in the result, since Y stays 0, but it
        // must still be made, or Z and later random numbers would change.
        reference.NextState();
        Assert.Equal(reference.NextFloat(-2, 2), p.Z);
        Assert.Equal(0, p.Y);
        Assert.Equal(reference.Value, random.Value);

        var pos = MathHelper.RandomRangePos(ref random, Vector3.Zero, 1, 1);
        // With both distances set to 1, the point lies on the unit circle whatever the draws were.
        Assert.Equal(1, MathHelper.magXZ(pos), 0.0001f);
        // RandomRangePos advances the generator twice, even though equal distances leave nothing
        // to choose there.
        reference.NextState(); reference.NextState();
        Assert.Equal(reference.Value, random.Value);
    }
}
