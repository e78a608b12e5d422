// Rows, columns and grids that place their children. A group lays out only when marked dirty (a child added,
// removed, reordered or resized, a setting or its own size changed); an unchanged screen costs nothing.
using System.Numerics;
using Fray.Engine.Scene;

namespace Fray.Engine.Ui;

/// <summary>Space kept free inside a rectangle's edges, in pixels.</summary>
public record struct RectOffset(float Left, float Right, float Top, float Bottom)
{
    /// <summary>Left plus right.</summary>
    public readonly float Horizontal => Left + Right;
    /// <summary>Top plus bottom.</summary>
    public readonly float Vertical => Top + Bottom;
}

/// <summary>Overrides the size a layout group gives an element, or keeps it out of the layout.</summary>
internal sealed class LayoutElement : Component
{
    public bool IgnoreLayout { get; set; }
    /// <summary>Below 0: not set.</summary>
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
}

/// <summary>How a content size fitter sets one side of its element.</summary>
public enum FitMode
{
    /// <summary>The side is left as it is.</summary>
    Unconstrained,
    /// <summary>The side follows the content's preferred size.</summary>
    PreferredSize,
}

/// <summary>Sizes its element to the preferred size of the layout group (or text) on it.</summary>
public sealed class ContentSizeFitter : Component
{
    /// <summary>Whether the width follows the preferred width.</summary>
    public FitMode HorizontalFit { get; set; }
    /// <summary>Whether the height follows the preferred height.</summary>
    public FitMode VerticalFit { get; set; }

    /// <inheritdoc/>
    protected override void OnEnable() => UiLayout.MarkDirty(Transform);
}

/// <summary>
/// The base of components that place their children's rect transforms; a group lays out only when marked dirty.
/// </summary>
public abstract class LayoutGroup : Component
{
    RectOffset _padding;
    TextAnchor _childAlignment;
    internal bool Queued;
    readonly List<RectTransform> _children = new(16);

    /// <summary>Space kept free inside the group's edges.</summary>
    public RectOffset Padding { get => _padding; set { _padding = value; SetDirty(); } }
    /// <summary>Where the children sit as a block inside the padding.</summary>
    public TextAnchor ChildAlignment { get => _childAlignment; set { _childAlignment = value; SetDirty(); } }
    /// <summary>The group's own rect transform (it swaps one in when it wakes).</summary>
    public RectTransform RectTransform => (RectTransform)Transform;

    /// <inheritdoc/>
    protected override void Awake() => SceneObject.UseTransform<RectTransform>();
    /// <inheritdoc/>
    protected override void OnEnable() => SetDirty();
    /// <inheritdoc/>
    protected override void OnDisable() => UiLayout.MarkDirtyFrom(Transform as RectTransform);

    /// <summary>Marks the group for the next layout pass.</summary>
    public void SetDirty()
    {
        if (SceneObject is not null && IsActiveAndEnabled) UiSystem.For(SceneObject.Manager).QueueLayout(this);
    }

