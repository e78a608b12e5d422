// The scene manager's templates, materials and copies of objects.
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Fray.Engine.Rendering;
using Hook = Fray.Engine.Scene.HookKind;

namespace Fray.Engine.Scene;

public sealed partial class SceneManager
{
    // ---- templates and copies ----

    /// <summary>The object template at a content path (cached); null with a logged error when missing or broken.</summary>
    public ObjectTemplate? LoadTemplate(string contentPath)
    {
        // A failed load is cached as null too, so a missing or broken path is tried once and later
        // calls return null from here.
        if (_templates.TryGetValue(contentPath, out var cached)) return cached;
        var template = ObjectTemplate.Load(this, contentPath);
        _templates[contentPath] = template;
        return template;
    }

    /// <summary>A shared material from a ".mat" content file (cached); null when missing or broken.</summary>
    public Material? LoadMaterial(string contentPath)
    {
        if (_materials.TryGetValue(contentPath, out var cached)) return cached;
        var material = Material.Load(Content, contentPath);
        _materials[contentPath] = material;
        return material;
    }

    /// <summary>
    /// Copies in a fixed order: clone the whole tree, remap references, place the copy, run the
    /// Copied hooks, then activate. A Copied hook therefore sees fields that already point into the
    /// copy.
    /// </summary>
    internal SceneObject Copy(SceneObject source, Transform? parent, bool worldPositionStays, (Vector3 Position, Quaternion Rotation)? pose = null)
    {
        // Maps each source object, transform and component to its clone, matched by identity so
        // that an Equals override cannot merge two of them.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        BuildDepth++;
        SceneObject copy;
        try
        {
            copy = CopyTree(source, map);
            // Waits for the whole tree, since a component may refer to an object cloned after it.
            // If a field on A holds A's child B, the clone's field gets B's copy; a reference to
            // something outside the tree has no entry and stays.
            foreach (var value in map.Values)
                if (value is Component c) RemapReferences(c, map);
            if (parent is not null) copy.Transform.SetParent(parent, worldPositionStays);
            // Comes after SetParent, so the given world pose wins over whatever the parenting
            // left.
            if (pose is { } p) copy.Transform.SetPositionAndRotation(p.Position, p.Rotation);
        }
        finally
        {
            BuildDepth--;
        }
        foreach (var value in map.Values)
            if (value is Component c) CallCopied(c);
        RefreshActive(copy);
        ActivateTree(copy);
        return copy;
    }

    static void CallCopied(Component c) => Call(c, Hook.Copied);

    SceneObject CopyTree(SceneObject source, Dictionary<object, object> map)
    {
        // Uses the source's runtime type, so a derived transform stays derived.
        var transform = (Transform)Activator.CreateInstance(source.Transform.GetType())!;
        CopyDerivedFields(source.Transform, transform);
        var copy = new SceneObject(this, source.Name, transform, source.ActiveSelf) { Tag = source.Tag, Layer = source.Layer };
        transform.CopyPoseFrom(source.Transform);
        map[source] = copy;
        map[source.Transform] = transform;
        foreach (var c in source.ComponentsInternal)
        {
            if (c is Transform || c.Destroyed) continue;
            var clone = c.ShallowCopy();
            clone.ResetLifecycle();
            // Not awakened here: its references still point at the source tree until Copy remaps
            // them.
            copy.Attach(clone, awaken: false);
            map[c] = clone;
        }
        foreach (var child in source.Transform.ChildrenInternal)
        {
            if (child.Destroyed) continue;
            var childCopy = CopyTree(child.SceneObject, map);
            Reparent(childCopy, copy);
            // Writes the child's local pose again after the reparenting, so the copy ends with the
            // source's local values.
            childCopy.Transform.CopyPoseFrom(child);
        }
        return copy;
    }

    static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    // Instance fields declared below Component (and below Transform for transforms): the component's own data.
    internal static FieldInfo[] OwnFields(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var stop = typeof(Transform).IsAssignableFrom(t) ? typeof(Transform) : typeof(Component);
        var list = new List<FieldInfo>();
        // Walks the bases one by one because reflection on a derived type leaves out the private
        // fields of its bases.
        for (var k = t; k is not null && k != stop; k = k.BaseType)
            list.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return [.. list];
    });

    static void CopyDerivedFields(Transform from, Transform to)
    {
        foreach (var f in OwnFields(from.GetType()))
            if (!f.IsInitOnly) f.SetValue(to, f.GetValue(from));
    }

    static void RemapReferences(Component c, Dictionary<object, object> map)
    {
        foreach (var f in OwnFields(c.GetType()))
        {
            if (f.IsInitOnly) continue;
            // Looks only at what the field itself holds: elements inside a list or array are not
            // remapped, nor are fields declared as an interface.
            if (f.FieldType.IsClass && f.GetValue(c) is { } value && map.TryGetValue(value, out var replacement)
                && f.FieldType.IsInstanceOfType(replacement))
                f.SetValue(c, replacement);
        }
    }
}
