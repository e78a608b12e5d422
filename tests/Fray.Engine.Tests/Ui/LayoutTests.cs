/*
 * Checks where rect transforms, layout groups and scroll views place their elements, with expected
 * numbers worked out from sizes, padding and spacing. The layout tests set up a group, run a frame
 * so that the layout pass happens, and read positions through TopLeft, which turns the y-up local
 * space into offsets down from the parent's corner. The scroll tests build a view and its content,
 * then move the content by normalised position, by drag or by wheel and read its anchored
 * position.
 */
using System.Numerics;
using Fray.Engine.Tests.Scene;
using Fray.Engine.Ui;

namespace Fray.Engine.Tests.Ui;

[Collection(SceneCollection.Name)]
public class LayoutTests
{
    readonly UiWorld _w = new();

    // The top-left corner of an element relative to its parent's top left, y down.
    static Vector2 TopLeft(RectTransform rt)
    {
        // The parent must be a RectTransform, or the cast throws.
        var parent = (RectTransform)rt.Parent!;
        var r = rt.Rect;
        var p = rt.LocalPosition;
        // Rect is measured from the element's own pivot, so LocalPosition is added to bring it
        // into the parent's space. With a 400 by 200 parent pivoted at its centre and a child 30
        // high whose bottom left pivot is at (-190, -95), this gives x = -190 + 200 = 10 and y =
        // 100 - (-95 + 30) = 165. Scale and rotation are not taken into account.
        return new Vector2(p.X + r.X - parent.Rect.X, parent.Rect.YMax - (p.Y + r.YMax));
    }

    [Fact]
    public void RectTransformsFollowAnchorsPivotAndTheParentsSize()
    {
        var parent = UiWorld.Element("P", _w.Canvas.Transform, 0, 0, 400, 200);
        var child = UiWorld.Element("C", parent, 10, -5, 20, 30);
        // The anchors span the parent's bottom edge, so SizeDelta.X is added to the parent's
        // width: 400 - 20 = 380, and 600 - 20 = 580 after the resize. The height has a single
        // anchor and stays 30.
        child.AnchorMin = new Vector2(0, 0);
        child.AnchorMax = new Vector2(1, 0);
        child.Pivot = new Vector2(0, 0);
        child.SizeDelta = new Vector2(-20, 30);
        child.AnchoredPosition = new Vector2(10, 5);
        Assert.Equal(new UiRect(0, 0, 380, 30), child.Rect);
        // The child's top is 5 + 30 = 35 above the parent's bottom edge.
        Assert.Equal(new Vector2(10, 200 - 35), TopLeft(child));

        parent.SizeDelta = new Vector2(600, 100);
        Assert.Equal(580, child.Rect.Width);
        Assert.Equal(new Vector2(10, 5), child.AnchoredPosition); // kept through the parent's change
        Assert.Equal(new Vector2(10, 100 - 35), TopLeft(child));
    }

    [Fact]
    public void AScreenPointMapsToTheLocalPointOfARect()
    {
        var rt = UiWorld.Element("R", _w.Canvas.Transform, 100, 50, 200, 100);
        // The rect's centre is at screen point (460, 690), so a point 30 right and 20 below it
        // comes back as (30, -20).
        Assert.True(rt.ScreenPointToLocalPoint(new Vector2(360 + 100 + 30, 640 + 50 - 20), null, out var local));
        Assert.Equal(new Vector2(30, -20), local);
        Assert.True(rt.ContainsScreenPoint(new Vector2(360 + 100 + 99, 640 + 50), null));
        // Half the width is 100, so 99 from the centre is inside and 101 is outside.
        Assert.False(rt.ContainsScreenPoint(new Vector2(360 + 100 + 101, 640 + 50), null));
    }

