// The game's image widget. What start-up needs of it: a canvas group of its own, made on first use, whose
// alpha the loading screen sets and fades.
using Fray.Engine.Ui;

namespace Fray;

public class UIImage : Image
{
    CanvasGroup? _canvasGroup;

    public CanvasGroup CanvasGroup
    {
        get
        {
            if (_canvasGroup is { IsDestroyed: false }) return _canvasGroup;
            return _canvasGroup = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        }
    }
}
