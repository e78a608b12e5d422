// The scene manager's scene loading and unloading, at once and over frames.
using Fray.Engine.Diagnostics;

namespace Fray.Engine.Scene;

public sealed partial class SceneManager
{
    // ---- scenes ----

    /// <summary>Content path of a scene from its name ("Launcher", "Assets/Content/Launcher", "Scenes/A.scene").</summary>
    public static string ScenePath(string name)
    {
        var path = name.Replace('\\', '/');
        const string prefix = "Assets/Content/";
        if (path.StartsWith(prefix, StringComparison.Ordinal)) path = path[prefix.Length..];
        if (!path.EndsWith(".scene", StringComparison.OrdinalIgnoreCase)) path += ".scene";
        return path;
    }

    /// <summary>Loads a scene at once; Single unloads every other scene but the persistent one. Null on failure.</summary>
    public Scene? LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var path = ScenePath(name);
        var data = ObjectTemplate.LoadScene(this, path);
        if (data is null) return null;
        if (mode == LoadSceneMode.Single)
            foreach (var s in _scenes.ToArray())
                if (!s.IsPersistent) UnloadNow(s);
        var scene = CreateScene(data.Name, path);
        var previous = ActiveScene;
        ActiveScene = scene;
        data.InstantiateInto(this, scene);
        if (mode == LoadSceneMode.Additive && previous is { IsLoaded: true }) ActiveScene = previous;
        return scene;
    }

    /// <summary>Starts loading a scene; it is built at the start of the next frame's update and the operation is done then.</summary>
    public SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single, Action<SceneOperation>? completed = null)
    {
        var op = new SceneOperation { SceneName = name };
        if (completed is not null) op.Completed += completed;
        _pendingLoads.Add((op, name, mode, Time.FrameCount));
        return op;
    }

    void RunPendingLoads()
    {
        if (_pendingLoads.Count == 0) return;
        var frame = Time.FrameCount;
        for (var i = 0; i < _pendingLoads.Count; i++)
        {
            var (op, name, mode, requested) = _pendingLoads[i];
            if (requested >= frame) continue;
            _pendingLoads.RemoveAt(i--);
            op.Scene = LoadScene(name, mode);
            op.Failed = op.Scene is null;
            Complete(op);
        }
    }

    /// <summary>Unloads a loaded scene at the end of this frame; a scene that is not loaded completes with Failed set.</summary>
    public SceneOperation UnloadSceneAsync(string name)
    {
        var op = new SceneOperation { SceneName = name };
        var scene = GetSceneByName(name) ?? GetSceneByName(ScenePath(name));
        if (scene is null || scene.IsPersistent)
        {
            Log.Warning("UnloadScene: no loaded scene " + name);
            op.Failed = true;
            Complete(op);
        }
        else _pendingUnloads.Add((op, scene));
        return op;
    }

    void UnloadNow(Scene scene)
    {
        if (!scene.IsLoaded) return;
        foreach (var root in scene.RootsInternal.ToArray()) DestroyNow(root);
        scene.RootsInternal.Clear();
        scene.IsLoaded = false;
        _scenes.Remove(scene);
        if (ActiveScene == scene) ActiveScene = _scenes.FirstOrDefault(s => !s.IsPersistent);
    }

    static void Complete(SceneOperation op)
    {
        op.IsDone = true;
        try
        {
            op.Completed?.Invoke(op);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Scene operation callback");
        }
    }
}