    [Fact]
    public void AVerticalGroupStacksWithPaddingSpacingAndExpandsWidths()
    {
        var group = UiWorld.Add<VerticalLayoutGroup>("G", _w.Canvas.Transform, 0, 0, 300, 500);
        // The order is left, right, top, bottom: the children start at x 10 and y 5 and get 300 -
        // 10 - 20 = 270 of width.
        group.Padding = new RectOffset(10, 20, 5, 0);
        group.Spacing = 4;
        group.ChildControlWidth = true;
        group.ChildForceExpandWidth = true;
        var a = UiWorld.Element("A", group.Transform, 0, 0, 50, 40);
        var b = UiWorld.Element("B", group.Transform, 0, 0, 50, 60);
        _w.Frame();
        Assert.Equal(new Vector2(10, 5), TopLeft(a));
        // Top padding 5, the 40 of A and spacing 4 make 49. The children's heights are not
        // controlled and stay as built.
        Assert.Equal(new Vector2(10, 49), TopLeft(b));
        Assert.Equal(270, a.Rect.Width);

        var rebuilds = _w.Ui.LayoutRebuilds;
        _w.Frame();
        Assert.Equal(rebuilds, _w.Ui.LayoutRebuilds); // nothing changed, nothing laid out

        // Reordering the siblings is enough to cause a new layout; B then takes 60, which puts A
        // at 5 + 60 + 4 = 69.
        b.SetAsFirstSibling();
        _w.Frame();
        Assert.Equal(new Vector2(10, 5), TopLeft(b));
        Assert.Equal(new Vector2(10, 69), TopLeft(a));
    }

    /// <summary>
    /// The row is 50 + 20 + 40 = 110 wide and 100 high in a group of 300 by 300, which leaves 190
    /// and 200 free. The alignment puts none, half or all of that before the row.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 95f, 100f)]
    [InlineData(TextAnchor.LowerRight, 190f, 200f)]
    public void AHorizontalGroupAlignsItsRow(TextAnchor alignment, float x, float y)
    {
        var group = UiWorld.Add<HorizontalLayoutGroup>("G", _w.Canvas.Transform, 0, 0, 300, 300);
        group.Spacing = 20;
        group.ChildAlignment = alignment;
        var a = UiWorld.Element("A", group.Transform, 0, 0, 50, 100);
        var b = UiWorld.Element("B", group.Transform, 0, 0, 40, 100);
        _w.Frame();
        Assert.Equal(new Vector2(x, y), TopLeft(a));
        Assert.Equal(new Vector2(x + 70, y), TopLeft(b));
    }

    [Fact]
    public void AGridFillsRowByRowAndAFitterSizesTheContent()
    {
        var grid = UiWorld.Add<GridLayoutGroup>("G", _w.Canvas.Transform, 0, 0, 400, 100);
        // A column step is 50 + 5 = 55 and a row step 40 + 6 = 46. Cell 5 is then at (2 * 55, 7 +
        // 46) and cell 6, the first of the third row, at y 7 + 92 = 99.
        grid.CellSize = new Vector2(50, 40);
        grid.Spacing = new Vector2(5, 6);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        grid.Padding = new RectOffset(0, 0, 7, 0);
        grid.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 7).Select(i => UiWorld.Element("C" + i, grid.Transform)).ToArray();
        _w.Frame();
        Assert.Equal(new Vector2(0, 7), TopLeft(cells[0]));
        Assert.Equal(new Vector2(110, 53), TopLeft(cells[5])); // column 2, row 1
        Assert.Equal(new Vector2(0, 99), TopLeft(cells[6]));
        Assert.Equal(new Vector2(50, 40), cells[3].Rect.Size);
        // Seven cells in three columns need three rows: 7 + 120 + 12 = 139, so the fitter has
        // grown the grid from its height of 100.
        Assert.Equal(7 + 3 * 40 + 2 * 6, grid.RectTransform.Rect.Height);
    }

    [Fact]
    public void AnInactiveChildOrOneThatIgnoresLayoutTakesNoPlace()
    {
        var group = UiWorld.Add<VerticalLayoutGroup>("G", _w.Canvas.Transform, 0, 0, 300, 500);
        var a = UiWorld.Element("A", group.Transform, 0, 0, 50, 40);
        var hidden = UiWorld.Element("Hidden", group.Transform, 0, 0, 50, 40);
        var free = UiWorld.Element("Free", group.Transform, 0, 0, 50, 40);
        free.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        var b = UiWorld.Element("B", group.Transform, 0, 0, 50, 40);
        hidden.SceneObject.SetActive(false);
        group.SetDirty();
        _w.Frame();
        // B comes directly below the 40 of A; had either element between them taken a place, it
        // would be at 80 or lower.
        Assert.Equal(new Vector2(0, 40), TopLeft(b));
        Assert.Equal(new Vector2(0, 0), TopLeft(a));
    }
}

