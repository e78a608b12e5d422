// Turns the mouse and the fingers into pointer events on interface elements: each frame every pointer is ray
// cast against every canvas (front-most hit first) and enter, exit, down, up, click, drag and scroll events go
// to the handlers of the object hit. It also keeps the selected object (the focused text field). Pointer
// records are reused, so a frame with the same input allocates nothing.
using System.Numerics;
using Fray.Engine.Backend;
using Fray.Engine.Input;
using Fray.Engine.Scene;

namespace Fray.Engine.Ui;

/// <summary>
/// Turns the mouse and the fingers into pointer events on interface elements each frame, and keeps the selected object.
/// </summary>
public sealed class EventSystem : Component
{
    const int MousePointer = -1;
    readonly List<RaycastResult> _results = new(16);
    readonly Dictionary<int, PointerEventData> _pointers = [];
    readonly List<int> _ended = new(4);
    SceneObject? _selected;

    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public float PixelDragThreshold { get; set; } = 10f;

    /// <summary>The event system of the current scene manager, or null.</summary>
    public static EventSystem? Current => UiSystem.For(SceneManager.Current).EventSystem;

    /// <summary>Input read by the event system; the running game's input when unset.</summary>
    public InputState? InputOverride { get; set; }

    /// <summary>The selected object (the focused text field, say); null when none or destroyed.</summary>
    public SceneObject? CurrentSelectedGameObject => _selected is { IsDestroyed: false } ? _selected : null;

