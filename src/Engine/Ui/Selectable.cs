// The base of the controls: interactable (itself and through the canvas groups above it), a target graphic
// tinted by state (normal, highlighted, pressed, disabled), and the pointer hooks the controls build on.
using Fray.Engine.Scene;

namespace Fray.Engine.Ui;

/// <summary>What a control shows it is doing.</summary>
public enum SelectionState
{
    /// <summary>Usable and untouched.</summary>
    Normal,
    /// <summary>The pointer is over it.</summary>
    Highlighted,
    /// <summary>Held down.</summary>
    Pressed,
    /// <summary>The event system's selected object.</summary>
    Selected,
    /// <summary>It cannot be used.</summary>
    Disabled,
}

/// <summary>
/// The base of the interface controls: whether it can be used (itself and through the canvas groups above), a target
/// graphic tinted by state, and the pointer hooks.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    bool _interactable = true;
    bool _hover, _down, _selected;

    /// <summary>The graphic tinted by state; the first graphic on the object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }
    /// <summary>Tint while usable and untouched.</summary>
    public Color NormalColor { get; set; } = Color.White;
    /// <summary>Tint while the pointer is over it.</summary>
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    /// <summary>Tint while pressed.</summary>
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    /// <summary>Tint while it cannot be used.</summary>
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Whether the control itself may be used (canvas groups above can still forbid it).</summary>
    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable != value) { _interactable = value; ApplyState(); } }
    }

    /// <summary>The control's rect transform (it swaps one in when it wakes).</summary>
    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Interactable itself, enabled, and every canvas group above lets it interact.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled && CanvasGroup.GetEffective(SceneObject).Interactable;

    /// <summary>The state shown now, disabled first, then pressed, selected, highlighted.</summary>
    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled : _down ? SelectionState.Pressed : _selected ? SelectionState.Selected : _hover ? SelectionState.Highlighted : SelectionState.Normal;

    /// <inheritdoc/>
    protected override void Awake()
    {
        SceneObject.UseTransform<RectTransform>();
        TargetGraphic ??= SceneObject.GetComponent<Graphic>();
    }

    /// <inheritdoc/>
    protected override void OnEnable() => ApplyState();

    /// <inheritdoc/>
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

    /// <summary>Shows the highlight: the pointer came over the control.</summary>
    public virtual void OnPointerEnter(PointerEventData eventData) { _hover = true; ApplyState(); }
    /// <summary>Drops the highlight: the pointer left the control.</summary>
    public virtual void OnPointerExit(PointerEventData eventData) { _hover = false; ApplyState(); }

    /// <summary>Shows the press and selects the control, when it can be used.</summary>
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        _down = true;
        eventData.EventSystem?.SetSelectedGameObject(SceneObject, eventData);
        ApplyState();
    }

    /// <summary>Ends the press.</summary>
    public virtual void OnPointerUp(PointerEventData eventData) { _down = false; ApplyState(); }
    /// <summary>Marks the control selected.</summary>
    public virtual void OnSelect(PointerEventData? eventData) { _selected = true; ApplyState(); }
    /// <summary>Marks the control no longer selected.</summary>
    public virtual void OnDeselect(PointerEventData? eventData) { _selected = false; ApplyState(); }
}

/// <summary>A control that raises <see cref="OnClick"/> when clicked.</summary>
public class Button : Selectable, IPointerClickHandler
{
    /// <summary>Raised on a click while the button is interactable.</summary>
    public UiEvent OnClick { get; } = new();

    /// <summary>Raises <see cref="OnClick"/> when the button can be used.</summary>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }
}

/// <summary>A control that flips on and off when clicked, showing its graphic while on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    bool _isOn = true;

    /// <summary>Shown while on.</summary>
    public Graphic? Graphic { get; set; }
    /// <summary>Raised with the new value when <see cref="IsOn"/> changes.</summary>
    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>On or off; setting a new value raises <see cref="OnValueChanged"/>.</summary>
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Sets on or off without raising <see cref="OnValueChanged"/>.</summary>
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

    /// <inheritdoc/>
    protected override void Start() => ShowGraphic();

    /// <summary>Flips <see cref="IsOn"/> when the toggle can be used.</summary>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        IsOn = !_isOn;
    }
}
