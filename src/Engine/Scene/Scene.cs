namespace Fray.Engine.Scene;

/// <summary>A loaded scene: its name, content path and root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> RootsInternal = [];

    // Set while the end of a frame destroys roots that are still listed; they are taken out together after it.
    internal bool RootsLeft;

    internal Scene(string name, string path)
    {
        Name = name;
        Path = path;
    }

    /// <summary>The scene's name.</summary>
    public string Name { get; }
    /// <summary>Content path of the scene file ("" for scenes made in code).</summary>
    public string Path { get; }
    /// <summary>False once the scene was unloaded.</summary>
    public bool IsLoaded { get; internal set; } = true;
    /// <summary>The scene that keeps persistent objects alive across scene loads.</summary>
    public bool IsPersistent { get; internal init; }
    /// <summary>The objects at the top of the scene's hierarchy, in order.</summary>
    public IReadOnlyList<SceneObject> RootObjects => RootsInternal;

    /// <summary>The scene's name, for logs.</summary>
    public override string ToString() => $"Scene '{Name}'";
}

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>Unloads every other scene but the persistent one.</summary>
    Single,
    /// <summary>Keeps the loaded scenes beside the new one.</summary>
    Additive,
}

/// <summary>A scene load or unload in progress; <see cref="IsDone"/> turns true on the frame it finishes.</summary>
public sealed class SceneOperation
{
    internal Action<SceneOperation>? Completed;

    /// <summary>The scene loaded or unloaded.</summary>
    public string SceneName { get; internal init; } = "";
    /// <summary>True from the frame the operation finished on.</summary>
    public bool IsDone { get; internal set; }
    /// <summary>1 when done, else 0 (loads finish in one step).</summary>
    public float Progress => IsDone ? 1f : 0f;
    /// <summary>The loaded scene, or null for unloads and failed loads.</summary>
    public Scene? Scene { get; internal set; }
    /// <summary>True when the load failed (missing or broken scene file); IsDone is still set.</summary>
    public bool Failed { get; internal set; }

    /// <summary>
    /// Calls <paramref name="callback"/> when the operation finishes, or at once when it already has.
    /// </summary>
    public void OnCompleted(Action<SceneOperation> callback)
    {
        if (IsDone) callback(this);
        else Completed += callback;
    }
}
