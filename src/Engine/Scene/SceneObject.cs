// A named object in a scene: an active flag, a layer, one transform and a list of components. Creating one puts
// it into the current scene manager's active scene; Destroy takes effect at the end of the frame.
using System.Numerics;
using Fray.Engine.Diagnostics;

namespace Fray.Engine.Scene;

public sealed class SceneObject
{
    internal readonly List<Component> ComponentsInternal = [];

    /// <summary>Changes whenever a component is added, removed or swapped in: lets a component keep what it found among its siblings.</summary>
    internal int ComponentsVersion;
    bool _activeSelf = true;
    internal bool ActiveInHierarchyCached;
    internal bool DestroyPending;

    public SceneObject(string name = "New Object") : this(SceneManager.Current, name) { }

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

    public SceneManager Manager { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; private set; }
    public Scene? Scene { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => ActiveInHierarchyCached && !IsDestroyed;
    public IReadOnlyList<Component> Components => ComponentsInternal;

    /// <summary>True when <paramref name="obj"/> is present and not destroyed.</summary>
    public static bool IsAlive(SceneObject? obj) => obj is { IsDestroyed: false };

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        Manager.RefreshActive(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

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
        t.MarkDirty();
        return t;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentsInternal)
            if (!c.Destroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentsInternal)
            if (!c.Destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in ComponentsInternal)
            if (!c.Destroyed && c is T t) results.Add(t);
    }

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

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) return;
        GetComponents(results);
        foreach (var child in Transform.ChildrenInternal) child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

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

    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.Manager.DestroyNow(obj);
    }

    /// <summary>Keeps the object's root alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj) => obj.Manager.DontDestroyOnLoad(obj);

    /// <summary>Finds an active object by '/' path in the current manager's loaded scenes.</summary>
    public static SceneObject? Find(string path) => SceneManager.Current.Find(path);

    public static SceneObject Instantiate(SceneObject source, Transform? parent = null, bool worldPositionStays = false) =>
        source.Manager.Copy(source, parent, worldPositionStays);

    public static SceneObject Instantiate(SceneObject source, Vector3 position, Quaternion rotation) =>
        source.Manager.Copy(source, null, false, (position, rotation));

    public override string ToString() => $"SceneObject '{Name}'";
}
