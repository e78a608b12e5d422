// Opacity, interactability and ray-cast blocking for a whole branch of the interface. The effective group of an
// element multiplies the alphas and ANDs the flags of the groups above it, up to one that ignores its parents.
using Fray.Engine.Scene;
using Fray.Engine.Tween;

namespace Fray.Engine.Ui;

/// <summary>
/// The combined state of the canvas groups above an element: alpha (product, 0 to 1), and whether it may be used and
/// hit.
/// </summary>
public readonly record struct CanvasGroupState(float Alpha, bool Interactable, bool BlocksRaycasts)
{
    /// <summary>No group in the way: full alpha, usable, hit by ray casts.</summary>
    public static readonly CanvasGroupState Open = new(1f, true, true);
}

/// <summary>
/// Opacity, interactability and ray-cast blocking for a whole branch of the interface, combined with the groups above
/// unless it ignores them.
/// </summary>
public sealed class CanvasGroup : Component, IFadable
{
    float _alpha = 1f;
    bool _interactable = true;
    bool _blocksRaycasts = true;
    bool _ignoreParentGroups;

    /// <summary>Opacity of the branch, 0 to 1 (not a finite number: 0).</summary>
    public float Alpha
    {
        get => _alpha;
        set { var v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; if (v != _alpha) { _alpha = v; Changed(); } }
    }

    /// <summary>Whether the controls of the branch may be used.</summary>
    public bool Interactable { get => _interactable; set { if (value != _interactable) { _interactable = value; Changed(); } } }
    /// <summary>Whether ray casts can hit the branch's graphics.</summary>
    public bool BlocksRaycasts { get => _blocksRaycasts; set { if (value != _blocksRaycasts) { _blocksRaycasts = value; Changed(); } } }
    // Bumped on every change of any group or of the tree, so elements can keep their effective state cached.
    internal static int StateVersion;

    /// <summary>Stops the combination here: groups above this one do not count.</summary>
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set { if (value != _ignoreParentGroups) { _ignoreParentGroups = value; Changed(); } } }

    /// <inheritdoc/>
    protected override void OnEnable() => Changed();
    /// <inheritdoc/>
    protected override void OnDisable() => Changed();

    // The graphics below hear of it, so that elements that follow a group (images that leave the ray-cast
    // registry while hidden) can react at the change rather than every frame.
    void Changed()
    {
        Interlocked.Increment(ref StateVersion);
        if (SceneObject is null) return;
        Notify(Transform);
    }

    static void Notify(Transform t)
    {
        var comps = t.SceneObject.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g) g.InvokeCanvasGroupChanged();
            else if (comps[i] is Selectable s) s.RefreshState();
        for (var i = 0; i < t.ChildCount; i++) Notify(t.GetChild(i));
    }

    /// <summary>The combined state of the enabled groups on the object and above it.</summary>
    internal static CanvasGroupState GetEffective(SceneObject obj)
    {
        float alpha = 1f;
        bool interactable = true, blocks = true;
        for (Transform? t = obj.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            var stop = false;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.Enabled || g.IsDestroyed) continue;
                alpha *= g._alpha;
                interactable &= g._interactable;
                blocks &= g._blocksRaycasts;
                if (g._ignoreParentGroups) stop = true;
            }
            if (stop) break;
        }
        return new CanvasGroupState(alpha, interactable, blocks);
    }

    /// <summary>The enabled group nearest to the object (itself or above), or null.</summary>
    public static CanvasGroup? Nearest(SceneObject obj)
    {
        for (Transform? t = obj.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup { Enabled: true, IsDestroyed: false } g) return g;
        }
        return null;
    }
}
