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

    public string Name { get; }
    /// <summary>Content path of the scene file ("" for scenes made in code).</summary>
    public string Path { get; }
    public bool IsLoaded { get; internal set; } = true;
    /// <summary>The scene that keeps persistent objects alive across scene loads.</summary>
    public bool IsPersistent { get; internal init; }
    public IReadOnlyList<SceneObject> RootObjects => RootsInternal;

    public override string ToString() => $"Scene '{Name}'";
}

public enum LoadSceneMode { Single, Additive }

/// <summary>A scene load or unload in progress; <see cref="IsDone"/> turns true on the frame it finishes.</summary>
public sealed class SceneOperation
{
    internal Action<SceneOperation>? Completed;

    public string SceneName { get; internal init; } = "";
    public bool IsDone { get; internal set; }
    public float Progress => IsDone ? 1f : 0f;
    /// <summary>The loaded scene, or null for unloads and failed loads.</summary>
    public Scene? Scene { get; internal set; }
    /// <summary>True when the load failed (missing or broken scene file); IsDone is still set.</summary>
    public bool Failed { get; internal set; }

    public void OnCompleted(Action<SceneOperation> callback)
    {
        if (IsDone) callback(this);
        else Completed += callback;
    }
}
