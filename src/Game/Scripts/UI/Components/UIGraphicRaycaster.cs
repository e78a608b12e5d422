// The canvas ray caster of the script UI: at most one hit per canvas, the front-most graphic under the pointer,
// so that a click never falls through to what lies behind it on the same canvas.
using System.Numerics;
using Fray.Engine.Device;
using Fray.Engine.Rendering;
using Fray.Engine.Ui;

namespace Fray;

public class UIGraphicRaycaster : GraphicRaycaster
{
    Camera? _targetCamera;
    bool _cameraTaken;
    Canvas? _canvas;

    /// <summary>The event camera; the canvas's one when the scene sets none.</summary>
    public Camera? TargetCamera
    {
        get
        {
            if (!_cameraTaken && _targetCamera is null)
            {
                _cameraTaken = true;
                _targetCamera = base.EventCamera;
            }
            return _targetCamera;
        }
        set => _targetCamera = value;
    }

    public Camera? eventCamera => TargetCamera;
    public override Camera? EventCamera => TargetCamera;

    protected override void Awake()
    {
        base.Awake();
        _canvas = SceneObject.GetComponent<Canvas>();
    }

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var canvas = _canvas ??= SceneObject.GetComponent<Canvas>();
        if (canvas is null || canvas.RaycastGraphics.Count == 0) return;
        var position = eventData.Position;
        var camera = TargetCamera;
        var width = camera?.PixelWidth ?? DeviceFacts.ScreenWidth;
        var height = camera?.PixelHeight ?? DeviceFacts.ScreenHeight;
        if (width <= 0 || height <= 0) return;
        var viewport = new Vector2(position.X / width, position.Y / height);
        if (viewport.X is < 0 or > 1 || viewport.Y is < 0 or > 1) return;
        RefreshOrder(canvas);

        // The deepest graphic under the pointer; on equal depth the first one found.
        Graphic? chosen = null;
        var graphics = canvas.RaycastGraphics;
        for (var i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (!IsHit(g, position, camera)) continue;
            if (chosen is null || g.Depth > chosen.Depth) chosen = g;
        }
        if (chosen is null) return;

        var forward = camera?.Transform.Forward ?? Vector3.UnitZ;
        if (IgnoreReversedGraphics && Vector3.Dot(forward, chosen.Transform.Forward) <= 0) return;
        var distance = 0f;
        if (camera is not null && canvas.RootCanvas.RenderMode != RenderMode.ScreenSpaceOverlay)
        {
            var ray = camera.ScreenPointToRay(position);
            var normal = chosen.Transform.Forward;
            var denom = Vector3.Dot(normal, ray.Direction);
            distance = MathF.Abs(denom) < 1e-8f ? float.PositiveInfinity : Vector3.Dot(normal, chosen.Transform.Position - ray.Origin) / denom;
            if (distance < 0 || !(distance < float.MaxValue)) return;
        }
        resultAppendList.Add(new RaycastResult
        {
            GameObject = chosen.SceneObject, Module = this, Distance = distance, ScreenPosition = position,
            Index = resultAppendList.Count, Depth = chosen.Depth, SortingLayer = canvas.SortingLayer, SortingOrder = canvas.EffectiveSortingOrder,
        });
    }
}