[Collection(SceneCollection.Name)]
public class ScrollRectTests
{
    readonly UiWorld _w = new();

    /// <summary>
    /// Builds a view 300 high whose content hangs from its top edge. AnchoredPosition.Y is
    /// therefore 0 when the tops meet and grows as the content moves up, as far as contentHeight -
    /// 300.
    /// </summary>
    ScrollRect View(float contentHeight, out RectTransform content)
    {
        var view = UiWorld.Element("View", _w.Canvas.Transform, 0, 0, 200, 300);
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<RectMask>();
        content = UiWorld.Element("Content", view, 0, 0, 200, contentHeight);
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        return scroll;
    }

    [Fact]
    public void NormalisedPositionRunsFromBottomToTopAndDraggingIsClamped()
    {
        var scroll = View(900, out var content);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4); // content top at the view's top
        scroll.VerticalNormalizedPosition = 0;
        // The content has 900 - 300 = 600 of room, so position 0, the bottom, is Y 600 and 0.5 is
        // Y 300.
        Assert.Equal(600f, content.AnchoredPosition.Y, 3);
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(300f, content.AnchoredPosition.Y, 3);

        // Drag the content up by 100 pixels, then far past its end.
        _w.Frame(360, 640, true);
        _w.Frame(360, 660, true);
        // The pointer is now 100 above the press, and all of it counts, including the pixels spent
        // getting past the drag threshold: 300 + 100 = 400.
        _w.Frame(360, 740, true);
        Assert.Equal(400f, content.AnchoredPosition.Y, 3);
        // Another 500 would bring the content to 900, so it stops at its limit of 600.
        _w.Frame(360, 1240, true);
        _w.Frame(360, 1240, false);
        Assert.Equal(600f, content.AnchoredPosition.Y, 3);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 4);
        Assert.False(scroll.IsDragging);
    }

    [Theory]
    [InlineData(300f)] // exactly the view's height: no room to scroll
    [InlineData(120f)]
    public void AContentNoLargerThanTheViewStaysPut(float height)
    {
        var scroll = View(height, out var content);
        // There is no room to scroll, so a position between the ends has nothing to act on, and
        // reading it back must still give a number from 0 to 1.
        scroll.VerticalNormalizedPosition = 0.3f;
        Assert.Equal(0f, content.AnchoredPosition.Y);
        Assert.InRange(scroll.VerticalNormalizedPosition, 0f, 1f);
        _w.Frame(360, 640, true);
        _w.Frame(360, 700, true);
        _w.Frame(360, 700, false);
        Assert.Equal(0f, content.AnchoredPosition.Y);
    }

    [Fact]
    public void TheWheelScrollsTheViewUnderTheMouseWithinItsBounds()
    {
        var scroll = View(900, out var content);
        _w.Frame(360, 640, false, new Vector2(0, 1));   // wheel up at the top: nothing above
        Assert.Equal(0f, content.AnchoredPosition.Y);
        _w.Frame(360, 640, false, new Vector2(0, -2));  // wheel down shows what lies below
        // The expected value holds as long as two wheel steps stay within the 600 of room.
        Assert.Equal(2 * scroll.ScrollSensitivity, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void AHorizontalViewMeasuresFromTheLeft()
    {
        var view = UiWorld.Element("H", _w.Canvas.Transform, 0, 0, 200, 100);
        var content = UiWorld.Element("Content", view, 0, 0, 600, 100);
        // With pivot and anchors on the left edge, X is 0 at the start and goes negative as the
        // content moves left, down to 200 - 600 = -400. Horizontal position 0 is thus the start,
        // whereas vertical position 0 is the end.
        content.Pivot = new Vector2(0, 0.5f);
        content.AnchorMin = content.AnchorMax = new Vector2(0, 0.5f);
        content.AnchoredPosition = Vector2.Zero;
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Vertical = false;
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition);
        scroll.HorizontalNormalizedPosition = 1;
        Assert.Equal(-400f, content.AnchoredPosition.X, 3);
        // A quarter of the 400 of room gives -100; the vertical part does not disturb it.
        scroll.NormalizedPosition = new Vector2(0.25f, 0.9f);
        Assert.Equal(-100f, content.AnchoredPosition.X, 3);
    }
}
