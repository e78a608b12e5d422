// The game's vertical layout: the scripts force it to lay out again once its children have settled.
using Fray.Engine.Ui;

namespace Fray;

public class UIVerticalLayoutGroup : VerticalLayoutGroup
{
    CanvasGroup? _canvasGroup;

    public CanvasGroup CanvasGroup => Widgets.Group(this, ref _canvasGroup)!;
    public void SetActiveByCanvasGroup(bool b) => UIUtility.SetActiveByCanvasGroup(CanvasGroup, b);

    /// <summary>Switches the layout off, and at the end of the frame on again, then shows the group.</summary>
    public void UpdateLayoutGroup() => LayoutAgain.Start(this);
}
