// Rebuilds a row or column once its children have settled: off now, on again at the end of the frame.
using System.Collections;
using Fray.Engine.Scene;
using Fray.Engine.Ui;

namespace Fray;

internal static class LayoutAgain
{
    public static void Start(LayoutGroup group)
    {
        if (group.IsDestroyed || !group.SceneObject.ActiveInHierarchy) return;
        group.StartCoroutine(Run(group));
    }

    static IEnumerator Run(LayoutGroup group)
    {
        group.Enabled = false;
        yield return WaitForEndOfFrame.Instance;
        if (group.IsDestroyed) yield break;
        group.Enabled = true;
        UIUtility.SetActiveByCanvasGroup(UIUtility.CreateCanvasGroup(group), true);
    }
}
