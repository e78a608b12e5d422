// The scene manager's objects and components: registering, activating and reparenting them.
using Fray.Engine.Rendering;
using Hook = Fray.Engine.Scene.HookKind;

namespace Fray.Engine.Scene;

public sealed partial class SceneManager
{
    // ---- objects and components ----

    internal int BuildDepth;
    internal readonly List<Camera> CamerasInternal = [];

    /// <summary>Every component (not transforms) in creation order, destroyed ones dropped at the end of the frame.</summary>
    internal IReadOnlyList<Component> AllComponents => _components;

    internal void Register(SceneObject obj)
    {
        var scene = ActiveScene ??= CreateScene("Untitled", "");
        obj.Scene = scene;
        scene.RootsInternal.Add(obj);
        obj.ActiveInHierarchyCached = obj.ActiveSelf;
    }

    /// <summary>A new empty scene (it does not become the active scene).</summary>
    public Scene CreateScene(string name, string path = "")
    {
        var scene = new Scene(name, path);
        _scenes.Add(scene);
        return scene;
    }

    internal void ComponentAdded(Component c, bool awaken)
    {
        if (c is not Transform)
        {
            _components.Add(c);
            var hooks = FrameHooksOf.Get(c.GetType());
            if ((hooks & FrameHooks.Update) != 0) _updaters.Add(c);
            if ((hooks & FrameHooks.LateUpdate) != 0) _lateUpdaters.Add(c);
            c.ConcurrentHooks = c is IConcurrentHooks;
            if ((hooks & FrameHooks.Gui) != 0) _guiUsers.Add(c);
        }
        if (awaken && BuildDepth == 0 && c.SceneObject.ActiveInHierarchy) ActivateComponent(c);
    }

    void ActivateComponent(Component c)
    {
        if (c.Destroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Call(c, Hook.Awake);
        }
        if (c.Enabled && !c.EnabledHookCalled && !c.Destroyed && c.SceneObject.ActiveInHierarchy)
        {
            c.EnabledHookCalled = true;
            Call(c, Hook.Enable);
            QueueStart(c);
        }
    }

    void QueueStart(Component c)
    {
        if (c.Started || c.StartQueued || c is Transform) return;
        c.StartQueued = true;
        _startQueue.Add(c);
    }

    void DeactivateComponent(Component c)
    {
        if (!c.EnabledHookCalled) return;
        c.EnabledHookCalled = false;
        Call(c, Hook.Disable);
    }

    internal void RefreshEnabled(Component c)
    {
        if (c.Destroyed || BuildDepth > 0 || !c.SceneObject.ActiveInHierarchy) return;
        if (c.Enabled) ActivateComponent(c);
        else DeactivateComponent(c);
    }

    internal void RefreshActive(SceneObject obj)
    {
        var parent = obj.Transform.Parent;
        Propagate(obj, parent is null || parent.SceneObject.ActiveInHierarchyCached);
    }

    void Propagate(SceneObject obj, bool parentActive)
    {
        var active = obj.ActiveSelf && parentActive;
        if (active != obj.ActiveInHierarchyCached)
        {
            obj.ActiveInHierarchyCached = active;
            if (BuildDepth == 0)
            {
                // A snapshot: hooks may add components to the object they run on.
                using var comps = Snapshot.Of(obj.ComponentsInternal);
                if (active) foreach (var c in comps) ActivateComponent(c);
                else
                {
                    foreach (var c in comps) DeactivateComponent(c);
                    Coroutines.StopAll(obj);
                }
            }
        }
        using var children = Snapshot.Of(obj.Transform.ChildrenInternal);
        foreach (var child in children) Propagate(child.SceneObject, active);
    }

