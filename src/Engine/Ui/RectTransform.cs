// The rectangle of an interface element: anchors in the parent's rectangle, a pivot, an anchored position and a
// size delta. Swapped in for the plain transform with SceneObject.UseTransform<RectTransform>(). Units are canvas
// units with y up; the rectangle is recomputed when a value or the parent's rectangle changes, never per frame.
using System.Numerics;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;
using Fray.Engine.Tween;

namespace Fray.Engine.Ui;

/// <summary>An axis-aligned rectangle (x, y the lower-left corner).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    /// <summary>The right edge.</summary>
    public float XMax => X + Width;
    /// <summary>The top edge.</summary>
    public float YMax => Y + Height;
    /// <summary>The lower-left corner.</summary>
    public Vector2 Min => new(X, Y);
    /// <summary>The upper-right corner.</summary>
    public Vector2 Max => new(XMax, YMax);
    /// <summary>Width and height.</summary>
    public Vector2 Size => new(Width, Height);
    /// <summary>The centre point.</summary>
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    /// <summary>Whether the point lies inside or on the edge.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X <= XMax && p.Y <= YMax;
}

/// <summary>
/// The rectangle of an interface element in canvas units (y up): anchors in the parent's rectangle, a pivot, an
/// anchored position and a size delta.
/// </summary>
public class RectTransform : Transform, IAnchoredRect
{
    Vector2 _anchorMin = new(0.5f, 0.5f);
    Vector2 _anchorMax = new(0.5f, 0.5f);
    Vector2 _pivot = new(0.5f, 0.5f);
    Vector2 _sizeDelta = new(100, 100);
    Vector2 _anchorReference;
    Vector2 _size = new(100, 100);
    internal int RectVersion;

    /// <summary>Raised after the rectangle's size changed.</summary>
    public event Action? RectChanged;

    /// <summary>Lower-left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; Recalculate(); } } }
    /// <summary>Upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; Recalculate(); } } }
    /// <summary>The point the rectangle is placed and rotated around, as a fraction of its own size.</summary>
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; Recalculate(); } } }

    /// <summary>The size beyond the span between the anchors (the size itself when the anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta != value) { _sizeDelta = value; Recalculate(); } }
    }

    /// <summary>The pivot's offset from the point the anchors give it in the parent's rectangle.</summary>
    public Vector2 AnchoredPosition
    {
        get { var p = LocalPosition; return new Vector2(p.X, p.Y) - _anchorReference; }
        set
        {
            var p = LocalPosition;
            var target = _anchorReference + value;
            if (p.X != target.X || p.Y != target.Y) LocalPosition = new Vector3(target, p.Z);
        }
    }

    /// <summary>The rectangle in local space, around the pivot.</summary>
    public UiRect Rect => new(-_pivot.X * _size.X, -_pivot.Y * _size.Y, _size.X, _size.Y);

    /// <summary>
    /// Sets the width (horizontal) or height to <paramref name="size"/> by its size delta, the anchors kept.
    /// </summary>
    public void SetSizeWithCurrentAnchors(bool horizontal, float size)
    {
        var parent = ParentRectSize();
        var d = _sizeDelta;
        if (horizontal) d.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else d.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = d;
    }

    /// <summary>Stretches the rectangle over the whole parent (anchors 0..1, no size delta, centred).</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        Recalculate();
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The four corners in world space: lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    Vector2 ParentRectSize()
    {
        if (Parent is RectTransform p) return p._size;
        return SceneObject?.GetComponent<Canvas>() is { } c && c.IsRootCanvas ? c.ScreenSizeInCanvasUnits : Vector2.Zero;
    }

    Vector2 ParentRectMin() => Parent is RectTransform p ? p.Rect.Min : Vector2.Zero;

    /// <summary>Recomputes size and anchor point from the parent, then the children's.</summary>
    internal void Recalculate()
    {
        var parentSize = ParentRectSize();
        var size = parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
        var anchorAtPivot = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        var reference = ParentRectMin() + parentSize * anchorAtPivot;
        if (reference != _anchorReference)
        {
            // Keep the anchored position: move the local position with the anchor point.
            var p = LocalPosition;
            var shift = reference - _anchorReference;
            _anchorReference = reference;
            LocalPosition = new Vector3(p.X + shift.X, p.Y + shift.Y, p.Z);
        }
        var changed = size != _size;
        _size = size;
        // The pivot moves the rectangle's min, so children depend on it too.
        RectVersion++;
        for (var i = 0; i < ChildCount; i++)
            if (GetChild(i) is RectTransform child) child.Recalculate();
        if (changed)
        {
            UiLayout.MarkDirtyFrom(this);
            RectChanged?.Invoke();
        }
    }

    /// <inheritdoc/>
    protected override void OnParentChanged()
    {
        Recalculate();
        Canvas.MarkHierarchyDirty(this);
        NotifyReparented(this);
    }

    static void NotifyReparented(Transform t)
    {
        var comps = t.SceneObject.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g) g.Reparented();
        for (var i = 0; i < t.ChildCount; i++) NotifyReparented(t.GetChild(i));
    }

    // Called on a parent when children come or go, and on a child moved among its siblings.
    /// <inheritdoc/>
    protected override void OnHierarchyOrderChanged()
    {
        Canvas.MarkHierarchyDirty(this);
        UiLayout.MarkDirtyFrom(this);
    }

    /// <summary>
    /// The point in this rectangle's local space under a screen point (pixels, origin bottom left). Without a camera
    /// the screen point is taken as a point of the canvas plane in pixels (screen-overlay canvases); with one, the
    /// ray through it meets the rectangle's plane. False when the ray misses the plane.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, Camera? camera, out Vector2 local)
    {
        local = default;
        if (camera is null)
        {
            var p = Vector3.Transform(new Vector3(screenPoint, 0), CachedWorldToLocal());
            local = new Vector2(p.X, p.Y);
            return true;
        }
        var ray = camera.ScreenPointToRay(screenPoint);
        var normal = Vector3.Normalize(TransformDirection(-Vector3.UnitZ));
        var denom = Vector3.Dot(ray.Direction, normal);
        if (MathF.Abs(denom) < 1e-8f) return false;
        var t = Vector3.Dot(Position - ray.Origin, normal) / denom;
        if (t < 0) return false;
        var hit = Vector3.Transform(ray.GetPoint(t), CachedWorldToLocal());
        local = new Vector2(hit.X, hit.Y);
        return true;
    }

    // Hover tests every element every frame: keep the inverse until the world matrix changes.
    Matrix4x4 _inverseOf = new() { M11 = float.NaN };
    Matrix4x4 _inverse;

    Matrix4x4 CachedWorldToLocal()
    {
        var world = LocalToWorld;
        if (world == _inverseOf) return _inverse;
        _inverseOf = world;
        _inverse = Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;
        return _inverse;
    }

    /// <summary>Whether a screen point lies inside the rectangle (see <see cref="ScreenPointToLocalPoint"/>).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint, Camera? camera) =>
        ScreenPointToLocalPoint(screenPoint, camera, out var local) && Rect.Contains(local);
}
