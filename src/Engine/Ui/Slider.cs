// A slider: a value between a minimum and a maximum, shown by a fill rectangle and a handle, set by pressing or
// dragging along it.
using System.Numerics;

namespace Fray.Engine.Ui;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    float _min, _max = 1, _value;
    RectTransform? _fill, _handle;

    public RectTransform? FillRect { get => _fill; set { _fill = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }
    public SliderDirection Direction { get; set; }
    public bool WholeNumbers { get; set; }
    public UiEvent<float> OnValueChanged { get; } = new();

    public float MinValue { get => _min; set { _min = value; Set(_value, false); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, false); } }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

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

    protected override void Start() => UpdateVisuals();

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) SetFromPointer(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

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
