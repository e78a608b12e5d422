// The view assets of a battle, loaded and parsed once per content path: a battle makes hundreds of views a second
// (bullets, effects), and reading and parsing a template costs several times its copy. Each path holds one asset
// reference for the battle; the battle scene object lets them go when the battle ends.
// Bullet and effect views are parked when their entity ends and handed out again for the next one of the same path:
// such an entity lives a second or two, and making and destroying thousands of views kept the collector busy.
using System.Numerics;
using Fray.Engine.Scene;

namespace Fray;

public static class ViewTemplates
{
    /// <summary>Parked views kept per content path; a view parked beyond it is destroyed.</summary>
    public const int MaxParked = 4096;

    static readonly Dictionary<string, ObjectTemplate?> Loaded = new(StringComparer.Ordinal);
    // Dimmed views (the low-brightness setting) are kept apart, so a view is handed out only in the look it has.
    // The holder goes with the view, so a bullet handed a parked view makes no new object at all.
    static readonly Dictionary<string, Stack<HybridTransform>> Parked = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Stack<HybridTransform>> ParkedDimmed = new(StringComparer.Ordinal);

    // Views copied from a template and parked views handed out again, since the process started (for the benches).
    internal static long Copied, Reused;

    /// <summary>A new view object from the template at a content path; null (logged once per path) when there is none.</summary>
    public static SceneObject? Instantiate(string contentPath)
    {
        if (!Loaded.TryGetValue(contentPath, out var template))
        {
            template = XResource.LoadTemplate(contentPath);
            // A missing asset is remembered too, so it is looked for (and reported by the loader) once per battle.
            Loaded[contentPath] = template;
        }
        if (template is null) return null;
        Copied++;
        return template.Instantiate();
    }

    /// <summary>
    /// A parked view of the path in the given look, shown again, with the holder it was parked in; else a new view
    /// and no holder (null when there is no view at all).
    /// </summary>
    public static SceneObject? Take(string contentPath, bool dimmed, out HybridTransform? holder)
    {
        holder = null;
        if ((dimmed ? ParkedDimmed : Parked).TryGetValue(contentPath, out var parked))
            while (parked.TryPop(out var entry))
            {
                // The battle scene may have taken parked views with it.
                if (entry.Value is not { IsDestroyed: false } transform) continue;
                var view = transform.SceneObject;
                view.SetActive(true);
                Restart(view);
                Reused++;
                holder = entry;
                return view;
            }
        return Instantiate(contentPath);
    }

    /// <summary>Hides the holder's view at the park point with its template scale, for <see cref="Take"/> to hand out again.</summary>
    public static void Park(string contentPath, bool dimmed, HybridTransform holder)
    {
        if (holder.Value is not { IsDestroyed: false } transform) return;
        var view = transform.SceneObject;
        var pools = dimmed ? ParkedDimmed : Parked;
        if (!pools.TryGetValue(contentPath, out var parked)) pools[contentPath] = parked = new Stack<HybridTransform>();
        if (parked.Count >= MaxParked)
        {
            SceneObject.Destroy(view);
            return;
        }
        view.SetActive(false);
        transform.SetPose(HybridLinkSystem.ParkPosition, Quaternion.Identity, holder.TemplateScale);
        parked.Push(holder);
    }

    static readonly List<Fray.Engine.Rendering.ParticleEffect> Particles = [];

    // A view handed out again plays its particles from the start, as a new one would.
    static void Restart(SceneObject view)
    {
        Particles.Clear();
        view.GetComponentsInChildren(Particles);
        foreach (var p in Particles)
        {
            p.Clear();
            if (p.PlayOnAwake) p.Play();
        }
        Particles.Clear();
    }

    public static int Count => Loaded.Count;

    /// <summary>Views parked now, over every path.</summary>
    public static int ParkedCount
    {
        get
        {
            var count = 0;
            foreach (var stack in Parked.Values) count += stack.Count;
            foreach (var stack in ParkedDimmed.Values) count += stack.Count;
            return count;
        }
    }

    /// <summary>Forgets the templates and destroys the parked views: they live in the scene that was active, not in the battle's.</summary>
    public static void Clear()
    {
        Loaded.Clear();
        DestroyParked(Parked);
        DestroyParked(ParkedDimmed);
    }

    static void DestroyParked(Dictionary<string, Stack<HybridTransform>> pools)
    {
        foreach (var stack in pools.Values)
            foreach (var holder in stack)
                if (holder.Value is { IsDestroyed: false } transform) SceneObject.Destroy(transform.SceneObject);
        pools.Clear();
    }
}
