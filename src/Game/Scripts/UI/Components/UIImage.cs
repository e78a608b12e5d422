// The game's image widget: sprites (forced opaque), atlas sprites, the grey material, and ray-cast registration
// that follows the canvas groups above it, so that an image under a hidden group is neither drawn nor hit.
using Fray.Engine.Scene;
using Fray.Engine.Ui;

namespace Fray;

public class UIImage : Image
{
    RectTransform? _rectTransform;
    CanvasGroup? _canvasGroup;
    bool _useRaycast;
    bool _unregistered;

    /// <summary>Raised after the rectangle changed size.</summary>
    public event Action? OnRectTransformChange;

    protected override void Awake()
    {
        base.Awake();
        _useRaycast = RaycastTarget;
        RectTransform!.RectChanged += RaiseRectChange;
    }

    void RaiseRectChange() => Widgets.Call(OnRectTransformChange, this, "OnRectTransformChange");

    public new RectTransform? RectTransform => Widgets.Rect(this, ref _rectTransform);
    public float Width { get => Widgets.Width(RectTransform); set => Widgets.SetWidth(RectTransform, value); }
    public float Height { get => Widgets.Height(RectTransform); set => Widgets.SetHeight(RectTransform, value); }
    // Widgets whose object is gone fail here as the toolkit does.
    public CanvasGroup CanvasGroup => Widgets.Group(this, ref _canvasGroup)!;
    public void SetActiveByCanvasGroup(bool b) => UIUtility.SetActiveByCanvasGroup(CanvasGroup, b);
    public void SetActive(bool b) => ObjectHelper.SetActiveSafe(SceneObject, b);

    public override Sprite? Sprite
    {
        get => base.Sprite;
        set
        {
            base.Sprite = value;
            Alpha = 1f;
        }
    }

    public void SetSprite(string? spriteName, string? atlasName, bool nativeSize) => UIUtility.SetImageSprite(this, atlasName, spriteName, nativeSize);

    public void SetGray(bool b)
    {
        if (Widgets.SharedMaterial(b) is { } material) Material = material;
    }

    public void DisableRayCast()
    {
        _useRaycast = false;
        RaycastTarget = false;
        if (Canvas is { } canvas) GraphicRegistry.UnregisterRaycastGraphicForCanvas(canvas, this);
    }

    // Whatever the toolkit registers again, an image without ray casts stays out of the ray-cast registry.
    protected override void OnEnable()
    {
        base.OnEnable();
        KeepOutOfRaycasts();
    }

    protected override void OnCanvasHierarchyChanged()
    {
        base.OnCanvasHierarchyChanged();
        KeepOutOfRaycasts();
    }

    void KeepOutOfRaycasts()
    {
        if (!_useRaycast && Canvas is { } canvas) GraphicRegistry.UnregisterRaycastGraphicForCanvas(canvas, this);
    }

    protected override void OnCanvasGroupChanged()
    {
        base.OnCanvasGroupChanged();
        if (!_useRaycast || CanvasGroup.Nearest(SceneObject) is not { } group) return;
        RaycastTarget = group.BlocksRaycasts;
        if (!group.BlocksRaycasts)
        {
            _unregistered = true;
            if (Canvas is { } canvas) GraphicRegistry.UnregisterRaycastGraphicForCanvas(canvas, this);
        }
        else if (_unregistered)
        {
            _unregistered = false;
            if (Canvas is { } canvas && IsActiveAndEnabled) GraphicRegistry.RegisterRaycastGraphicForCanvas(canvas, this);
        }
    }

    protected override void OnDestroy()
    {
        if (_rectTransform is { } rt) rt.RectChanged -= RaiseRectChange;
        base.OnDestroy();
        _rectTransform = null;
    }
}
