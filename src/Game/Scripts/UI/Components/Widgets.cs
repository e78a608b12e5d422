// What every widget shares: its rectangle and the canvas group made on first use, both cached, and the size,
// show/hide and activation members built on them.
using Fray.Engine.Diagnostics;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;
using Fray.Engine.Ui;

namespace Fray;

internal static class Widgets
{
    public static RectTransform? Rect(Component owner, ref RectTransform? cache)
    {
        if (cache is { IsDestroyed: false }) return cache;
        return cache = owner.IsDestroyed || !SceneObject.IsAlive(owner.SceneObject) ? null : owner.Transform as RectTransform;
    }

    public static CanvasGroup? Group(Component owner, ref CanvasGroup? cache)
    {
        if (cache is { IsDestroyed: false }) return cache;
        return cache = UIUtility.CreateCanvasGroup(owner);
    }

    public static float Width(RectTransform? rt) => rt?.SizeDelta.X ?? 0f;
    public static float Height(RectTransform? rt) => rt?.SizeDelta.Y ?? 0f;

    public static void SetWidth(RectTransform? rt, float width)
    {
        if (rt is not null && float.IsFinite(width)) rt.SizeDelta = rt.SizeDelta with { X = width };
    }

    public static void SetHeight(RectTransform? rt, float height)
    {
        if (rt is not null && float.IsFinite(height)) rt.SizeDelta = rt.SizeDelta with { Y = height };
    }

    /// <summary>The shared normal (false) or grey (true) interface material, when a scene has handed them over.</summary>
    public static Material? SharedMaterial(bool grey) => InternalResource.Inst is { } r ? grey ? r.uiGray : r.uiDefault : null;

    public static bool HasSharedMaterials => InternalResource.Inst is { uiDefault: not null, uiGray: not null };

    /// <summary>Runs a script's callback; one that throws is logged and the widget (or effect) goes on.</summary>
    public static void Call(Action? callback, object owner, string what)
    {
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception(e, what + " of " + owner);
        }
    }
}
