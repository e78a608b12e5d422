// A canvas: the root of a tree of interface elements, drawn in screen space (overlay or through a camera) or in
// the world. It keeps the registry of its graphics in drawing order; the order is rebuilt only after the tree
// changed (an element added, removed, moved or switched on or off), so an unchanged screen costs no rebuild.
using System.Numerics;
using Fray.Engine.Device;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;

namespace Fray.Engine.Ui;

/// <summary>Where a canvas is drawn.</summary>
public enum RenderMode
{
    /// <summary>Over everything, in screen pixels.</summary>
    ScreenSpaceOverlay,
    /// <summary>Filling the view of its camera at the plane distance.</summary>
    ScreenSpaceCamera,
    /// <summary>As an object in the world.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a tree of interface elements, drawn over the screen, through a camera or in the world; it keeps its
/// graphics in drawing order.
/// </summary>
public sealed class Canvas : Component
{
    RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    float _referenceWidth;
    Vector2 _screenSize = new(-1, -1);
    internal bool OrderDirty = true;
    internal readonly List<Graphic> GraphicsInternal = [];
    internal readonly List<Graphic> RaycastGraphicsInternal = [];
    internal readonly List<Graphic> DrawOrder = [];

    /// <summary>How the canvas is drawn; made a world canvas, it moves to the origin at scale 1.</summary>
    public RenderMode RenderMode
    {
        get => _renderMode;
        set
        {
            if (value == _renderMode) return;
            // A screen canvas sits at the screen's centre in pixels; made a world canvas, it starts at the origin.
            if (value == RenderMode.WorldSpace && SceneObject is not null)
            {
                RectTransform.LocalPosition = System.Numerics.Vector3.Zero;
                RectTransform.LocalScale = System.Numerics.Vector3.One;
            }
            _renderMode = value;
            _screenSize = new(-1, -1);
            FitToScreen();
        }
    }

    /// <summary>Drawing order between canvases: higher is in front.</summary>
    public int SortingOrder { get; set; }
    /// <summary>Drawing order between canvases before <see cref="SortingOrder"/>: higher is in front.</summary>
    public int SortingLayer { get; set; }

    /// <summary>For a nested canvas: use its own sorting order instead of its parent canvas's.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>The camera of a screen-camera canvas and the event camera of a world canvas (Camera.Main when unset).</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Distance in world units in front of the camera at which a screen-camera canvas stands.</summary>
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>When above 0, screen canvases scale so that this many canvas units span the screen's width.</summary>
    public float ReferenceWidth
    {
        get => _referenceWidth;
        set { _referenceWidth = value; _screenSize = new(-1, -1); FitToScreen(); }
    }

    /// <summary>Canvas units to pixels of a screen canvas.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas's rect transform (it swaps one in when it wakes).</summary>
    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The graphics registered with this canvas (in registration order).</summary>
    public IReadOnlyList<Graphic> Graphics => GraphicsInternal;

    /// <summary>The graphics that UI ray casts may find.</summary>
    public IReadOnlyList<Graphic> RaycastGraphics => RaycastGraphicsInternal;

    /// <summary>No canvas above this one.</summary>
    public bool IsRootCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is null;

