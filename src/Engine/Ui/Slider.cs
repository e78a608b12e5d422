// A slider: a value between a minimum and a maximum, shown by a fill rectangle and a handle, set by pressing or
// dragging along it.
using System.Numerics;

namespace Fray.Engine.Ui;

/// <summary>Which way a slider's value grows.</summary>
public enum SliderDirection
{
    /// <summary>From the left edge to the right.</summary>
    LeftToRight,
    /// <summary>From the right edge to the left.</summary>
    RightToLeft,
    /// <summary>From the bottom edge to the top.</summary>
    BottomToTop,
    /// <summary>From the top edge to the bottom.</summary>
    TopToBottom,
}

/// <summary>
/// A control holding a value between a minimum and a maximum, shown by a fill and a handle and set by pressing or
/// dragging along it.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    float _min, _max = 1, _value;
    RectTransform? _fill, _handle;

    /// <summary>Stretched from the start to the value.</summary>
    public RectTransform? FillRect { get => _fill; set { _fill = value; UpdateVisuals(); } }
    /// <summary>Placed at the value.</summary>
    public RectTransform? HandleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }
    /// <summary>Which way the value grows.</summary>
    public SliderDirection Direction { get; set; }
    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers { get; set; }
    /// <summary>Raised with the new value when it changes.</summary>
    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>The value at the start; the value is clamped again when it changes.</summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, false); } }
    /// <summary>The value at the end; the value is clamped again when it changes.</summary>
    public float MaxValue { get => _max; set { _max = value; Set(_value, false); } }

    /// <summary>
    /// The value, clamped between the bounds (rounded with <see cref="WholeNumbers"/>; not a finite number: the
    /// minimum); a change raises <see cref="OnValueChanged"/>.
    /// </summary>
    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0 to 1 (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, false);

    void Set(float input, bool notify)
    {
        if (!float.IsFinite(input)) input = _min;
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        var v = Math.Clamp(input, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    bool Horizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    void UpdateVisuals()
    {
        var k = NormalizedValue;
        var axis = Horizontal ? 0 : 1;
        if (_fill is not null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (Reversed) Set(ref min, axis, 1 - k); else Set(ref max, axis, k);
            _fill.AnchorMin = min;
            _fill.AnchorMax = max;
        }
        if (_handle is not null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            var at = Reversed ? 1 - k : k;
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            _handle.AnchorMin = min;
            _handle.AnchorMax = max;
        }
    }

    static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    /// <inheritdoc/>
    protected override void Start() => UpdateVisuals();

    /// <summary>Presses, then sets the value from the pointer when the slider can be used.</summary>
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) SetFromPointer(eventData);
    }

    /// <summary>Starts a drag at once, without the drag threshold.</summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    /// <summary>Sets the value from the pointer when the slider can be used.</summary>
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) SetFromPointer(eventData);
    }

    void SetFromPointer(PointerEventData e)
    {
        // The handle's travel is the slider's own rectangle (or the fill's parent when it has one).
        var area = _fill?.Parent as RectTransform ?? _handle?.Parent as RectTransform ?? RectTransform;
        if (!area.ScreenPointToLocalPoint(e.Position, e.PressEventCamera ?? e.EnterEventCamera, out var local)) return;
        var r = area.Rect;
        var k = Horizontal ? (r.Width > 0 ? (local.X - r.X) / r.Width : 0) : (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0);
        if (Reversed) k = 1 - k;
        NormalizedValue = k;
    }
}