    /// <summary>Lays the children out now (the layout pass calls it for dirty groups).</summary>
    public void Apply()
    {
        _children.Clear();
        for (var i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i) is RectTransform rt && rt.SceneObject.ActiveSelf
                && rt.SceneObject.GetComponent<LayoutElement>() is not { IgnoreLayout: true })
                _children.Add(rt);
        var preferred = Arrange(_children);
        if (SceneObject.GetComponent<ContentSizeFitter>() is { Enabled: true } fitter)
        {
            var rt = RectTransform;
            if (fitter.HorizontalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(true, preferred.X);
            if (fitter.VerticalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(false, preferred.Y);
            if (fitter.HorizontalFit != FitMode.Unconstrained || fitter.VerticalFit != FitMode.Unconstrained) Arrange(_children);
        }
    }

    /// <summary>Places the children; returns the size the group would like (for a content size fitter).</summary>
    protected abstract Vector2 Arrange(List<RectTransform> children);

    /// <summary>Places a child by its top-left corner, measured from the group's top left (y down).</summary>
    protected void Place(RectTransform child, float x, float y, float width, float height)
    {
        var top = new Vector2(0, 1);
        child.AnchorMin = top;
        child.AnchorMax = top;
        child.SizeDelta = new Vector2(width, height);
        var p = child.Pivot;
        child.AnchoredPosition = new Vector2(x + p.X * width, -(y + (1 - p.Y) * height));
    }

    /// <summary>
    /// A child's preferred width or height: a layout element's setting, else its text's, else its current size.
    /// </summary>
    protected static float Preferred(RectTransform child, bool horizontal)
    {
        if (child.SceneObject.GetComponent<LayoutElement>() is { } e)
        {
            var v = horizontal ? e.PreferredWidth : e.PreferredHeight;
            if (v >= 0) return v;
        }
        if (child.SceneObject.GetComponent<Text>() is { } t) return horizontal ? t.PreferredWidth : t.PreferredHeight;
        var size = child.Rect.Size;
        return horizontal ? size.X : size.Y;
    }

    /// <summary>How far to shift content of free space for an alignment step (0 start, 1 centre, 2 end).</summary>
    protected static float AlignOffset(float free, int step) => step == 0 ? 0 : step == 1 ? free / 2 : free;
}

/// <summary>
/// The common base of rows and columns: spacing, whether the group sets the children's sizes, and whether they stretch
/// to fill.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    float _spacing;
    bool _controlWidth, _controlHeight, _expandWidth, _expandHeight;

    /// <summary>Pixels between neighbouring children.</summary>
    public float Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    /// <summary>Whether the group sets each child's width (to its preferred width).</summary>
    public bool ChildControlWidth { get => _controlWidth; set { _controlWidth = value; SetDirty(); } }
    /// <summary>Whether the group sets each child's height (to its preferred height).</summary>
    public bool ChildControlHeight { get => _controlHeight; set { _controlHeight = value; SetDirty(); } }
    /// <summary>Whether children stretch to fill the free width (only while the group sets their width).</summary>
    public bool ChildForceExpandWidth { get => _expandWidth; set { _expandWidth = value; SetDirty(); } }
    /// <summary>Whether children stretch to fill the free height (only while the group sets their height).</summary>
    public bool ChildForceExpandHeight { get => _expandHeight; set { _expandHeight = value; SetDirty(); } }

    /// <summary>Places the children in a row (horizontal) or column; returns the size the group would like.</summary>
    protected Vector2 ArrangeAlong(List<RectTransform> children, bool horizontal)
    {
        var rect = RectTransform.Rect;
        var pad = Padding;
        var inner = new Vector2(rect.Width - pad.Horizontal, rect.Height - pad.Vertical);
        var along = horizontal ? inner.X : inner.Y;
        var across = horizontal ? inner.Y : inner.X;
        var controlAlong = horizontal ? _controlWidth : _controlHeight;
        var controlAcross = horizontal ? _controlHeight : _controlWidth;
        var expandAlong = horizontal ? _expandWidth : _expandHeight;
        var expandAcross = horizontal ? _expandHeight : _expandWidth;
        var n = children.Count;
        var total = _spacing * Math.Max(0, n - 1);
        var maxAcross = 0f;
        for (var i = 0; i < n; i++)
        {
            total += controlAlong ? Preferred(children[i], horizontal) : Size(children[i], horizontal);
            maxAcross = MathF.Max(maxAcross, controlAcross ? Preferred(children[i], !horizontal) : Size(children[i], !horizontal));
        }
        var extra = controlAlong && expandAlong && n > 0 && along > total ? (along - total) / n : 0f;
        var used = total + extra * n;
        var column = (int)ChildAlignment % 3;
        var row = (int)ChildAlignment / 3;
        var pos = (horizontal ? pad.Left : pad.Top) + AlignOffset(along - used, horizontal ? column : row);
        for (var i = 0; i < n; i++)
        {
            var c = children[i];
            var a = (controlAlong ? Preferred(c, horizontal) : Size(c, horizontal)) + extra;
            var b = controlAcross ? (expandAcross ? across : Preferred(c, !horizontal)) : Size(c, !horizontal);
            var cross = (horizontal ? pad.Top : pad.Left) + AlignOffset(across - b, horizontal ? row : column);
            if (horizontal) Place(c, pos, cross, a, b);
            else Place(c, cross, pos, b, a);
            pos += a + _spacing;
        }
        return horizontal ? new Vector2(total + pad.Horizontal, maxAcross + pad.Vertical) : new Vector2(maxAcross + pad.Horizontal, total + pad.Vertical);
    }

