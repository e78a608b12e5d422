// Widget visibility through canvas groups, atlas sprites on images and shortened numbers. Showing and hiding never deactivates
// the object, so a hidden widget keeps its layout place and its updates.
using Fray.Engine.Scene;
using Fray.Engine.Ui;

namespace Fray;

/// <summary>The suffix of a shortened number: thousands, millions, billions, trillions.</summary>
public enum NumberSuffix { None = 0, K = 1, M = 2, B = 3, T = 4 }

public readonly record struct NumberWithSuffix(float Value, NumberSuffix Suffix);

public static partial class UIUtility
{
    /// <summary>A number shortened to its largest whole suffix (float arithmetic throughout).</summary>
    public static NumberWithSuffix DoTransNumTo_K_M(float num)
    {
        if (num >= 1e12f) return new NumberWithSuffix(num / 1e12f, NumberSuffix.T);
        if (num >= 1e9f) return new NumberWithSuffix(num / 1e9f, NumberSuffix.B);
        if (num >= 1e6f) return new NumberWithSuffix(num / 1e6f, NumberSuffix.M);
        if (num >= 1e3f) return new NumberWithSuffix(num / 1e3f, NumberSuffix.K);
        return new NumberWithSuffix(num, NumberSuffix.None);
    }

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