    /// <summary>The canvas whose order and mode this one draws with.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } above) c = above;
            return c;
        }
    }

    /// <summary>How many canvases lie above this one.</summary>
    internal int Nesting
    {
        get
        {
            var n = 0;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is not null) n++;
            return n;
        }
    }

    /// <summary>
    /// The sorting order it draws with: its own at the root or with <see cref="OverrideSorting"/>, else its root
    /// canvas's.
    /// </summary>
    public int EffectiveSortingOrder => IsRootCanvas || OverrideSorting ? SortingOrder : RootCanvas.SortingOrder;

    /// <summary>The camera through which pointers reach this canvas: none for overlays.</summary>
    public Camera? EventCamera => RootCanvas._renderMode switch
    {
        RenderMode.ScreenSpaceOverlay => null,
        RenderMode.ScreenSpaceCamera => RootCanvas.WorldCamera,
        _ => RootCanvas.WorldCamera ?? Camera.Main,
    };

    internal Vector2 ScreenSizeInCanvasUnits => _screenSize.X < 0 ? Vector2.Zero : _screenSize / ScaleFactor;

    /// <inheritdoc/>
    protected override void Awake()
    {
        SceneObject.UseTransform<RectTransform>();
        FitToScreen();
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        UiSystem.For(SceneObject.Manager).AddCanvas(this);
        OrderDirty = true;
    }

    /// <inheritdoc/>
    protected override void OnDisable() => UiSystem.For(SceneObject.Manager).RemoveCanvas(this);
    /// <inheritdoc/>
    protected override void OnDestroy() => UiSystem.For(SceneObject.Manager).RemoveCanvas(this);

    /// <summary>
    /// A screen canvas covers the screen: its rectangle is the screen in canvas units. An overlay (or a
    /// screen-camera canvas without a camera) is laid out in pixels around the screen's centre; a screen-camera
    /// canvas stands in front of its camera at the plane distance, scaled so that it fills the view, and is drawn
    /// and hit through the camera. Runs each frame but changes something only when the screen or camera moved.
    /// </summary>
    internal void FitToScreen()
    {
        if (_renderMode == RenderMode.WorldSpace || !IsRootCanvas || SceneObject is null) return;
        var screen = new Vector2(DeviceFacts.ScreenWidth, DeviceFacts.ScreenHeight);
        var rt = RectTransform;
        if (screen != _screenSize)
        {
            _screenSize = screen;
            ScaleFactor = _referenceWidth > 0 && screen.X > 0 ? screen.X / _referenceWidth : 1f;
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.SizeDelta = screen / ScaleFactor;
            rt.Recalculate();
            _placedFor = default;
        }
        if (_renderMode == RenderMode.ScreenSpaceCamera && WorldCamera is { } cam && cam.IsActiveAndEnabled)
        {
            var t = cam.Transform;
            var pose = (t.Position, t.Rotation, cam.FieldOfView, cam.OrthographicSize, cam.Projection, PlaneDistance);
            if (pose == _placedFor) return;
            _placedFor = pose;
            var distance = Math.Clamp(PlaneDistance, cam.NearClip, cam.FarClip);
            var viewHeight = cam.Projection == Backend.Projection.Orthographic
                ? cam.OrthographicSize * 2f
                : 2f * distance * MathF.Tan(Math.Clamp(cam.FieldOfView, 0.1f, 179f) * Transform.Deg2Rad / 2f);
            var unit = screen.Y > 0 ? viewHeight / screen.Y * ScaleFactor : 1f;
            rt.LocalScale = new Vector3(unit, unit, unit);
            rt.LocalRotation = t.Rotation;
            rt.LocalPosition = t.Position + t.Forward * distance;
            return;
        }
        if (_placedFor == default && rt.LocalScale.X == ScaleFactor && rt.LocalPosition == new Vector3(screen / 2, 0)) return;
        _placedFor = default;
        rt.LocalScale = new Vector3(ScaleFactor, ScaleFactor, 1);
        rt.LocalRotation = Quaternion.Identity;
        rt.LocalPosition = new Vector3(screen / 2, 0);
    }

    (Vector3, Quaternion, float, float, Backend.Projection, float) _placedFor;

    /// <summary>Drawn and hit through a camera: world canvases and screen-camera canvases that have one.</summary>
    internal bool UsesCamera => RootCanvas._renderMode switch
    {
        RenderMode.WorldSpace => true,
        RenderMode.ScreenSpaceCamera => RootCanvas.WorldCamera is not null,
        _ => false,
    };

    internal static void MarkHierarchyDirty(Transform from)
    {
        Interlocked.Increment(ref CanvasGroup.StateVersion);
        for (Transform? t = from; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } c) c.OrderDirty = true;
    }

    /// <summary>Rebuilds the drawing order and the graphics' depths when the tree changed; true when it did.</summary>
    internal bool RefreshOrder()
    {
        if (!OrderDirty) return false;
        OrderDirty = false;
        DrawOrder.Clear();
        var depth = 0;
        Collect(Transform, ref depth, null);
        return true;
    }

    void Collect(Transform t, ref int depth, RectMask? mask)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        if (t != Transform && obj.GetComponent<Canvas>() is { } nested && nested.Enabled) return; // drawn by itself
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.IsActiveAndEnabled && g.CanvasInternal == this)
            {
                g.DepthInternal = depth++;
                g.MaskInternal = mask;
                DrawOrder.Add(g);
            }
        // A mask clips what lies below it, not the mask object's own graphic.
        if (obj.GetComponent<RectMask>() is { Enabled: true } own) mask = own;
        for (var i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), ref depth, mask);
    }
}

/// <summary>Registration of graphics with their canvases, for drawing and for ray casts.</summary>
public static class GraphicRegistry
{
    internal static void RegisterGraphicForCanvas(Canvas canvas, Graphic graphic)
    {
        if (!canvas.GraphicsInternal.Contains(graphic)) canvas.GraphicsInternal.Add(graphic);
        canvas.OrderDirty = true;
        if (graphic.RaycastTarget) RegisterRaycastGraphicForCanvas(canvas, graphic);
    }

    internal static void UnregisterGraphicForCanvas(Canvas canvas, Graphic graphic)
    {
        canvas.GraphicsInternal.Remove(graphic);
        canvas.RaycastGraphicsInternal.Remove(graphic);
        canvas.OrderDirty = true;
        graphic.DepthInternal = -1;
    }

    /// <summary>Lets ray casts on the canvas find the graphic.</summary>
    public static void RegisterRaycastGraphicForCanvas(Canvas canvas, Graphic graphic)
    {
        if (!canvas.RaycastGraphicsInternal.Contains(graphic)) canvas.RaycastGraphicsInternal.Add(graphic);
    }

    /// <summary>Stops ray casts on the canvas finding the graphic.</summary>
    public static void UnregisterRaycastGraphicForCanvas(Canvas canvas, Graphic graphic) => canvas.RaycastGraphicsInternal.Remove(graphic);

    internal static IReadOnlyList<Graphic> GetRaycastableGraphicsForCanvas(Canvas canvas) => canvas.RaycastGraphicsInternal;
}
