// The game's raw image widget: the common members over the toolkit's raw image (its alpha is the graphic's).
using Fray.Engine.Ui;

namespace Fray;

public class UIRawImage : RawImage
{
    RectTransform? _rectTransform;
    CanvasGroup? _canvasGroup;

    public new RectTransform? RectTransform => Widgets.Rect(this, ref _rectTransform);
    public float Width { get => Widgets.Width(RectTransform); set => Widgets.SetWidth(RectTransform, value); }
    public float Height { get => Widgets.Height(RectTransform); set => Widgets.SetHeight(RectTransform, value); }
    // Widgets whose object is gone fail here as the toolkit does.
    public CanvasGroup CanvasGroup => Widgets.Group(this, ref _canvasGroup)!;
    public void SetActiveByCanvasGroup(bool b) => UIUtility.SetActiveByCanvasGroup(CanvasGroup, b);
    public void SetActive(bool b) => ObjectHelper.SetActiveSafe(SceneObject, b);
}
