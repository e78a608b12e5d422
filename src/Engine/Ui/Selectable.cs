// The base of the controls: interactable (itself and through the canvas groups above it), a target graphic
// tinted by state (normal, highlighted, pressed, disabled), and the pointer hooks the controls build on.
using Fray.Engine.Scene;

namespace Fray.Engine.Ui;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    bool _interactable = true;
    bool _hover, _down, _selected;

    public Graphic? TargetGraphic { get; set; }
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable != value) { _interactable = value; ApplyState(); } }
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Interactable itself, enabled, and every canvas group above lets it interact.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled && CanvasGroup.GetEffective(SceneObject).Interactable;

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled : _down ? SelectionState.Pressed : _selected ? SelectionState.Selected : _hover ? SelectionState.Highlighted : SelectionState.Normal;

    protected override void Awake()
    {
        SceneObject.UseTransform<RectTransform>();
        TargetGraphic ??= SceneObject.GetComponent<Graphic>();
    }

    protected override void OnEnable() => ApplyState();

    protected override void OnDisable()
    {
        _hover = _down = false;
        ApplyState();
    }

    /// <summary>Shows the current state again (the canvas groups above changed).</summary>
    internal void RefreshState() => ApplyState();

    // A tint beside the graphic's own colour, so that colour changes by callers are never overwritten.
    void ApplyState()
    {
        if (TargetGraphic is not { } g || g.IsDestroyed) return;
        var tint = CurrentState switch
        {
            SelectionState.Disabled => DisabledColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Highlighted => HighlightedColor,
            _ => NormalColor,
        };
        g.StateTint = tint;
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { _hover = true; ApplyState(); }
    public virtual void OnPointerExit(PointerEventData eventData) { _hover = false; ApplyState(); }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        _down = true;
        eventData.EventSystem?.SetSelectedGameObject(SceneObject, eventData);
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData) { _down = false; ApplyState(); }
    public virtual void OnSelect(PointerEventData? eventData) { _selected = true; ApplyState(); }
    public virtual void OnDeselect(PointerEventData? eventData) { _selected = false; ApplyState(); }
}

public class Button : Selectable, IPointerClickHandler
{
    /// <summary>Raised on a click while the button is interactable.</summary>
    public UiEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }
}

public class Toggle : Selectable, IPointerClickHandler
{
    bool _isOn = true;

    /// <summary>Shown while on.</summary>
    public Graphic? Graphic { get; set; }
    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) { ShowGraphic(); return; }
        _isOn = value;
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    void ShowGraphic()
    {
        if (Graphic is { IsDestroyed: false } g) g.Alpha = _isOn ? 1f : 0f;
    }

    protected override void Start() => ShowGraphic();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        IsOn = !_isOn;
    }
}