    /// <summary>Runs awake and enable for a freshly built tree (after its fields and references are set).</summary>
    internal void ActivateTree(SceneObject root)
    {
        if (root.IsDestroyed || !root.ActiveInHierarchy) return;
        using (var comps = Snapshot.Of(root.ComponentsInternal))
            foreach (var c in comps) ActivateComponent(c);
        using var children = Snapshot.Of(root.Transform.ChildrenInternal);
        foreach (var child in children) ActivateTree(child.SceneObject);
    }

    internal void Reparent(SceneObject obj, SceneObject? newParent)
    {
        var t = obj.Transform;
        var oldParent = t.ParentInternal;
        if (oldParent is not null) oldParent.ChildrenInternal.Remove(t);
        else if (obj.Scene is { } scene) RemoveRoot(scene.RootsInternal, obj);
        t.ParentInternal = newParent?.Transform;
        if (newParent is not null)
        {
            newParent.Transform.ChildrenInternal.Add(t);
            SetSceneRecursive(obj, newParent.Scene);
        }
        else obj.Scene?.RootsInternal.Add(obj);
        t.MarkDirty();
        RefreshActive(obj);
        t.InvokeParentChanged();
        oldParent?.InvokeOrderChanged();
        newParent?.Transform.InvokeOrderChanged();
    }

    // A template's objects are made at the end of the roots and moved under their parent at once: the search starts
    // there, so a scene of thousands of views does not scan them all for every object it makes.
    static void RemoveRoot(List<SceneObject> roots, SceneObject obj)
    {
        var i = roots.LastIndexOf(obj);
        if (i >= 0) roots.RemoveAt(i);
    }

    /// <summary>
    /// A copy of a list to walk while hooks may change it, in a pooled array: activation and destruction run for
    /// every view a battle makes and ends, and a fresh copy each time kept the collector busy.
    /// </summary>
    readonly struct Snapshot<T> : IDisposable where T : class
    {
        // Most objects have one component and one child or none: those need no array at all.
        readonly T? _single;
        readonly T[]? _items;
        readonly int _count;

        public Snapshot(List<T> list)
        {
            _count = list.Count;
            if (_count == 1) _single = list[0];
            else if (_count > 1)
            {
                _items = System.Buffers.ArrayPool<T>.Shared.Rent(_count);
                list.CopyTo(_items);
            }
        }

        public Enumerator GetEnumerator() => new(this);

        public struct Enumerator(Snapshot<T> snapshot)
        {
            int _index = -1;

            public readonly T Current => snapshot._count == 1 ? snapshot._single! : snapshot._items![_index];

            public bool MoveNext() => ++_index < snapshot._count;
        }

        public void Dispose()
        {
            if (_items is not null) System.Buffers.ArrayPool<T>.Shared.Return(_items, clearArray: true);
        }
    }

    static class Snapshot
    {
        public static Snapshot<T> Of<T>(List<T> list) where T : class => new(list);
    }

    /// <summary>Which per-frame hooks a component kind overrides, found once per kind.</summary>
    [Flags]
    enum FrameHooks : byte
    {
        None = 0,
        Update = 1,
        LateUpdate = 2,
        Gui = 4,
    }

    static class FrameHooksOf
    {
        static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FrameHooks> Known = new();

        public static FrameHooks Get(Type type) => Known.GetOrAdd(type, static t =>
            (Overrides(t, "Update") ? FrameHooks.Update : 0) | (Overrides(t, "LateUpdate") ? FrameHooks.LateUpdate : 0)
            | (Overrides(t, "OnGui") ? FrameHooks.Gui : 0));

        static bool Overrides(Type type, string hook)
        {
            const System.Reflection.BindingFlags Instance = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
            var method = type.GetMethod(hook, Instance, Type.EmptyTypes);
            return method is null || method.DeclaringType != typeof(Component);
        }
    }

    static void SetSceneRecursive(SceneObject obj, Scene? scene)
    {
        obj.Scene = scene;
        foreach (var child in obj.Transform.ChildrenInternal) SetSceneRecursive(child.SceneObject, scene);
    }
}
