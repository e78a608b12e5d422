// Ray casters find what a pointer is over. The graphic ray caster of a canvas tests the canvas's ray-cast
// graphics: active, a ray-cast target, not under a canvas group that stops ray casts, inside any clipping mask,
// and containing the pointer; hits come front-most first (greatest depth).
using System.Numerics;
using Fray.Engine.Device;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;

namespace Fray.Engine.Ui;

/// <summary>
/// The base of components that find which interface objects a pointer is over; enabled ones register with the UI
/// system.
/// </summary>
public abstract class BaseRaycaster : Component
{
    /// <summary>The camera pointer positions are cast through; null for overlay canvases.</summary>
    public abstract Camera? EventCamera { get; }

    /// <summary>Higher is tested as nearer the viewer when results of several ray casters are sorted.</summary>
    public virtual int SortOrderPriority => int.MinValue;
    /// <summary>Higher is tested as nearer the viewer, before <see cref="SortOrderPriority"/>.</summary>
    public virtual int RenderOrderPriority => int.MinValue;

    /// <summary>Canvases above this ray caster's canvas: a nested canvas is drawn over, and hit before, its parents.</summary>
    internal virtual int CanvasNesting => 0;

    /// <summary>Appends the hits under the pointer to <paramref name="resultAppendList"/>.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    /// <inheritdoc/>
    protected override void OnEnable() => UiSystem.For(SceneObject.Manager).AddRaycaster(this);
    /// <inheritdoc/>
    protected override void OnDisable() => UiSystem.For(SceneObject.Manager).RemoveRaycaster(this);
    /// <inheritdoc/>
    protected override void OnDestroy() => UiSystem.For(SceneObject.Manager).RemoveRaycaster(this);
}

/// <summary>The ray caster of a canvas: hits its ray-cast graphics under the pointer, front-most first.</summary>
public class GraphicRaycaster : BaseRaycaster
{
    Canvas? _canvas;
    readonly List<Graphic> _hits = new(8);

    /// <summary>Graphics facing away from the camera are not hit.</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;

    /// <summary>The canvas on the same object.</summary>
    public Canvas? Canvas => _canvas ??= SceneObject.GetComponent<Canvas>();

    /// <inheritdoc/>
    public override Camera? EventCamera => Canvas?.EventCamera;

    /// <summary>The canvas's sorting order for overlay canvases; lowest otherwise.</summary>
    public override int SortOrderPriority => Canvas is { } c && c.RootCanvas.RenderMode == RenderMode.ScreenSpaceOverlay ? c.EffectiveSortingOrder : int.MinValue;

    /// <inheritdoc/>
    internal override int CanvasNesting => Canvas?.Nesting ?? 0;

    /// <summary>Overlay canvases 2, camera canvases 1, world canvases 0.</summary>
    public override int RenderOrderPriority => Canvas is { } c ? c.RootCanvas.RenderMode switch
    {
        RenderMode.ScreenSpaceOverlay => 2,
        RenderMode.ScreenSpaceCamera => 1,
        _ => 0,
    } : int.MinValue;

    /// <inheritdoc/>
    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var canvas = Canvas;
        if (canvas is null || canvas.RaycastGraphics.Count == 0) return;
        var position = eventData.Position;
        var camera = EventCamera;
        if (!OnScreen(position)) return;
        canvas.RefreshOrder();
        CollectHits(canvas, position, camera, _hits);
        var overlay = canvas.RootCanvas.RenderMode == RenderMode.ScreenSpaceOverlay;
        var forward = camera?.Transform.Forward ?? Vector3.UnitZ;
        for (var i = 0; i < _hits.Count; i++)
        {
            var g = _hits[i];
            if (IgnoreReversedGraphics && Vector3.Dot(forward, g.Transform.Forward) <= 0) continue;
            var distance = 0f;
            if (camera is not null && !overlay)
            {
                var ray = camera.ScreenPointToRay(position);
                var normal = g.Transform.Forward;
                var denom = Vector3.Dot(normal, ray.Direction);
                if (MathF.Abs(denom) < 1e-8f) continue;
                distance = Vector3.Dot(normal, g.Transform.Position - ray.Origin) / denom;
                if (distance < 0 || distance >= float.MaxValue) continue;
            }
            resultAppendList.Add(new RaycastResult
            {
                GameObject = g.SceneObject, Module = this, Distance = distance, ScreenPosition = position,
                Index = resultAppendList.Count, Depth = g.Depth, SortingLayer = canvas.SortingLayer, SortingOrder = canvas.EffectiveSortingOrder,
            });
        }
    }

    static bool OnScreen(Vector2 p) =>
        p.X >= 0 && p.Y >= 0 && p.X <= DeviceFacts.ScreenWidth && p.Y <= DeviceFacts.ScreenHeight;

    /// <summary>Brings the canvas's drawing order (the graphics' depths) up to date.</summary>
    protected static void RefreshOrder(Canvas canvas) => canvas.RefreshOrder();

    /// <summary>The canvas's graphics under the point, deepest (front-most) first.</summary>
    protected static void CollectHits(Canvas canvas, Vector2 position, Camera? camera, List<Graphic> hits)
    {
        hits.Clear();
        var graphics = canvas.RaycastGraphics;
        for (var i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (!IsHit(g, position, camera)) continue;
            var at = hits.Count;
            while (at > 0 && hits[at - 1].Depth < g.Depth) at--;
            hits.Insert(at, g);
        }
    }

    /// <summary>Whether one graphic takes a pointer at a screen point.</summary>
    public static bool IsHit(Graphic g, Vector2 position, Camera? camera)
    {
        if (g is null || g.IsDestroyed || !g.IsActiveAndEnabled || !g.RaycastTarget || g.Depth == -1) return false;
        if (!g.EffectiveGroup.BlocksRaycasts) return false;
        if (g.Mask is { } mask && mask.IsActiveAndEnabled && !mask.RectTransform.ContainsScreenPoint(position, camera)) return false;
        if (!g.RectTransform.ContainsScreenPoint(position, camera)) return false;
        if (camera is not null && Vector3.Distance(camera.Transform.Position, g.Transform.Position) > camera.FarClip
            && g.Canvas?.RootCanvas.RenderMode == RenderMode.WorldSpace) return false;
        return g.Raycast(position, camera);
    }
}
