// The game's scroll view, which can work as a snapping carousel: children shrink towards its edges while it is
// dragged, a quick horizontal swipe steps the selection by one and any other drag selects the child nearest
// the world origin; the selection is then scrolled into view.
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Scene;
using Fray.Engine.Tween;
using Fray.Engine.Ui;

namespace Fray;

public class UIScrollRect : ScrollRect
{
    public const float QuickSwipeSeconds = 0.3f;
    public const float SnapSeconds = 0.3f;
    public const float MinScale = 0.75f;

    public bool selectEnable;
    int _selectIndex;
    double _beginDragTime;
    Vector2 _beginDragPos;
    RectTransform? _rectTransform;

    public Action? OnScrollToIndex;
    public Action? OnBeginDragEvent;

    RectTransform? Own => Widgets.Rect(this, ref _rectTransform);

    int ChildCount => Content is { IsDestroyed: false } c ? c.ChildCount : 0;

    // The carousel steps sideways only in a view that scrolls sideways alone: vertical wins when both are on.
    bool SideWays => Horizontal && !Vertical;

    /// <summary>Clamped to the content's children (0 without any).</summary>
    public int SelectIndex
    {
        get => _selectIndex;
        set => _selectIndex = Clamp(value);
    }

    int Clamp(int index) => Math.Max(0, Math.Min(index, ChildCount - 1));

    /// <summary>Scrolls child <paramref name="index"/> (clamped like the selection) into view and grows it back to full size.</summary>
    public void ScrollToIndex(int index, bool bAni, float aniTime, Ease ease)
    {
        if (ChildCount == 0) return;
        var child = Content!.GetChild(Clamp(index));
        if (child is RectTransform target) ScrollToTargetElement(target, bAni, aniTime, ease, 0);
        TweenHelper.DoScale(child, 1f, aniTime, ease: ease);
        Widgets.Call(OnScrollToIndex, this, "OnScrollToIndex");
    }

    public void ScrollToTargetElement(RectTransform? targetElement, bool bAni, float aniTime, Ease ease, float fixY)
    {
        if (targetElement is null || targetElement.IsDestroyed || Content is not { IsDestroyed: false } content) return;
        float value;
        if (Vertical)
        {
            var a = content.InverseTransformPoint(content.Position).Y;
            var b = content.InverseTransformPoint(targetElement.Position).Y;
            var c = targetElement.SizeDelta.Y;
            var room = content.Rect.Height - (Viewport ?? RectTransform).Rect.Height;
            // A content no taller than its view has nowhere to scroll.
            if (room <= 0) return;
            value = 1 - (a - b - c / 2 - fixY) / room;
        }
        else if (Horizontal)
        {
            var w = Own?.SizeDelta.X ?? 0;
            var room = content.Rect.Width - w;
            if (room <= 0) return;
            value = (targetElement.AnchoredPosition.X - w / 2) / room;
        }
        else
        {
            Log.Error("ScrollToTargetElement not support");
            return;
        }
        if (!float.IsFinite(value)) return;
        value = Math.Clamp(value, 0f, 1f);
        var vertical = Vertical;
        if (bAni)
        {
            Tweens.To(() => vertical ? VerticalNormalizedPosition : HorizontalNormalizedPosition,
                    v => { if (vertical) VerticalNormalizedPosition = v; else HorizontalNormalizedPosition = v; }, value, aniTime)
                .SetEase(ease).SetTarget(this);
        }
        else if (vertical) VerticalNormalizedPosition = value;
        else HorizontalNormalizedPosition = value;
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        if (!selectEnable) return;
        _beginDragTime = SceneObject.Manager.Time.Time;
        _beginDragPos = eventData.Position;
        Widgets.Call(OnBeginDragEvent, this, "OnBeginDragEvent");
    }

    public override void OnDrag(PointerEventData eventData)
    {
        base.OnDrag(eventData);
        if (!selectEnable || !SideWays || Content is not { IsDestroyed: false } content) return;
        var w = Own?.SizeDelta.X ?? 0;
        if (w <= 0) return;
        for (var i = 0; i < content.ChildCount; i++)
        {
            var child = content.GetChild(i);
            var x = child.Position.X;
            if (x <= -w || x >= w) continue;
            var s = MathF.Max(MinScale, 1 - MathF.Abs(x) / w);
            child.LocalScale = new Vector3(s, s, s);
        }
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        // A content without children has nothing to select.
        if (!selectEnable || ChildCount == 0) return;
        if (SideWays && SceneObject.Manager.Time.Time - _beginDragTime < QuickSwipeSeconds)
            SelectIndex = eventData.Position.X > _beginDragPos.X ? _selectIndex - 1 : _selectIndex + 1;
        else
            SelectIndex = NearestToOrigin();
        ScrollToIndex(_selectIndex, true, SnapSeconds, Ease.OutQuad);
    }

    int NearestToOrigin()
    {
        var content = Content!;
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < content.ChildCount; i++)
        {
            var d = content.GetChild(i).Position.LengthSquared();
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }
}
