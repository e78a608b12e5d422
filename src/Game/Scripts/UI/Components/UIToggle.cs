// The game's toggle: the click sound, the text of its child text widget and grey materials when disabled.
using Fray.Engine.Scene;
using Fray.Engine.Ui;

namespace Fray;

/// <summary>
/// Wraps the toolkit's toggle with cached lookups of its rectangle, canvas group and label, each
/// repeated once the cached object is destroyed. Label text passes through TextField, while
/// SetEnable recolours the images before it changes Enabled.
/// </summary>
public class UIToggle : Toggle
{
    public const int ClickSound = 30;

    UIText? _textFiled;
    RectTransform? _rectTransform;
    CanvasGroup? _canvasGroup;

    public new RectTransform? RectTransform => Widgets.Rect(this, ref _rectTransform);
    public float Width { get => Widgets.Width(RectTransform); set => Widgets.SetWidth(RectTransform, value); }
    public float Height { get => Widgets.Height(RectTransform); set => Widgets.SetHeight(RectTransform, value); }
    // Widgets whose object is gone fail here as the toolkit does.
    public CanvasGroup CanvasGroup => Widgets.Group(this, ref _canvasGroup)!;
    public void SetActiveByCanvasGroup(bool b) => UIUtility.SetActiveByCanvasGroup(CanvasGroup, b);
    public void SetActive(bool b) => ObjectHelper.SetActiveSafe(SceneObject, b);

    /// <summary>
    /// A label that was not found is searched for again on the next read, so one added later is
    /// still picked up.
    /// </summary>
    public UIText? TextField => _textFiled is { IsDestroyed: false } ? _textFiled : _textFiled = GetComponentInChildren<UIText>();

    public string text
    {
        get => TextField?.text ?? "";
        // Without a label the value is dropped, and reading gives an empty string.
        set { if (TextField is { } t) t.text = value; }
    }

    public void SetEnable(bool b)
    {
        if (b == Enabled) return;
        // Disabling (b false) asks for SharedMaterial(true), the grey one; enabling puts the
        // shared default on every image found, replacing any material of its own.
        if (Widgets.HasSharedMaterials)
            foreach (var image in SceneObject.GetComponentsInChildren<Image>()) image.Material = Widgets.SharedMaterial(!b);
        Enabled = b;
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        Sound.PlayAudio(ClickSound);
    }
}
