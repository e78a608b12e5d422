// The base of everything attached to a scene object. Hooks are virtual no-ops; the scene manager calls them in
// a fixed order (awake, enable, start before the first update, update, late update, GUI, disable, destroy).
using System.Collections;

namespace Fray.Engine.Scene;

internal enum HookKind { Awake, Enable, Start, Update, LateUpdate, Gui, Disable, Destroy, Focus, Pause, Quit, Copied }

/// <summary>
/// The base of everything attached to a <see cref="Fray.Engine.Scene.SceneObject"/>: the enabled flag, the lifecycle
/// hooks the scene manager calls in a fixed order, and look-ups on its object.
/// </summary>
public abstract class Component
{
    bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool Destroyed;
    internal bool EnabledHookCalled;
    // An IConcurrentHooks kind, found once when the component is added.
    internal bool ConcurrentHooks;
    internal bool UpdatesStopped;

    /// <summary>The object the component is attached to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;
    /// <summary>The object's transform.</summary>
    public Transform Transform => SceneObject.Transform;
    /// <summary>The object's name.</summary>
    public string Name => SceneObject.Name;

    /// <summary>True once the component or its object has been destroyed.</summary>
    public bool IsDestroyed => Destroyed;

    /// <summary>Whether the hooks run; the object must also be active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject?.Manager.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !Destroyed && SceneObject is { ActiveInHierarchy: true };

    /// <summary>
    /// Tells the manager that this component's <c>Update</c> has nothing to do for the rest of its life: it leaves the
    /// component out of the update pass (thousands of views whose kind updates only in some of them).
    /// </summary>
    protected void StopUpdates()
    {
        UpdatesStopped = true;
        SceneObject?.Manager.CompactLater();
    }

    /// <summary>
    /// Called once when the component is created on an active object (or when its object first becomes active).
    /// </summary>
    protected virtual void Awake() { }
    /// <summary>Called each time the component becomes enabled and active in the hierarchy.</summary>
    protected virtual void OnEnable() { }
    /// <summary>Called once before the component's first update.</summary>
    protected virtual void Start() { }
    /// <summary>Called once a frame in the update phase while enabled.</summary>
    protected virtual void Update() { }
    /// <summary>Called once a frame after every update while enabled.</summary>
    protected virtual void LateUpdate() { }
    /// <summary>Called once a frame in the GUI phase while enabled, to draw with <see cref="Rendering.Gui"/>.</summary>
    protected virtual void OnGui() { }
    /// <summary>Called when the component stops being enabled and active.</summary>
    protected virtual void OnDisable() { }
    /// <summary>Called once when the component or its object is destroyed.</summary>
    protected virtual void OnDestroy() { }
    /// <summary>Called when the window gains (true) or loses (false) the input focus.</summary>
    protected virtual void OnApplicationFocus(bool focused) { }
    /// <summary>Called when the application is paused (true) or resumed (false).</summary>
    protected virtual void OnApplicationPause(bool paused) { }
    /// <summary>Called once when the application quits.</summary>
    protected virtual void OnApplicationQuit() { }

    /// <summary>
    /// Called after the component was copied field by field from another one (object copies); references to
    /// objects of the copied tree are already remapped. Override to drop per-instance state.
    /// </summary>
    protected virtual void OnCopied() { }

    // The manager's way in: the hooks stay protected so that components in any assembly override them alike.
    internal void Invoke(HookKind hook, bool flag)
    {
        switch (hook)
        {
            case HookKind.Awake: Awake(); break;
            case HookKind.Enable: OnEnable(); break;
            case HookKind.Start: Start(); break;
            case HookKind.Update: Update(); break;
            case HookKind.LateUpdate: LateUpdate(); break;
            case HookKind.Gui: OnGui(); break;
            case HookKind.Disable: OnDisable(); break;
            case HookKind.Destroy: OnDestroy(); break;
            case HookKind.Focus: OnApplicationFocus(flag); break;
            case HookKind.Pause: OnApplicationPause(flag); break;
            case HookKind.Quit: OnApplicationQuit(); break;
            case HookKind.Copied: OnCopied(); break;
        }
    }

    /// <summary>The first live component of kind T on this object; null when none.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    /// <summary>The first component of kind T on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    /// <summary>The first component of kind T on this object or one above it.</summary>
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Starts a multi-frame task on this component's object; it runs its first step at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => SceneObject.Manager.Coroutines.Start(this, routine);
    /// <summary>Stops a task started by <see cref="StartCoroutine"/>; null is ignored.</summary>
    public void StopCoroutine(Coroutine? coroutine) => coroutine?.Stop();
    /// <summary>Stops every task this component started.</summary>
    public void StopAllCoroutines() => SceneObject.Manager.Coroutines.StopAll(this);

    internal Component ShallowCopy() => (Component)MemberwiseClone();

    internal void ResetLifecycle()
    {
        Awoken = Started = StartQueued = Destroyed = EnabledHookCalled = UpdatesStopped = false;
    }

    /// <summary>The component's kind and its object's name, for logs.</summary>
    public override string ToString() => $"{GetType().Name} on '{SceneObject?.Name}'";
}
