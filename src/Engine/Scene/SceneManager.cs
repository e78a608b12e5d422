// The entry of the scene layer: owns the loaded scenes, runs the components' hooks and the multi-frame tasks
// in the frame loop's phases, applies deferred destroys at the end of the frame and loads scenes and templates
// from the content source. One manager is current at a time (the static helpers and `new SceneObject` use it).
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Fray.Engine.Backend;
using Fray.Engine.Diagnostics;
using Fray.Engine.Rendering;
using Hook = Fray.Engine.Scene.HookKind;

namespace Fray.Engine.Scene;

[Scripting.ScriptHidden]
public sealed class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    // The process-wide manager, overridden per async flow, so that tests (and tools) running side by side
    // each see their own; the game has one flow and one manager.
    static SceneManager? _global;
    static readonly AsyncLocal<SceneManager?> Local = new();

    readonly List<Scene> _scenes = [];
    readonly List<Component> _components = [];
    // The components whose kind has a per-frame hook of its own, in creation order: a battle holds tens of thousands
    // of components (most of them renderers), and calling the empty hooks of all three times a frame cost more
    // than the hooks that do something.
    readonly List<Component> _updaters = [], _lateUpdaters = [], _guiUsers = [];
    readonly List<Component> _startQueue = [];
    readonly List<SceneObject> _destroyQueue = [];
    readonly List<Component> _componentDestroyQueue = [];
    readonly List<(SceneOperation Op, string Path, LoadSceneMode Mode, long Frame)> _pendingLoads = [];
    readonly List<(SceneOperation Op, Scene Scene)> _pendingUnloads = [];
    readonly Dictionary<string, ObjectTemplate?> _templates = new(StringComparer.Ordinal);
    readonly Dictionary<string, Material?> _materials = new(StringComparer.Ordinal);
    FrameLoop? _loop;
    float _timeScale = 1f;
    bool _compactPending;
    bool _rootsLeaving;
    SceneObject? _coroutineHost;

    public SceneManager(IContentSource? content = null)
    {
        Content = content ?? new MemoryContentSource();
        Coroutines = new CoroutineScheduler(this);
        MakeCurrent();
    }

    /// <summary>The manager that static helpers and new objects use: the last one created or made current.</summary>
    public static SceneManager Current => Local.Value ?? _global ?? new SceneManager();

    public void MakeCurrent()
    {
        _global = this;
        Local.Value = this;
    }

    public IContentSource Content { get; set; }
    public CoroutineScheduler Coroutines { get; }
    public FrameTime Time { get; private set; }
    public IReadOnlyList<Scene> Scenes => _scenes;
    public Scene? ActiveScene { get; set; }
    public SceneDrawPass? DrawPass { get; private set; }

    /// <summary>Raised in the GUI pass after the components' OnGui hooks.</summary>
    public event Action? GuiPass;

    /// <summary>Largest time scale the manager takes; beyond it a frame's scaled time would skip whole waves.</summary>
    public const float MaxTimeScale = 10f;

    /// <summary>
    /// 0 pauses scaled time. A value that is not finite, is negative or is above <see cref="MaxTimeScale"/> is
    /// refused with a warning and the scale stays as it was: silently taking it as 0 froze the battle, and a huge
    /// one released a whole mission's monsters in one frame.
    /// </summary>
    public float TimeScale
    {
        get => _loop?.TimeScale ?? _timeScale;
        set
        {
            if (!(value >= 0f && value <= MaxTimeScale))
            {
                Log.Warning("Time scale " + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + " refused: it must be a number from 0 to "
                    + MaxTimeScale.ToString(System.Globalization.CultureInfo.InvariantCulture));
                return;
            }
            _timeScale = value;
            if (_loop is not null) _loop.TimeScale = value;
        }
    }

    /// <summary>Plugs the manager into the loop's phases; with a draw backend the renderers are drawn in Draw3D.</summary>
    public void Attach(FrameLoop loop, IDrawBackend? draw = null)
    {
        _loop = loop;
        loop.TimeScale = _timeScale;
        loop.Add(FramePhase.Input, "scene time", t => Time = t, order: int.MinValue + 1);
        loop.Add(FramePhase.Update, "scene update", _ => RunUpdate());
        loop.Add(FramePhase.LateUpdate, "scene late update", _ => RunHook(Hook.LateUpdate));
        _draw = draw;
        if (draw is not null)
        {
            DrawPass = new SceneDrawPass(this, draw);
            loop.Add(FramePhase.Draw3D, "scene draw", _ => DrawPass.Draw());
        }
        loop.Add(FramePhase.Gui, "scene gui", _ => RunGui());
        loop.Add(FramePhase.EndOfFrame, "scene end of frame", _ => RunEndOfFrame(), order: int.MinValue);
    }

    // ---- frame phases ----

    void RunUpdate()
    {
        RunPendingLoads();
        RunStarts();
        RunHook(Hook.Update);
        Coroutines.RunFrame();
    }

    void RunStarts()
    {
        var count = _startQueue.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _startQueue[i];
            c.StartQueued = false;
            if (c.Started || c.Destroyed) continue;
            if (!c.IsActiveAndEnabled) continue; // queued again when enabled
            c.Started = true;
            Call(c, Hook.Start);
        }
        _startQueue.RemoveRange(0, count);
    }

    void RunHook(Hook hook)
    {
        var list = hook switch { Hook.Update => _updaters, Hook.LateUpdate => _lateUpdaters, _ => _guiUsers };
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (c.Started && !c.Destroyed && c.Enabled && c.SceneObject.ActiveInHierarchy) Call(c, hook);
        }
    }

    IDrawBackend? _draw;

    void RunGui()
    {
        Gui.BeginPass(_draw, Fray.Engine.Input.Input.State, _draw?.RenderHeight ?? 0);
        RunHook(Hook.Gui);
        try
        {
            GuiPass?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "GUI pass");
        }
    }

    void RunEndOfFrame()
    {
        Coroutines.RunEndOfFrame();
        // Destroys queued by these callbacks are applied in this same pass.
        for (var i = 0; i < _componentDestroyQueue.Count; i++) DestroyComponentNow(_componentDestroyQueue[i]);
        _componentDestroyQueue.Clear();
        // Roots destroyed in this pass leave their scenes' lists together afterwards: one by one, each removal scanned
        // a list of thousands of views.
        _rootsLeaving = true;
        try
        {
            for (var i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        }
        finally
        {
            _rootsLeaving = false;
            foreach (var scene in _scenes)
                if (scene.RootsLeft)
                {
                    scene.RootsInternal.RemoveAll(static o => o.IsDestroyed);
                    scene.RootsLeft = false;
                }
        }
        _destroyQueue.Clear();
        foreach (var (op, scene) in _pendingUnloads)
        {
            UnloadNow(scene);
            Complete(op);
        }
        _pendingUnloads.Clear();
        if (_compactPending)
        {
            _components.RemoveAll(static c => c.Destroyed);
            _updaters.RemoveAll(static c => c.Destroyed);
            _lateUpdaters.RemoveAll(static c => c.Destroyed);
            _guiUsers.RemoveAll(static c => c.Destroyed);
            _compactPending = false;
        }
    }

    /// <summary>Runs the application focus, pause or quit hooks of every live component.</summary>
    public void SendApplicationFocus(bool focused) => Broadcast(Hook.Focus, focused);
    public void SendApplicationPause(bool paused) => Broadcast(Hook.Pause, paused);
    public void SendApplicationQuit() => Broadcast(Hook.Quit, false);

    void Broadcast(Hook hook, bool flag)
    {
        var count = _components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _components[i];
            if (!c.Destroyed && c.Awoken) Call(c, hook, flag);
        }
    }

    static void Call(Component c, Hook hook, bool flag = false)
    {
        try
        {
            c.Invoke(hook, flag);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{hook} of {c}");
        }
    }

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

    internal void QueueDestroy(SceneObject obj)
    {
        if (obj.DestroyPending) return;
        obj.DestroyPending = true;
        _destroyQueue.Add(obj);
    }

    internal void QueueDestroy(Component c) => _componentDestroyQueue.Add(c);

    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var t = obj.Transform;
        if (t.ParentInternal is { } parent)
        {
            parent.ChildrenInternal.Remove(t);
            t.ParentInternal = null;
            parent.InvokeOrderChanged();
        }
        else if (obj.Scene is { } scene)
        {
            if (_rootsLeaving) scene.RootsLeft = true;
            else scene.RootsInternal.Remove(obj);
        }
        DestroyTree(obj);
    }

    void DestroyTree(SceneObject obj)
    {
        Coroutines.StopAll(obj);
        using (var comps = Snapshot.Of(obj.ComponentsInternal))
            foreach (var c in comps) DeactivateComponent(c);
        using (var comps = Snapshot.Of(obj.ComponentsInternal))
            foreach (var c in comps)
            {
                if (c.Awoken) Call(c, Hook.Destroy);
                c.Destroyed = true;
            }
        obj.IsDestroyed = true;
        _compactPending = true;
        using (var children = Snapshot.Of(obj.Transform.ChildrenInternal))
            foreach (var child in children) DestroyTree(child.SceneObject);
        obj.Transform.ChildrenInternal.Clear();
    }

    void DestroyComponentNow(Component c)
    {
        if (c.Destroyed) return;
        Coroutines.StopAll(c);
        DeactivateComponent(c);
        if (c.Awoken) Call(c, Hook.Destroy);
        c.Destroyed = true;
        c.SceneObject.ComponentsInternal.Remove(c);
        c.SceneObject.ComponentsVersion++;
        _compactPending = true;
    }

    // ---- persistence and look-up ----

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

    // ---- templates and copies ----

    /// <summary>The object template at a content path (cached); null with a logged error when missing or broken.</summary>
    public ObjectTemplate? LoadTemplate(string contentPath)
    {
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

    internal SceneObject Copy(SceneObject source, Transform? parent, bool worldPositionStays, (Vector3 Position, Quaternion Rotation)? pose = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        BuildDepth++;
        SceneObject copy;
        try
        {
            copy = CopyTree(source, map);
            foreach (var value in map.Values)
                if (value is Component c) RemapReferences(c, map);
            if (parent is not null) copy.Transform.SetParent(parent, worldPositionStays);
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
            copy.Attach(clone, awaken: false);
            map[c] = clone;
        }
        foreach (var child in source.Transform.ChildrenInternal)
        {
            if (child.Destroyed) continue;
            var childCopy = CopyTree(child.SceneObject, map);
            Reparent(childCopy, copy);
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
            if (f.FieldType.IsClass && f.GetValue(c) is { } value && map.TryGetValue(value, out var replacement)
                && f.FieldType.IsInstanceOfType(replacement))
                f.SetValue(c, replacement);
        }
    }
}
