namespace Fray.Game.Tests.Utility;

// One rule for a row parameter read as an integer, whichever row kind holds it: toward zero, and a cell outside
// the int range (or not a number at all) gives int.MinValue rather than saturating to a real-looking id.
public sealed class TableParamTests
{
    [Theory]
    [InlineData(7.9, 7)]
    [InlineData(-7.9, -7)]
    [InlineData(2147483647.9, int.MaxValue)]
    [InlineData(-2147483648.9, int.MinValue)]
    [InlineData(2147483648.0, int.MinValue)]
    [InlineData(-2147483649.0, int.MinValue)]
    [InlineData(1e30, int.MinValue)]
    [InlineData(-1e30, int.MinValue)]
    [InlineData(double.PositiveInfinity, int.MinValue)]
    [InlineData(double.NegativeInfinity, int.MinValue)]
    [InlineData(double.NaN, int.MinValue)]
    public void AnIntegerCellConvertsTheSameInEveryRowKind(double cell, int expected)
    {
        Assert.Equal(expected, TableParam.I(cell));
        // The buff catalogue reads its ids through the same rule as the skill and bullet-behaviour rows.
        BuffUpdateSystem.GetCommonData(new BuffConfig { BuffType = BuffType.ImmuneBuff, Param1 = cell, Param2 = cell }, out var data);
        Assert.Equal((expected, expected), (data.CheckInt1, data.CheckInt2));
    }
}
