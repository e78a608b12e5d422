// The pointer events and their record. A component receives an event by implementing its interface; the event
// system finds the handler on the object under the pointer or the nearest parent that has one.
using System.Numerics;
using Fray.Engine.Scene;

namespace Fray.Engine.Ui;

internal interface IEventSystemHandler;
internal interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
internal interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
internal interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
internal interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
internal interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
internal interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
internal interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
internal interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
internal interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
internal interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
internal interface ISelectHandler : IEventSystemHandler { void OnSelect(PointerEventData? eventData); }
internal interface IDeselectHandler : IEventSystemHandler { void OnDeselect(PointerEventData? eventData); }
/// <summary>Called every frame on the selected object (text fields read the keyboard here).</summary>
internal interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(); }

/// <summary>One hit of a UI ray cast.</summary>
public struct RaycastResult
{
    /// <summary>The object hit.</summary>
    public SceneObject? GameObject;
    /// <summary>The ray caster that found the hit.</summary>
    public BaseRaycaster? Module;
    /// <summary>Distance from the event camera to the hit, in world units (0 on overlay canvases).</summary>
    public float Distance;
    /// <summary>The screen point cast from, in pixels, origin bottom left.</summary>
    public Vector2 ScreenPosition;
    /// <summary>Order the hit was found in; the last tie-break.</summary>
    public int Index;
    /// <summary>The hit graphic's drawing depth on its canvas; deeper is on top.</summary>
    public int Depth;
    /// <summary>The hit canvas's sorting layer.</summary>
    public int SortingLayer;
    /// <summary>The hit canvas's effective sorting order.</summary>
    public int SortingOrder;

    /// <summary>Whether the result names an object and a ray caster.</summary>
    public readonly bool IsValid => GameObject is not null && Module is not null;
}

/// <summary>The state of one pointer (mouse or finger) as the event system tracks it; reused frame to frame.</summary>
public sealed class PointerEventData
{
    /// <summary>A pointer's record for <paramref name="eventSystem"/> (null outside one).</summary>
    public PointerEventData(EventSystem? eventSystem) => EventSystem = eventSystem;

    /// <summary>The event system that tracks the pointer.</summary>
    public EventSystem? EventSystem { get; }
    /// <summary>-1 for the mouse, else the finger id.</summary>
    public int PointerId { get; set; }
    /// <summary>Screen position in pixels, origin bottom left.</summary>
    public Vector2 Position { get; set; }
    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 Delta { get; set; }
    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; set; }
    /// <summary>Wheel movement this frame.</summary>
    public Vector2 ScrollDelta { get; set; }
    /// <summary>The object under the pointer that received the enter event.</summary>
    public SceneObject? PointerEnter { get; set; }
    /// <summary>
    /// The object that took the pointer down (or would take the click); null when none or once a drag took over.
    /// </summary>
    public SceneObject? PointerPress { get; set; }
    /// <summary>The object hit when the pointer went down, handler or not.</summary>
    public SceneObject? RawPointerPress { get; set; }
    /// <summary>The object that gets the click if the pointer comes up over it.</summary>
    public SceneObject? PointerClick { get; set; }
    /// <summary>The object that takes the drag, if any.</summary>
    public SceneObject? PointerDrag { get; set; }
    /// <summary>The hit under the pointer now.</summary>
    public RaycastResult PointerCurrentRaycast { get; set; }
    /// <summary>The hit when the pointer went down.</summary>
    public RaycastResult PointerPressRaycast { get; set; }
    /// <summary>Whether coming up still counts as a click (a drag ends that).</summary>
    public bool EligibleForClick { get; set; }
    /// <summary>Whether a drag is under way.</summary>
    public bool Dragging { get; set; }
    /// <summary>Whether a drag starts only after the pointer moved the threshold; a handler may turn it off.</summary>
    public bool UseDragThreshold { get; set; } = true;
    /// <summary>Presses in quick succession (under 0.3 s apart) on the same object.</summary>
    public int ClickCount { get; set; }
    /// <summary>Unscaled time of the last press, in seconds.</summary>
    public float ClickTime { get; set; }
    /// <summary>True once a handler took the event.</summary>
    public bool Used { get; private set; }
    /// <summary>Whether the pointer is down.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Marks the event taken.</summary>
    public void Use() => Used = true;
    internal void Reset() => Used = false;

    /// <summary>The event camera of the ray caster that found the current hit.</summary>
    public Rendering.Camera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;
    /// <summary>The event camera of the ray caster that found the press hit.</summary>
    public Rendering.Camera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;
}

/// <summary>Delivers events to handlers without allocating (the calls are static, non-capturing lambdas).</summary>
internal static class ExecuteEvents
{
    /// <summary>Calls the handler on every enabled component of the object that implements it; true when one did.</summary>
    public static bool Execute<T>(SceneObject? target, PointerEventData? data, Action<T, PointerEventData?> call) where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed) return false;
        var comps = target.Components;
        var any = false;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T handler || comps[i] is not { IsActiveAndEnabled: true }) continue;
            any = true;
            try
            {
                call(handler, data);
            }
            catch (Exception e)
            {
                Diagnostics.Log.Exception(e, $"{typeof(T).Name} on {target}");
            }
        }
        return any;
    }

    /// <summary>The object itself or the nearest parent with an enabled handler of that kind, or null.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class, IEventSystemHandler
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return t.SceneObject;
        }
        return null;
    }

    /// <summary>Executes on the nearest handler up the hierarchy; returns the object that handled it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, PointerEventData? data, Action<T, PointerEventData?> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(start);
        Execute(target, data, call);
        return target;
    }

    public static readonly Action<IPointerEnterHandler, PointerEventData?> PointerEnter = static (h, e) => h.OnPointerEnter(e!);
    public static readonly Action<IPointerExitHandler, PointerEventData?> PointerExit = static (h, e) => h.OnPointerExit(e!);
    public static readonly Action<IPointerDownHandler, PointerEventData?> PointerDown = static (h, e) => h.OnPointerDown(e!);
    public static readonly Action<IPointerUpHandler, PointerEventData?> PointerUp = static (h, e) => h.OnPointerUp(e!);
    public static readonly Action<IPointerClickHandler, PointerEventData?> PointerClick = static (h, e) => h.OnPointerClick(e!);
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData?> InitializePotentialDrag = static (h, e) => h.OnInitializePotentialDrag(e!);
    public static readonly Action<IBeginDragHandler, PointerEventData?> BeginDrag = static (h, e) => h.OnBeginDrag(e!);
    public static readonly Action<IDragHandler, PointerEventData?> Drag = static (h, e) => h.OnDrag(e!);
    public static readonly Action<IEndDragHandler, PointerEventData?> EndDrag = static (h, e) => h.OnEndDrag(e!);
    public static readonly Action<IScrollHandler, PointerEventData?> Scroll = static (h, e) => h.OnScroll(e!);
    public static readonly Action<ISelectHandler, PointerEventData?> Select = static (h, e) => h.OnSelect(e);
    public static readonly Action<IDeselectHandler, PointerEventData?> Deselect = static (h, e) => h.OnDeselect(e);
    public static readonly Action<IUpdateSelectedHandler, PointerEventData?> UpdateSelected = static (h, _) => h.OnUpdateSelected();
}