    static float Size(RectTransform rt, bool horizontal) => horizontal ? rt.Rect.Width : rt.Rect.Height;
}

/// <summary>Places its children left to right.</summary>
public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <inheritdoc/>
    protected override Vector2 Arrange(List<RectTransform> children) => ArrangeAlong(children, true);
}

/// <summary>Places its children top to bottom.</summary>
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <inheritdoc/>
    protected override Vector2 Arrange(List<RectTransform> children) => ArrangeAlong(children, false);
}

/// <summary>What fixes a grid's number of columns.</summary>
public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    /// <summary>A fixed number of columns.</summary>
    FixedColumnCount,
    /// <summary>A fixed number of rows; the columns follow from the child count.</summary>
    FixedRowCount,
}

/// <summary>Cells of one size, filled row by row from the upper left.</summary>
public class GridLayoutGroup : LayoutGroup
{
    Vector2 _cellSize = new(100, 100);
    Vector2 _spacing;
    GridConstraint _constraint;
    int _constraintCount = 2;

    /// <summary>Size of every cell in pixels.</summary>
    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; SetDirty(); } }
    /// <summary>Pixels between cells, across and down.</summary>
    public Vector2 Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    /// <summary>What fixes the number of columns.</summary>
    public GridConstraint Constraint { get => _constraint; set { _constraint = value; SetDirty(); } }
    /// <summary>Columns or rows the constraint fixes, at least 1.</summary>
    public int ConstraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); SetDirty(); } }

    /// <summary>Columns used for <paramref name="count"/> children at the current size.</summary>
    public int ColumnsFor(int count)
    {
        var rect = RectTransform.Rect;
        return _constraint switch
        {
            GridConstraint.FixedColumnCount => _constraintCount,
            GridConstraint.FixedRowCount => Math.Max(1, (count + _constraintCount - 1) / _constraintCount),
            _ => Math.Max(1, (int)MathF.Floor((rect.Width - Padding.Horizontal + _spacing.X + 0.001f) / MathF.Max(1e-3f, _cellSize.X + _spacing.X))),
        };
    }

    /// <inheritdoc/>
    protected override Vector2 Arrange(List<RectTransform> children)
    {
        var n = children.Count;
        var columns = ColumnsFor(n);
        var rows = n == 0 ? 0 : (n + columns - 1) / columns;
        var usedColumns = Math.Min(columns, n);
        var width = usedColumns * _cellSize.X + Math.Max(0, usedColumns - 1) * _spacing.X;
        var height = rows * _cellSize.Y + Math.Max(0, rows - 1) * _spacing.Y;
        var rect = RectTransform.Rect;
        var pad = Padding;
        var x0 = pad.Left + AlignOffset(rect.Width - pad.Horizontal - width, (int)ChildAlignment % 3);
        var y0 = pad.Top + AlignOffset(rect.Height - pad.Vertical - height, (int)ChildAlignment / 3);
        for (var i = 0; i < n; i++)
        {
            var col = i % columns;
            var row = i / columns;
            Place(children[i], x0 + col * (_cellSize.X + _spacing.X), y0 + row * (_cellSize.Y + _spacing.Y), _cellSize.X, _cellSize.Y);
        }
        return new Vector2(width + pad.Horizontal, height + pad.Vertical);
    }
}
