// The generic widget: a rectangle the scripts size, show, hide, reorder and dispose, with one destroy callback.
using Fray.Engine.Scene;
using Fray.Engine.Ui;

namespace Fray;

public class UIWidget : Component
{
    RectTransform? _rectTransform;
    CanvasGroup? _canvasGroup;
    Action? _onDestroy;

    bool Alive => !IsDestroyed && SceneObject.IsAlive(SceneObject);

    protected override void Awake() => SceneObject.UseTransform<RectTransform>();

    /// <summary>Null once the widget is gone.</summary>
    public RectTransform? RectTransform => Alive ? Widgets.Rect(this, ref _rectTransform) : null;
    public float Width { get => Widgets.Width(RectTransform); set => Widgets.SetWidth(RectTransform, value); }
    public float Height { get => Widgets.Height(RectTransform); set => Widgets.SetHeight(RectTransform, value); }
    public CanvasGroup? CanvasGroup => Alive ? Widgets.Group(this, ref _canvasGroup) : null;

    public void SetActiveByCanvasGroup(bool b)
    {
        if (Alive) UIUtility.SetActiveByCanvasGroup(CanvasGroup, b);
    }

    public void SetActive(bool b)
    {
        if (Alive) ObjectHelper.SetActiveSafe(SceneObject, b);
    }

    public void SetAsFirstSibling()
    {
        if (Alive) Transform.SetAsFirstSibling();
    }

    public void SetAsLastSibling()
    {
        if (Alive) Transform.SetAsLastSibling();
    }

    /// <summary>Stops the tweens of the object's tree and destroys the object.</summary>
    public void Dispose()
    {
        if (!Alive) return;
        ObjectHelper.KillAllTween(Transform);
        SceneObject.Destroy(SceneObject);
    }

    /// <summary>Sets the one destroy callback, replacing any earlier one.</summary>
    public void AddDestroyListener(Action? action) => _onDestroy = action;

    // No script runs while the host is torn down (a restart destroys its screens).
    protected override void OnDestroy()
    {
        if (!JSManager.IsDisposed()) Widgets.Call(_onDestroy, this, "Destroy callback");
        _onDestroy = null;
        _rectTransform = null;
    }
}
