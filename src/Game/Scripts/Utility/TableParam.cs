// How a number of a row's parameter list (skill, bullet behaviour and buff rows) becomes what a rule reads. One
// conversion for every row kind, so that the same cell means the same thing in a buff row and in a skill row.
namespace Fray;

public static class TableParam
{
    /// <summary>
    /// An id, count, kind or switch: truncated toward zero; NaN, infinities and cells outside the int range give
    /// int.MinValue, which no id, count or switch matches.
    /// </summary>
    public static int I(double cell) => MathHelper.ToInt(cell);

    /// <summary>A time, length, factor or chance: rounded to single precision.</summary>
    public static float F(double cell) => MathHelper.ToFloat(cell);
}
