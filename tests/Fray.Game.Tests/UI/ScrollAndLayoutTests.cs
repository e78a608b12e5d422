/*
 * Checks carousel selection, snapping and scaling, scrolling to a child, grid cell positions and
 * the delayed layout pass. Carousel builds the view and its cells, and Drag hands the scroll rect
 * pointer events directly, running frames between them because the speed of a swipe depends on
 * elapsed time. Expected positions are plain arithmetic on 300-unit cells, which works because the
 * canvas is in world space.
 */
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Scene;
using Fray.Engine.Tween;
using Fray.Engine.Ui;

namespace Fray.Game.Tests.UI;

// A carousel on a world canvas at the origin (canvas units are world units): a 300-wide view whose content holds
// 300-wide cells, child i at world x = 300 i while the content is at its start.
[Collection(StaticStateCollection.Name)]
public sealed class ScrollAndLayoutTests : IDisposable
{
    readonly UiFixture _ui = new();
    readonly Canvas _world;

    public ScrollAndLayoutTests()
    {
        _world = UiFixture.NewCanvas("World", 0);
        _world.RenderMode = RenderMode.WorldSpace;
        _world.RectTransform.SizeDelta = new Vector2(2000, 2000);
    }

    public void Dispose() => _ui.Dispose();

    UIScrollRect Carousel(int children, bool horizontal = true, float cell = 300)
    {
        var view = UiFixture.Element("View", _world.Transform, 0, 0, 300, 300);
        var content = UiFixture.Element("Content", view, 0, 0, horizontal ? children * cell : 300, horizontal ? 300 : children * cell);
        content.Pivot = horizontal ? new Vector2(0, 0.5f) : new Vector2(0.5f, 1);
        // The pivot sits on the content's leading edge and this puts it on the view's edge: −150
        // plus half a cell centres child 0 on the origin. The vertical form does the same from the
        // top.
        content.AnchoredPosition = horizontal ? new Vector2(-150, 0) : new Vector2(0, 150);
        for (var i = 0; i < children; i++)
        {
            var child = UiFixture.Element("Cell" + i, content, 0, 0, cell, cell);
            child.AnchorMin = child.AnchorMax = horizontal ? new Vector2(0, 0.5f) : new Vector2(0.5f, 1);
            child.AnchoredPosition = horizontal ? new Vector2(cell / 2 + cell * i, 0) : new Vector2(0, -cell / 2 - cell * i);
        }
        var scroll = view.SceneObject.AddComponent<UIScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = horizontal;
        scroll.Vertical = !horizontal;
        scroll.selectEnable = true;
        return scroll;
    }

    // A drag from one point to another over some frames, as the event system sends it.
    void Drag(UIScrollRect scroll, float fromX, float toX, int frames)
    {
        var e = new PointerEventData(_ui.Events) { PressPosition = new Vector2(fromX, 0), Position = new Vector2(fromX, 0) };
        scroll.OnBeginDrag(e);
        for (var i = 1; i <= frames; i++)
        {
            // Time has to pass before each move; three frames for 40 units count as a quick swipe.
            _ui.Frame();
            e.Position = new Vector2(fromX + (toX - fromX) * i / frames, 0);
            scroll.OnDrag(e);
        }
        scroll.OnEndDrag(e);
        _ui.Frame(30); // the snap tween of 0.3 s
    }

    [Theory]
    [InlineData(4, -5, 0)]
    [InlineData(4, 99, 3)]
    [InlineData(4, 2, 2)]
    [InlineData(0, 3, 0)]
    public void SelectIndexIsClampedToTheChildren(int children, int set, int expected)
    {
        var scroll = Carousel(children);
        // With four children the valid range is 0 to 3, so 99 becomes 3; with none the index stays
        // 0.
        scroll.SelectIndex = set;
        Assert.Equal(expected, scroll.SelectIndex);
    }

    [Theory]
    [InlineData(0, -40f, 1)]  // a quick swipe to the left selects the next child
    [InlineData(1, 40f, 0)]   // to the right, the previous one
    [InlineData(3, -40f, 3)]  // at the last child it stays there
    [InlineData(0, 40f, 0)]   // at the first, too
    public void AQuickSwipeStepsTheSelectionByOneAndScrollsItIntoView(int start, float swipe, int selected)
    {
        var scroll = Carousel(4);
        scroll.SelectIndex = start;
        var scrolled = 0;
        scroll.OnScrollToIndex = () => scrolled++;
        Drag(scroll, 0, swipe, 3);
        // The scroll callback runs once even where the selection stays put at either end, as the
        // content still has to snap back.
        Assert.Equal((selected, 1), (scroll.SelectIndex, scrolled));
        // Four cells are 1200 wide in a 300 view, which leaves 900 to scroll, so child i is in
        // view at 300 i / 900 = i / 3.
        Assert.Equal(selected / 3f, scroll.HorizontalNormalizedPosition, 3);
        Assert.Equal(0f, scroll.Content!.GetChild(selected).Position.X, 1);
    }

