// A named object in a scene: an active flag, a layer, one transform and a list of components. Creating one puts
// it into the current scene manager's active scene; Destroy takes effect at the end of the frame.
using System.Numerics;
using Fray.Engine.Diagnostics;

namespace Fray.Engine.Scene;

/// <summary>A named object in a scene: an active flag, a tag, a layer, one transform and its components.</summary>
public sealed class SceneObject
{
    internal readonly List<Component> ComponentsInternal = [];

    /// <summary>Changes whenever a component is added, removed or swapped in: lets a component keep what it found among its siblings.</summary>
    internal int ComponentsVersion;
    bool _activeSelf = true;
    internal bool ActiveInHierarchyCached;
    internal bool DestroyPending;

    /// <summary>A new object with only a transform, in the current manager's active scene.</summary>
    public SceneObject(string name = "New Object") : this(SceneManager.Current, name) { }

    /// <summary>
    /// A new object with the given component types added in order, in the current manager's active scene.
    /// </summary>
    public SceneObject(string name, params Type[] components) : this(SceneManager.Current, name)
    {
        foreach (var type in components) AddComponent(type);
    }

    internal SceneObject(SceneManager manager, string name, Transform? transform = null, bool active = true)
    {
        Manager = manager;
        Name = name ?? "";
        _activeSelf = active;
        Transform = transform ?? new Transform();
        Transform.SceneObject = this;
        ComponentsInternal.Add(Transform);
        manager.Register(this);
    }

    /// <summary>The manager the object belongs to.</summary>
    public SceneManager Manager { get; }
    /// <summary>The object's name; a path segment in <see cref="Find"/>.</summary>
    public string Name { get; set; }
    /// <summary>A label for look-ups ("MainCamera" marks the main camera).</summary>
    public string Tag { get; set; } = "Untagged";
    /// <summary>The object's layer, 0 to 31 (cameras draw the layers in their mask).</summary>
    public int Layer { get; set; }
    /// <summary>The object's transform (always present).</summary>
    public Transform Transform { get; private set; }
    /// <summary>The scene the object belongs to.</summary>
    public Scene? Scene { get; internal set; }
    /// <summary>True once the object was destroyed.</summary>
    public bool IsDestroyed { get; internal set; }
    /// <summary>The object's own active flag, whatever its parents'.</summary>
    public bool ActiveSelf => _activeSelf;
    /// <summary>Active itself and under active parents, and not destroyed.</summary>
    public bool ActiveInHierarchy => ActiveInHierarchyCached && !IsDestroyed;
    /// <summary>
    /// Every component in the order added, the transform first (destroyed ones until the end of the frame).
    /// </summary>
    public IReadOnlyList<Component> Components => ComponentsInternal;

    /// <summary>True when <paramref name="obj"/> is present and not destroyed.</summary>
    public static bool IsAlive(SceneObject? obj) => obj is { IsDestroyed: false };

    /// <summary>
    /// Sets the object's own active flag; the enable and disable hooks below it run as the hierarchy changes.
    /// </summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        Manager.RefreshActive(this);
    }

    /// <summary>Adds a new component of kind T; it wakes at once when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>
    /// Adds a new component of the type; throws for a type that is not a concrete component, or a transform.
    /// </summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("A transform is swapped in with UseTransform", nameof(type));
        var component = (Component)Activator.CreateInstance(type)!;
        Attach(component, awaken: true);
        return component;
    }

    internal void Attach(Component component, bool awaken)
    {
        component.SceneObject = this;
        ComponentsInternal.Add(component);
        ComponentsVersion++;
        Manager.ComponentAdded(component, awaken);
    }

    /// <summary>Replaces the plain transform by a derived one (an interface rect), keeping pose, parent and children.</summary>
    public T UseTransform<T>() where T : Transform, new()
    {
        if (Transform is T existing) return existing;
        var old = Transform;
        var t = new T { SceneObject = this };
        t.CopyPoseFrom(old);
        t.ParentInternal = old.ParentInternal;
        if (old.ParentInternal is { } parent) parent.ChildrenInternal[parent.ChildrenInternal.IndexOf(old)] = t;
        foreach (var child in old.ChildrenInternal)
        {
            child.ParentInternal = t;
            t.ChildrenInternal.Add(child);
        }
        old.ChildrenInternal.Clear();
        old.ParentInternal = null;
        old.Destroyed = true;
        ComponentsInternal[ComponentsInternal.IndexOf(old)] = t;
        ComponentsVersion++;
        Transform = t;
        // The children came over clean from the old transform: the new one is dirty from its making, so marking it
        // alone would stop at it.
        t.MarkTreeDirty();
        return t;
    }

    /// <summary>The first live component of kind T; null when none.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentsInternal)
            if (!c.Destroyed && c is T t) return t;
        return null;
    }

    /// <summary>The first live component of the type; null when none.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentsInternal)
            if (!c.Destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    /// <summary>Whether a live component of kind T is on the object, with it.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>The first component of kind T, added when there is none.</summary>
    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>Appends every live component of kind T to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in ComponentsInternal)
            if (!c.Destroyed && c is T t) results.Add(t);
    }

    /// <summary>
    /// The first component of kind T on this object or below it, depth first; inactive objects are skipped unless asked
    /// for.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in Transform.ChildrenInternal)
            if (child.SceneObject.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    /// <summary>Components of kind T on this object and every descendant, depth first in child order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Appends the components of kind T on this object and below it, depth first, to <paramref name="results"/>.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) return;
        GetComponents(results);
        foreach (var child in Transform.ChildrenInternal) child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The first component of kind T on this object or one above it.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.ParentInternal)
            if (t.SceneObject.GetComponent<T>() is { } found) return found;
        return null;
    }

    /// <summary>Destroys the object and its descendants at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.Manager.QueueDestroy(obj);
    }

    /// <summary>Removes one component at the end of the frame (a transform cannot be removed).</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.Destroyed) return;
        if (component is Transform) { Log.Error("A transform cannot be destroyed on its own: destroy its object"); return; }
        component.SceneObject.Manager.QueueDestroy(component);
    }

    /// <summary>Destroys the object and its descendants now, hooks included.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.Manager.DestroyNow(obj);
    }

    /// <summary>Keeps the object's root alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj) => obj.Manager.DontDestroyOnLoad(obj);

    /// <summary>Finds an active object by '/' path in the current manager's loaded scenes.</summary>
    public static SceneObject? Find(string path) => SceneManager.Current.Find(path);

    /// <summary>
    /// A copy of the object and everything below it, under <paramref name="parent"/> (null: at the scene root).
    /// </summary>
    public static SceneObject Instantiate(SceneObject source, Transform? parent = null, bool worldPositionStays = false) =>
        source.Manager.Copy(source, parent, worldPositionStays);

    /// <summary>
    /// A copy of the object and everything below it at the scene root, at the world position and rotation.
    /// </summary>
    public static SceneObject Instantiate(SceneObject source, Vector3 position, Quaternion rotation) =>
        source.Manager.Copy(source, null, false, (position, rotation));

    /// <summary>The object's name, for logs.</summary>
    public override string ToString() => $"SceneObject '{Name}'";
}
