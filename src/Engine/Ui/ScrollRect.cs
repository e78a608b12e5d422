// A scroll view: a content rectangle moved inside a viewport by dragging or the mouse wheel, horizontally and/or
// vertically, kept within its bounds. The normalised position is 0 at the left / bottom and 1 at the right / top.
using System.Numerics;
using Fray.Engine.Tween;

namespace Fray.Engine.Ui;

/// <summary>
/// A scroll view: moves its content rectangle inside the viewport by dragging or the wheel, kept within bounds.
/// </summary>
public class ScrollRect : Selectable, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IScrollable
{
    Vector2 _pointerStart;
    Vector2 _contentStart;

    /// <summary>The rectangle moved; a child of the viewport.</summary>
    public RectTransform? Content { get; set; }
    /// <summary>The visible area; the scroll view's own rectangle when unset.</summary>
    public RectTransform? Viewport { get; set; }
    /// <summary>Whether the content moves across.</summary>
    public bool Horizontal { get; set; } = true;
    /// <summary>Whether the content moves up and down.</summary>
    public bool Vertical { get; set; } = true;
    /// <summary>View units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 20f;
    /// <summary>Raised with <see cref="NormalizedPosition"/> whenever the content moves.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();
    /// <summary>Whether a drag is moving the content.</summary>
    public bool IsDragging { get; private set; }

    RectTransform ViewRect => Viewport ?? RectTransform;

    // The content's and the view's rectangles in the view's space.
    (UiRect View, UiRect Content) Bounds()
    {
        var view = ViewRect.Rect;
        if (Content is null) return (view, view);
        var r = Content.Rect;
        var offset = Content.LocalPosition;
        // The content is a child of the view: its local position is in the view's space.
        var scale = Content.LocalScale;
        var content = new UiRect(offset.X + r.X * scale.X, offset.Y + r.Y * scale.Y, r.Width * scale.X, r.Height * scale.Y);
        return (view, content);
    }

    /// <summary>0 at the left end, 1 at the right (0 when the content fits the view).</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            var (view, content) = Bounds();
            var room = content.Width - view.Width;
            return room <= 0 ? 0f : Math.Clamp((view.X - content.X) / room, 0f, 1f);
        }
        set => SetNormalized(0, value);
    }

    /// <summary>0 at the bottom end, 1 at the top (0 when the content fits the view).</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            var (view, content) = Bounds();
            var room = content.Height - view.Height;
            return room <= 0 ? 0f : Math.Clamp((view.Y - content.Y) / room, 0f, 1f);
        }
        set => SetNormalized(1, value);
    }

    /// <summary>Both normalised positions.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    void SetNormalized(int axis, float value)
    {
        if (Content is null || !float.IsFinite(value)) return;
        value = Math.Clamp(value, 0f, 1f);
        var (view, content) = Bounds();
        var room = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        // A content no larger than its view has nowhere to go: the position stays.
        if (room <= 0) return;
        var p = Content.LocalPosition;
        if (axis == 0) p.X += (view.X - room * value) - content.X;
        else p.Y += (view.Y - room * value) - content.Y;
        MoveContent(p);
    }

    void MoveContent(Vector3 p)
    {
        if (Content is null || p == Content.LocalPosition) return;
        Content.LocalPosition = p;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>Moves the content by a delta in view units, within the bounds.</summary>
    public void ScrollBy(Vector2 delta) => SetContentPosition(Content is null ? Vector2.Zero : new Vector2(Content.LocalPosition.X, Content.LocalPosition.Y) + delta);

    void SetContentPosition(Vector2 target)
    {
        if (Content is null) return;
        var current = Content.LocalPosition;
        if (!Horizontal) target.X = current.X;
        if (!Vertical) target.Y = current.Y;
        var (view, content) = Bounds();
        var shifted = new UiRect(content.X + target.X - current.X, content.Y + target.Y - current.Y, content.Width, content.Height);
        target.X += Clamp(view.X, view.XMax, shifted.X, shifted.XMax, startAtMin: true);
        target.Y += Clamp(view.Y, view.YMax, shifted.Y, shifted.YMax, startAtMin: false);
        MoveContent(new Vector3(target, current.Z));
    }

    // The correction that keeps the view inside the content; a content smaller than the view is held at the
    // view's start (its left edge, its top edge).
    static float Clamp(float viewMin, float viewMax, float min, float max, bool startAtMin)
    {
        if (max - min <= viewMax - viewMin) return startAtMin ? viewMin - min : viewMax - max;
        if (min > viewMin) return viewMin - min;
        if (max < viewMax) return viewMax - max;
        return 0;
    }

    /// <summary>Does nothing: a scroll view keeps the drag threshold.</summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) { }

    /// <summary>Starts moving the content with the pointer, from where it went down.</summary>
    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsInteractable() || Content is null) return;
        // From the press, so the distance travelled before the drag threshold was passed is not lost.
        if (!ViewRect.ScreenPointToLocalPoint(eventData.PressPosition, eventData.PressEventCamera, out _pointerStart)) return;
        var p = Content.LocalPosition;
        _contentStart = new Vector2(p.X, p.Y);
        IsDragging = true;
    }

    /// <summary>Moves the content after the pointer, within the bounds.</summary>
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!IsDragging || Content is null) return;
        if (!ViewRect.ScreenPointToLocalPoint(eventData.Position, eventData.PressEventCamera, out var local)) return;
        SetContentPosition(_contentStart + (local - _pointerStart));
    }

    /// <summary>Ends the drag.</summary>
    public virtual void OnEndDrag(PointerEventData eventData) => IsDragging = false;

    /// <summary>Scrolls by the wheel (up moves the content down), when the view can be used.</summary>
    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        var d = eventData.ScrollDelta;
        // The wheel scrolls vertically, or horizontally in a view that only scrolls that way.
        if (!Vertical && Horizontal && d.X == 0) d = new Vector2(-d.Y, 0);
        // Wheel up shows what lies above: the content moves down.
        ScrollBy(new Vector2(d.X, -d.Y) * ScrollSensitivity);
    }
}
