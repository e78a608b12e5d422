// The scene manager's persistent scene, look-ups by path, type and name, and coroutines on the manager.
namespace Fray.Engine.Scene;

public sealed partial class SceneManager
{
    // ---- persistence and look-up ----

    /// <summary>The scene that holds objects kept across scene loads, made on first use.</summary>
    public Scene PersistentScene
    {
        get
        {
            foreach (var s in _scenes)
                if (s.IsPersistent) return s;
            var scene = new Scene(PersistentSceneName, "") { IsPersistent = true };
            _scenes.Add(scene);
            return scene;
        }
    }

    /// <summary>Keeps the object (its root, with everything below it) alive across scene loads.</summary>
    public void DontDestroyOnLoad(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var root = obj.Transform.Root.SceneObject;
        var target = PersistentScene;
        if (root.Scene == target) return;
        root.Scene?.RootsInternal.Remove(root);
        target.RootsInternal.Add(root);
        SetSceneRecursive(root, target);
    }

    /// <summary>
    /// An active object by path: "A/B/C" starts at any object named A (depth first through the loaded scenes),
    /// "/A/B" starts at a root object named A.
    /// </summary>
    public SceneObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var rootOnly = path[0] == '/';
        var trimmed = path.TrimStart('/');
        var slash = trimmed.IndexOf('/');
        var first = slash < 0 ? trimmed : trimmed[..slash];
        var rest = slash < 0 ? "" : trimmed[(slash + 1)..];
        foreach (var scene in _scenes)
            foreach (var root in scene.RootsInternal)
                if (FindFrom(root, first, rest, rootOnly) is { } found) return found;
        return null;
    }

    static SceneObject? FindFrom(SceneObject obj, string first, string rest, bool rootOnly)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return null;
        if (obj.Name == first)
        {
            var hit = rest.Length == 0 ? obj.Transform : obj.Transform.Find(rest);
            if (hit is not null && hit.SceneObject.ActiveInHierarchy) return hit.SceneObject;
        }
        if (rootOnly) return null;
        foreach (var child in obj.Transform.ChildrenInternal)
            if (FindFrom(child.SceneObject, first, rest, false) is { } found) return found;
        return null;
    }

    /// <summary>Every live component of kind T in creation order (only enabled ones on active objects unless asked).</summary>
    public void FindComponents<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.Destroyed || c is not T t) continue;
            if (!includeInactive && !c.IsActiveAndEnabled) continue;
            results.Add(t);
        }
    }

    /// <summary>A loaded scene by name or content path; null when none.</summary>
    public Scene? GetSceneByName(string name)
    {
        foreach (var s in _scenes)
            if (s.Name == name || s.Path == name) return s;
        return null;
    }

    /// <summary>Starts a multi-frame task on a persistent hidden host, for code that has no component.</summary>
    public Coroutine StartCoroutine(System.Collections.IEnumerator routine)
    {
        if (!SceneObject.IsAlive(_coroutineHost))
        {
            _coroutineHost = new SceneObject(this, "[Coroutines]");
            _coroutineHost.Attach(new CoroutineHost(), awaken: true);
            DontDestroyOnLoad(_coroutineHost);
        }
        return Coroutines.Start(_coroutineHost!.ComponentsInternal[1], routine);
    }

    sealed class CoroutineHost : Component;
}