    /// <inheritdoc/>
    protected override void OnEnable() => UiSystem.For(SceneObject.Manager).EventSystem = this;

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        var ui = UiSystem.For(SceneObject.Manager);
        if (ui.EventSystem == this) ui.EventSystem = null;
    }

    /// <summary>
    /// Selects the object, sending deselect to the old one and select to the new; null selects nothing.
    /// </summary>
    public void SetSelectedGameObject(SceneObject? obj, PointerEventData? data = null)
    {
        if (obj == _selected) return;
        var old = _selected;
        _selected = obj;
        ExecuteEvents.Execute(old, data, ExecuteEvents.Deselect);
        ExecuteEvents.Execute(obj, data, ExecuteEvents.Select);
    }

    /// <summary>
    /// True where something drawn over every canvas (outside the interface, such as a full-screen page) covers the
    /// screen point: a pointer there reaches nothing below it.
    /// </summary>
    public static Func<Vector2, bool>? CoveredAt { get; set; }

    /// <summary>Ray casts every enabled ray caster at the record's position; results sorted front-most first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        if (CoveredAt is { } covered && covered(eventData.Position)) return;
        var raycasters = UiSystem.For(SceneObject.Manager).Raycasters;
        for (var i = 0; i < raycasters.Count; i++)
        {
            var r = raycasters[i];
            if (r.IsActiveAndEnabled) r.Raycast(eventData, raycastResults);
        }
        // Insertion sort: a few hits, and List.Sort would allocate a comparer.
        for (var i = 1; i < raycastResults.Count; i++)
        {
            var x = raycastResults[i];
            var j = i - 1;
            while (j >= 0 && Compare(raycastResults[j], x) > 0) { raycastResults[j + 1] = raycastResults[j]; j--; }
            raycastResults[j + 1] = x;
        }
    }

    /// <summary>Negative when <paramref name="a"/> is in front of <paramref name="b"/>.</summary>
    public static int Compare(in RaycastResult a, in RaycastResult b)
    {
        if (a.Module != b.Module && a.Module is not null && b.Module is not null)
        {
            var ca = a.Module.EventCamera;
            var cb = b.Module.EventCamera;
            if (ca is not null && cb is not null && ca.Depth != cb.Depth) return cb.Depth.CompareTo(ca.Depth);
            if (a.Module.RenderOrderPriority != b.Module.RenderOrderPriority) return b.Module.RenderOrderPriority.CompareTo(a.Module.RenderOrderPriority);
            if (a.Module.SortOrderPriority != b.Module.SortOrderPriority) return b.Module.SortOrderPriority.CompareTo(a.Module.SortOrderPriority);
        }
        if (a.SortingLayer != b.SortingLayer) return b.SortingLayer.CompareTo(a.SortingLayer);
        if (a.SortingOrder != b.SortingOrder) return b.SortingOrder.CompareTo(a.SortingOrder);
        // A nested canvas without a sorting order of its own is drawn over its parents, so it is hit first.
        if (a.Module != b.Module && a.Module is not null && b.Module is not null && a.Module.CanvasNesting != b.Module.CanvasNesting)
            return b.Module.CanvasNesting.CompareTo(a.Module.CanvasNesting);
        if (a.Depth != b.Depth && a.Module?.SceneObject == b.Module?.SceneObject) return b.Depth.CompareTo(a.Depth);
        if (a.Distance != b.Distance) return a.Distance.CompareTo(b.Distance);
        return a.Index.CompareTo(b.Index);
    }

    /// <summary>Whether the mouse (or, with an id, that finger) is over an interface element.</summary>
    public bool IsPointerOverGameObject(int pointerId = MousePointer) =>
        _pointers.TryGetValue(pointerId, out var p) && p.PointerEnter is not null;

    /// <inheritdoc/>
    protected override void Update() => Process(InputOverride ?? Fray.Engine.Input.Input.State);

    /// <summary>One frame of pointer handling from an input state.</summary>
    public void Process(InputState input)
    {
        // The mouse: hover always, button 0 presses.
        var mouse = Get(MousePointer);
        ProcessPointer(mouse, input.MousePosition, input.GetMouseButtonDown(0), input.GetMouseButtonUp(0), input.MouseWheel);
        // Real fingers (finger 0 made from the mouse is the mouse pointer above).
        var mouseFinger = input.MouseAsTouch && (input.GetMouseButton(0) || input.GetMouseButtonUp(0));
        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (mouseFinger && t.FingerId == 0) continue;
            var p = Get(t.FingerId);
            var released = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            ProcessPointer(p, t.Position, t.Phase == TouchPhase.Began, released, Vector2.Zero);
            if (released)
            {
                HandleEnterExit(p, null);
                _ended.Add(t.FingerId);
            }
        }
        foreach (var id in _ended) _pointers.Remove(id);
        _ended.Clear();
        if (CurrentSelectedGameObject is { } selected) ExecuteEvents.Execute(selected, null, ExecuteEvents.UpdateSelected);
    }

    PointerEventData Get(int id)
    {
        if (!_pointers.TryGetValue(id, out var p)) _pointers[id] = p = new PointerEventData(this) { PointerId = id };
        return p;
    }

    readonly PointerEventData _probe = new(null);

    void ProcessPointer(PointerEventData p, Vector2 position, bool pressed, bool released, Vector2 scroll)
    {
        p.Reset();
        p.Delta = position - p.Position;
        p.Position = position;
        p.ScrollDelta = scroll;
        RaycastAll(p, _results);
        var hit = _results.Count > 0 ? _results[0] : default;
        p.PointerCurrentRaycast = hit;
        var over = hit.GameObject;

        if (pressed) Press(p, over);
        if (p.IsPressed) DragStep(p);
        if (released && p.IsPressed) Release(p, over);
        HandleEnterExit(p, over);
        if (scroll != Vector2.Zero) ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.Scroll);
    }

    void Press(PointerEventData p, SceneObject? over)
    {
        p.IsPressed = true;
        p.EligibleForClick = true;
        p.Delta = Vector2.Zero;
        p.Dragging = false;
        p.UseDragThreshold = true;
        p.PressPosition = p.Position;
        p.PointerPressRaycast = p.PointerCurrentRaycast;
        if (ExecuteEvents.GetEventHandler<ISelectHandler>(over) != CurrentSelectedGameObject) SetSelectedGameObject(null, p);
        HandleEnterExit(p, over);
        var pressed = ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.PointerDown);
        var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        pressed ??= click;
        var now = (float)SceneObject.Manager.Time.UnscaledTime;
        if (pressed is not null && pressed == p.PointerPress && now - p.ClickTime < 0.3f) p.ClickCount++;
        else p.ClickCount = 1;
        p.ClickTime = now;
        p.PointerPress = pressed;
        p.RawPointerPress = over;
        p.PointerClick = click;
        p.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (p.PointerDrag is not null) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.InitializePotentialDrag);
    }

    void DragStep(PointerEventData p)
    {
        if (p.PointerDrag is null || p.PointerDrag.IsDestroyed) return;
        if (!p.Dragging && (!p.UseDragThreshold || Vector2.DistanceSquared(p.PressPosition, p.Position) >= PixelDragThreshold * PixelDragThreshold))
        {
            ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.BeginDrag);
            p.Dragging = true;
        }
        if (!p.Dragging) return;
        // A drag takes the press over: the pressed element hears the pointer go up and gets no click.
        if (p.PointerPress is not null && p.PointerPress != p.PointerDrag)
        {
            ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUp);
            p.EligibleForClick = false;
            p.PointerPress = null;
            p.RawPointerPress = null;
        }
        if (p.Delta != Vector2.Zero) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.Drag);
    }

    void Release(PointerEventData p, SceneObject? over)
    {
        ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUp);
        var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (p.PointerClick is not null && p.PointerClick == click && p.EligibleForClick)
            ExecuteEvents.Execute(p.PointerClick, p, ExecuteEvents.PointerClick);
        p.EligibleForClick = false;
        p.PointerPress = null;
        p.RawPointerPress = null;
        p.PointerClick = null;
        if (p.PointerDrag is not null && p.Dragging) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.EndDrag);
        p.Dragging = false;
        p.PointerDrag = null;
        p.IsPressed = false;
        HandleEnterExit(p, over);
    }

    // Exit goes to the old object and its parents below the first common parent, enter to the new ones.
    void HandleEnterExit(PointerEventData p, SceneObject? target)
    {
        var old = p.PointerEnter;
        if (old == target) return;
        var common = CommonRoot(old, target);
        for (var t = old?.Transform; t is not null && t != common; t = t.Parent)
            ExecuteEvents.Execute(t.SceneObject, p, ExecuteEvents.PointerExit);
        p.PointerEnter = target;
        for (var t = target?.Transform; t is not null && t != common; t = t.Parent)
            ExecuteEvents.Execute(t.SceneObject, p, ExecuteEvents.PointerEnter);
    }

    static Transform? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        for (var t = a.Transform; t is not null; t = t.Parent)
            if (b.Transform.IsChildOf(t)) return t;
        return null;
    }

    /// <summary>The front-most interface object at a screen point (pixels, origin bottom left), or null.</summary>
    public SceneObject? ObjectAt(Vector2 screenPoint)
    {
        _probe.Position = screenPoint;
        RaycastAll(_probe, _results);
        return _results.Count > 0 ? _results[0].GameObject : null;
    }
}
