// The game's grid: tells the world position of the centre of its n-th cell, filled row by row with the
// constraint count as the number of columns (left padding and alignment are not applied).
using System.Numerics;
using Fray.Engine.Ui;

namespace Fray;

public class UIGridLayoutGroup : GridLayoutGroup
{
    RectTransform? _rectTransform;

    public new RectTransform? RectTransform => Widgets.Rect(this, ref _rectTransform);

    public Vector3 CalculateCellPosition(int currentIndex)
    {
        var count = Math.Max(1, ConstraintCount);
        var column = currentIndex % count;
        var row = currentIndex / count;
        var x = CellSize.X / 2 + (CellSize.X + Spacing.X) * column;
        var y = -(CellSize.Y + Spacing.Y) * row - CellSize.Y / 2 - Padding.Top;
        return Transform.TransformPoint(new Vector3(x, y, 0));
    }
}
