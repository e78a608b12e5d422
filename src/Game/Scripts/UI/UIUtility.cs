// The script UI's toolbox for its widgets: finds by child path, visibility through canvas groups, UI ray casts at
// a screen point, the main-menu test, atlas sprites and loaded textures on images, and shortened numbers (also
// used by the battle's damage numbers). Showing and hiding never deactivates the object, so a hidden widget keeps
// its layout place and its updates. Main thread only: the ray-cast record and result list are shared.
using System.Numerics;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;
using Fray.Engine.Ui;

namespace Fray;

/// <summary>Marks the main menu's area in a scene: touches that land on it count as touching the main view.</summary>
public sealed class MainCityArea : Component;

public static class UIUtility
{
    /// <summary>The suffix of a shortened number: thousands, millions, billions, trillions.</summary>
    public enum NumberSuffixType { None = 0, K = 1, M = 2, B = 3, T = 4 }

    public readonly record struct NumberWithSuffix(float Value, NumberSuffixType Suffix);

    static PointerEventData? _pointerEventData;
    static List<RaycastResult>? _raycastResult;
    // One texture per content path, so showing a picture again does not load it again.
    static readonly Dictionary<string, UiTexture> Textures = new(StringComparer.Ordinal);

    /// <summary>Makes the shared pointer record (for the event system current now) and the result list.</summary>
    public static void Init()
    {
        _pointerEventData = new PointerEventData(EventSystem.Current);
        _raycastResult = new List<RaycastResult>(8);
    }

    /// <summary>
    /// Every UI hit at the screen point (pos.x, pos.y), front-most first, in the shared list that the next call
    /// reuses. Before Init, or with no event system, the list is empty.
    /// </summary>
    public static List<RaycastResult> GetRayCastResult(Vector3 pos)
    {
        _raycastResult ??= new List<RaycastResult>(8);
        _raycastResult.Clear();
        // The event system current now: a scene change may have replaced the one the record was made for.
        var events = EventSystem.Current ?? _pointerEventData?.EventSystem;
        if (_pointerEventData is null || events is null || events.IsDestroyed) return _raycastResult;
        _pointerEventData.Position = new Vector2(pos.X, pos.Y);
        events.RaycastAll(_pointerEventData, _raycastResult);
        return _raycastResult;
    }

    /// <summary>True when the front-most UI hit at the point lies on or below an object marked as the main menu area.</summary>
    public static bool TouchingMainView(Vector3 pos)
    {
        var results = GetRayCastResult(pos);
        if (results.Count == 0 || results[0].GameObject is not { IsDestroyed: false } hit) return false;
        return hit.GetComponentInParent<MainCityArea>() is not null;
    }

    public static bool GetActiveState(CanvasGroup? c) => c is { IsDestroyed: false } && c.Alpha > 0f;

    /// <summary>
    /// The widget of the target itself (empty path) or of the object at the child path, added when it has none;
    /// null when the path leads nowhere.
    /// </summary>
    public static UIWidget? FindObject(object? target, string? path)
    {
        var obj = string.IsNullOrEmpty(path) ? ObjectHelper.GetTransform(target)?.SceneObject : ObjectHelper.Find(target, path);
        return SceneObject.IsAlive(obj) ? obj!.GetOrAddComponent<UIWidget>() : null;
    }

    /// <summary>The component of that kind on the target itself (empty path) or at the child path; nothing is added.</summary>
    static T? Find<T>(object? target, string? path) where T : class
    {
        var obj = string.IsNullOrEmpty(path) ? ObjectHelper.GetTransform(target)?.SceneObject : ObjectHelper.Find(target, path);
        return SceneObject.IsAlive(obj) ? obj!.GetComponent<T>() : null;
    }

    public static UIText? FindText(object? target, string? path) => Find<UIText>(target, path);
    public static UIInputField? FindInputField(object? target, string? path) => Find<UIInputField>(target, path);
    public static UIImage? FindImage(object? target, string? path) => Find<UIImage>(target, path);
    public static UIRawImage? FindRawImage(object? target, string? path) => Find<UIRawImage>(target, path);
    public static UIToggle? FindToggle(object? target, string? path) => Find<UIToggle>(target, path);
    public static UISlider? FindSlider(object? target, string? path) => Find<UISlider>(target, path);
    public static UIButton? FindButton(object? target, string? path) => Find<UIButton>(target, path);
    public static UIGridLayoutGroup? FindGridLayoutGroup(object? target, string? path) => Find<UIGridLayoutGroup>(target, path);
    public static UIScrollRect? FindScrollRect(object? target, string? path) => Find<UIScrollRect>(target, path);
    public static UIVerticalLayoutGroup? FindVerticalLayoutGroup(object? target, string? path) => Find<UIVerticalLayoutGroup>(target, path);
    public static UIHorizontalLayoutGroup? FindHorizontalLayoutGroup(object? target, string? path) => Find<UIHorizontalLayoutGroup>(target, path);
    public static RectTransform? FindRectTransform(object? target, string? path) => Find<RectTransform>(target, path);
    public static Camera? FindCamera(object? target, string? path) => Find<Camera>(target, path);
    public static UIStar? FindUIStar(object? target, string? path) => Find<UIStar>(target, path);
    public static VirtualMoveJoystick? FindMoveJoy(object? target, string? path) => Find<VirtualMoveJoystick>(target, path);

    /// <summary>A number shortened to its largest whole suffix (float arithmetic throughout).</summary>
    public static NumberWithSuffix DoTransNumTo_K_M(float num)
    {
        if (num >= 1e12f) return new NumberWithSuffix(num / 1e12f, NumberSuffixType.T);
        if (num >= 1e9f) return new NumberWithSuffix(num / 1e9f, NumberSuffixType.B);
        if (num >= 1e6f) return new NumberWithSuffix(num / 1e6f, NumberSuffixType.M);
        if (num >= 1e3f) return new NumberWithSuffix(num / 1e3f, NumberSuffixType.K);
        return new NumberWithSuffix(num, NumberSuffixType.None);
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

    /// <summary>
    /// The texture at a content path on a raw image, opaque again with <paramref name="resetAlpha"/>. An empty path
    /// does nothing; a missing asset (logged by the loader) or one that is not a texture leaves the image as it is.
    /// </summary>
    public static void SetRawImageTexture(UIRawImage? rawImage, string? path, bool resetAlpha)
    {
        if (string.IsNullOrEmpty(path)) return;
        if (!Textures.TryGetValue(path, out var texture))
        {
            var asset = XResource.LoadObject(path);
            if (asset is null || XResourcesUtility.GetResourceTypeByPath(path) != ResourceType.texture) return;
            Textures[path] = texture = UiTexture.FromContent(asset.ContentPath);
        }
        if (rawImage is null || rawImage.IsDestroyed) return;
        rawImage.Texture = texture;
        if (resetAlpha) rawImage.Alpha = 1f;
    }

    /// <summary>Forgets the shared ray-cast record and the loaded textures (tests, a new program run).</summary>
    internal static void Reset()
    {
        _pointerEventData = null;
        _raycastResult = null;
        Textures.Clear();
    }
}
