// Null-safe scene-object operations for the script UI, the resource loader and the view code: absent or
// destroyed objects give none or do nothing instead of raising.
using System.Numerics;
using Fray.Engine.Scene;
using Fray.Engine.Tween;

namespace Fray;

public static class ObjectHelper
{
    public static SceneObject CreateSceneObject() => new();

    public static SceneObject CreateSceneObject(string name, params Type[] components) => new(name, components);

    public static void DontDestroyOnSceneChanged(SceneObject? obj)
    {
        if (SceneObject.IsAlive(obj)) SceneObject.DontDestroyOnLoad(obj!);
    }

    public static SceneObject? InstantiateGo(object? source) => Copy(source, null, false, null);

    public static SceneObject? InstantiateGo(object? source, Transform? parent) => Copy(source, parent, false, null);

    public static SceneObject? InstantiateGo(object? source, Transform? parent, bool worldStay) => Copy(source, parent, worldStay, null);

    public static SceneObject? InstantiateGo(object? source, Vector3 position, Quaternion rotation) => Copy(source, null, false, (position, rotation));

    static SceneObject? Copy(object? source, Transform? parent, bool worldStay, (Vector3 Position, Quaternion Rotation)? pose)
    {
        if (parent is { IsDestroyed: true }) parent = null;
        switch (source)
        {
            case ObjectTemplate template:
                return pose is { } p ? template.Instantiate(p.Position, p.Rotation) : template.Instantiate(parent, worldStay);
            case BundleAsset asset when XResourcesUtility.GetResourceTypeByPath(asset.ContentPath) == ResourceType.template:
                return ObjectTemplate.Parse(asset.ContentPath, System.Text.Encoding.UTF8.GetString(asset.Bytes)) is { } parsed
                    ? Copy(parsed, parent, worldStay, pose) : null;
            case SceneObject { IsDestroyed: false } obj:
                return pose is { } q ? SceneObject.Instantiate(obj, q.Position, q.Rotation) : SceneObject.Instantiate(obj, parent, worldStay);
            default:
                return null;
        }
    }

    /// <summary>The transform of a scene object, the transform itself, or a component's object's transform; else none.</summary>
    public static Transform? GetTransform(object? target) => target switch
    {
        SceneObject { IsDestroyed: false } obj => obj.Transform,
        Component { IsDestroyed: false } c when SceneObject.IsAlive(c.SceneObject) => c.Transform,
        _ => null,
    };

    public static SceneObject? SceneObjectFind(string? path) => string.IsNullOrEmpty(path) ? null : SceneObject.Find(path);

    public static SceneObject? Find(object? target, string? path) =>
        string.IsNullOrEmpty(path) ? null : GetTransform(target)?.Find(path)?.SceneObject;

    /// <summary>The first descendant named <paramref name="name"/>, depth first: a child's whole subtree before the next child.</summary>
    public static SceneObject? Lookup(object? target, string name)
    {
        var t = GetTransform(target);
        if (t is null) return null;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.Name == name) return child.SceneObject;
            if (Lookup(child, name) is { } found) return found;
        }
        return null;
    }

    /// <summary>For each child: the child when it has the name, then the first match below it; at most two per child.</summary>
    public static List<SceneObject> LookupAll(object? target, string name)
    {
        var list = new List<SceneObject>();
        var t = GetTransform(target);
        if (t is null) return list;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.Name == name) list.Add(child.SceneObject);
            if (Lookup(child, name) is { } below) list.Add(below);
        }
        return list;
    }

    /// <summary>Destroys an object made by a script (and its children) at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (SceneObject.IsAlive(obj)) SceneObject.Destroy(obj!);
    }

    /// <summary>Destroys every child object of the widget's object, then detaches all its children.</summary>
    public static void DestroyAll(UIWidget? widget)
    {
        if (widget is { IsDestroyed: false } && SceneObject.IsAlive(widget.SceneObject)) DestroyAllChild(widget.SceneObject, "");
    }

    /// <summary>Destroys every child whose name does not contain <paramref name="dontDestroyName"/>, then detaches all children.</summary>
    public static void DestroyAllChild(SceneObject? obj, string? dontDestroyName)
    {
        if (!SceneObject.IsAlive(obj)) return;
        var t = obj!.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (string.IsNullOrEmpty(dontDestroyName) || !child.Name.Contains(dontDestroyName, StringComparison.Ordinal))
                SceneObject.Destroy(child.SceneObject);
        }
        t.DetachChildren();
    }

    /// <summary>Puts the object and its active descendants on a layer; nothing when the object is already on it.</summary>
    public static void SetLayer(Transform? transform, int layer)
    {
        if (transform is null || transform.IsDestroyed || transform.SceneObject.Layer == layer) return;
        SetLayerRecursive(transform, layer);
    }

    static void SetLayerRecursive(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.SceneObject.ActiveSelf) SetLayerRecursive(child, layer);
        }
    }

    public static void SetActiveSafe(SceneObject? obj, bool active)
    {
        if (SceneObject.IsAlive(obj) && obj!.ActiveSelf != active) obj.SetActive(active);
    }

    /// <summary>Kills the tweens of the root and everything below it without completing them, children first.</summary>
    public static void KillAllTween(Transform? root)
    {
        if (root is null || root.IsDestroyed) return;
        root.KillAllTweens(complete: false);
    }

    public static T? AddComponentIfNotExists<T>(SceneObject? obj) where T : Component, new() =>
        SceneObject.IsAlive(obj) ? obj!.GetOrAddComponent<T>() : null;
}
