// The base of everything the interface draws: a colour, a material, a ray-cast flag and a place in its canvas's
// registry. The canvas gives each registered graphic its depth (drawing order); ray casts prefer the deepest.
using System.Numerics;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;
using Fray.Engine.Tween;

namespace Fray.Engine.Ui;

/// <summary>The shared interface materials: the normal look and its grey variant.</summary>
public static class UiMaterials
{
    /// <summary>Shader name of the normal interface look.</summary>
    public const string DefaultShader = "UI/Default";
    /// <summary>Shader name of the grey look (disabled or locked elements).</summary>
    public const string GreyShader = "UI/Grey";

    /// <summary>The normal interface material.</summary>
    public static Material Default { get; } = new(DefaultShader) { Name = "uiDefault" };
    /// <summary>The grey interface material.</summary>
    public static Material Grey { get; } = new(GreyShader) { Name = "uiGray" };

    /// <summary>Whether the material draws grey.</summary>
    public static bool IsGrey(Material? m) => m is not null && m.ShaderName == GreyShader;
}

/// <summary>
/// The base of everything the interface draws: a colour, a material, a ray-cast flag and a depth in its canvas's
/// drawing order.
/// </summary>
public abstract class Graphic : Component, IColored, IFadable
{
    Color _color = Color.White;
    bool _raycastTarget = true;
    Material? _material;
    internal Canvas? CanvasInternal;
    internal int DepthInternal = -1;
    internal int Version;
    internal RectMask? MaskInternal;
    Color _stateTint = Color.White;

    /// <summary>The tint a control puts on its graphic for its state (pressed, disabled...), over the colour.</summary>
    public Color StateTint { get => _stateTint; set => _stateTint = value; }
    int _groupVersion = -1;
    CanvasGroupState _group;

    /// <summary>The combined canvas-group state above the element (cached until a group or the tree changes).</summary>
    public CanvasGroupState EffectiveGroup
    {
        get
        {
            if (_groupVersion == CanvasGroup.StateVersion) return _group;
            _group = CanvasGroup.GetEffective(SceneObject);
            _groupVersion = CanvasGroup.StateVersion;
            return _group;
        }
    }

    /// <summary>The mask that clips the element, found when its canvas last ordered its graphics.</summary>
    internal RectMask? Mask => MaskInternal;

    /// <summary>The element's colour, before the state tint and the canvas-group alpha.</summary>
    public Color Color { get => _color; set { if (_color != value) { _color = value; Version++; } } }

    /// <summary>The colour's alpha.</summary>
    public float Alpha
    {
        get => _color.A;
        set => Color = _color with { A = value };
    }

    /// <summary>Null draws with <see cref="UiMaterials.Default"/>.</summary>
    public Material? Material { get => _material; set { _material = value; Version++; } }

    /// <summary>The material drawn with: <see cref="Material"/>, else the default one.</summary>
    internal Material MaterialForRendering => _material ?? UiMaterials.Default;

    /// <summary>Whether pointer ray casts can hit the element.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set
        {
            if (_raycastTarget == value) return;
            _raycastTarget = value;
            if (CanvasInternal is null || !IsActiveAndEnabled) return;
            if (value) GraphicRegistry.RegisterRaycastGraphicForCanvas(CanvasInternal, this);
            else GraphicRegistry.UnregisterRaycastGraphicForCanvas(CanvasInternal, this);
        }
    }

    /// <summary>The canvas the element is registered with; null when none is above it or it is disabled.</summary>
    public Canvas? Canvas => CanvasInternal;
    /// <summary>Drawing order within the canvas; -1 when not drawn.</summary>
    public int Depth => DepthInternal;
    /// <summary>The element's rect transform (it swaps one in when it wakes).</summary>
    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Raised after the element's canvas or the canvas groups above it changed.</summary>
    protected virtual void OnCanvasGroupChanged() { }
    internal void InvokeCanvasGroupChanged() => OnCanvasGroupChanged();

    /// <summary>Called after the element was registered with its canvas again (enable, new parent).</summary>
    protected virtual void OnCanvasHierarchyChanged() { }

    /// <inheritdoc/>
    protected override void Awake() => SceneObject.UseTransform<RectTransform>();

    // A row or column above makes room for the element or closes the gap.
    /// <inheritdoc/>
    protected override void OnEnable()
    {
        Register();
        UiLayout.MarkDirty(Transform.Parent);
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        Unregister();
        UiLayout.MarkDirty(Transform.Parent);
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => Unregister();

    internal void Register()
    {
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        if (canvas != CanvasInternal) Unregister();
        CanvasInternal = canvas;
        if (canvas is not null) GraphicRegistry.RegisterGraphicForCanvas(canvas, this);
        Version++;
    }

    void Unregister()
    {
        if (CanvasInternal is not null) GraphicRegistry.UnregisterGraphicForCanvas(CanvasInternal, this);
        CanvasInternal = null;
    }

    /// <summary>Re-finds the canvas after the element moved in the tree.</summary>
    internal void Reparented()
    {
        if (!IsActiveAndEnabled) return;
        Register();
        OnCanvasHierarchyChanged();
    }

    /// <summary>The element's own hit test after the rectangle test; true by default.</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera) => true;

    /// <summary>Brings derived data (a text's layout) up to date before any element of the frame draws.</summary>
    protected internal virtual void Prepare() { }

    /// <summary>Draws the element; <paramref name="alpha"/> is the effective canvas-group alpha.</summary>
    internal abstract void Draw(UiPainter painter, float alpha);

    /// <summary>Sets the rectangle to the element's natural size (the sprite's or the texture's).</summary>
    public virtual void SetNativeSize() { }

    /// <summary>The colour drawn: material look, effective alpha.</summary>
    protected Color DrawColor(float alpha)
    {
        var c = _color * _stateTint;
        if (UiMaterials.IsGrey(_material))
        {
            var l = 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
            c = new Color(l * 0.75f, l * 0.75f, l * 0.75f, c.A);
        }
        return c with { A = c.A * alpha };
    }
}