    [Fact]
    public void ASlowDragSelectsTheChildNearestTheOriginAndShrinksTheOthers()
    {
        var scroll = Carousel(4);
        var began = 0;
        scroll.OnBeginDragEvent = () => began++;
        var e = new PointerEventData(_ui.Events) { PressPosition = new Vector2(100, 0), Position = new Vector2(100, 0) };
        scroll.OnBeginDrag(e);
        // Twenty idle frames make the drag slow, so the nearest child decides and not the swipe
        // direction.
        _ui.Frame(20);
        // The drag moves the content by −580: child 2 goes from 600 to 20, child 1 to −280 and
        // child 0 to −580.
        e.Position = new Vector2(-480, 0);
        scroll.OnDrag(e);
        var cells = scroll.Content!;
        Assert.Equal(20f, cells.GetChild(2).Position.X, 2);
        Assert.Equal(1 - 20f / 300, cells.GetChild(2).LocalScale.X, 3);
        // The scale is 1 − distance / 300 but not below 0.75; at 280 away the sum would give about
        // 0.07.
        Assert.Equal(0.75f, cells.GetChild(1).LocalScale.X, 3);
        Assert.Equal(1f, cells.GetChild(0).LocalScale.X);  // outside the view's width: untouched
        scroll.OnEndDrag(e);
        _ui.Frame(30);
        Assert.Equal((2, 1), (scroll.SelectIndex, began));
        Assert.Equal(0f, cells.GetChild(2).Position.X, 1);
        Assert.Equal(1f, cells.GetChild(2).LocalScale.X, 3);
    }

    [Fact]
    public void AnEmptyCarouselAndAContentAsLargeAsItsViewAreLeftAlone()
    {
        var empty = Carousel(0);
        // A quick and a long drag take the two ways of choosing a child, and neither may assume
        // that there is one.
        Drag(empty, 0, -40, 3);
        Drag(empty, 0, -400, 30);
        empty.ScrollToIndex(2, false, 0, Ease.Linear);
        Assert.Equal(0, empty.SelectIndex);

        // One 300 cell in a 300 view leaves no distance to scroll, so both the instant and the
        // tweened call must keep the position.
        var snug = Carousel(1);
        var before = snug.Content!.LocalPosition;
        snug.ScrollToTargetElement((RectTransform)snug.Content.GetChild(0), false, 0, Ease.Linear, 0);
        snug.ScrollToIndex(0, true, 0.3f, Ease.OutQuad);
        _ui.Frame(30);
        Assert.Equal(before, snug.Content.LocalPosition);
    }

    [Fact]
    public void ScrollToIndexClampsItsIndexAndReachesVerticalTargets()
    {
        var scroll = Carousel(4);
        scroll.ScrollToIndex(99, false, 0, Ease.Linear);
        Assert.Equal(1f, scroll.HorizontalNormalizedPosition, 3);
        scroll.ScrollToIndex(-3, false, 0, Ease.Linear);
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition, 3);

        var column = Carousel(4, horizontal: false);
        column.ScrollToTargetElement((RectTransform)column.Content!.GetChild(2), false, 0, Ease.Linear, 0);
        // The vertical position counts from 1 at the top down to 0, so child 2 of 0 to 3 is at 1 −
        // 2/3.
        Assert.Equal(1 / 3f, column.VerticalNormalizedPosition, 3);

        using var log = Log.Capture();
        // Horizontal is already off for the column, so no axis is left to scroll along and the
        // call logs an error.
        column.Vertical = false;
        column.ScrollToTargetElement((RectTransform)column.Content.GetChild(1), false, 0, Ease.Linear, 0);
        Assert.True(log.Contains(LogLevel.Error, "ScrollToTargetElement not support"));
    }

    [Theory]
    [InlineData(5, 270f, -87f)]
    [InlineData(0, 50f, -32f)]
    [InlineData(3, 50f, -87f)]
    public void GridCellsAreFilledRowByRow(int index, float x, float y)
    {
        var group = UiFixture.Add<UIGridLayoutGroup>("Grid", _world.Transform, 0, 0, 400, 400);
        group.CellSize = new Vector2(100, 50);
        group.Spacing = new Vector2(10, 5);
        group.ConstraintCount = 3;
        group.Padding = new RectOffset(20, 0, 7, 0);
        // Index 5 with three columns is column 2, row 1: x = 50 + 2 × 110 = 270 and y = −(7 + 25 +
        // 55) = −87. Of the padding, only the 7 enters the result.
        Assert.Equal(new Vector3(x, y, 0), group.CalculateCellPosition(index));
        Assert.Same(group.Transform, group.RectTransform);
    }

    [Fact]
    public void ALayoutGroupLaysOutAgainAtTheEndOfTheFrameAndShowsItself()
    {
        var row = UiFixture.Add<UIHorizontalLayoutGroup>("Row", _ui.Canvas.Transform, 0, 0, 400, 100);
        row.SetActiveByCanvasGroup(false);
        // Turns the component off until the frame runs; switching it on again is what triggers the
        // new layout. The group also becomes visible, although it was hidden just before.
        row.UpdateLayoutGroup();
        Assert.False(row.Enabled);
        _ui.Frame();
        Assert.True(row.Enabled);
        Assert.Equal(1f, row.CanvasGroup.Alpha);
    }
}
