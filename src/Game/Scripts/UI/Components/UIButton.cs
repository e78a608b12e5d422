// The game's button: one click listener set by the scripts, the click sound, optional press shrink, pointer
// callbacks, the text of its child text widget and grey materials.
using System.Numerics;
using Fray.Engine.Scene;
using Fray.Engine.Ui;

namespace Fray;

/// <summary>
/// Each pointer handler runs the base Button handling first and then hands the matching callback to
/// Widgets.Call. The widgets the button works on are looked up when first needed and kept in
/// fields, while the resting scale for the press shrink is taken once, in Awake.
/// </summary>
public class UIButton : Button
{
    public const int ClickSound = 31;
    public const float PressScale = 0.96f;

    public bool clickScale;
    /// <summary>
    /// A scale set by script after Awake is not picked up here: with clickScale on, the next press
    /// or release puts this one back.
    /// </summary>
    Vector3 _originScale = Vector3.One;
    UIText? _textFiled;
    UIImage? _bg;
    RectTransform? _rectTransform;
    CanvasGroup? _canvasGroup;

    public Action? OnDown;
    public Action? OnUp;
    public Action? OnEnter;
    public Action? OnExit;

    protected override void Awake()
    {
        base.Awake();
        _originScale = Transform.LocalScale;
    }

    public new RectTransform? RectTransform => Widgets.Rect(this, ref _rectTransform);
    // Widgets whose object is gone fail here as the toolkit does.
    public CanvasGroup CanvasGroup => Widgets.Group(this, ref _canvasGroup)!;
    public void SetActiveByCanvasGroup(bool b) => UIUtility.SetActiveByCanvasGroup(CanvasGroup, b);
    public void SetActiveSafe(bool b) => ObjectHelper.SetActiveSafe(SceneObject, b);

    /// <summary>
    /// The pattern fails for null as well as for a destroyed widget, so either one leads to a new
    /// search; while no text is found, each access searches again.
    /// </summary>
    public UIText? TextField => _textFiled is { IsDestroyed: false } ? _textFiled : _textFiled = GetComponentInChildren<UIText>();
    public UIImage? bg => _bg is { IsDestroyed: false } ? _bg : _bg = GetComponent<UIImage>();

    public string text
    {
        get => TextField?.text ?? "";
        set { if (TextField is { } t) t.text = value; }
    }

    /// <summary>Shown while the canvas group is fully opaque.</summary>
    public bool ActiveSelf => CanvasGroup is { Alpha: >= 1f };

    public void SetEnable(bool b)
    {
        // An unchanged state returns before the material is touched, so a grey set through SetGray
        // stays until Enabled really changes.
        if (b == Enabled) return;
        if (bg is { } image && Widgets.HasSharedMaterials) image.Material = Widgets.SharedMaterial(!b);
        Enabled = b;
    }

    public void SetGray(bool b)
    {
        if (!Widgets.HasSharedMaterials) return;
        // Covers the images of children too and leaves Enabled as it is, unlike SetEnable, which
        // changes only the button's own image.
        foreach (var image in SceneObject.GetComponentsInChildren<UIImage>()) image.Material = Widgets.SharedMaterial(b);
    }

    public void AddListener(Action? act)
    {
        // Clearing first keeps a repeated call from stacking handlers; null just leaves the button
        // without any.
        OnClick.RemoveAllListeners();
        if (act is not null) OnClick.AddListener(act);
    }

    public void RemoveAllListeners() => OnClick.RemoveAllListeners();

    public override void OnPointerEnter(PointerEventData eventData)
    {
        base.OnPointerEnter(eventData);
        Widgets.Call(OnEnter, this, "OnEnter");
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        Widgets.Call(OnExit, this, "OnExit");
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        Widgets.Call(OnDown, this, "OnDown");
        // Scaled from the stored value, not the current one, so repeated presses don't add up: 1
        // gives 0.96 each time.
        if (clickScale) Transform.LocalScale = _originScale * PressScale;
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        Widgets.Call(OnUp, this, "OnUp");
        if (clickScale) Transform.LocalScale = _originScale;
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        Sound.PlayAudio(ClickSound);
    }

    /// <summary>A press without a pointer (Return on the focused button): sounds and acts as a click.</summary>
    public void Press()
    {
        // No pointer event arrives here, so interactability is checked before both sound and
        // listeners.
        if (!IsInteractable()) return;
        Sound.PlayAudio(ClickSound);
        OnClick.Invoke();
    }
}
