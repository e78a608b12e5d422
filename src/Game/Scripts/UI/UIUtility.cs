// Widget visibility through canvas groups and atlas sprites on images. Showing and hiding never deactivates
// the object, so a hidden widget keeps its layout place and its updates.
using Fray.Engine.Scene;
using Fray.Engine.Ui;

namespace Fray;

public static partial class UIUtility
{
    /// <summary>The canvas group on the widget's own object, added when there is none; it never ignores the groups above.</summary>
    public static CanvasGroup? CreateCanvasGroup(Component? uiObject)
    {
        if (uiObject is null || !SceneObject.IsAlive(uiObject.SceneObject)) return null;
        var group = uiObject.SceneObject.GetComponent<CanvasGroup>() ?? uiObject.SceneObject.AddComponent<CanvasGroup>();
        group.IgnoreParentGroups = false;
        return group;
    }

    public static void SetActiveByCanvasGroup(CanvasGroup? canvas, bool bActive)
    {
        if (canvas is null || canvas.IsDestroyed || !SceneObject.IsAlive(canvas.SceneObject)) return;
        if (bActive && !canvas.SceneObject.ActiveSelf) canvas.SceneObject.SetActive(true);
        if (bActive == canvas.Alpha > 0) return;
        canvas.Alpha = bActive ? 1f : 0f;
        canvas.BlocksRaycasts = bActive;
        canvas.Interactable = bActive;
    }

    /// <summary>
    /// An atlas sprite on an image, shown through its canvas group; an empty name clears the sprite and hides the
    /// image, the sprite already shown changes nothing, and an atlas that does not load leaves the image as it is.
    /// </summary>
    public static void SetImageSprite(UIImage? image, string? atlasName, string? spriteName, bool nativeSize)
    {
        if (image is null || image.IsDestroyed) return;
        if (string.IsNullOrEmpty(spriteName))
        {
            image.Sprite = null;
            image.SetActiveByCanvasGroup(false);
            return;
        }
        if (image.Sprite?.Name == spriteName) return;
        AtlasMgr.LoadSprite(atlasName ?? "", atlas =>
        {
            if (atlas is null || image.IsDestroyed) return;
            image.Sprite = atlas.GetSprite(spriteName);
            if (nativeSize) image.SetNativeSize();
            image.SetActiveByCanvasGroup(true);
        });
    }
}
