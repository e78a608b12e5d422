// The view assets of a battle, loaded and parsed once per content path: a battle makes hundreds of views a second
// (bullets, effects), and reading and parsing a template costs several times its copy. Each path holds one asset
// reference for the battle; the battle scene object lets them go when the battle ends.
using Fray.Engine.Scene;

namespace Fray;

public static class ViewTemplates
{
    static readonly Dictionary<string, ObjectTemplate?> Loaded = new(StringComparer.Ordinal);

    /// <summary>A new view object from the template at a content path; null (logged once per path) when there is none.</summary>
    public static SceneObject? Instantiate(string contentPath)
    {
        if (!Loaded.TryGetValue(contentPath, out var template))
        {
            template = XResource.LoadTemplate(contentPath);
            // A missing asset is remembered too, so it is looked for (and reported by the loader) once per battle.
            Loaded[contentPath] = template;
        }
        return template?.Instantiate();
    }

    public static int Count => Loaded.Count;

    public static void Clear() => Loaded.Clear();
}
